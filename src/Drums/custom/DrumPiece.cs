using System.Numerics;
using Drums.Platform.Scenes;

namespace Drums.Custom;

/// <summary>
/// One row of the piece table: the stem of its names, what follows "custom" ("Kick"), from which every
/// bound name follows, and the accessors of the controller's two objects and the record's two
/// fields that carry those names.
/// </summary>
public sealed class DrumPiece
{
    private readonly MenuField _piece;
    private readonly MenuField _off;
    private readonly Func<CustomMenu, Action> _toggle;
    private readonly FlagField _flag;
    private readonly PlaceField _place;

    internal DrumPiece(int number, string stem, MenuField piece, MenuField off, Func<CustomMenu, Action> toggle, FlagField flag, PlaceField place)
    {
        Number = number;
        Stem = stem;
        _piece = piece;
        _off = off;
        _toggle = toggle;
        _flag = flag;
        _place = place;
    }

    internal delegate ref SceneObject MenuField(CustomMenu menu);

    internal delegate ref bool FlagField(DrumSetup setup);

    internal delegate ref Vector3 PlaceField(DrumSetup setup);

    /// <summary>Place in table order, from 1.</summary>
    public int Number { get; }

    public string Stem { get; }

    /// <summary>The controller's piece field, which is also the record's flag ("customKick").</summary>
    public string PieceField => "custom" + Stem;

    public string OffField => PieceField + "Off";

    public string PositionField => "m_" + PieceField;

    public string SetOperation => "set" + Stem;

    public string ToggleOperation => "toggle" + Stem;

    public SceneObject PieceOf(CustomMenu menu) => _piece(menu);

    public SceneObject OffOf(CustomMenu menu) => _off(menu);

    /// <summary>Fills the controller's two fields of this piece, as the scene does.</summary>
    public void Bind(CustomMenu menu, SceneObject piece, SceneObject off)
    {
        _piece(menu) = piece;
        _off(menu) = off;
    }

    /// <summary>The controller's toggle operation of this piece, for its switch button.</summary>
    public Action ToggleOf(CustomMenu menu) => _toggle(menu);

    public ref bool FlagOf(DrumSetup setup) => ref _flag(setup);

    public ref Vector3 PlaceOf(DrumSetup setup) => ref _place(setup);

    public override string ToString() => PieceField;
}
