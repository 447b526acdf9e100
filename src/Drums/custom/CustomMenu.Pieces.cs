using Drums.Pads;

namespace Drums.Custom;

/// <summary>Switching pieces on and off, capturing and applying arrangements, volume reset.</summary>
public sealed partial class CustomMenu
{
    public void setKick(bool val) => SetPiece(DrumPieces.Kick, val);
    public void setExtraKick(bool val) => SetPiece(DrumPieces.ExtraKick, val);
    public void setSnare(bool val) => SetPiece(DrumPieces.Snare, val);
    public void setTom1(bool val) => SetPiece(DrumPieces.Tom1, val);
    public void setTom2(bool val) => SetPiece(DrumPieces.Tom2, val);
    public void setTom3(bool val) => SetPiece(DrumPieces.Tom3, val);
    public void setFloor(bool val) => SetPiece(DrumPieces.Floor, val);
    public void setHiHatOpen(bool val) => SetPiece(DrumPieces.HiHatOpen, val);
    public void setHiHatClosed(bool val) => SetPiece(DrumPieces.HiHatClosed, val);
    public void setCrash(bool val) => SetPiece(DrumPieces.Crash, val);
    public void setRide(bool val) => SetPiece(DrumPieces.Ride, val);
    public void setBigSplash(bool val) => SetPiece(DrumPieces.BigSplash, val);
    public void setCowbell(bool val) => SetPiece(DrumPieces.Cowbell, val);
    public void setSticks(bool val) => SetPiece(DrumPieces.Sticks, val);

    public void toggleKick() => TogglePiece(DrumPieces.Kick);
    public void toggleExtraKick() => TogglePiece(DrumPieces.ExtraKick);
    public void toggleSnare() => TogglePiece(DrumPieces.Snare);
    public void toggleTom1() => TogglePiece(DrumPieces.Tom1);
    public void toggleTom2() => TogglePiece(DrumPieces.Tom2);
    public void toggleTom3() => TogglePiece(DrumPieces.Tom3);
    public void toggleFloor() => TogglePiece(DrumPieces.Floor);
    public void toggleHiHatOpen() => TogglePiece(DrumPieces.HiHatOpen);
    public void toggleHiHatClosed() => TogglePiece(DrumPieces.HiHatClosed);
    public void toggleCrash() => TogglePiece(DrumPieces.Crash);
    public void toggleRide() => TogglePiece(DrumPieces.Ride);
    public void toggleBigSplash() => TogglePiece(DrumPieces.BigSplash);
    public void toggleCowbell() => TogglePiece(DrumPieces.Cowbell);
    public void toggleSticks() => TogglePiece(DrumPieces.Sticks);

    /// <summary>Applies <paramref name="setup"/>: its name into the name field, each piece's
    /// state (and the opposite to its counterpart), then each piece's place. No record changes
    /// nothing. Edit mode, panels, volumes and the store are left alone.</summary>
    public void loadSetup(DrumSetup? setup)
    {
        if (setup is null)
            return;
        inputName.text = setup.name ?? "";
        foreach (var piece in DrumPieces.All)
            SetPiece(piece, piece.FlagOf(setup));
        foreach (var piece in DrumPieces.All)
            piece.PieceOf(this).LocalPosition = piece.PlaceOf(setup);
    }

    /// <summary>Back to the arrangement the scene had when this controller started; the name
    /// field is emptied, as that arrangement has no name.</summary>
    public void resetSetup() => loadSetup(defaultSetup);

    /// <summary>Every pad under <see cref="audioStuff"/> (direct children only, in child order)
    /// gets back its starting volume. A child without a sound source is passed over.</summary>
    public void resetVolume()
    {
        var holder = audioStuff.Transform;
        for (var i = 0; i < holder.ChildCount; i++)
            holder.GetChild(i).SceneObject.GetComponent<PadSoundSource>()?.resetVolume();
    }

    /// <summary>A new unnamed record of the pieces as they stand: each one's own active flag
    /// (not whether it shows through its parents) and its local position.</summary>
    private DrumSetup CaptureSetup()
    {
        var setup = new DrumSetup();
        foreach (var piece in DrumPieces.All)
            piece.FlagOf(setup) = piece.PieceOf(this).ActiveSelf;
        foreach (var piece in DrumPieces.All)
            piece.PlaceOf(setup) = piece.PieceOf(this).LocalPosition;
        return setup;
    }

    private void SetPiece(DrumPiece piece, bool val)
    {
        piece.PieceOf(this).SetActive(val);
        piece.OffOf(this).SetActive(!val);
    }

    private void TogglePiece(DrumPiece piece)
    {
        var on = piece.PieceOf(this);
        var off = piece.OffOf(this);
        if (on.ActiveSelf)
        {
            on.SetActive(false);
            off.SetActive(true);
        }
        else
        {
            on.SetActive(true);
            off.SetActive(false);
        }
    }
}
