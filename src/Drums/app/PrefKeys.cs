using System.Globalization;

namespace Drums.App;

/// <summary>
/// Every key the app keeps in the preference store. Indexed keys put the slot index right
/// after the stem, in plain decimal digits ("drumName" + 12 is "drumName12").
/// </summary>
public static class PrefKeys
{
    public const string EditMode = "editMode";
    public const string CurTable = "curTable";
    public const string SetupCount = "setupCount";

    /// <summary>Strokes a second of a held piece's roll, in kits that roll.</summary>
    public const string RollRate = "rollRate";

    /// <summary>The velocity (0 to 1) of the player's touches and keys, set in the volumes panel.</summary>
    public const string StrikeVelocity = "strikeVelocity";

    public const string DrumSetupPrefix = "drumSetup";
    public const string DrumNamePrefix = "drumName";
    public const string DrumDeletedPrefix = "drumDeleted";

    public static string DrumSetup(int slot) => Indexed(DrumSetupPrefix, slot);

    public static string DrumName(int slot) => Indexed(DrumNamePrefix, slot);

    public static string DrumDeleted(int slot) => Indexed(DrumDeletedPrefix, slot);

    /// <summary>
    /// True when a sound clip's name would collide with a fixed key or an indexed key, so the
    /// pad's stored volume would overwrite other state. Volume keys share the key space.
    /// </summary>
    public static bool CollidesWithStateKey(string clipName)
    {
        if (clipName is EditMode or CurTable or SetupCount or RollRate or StrikeVelocity)
            return true;
        foreach (var prefix in new[] { DrumSetupPrefix, DrumNamePrefix, DrumDeletedPrefix })
        {
            if (clipName.Length > prefix.Length && clipName.StartsWith(prefix, StringComparison.Ordinal) &&
                clipName.AsSpan(prefix.Length).IndexOfAnyExceptInRange('0', '9') < 0)
                return true;
        }

        return false;
    }

    private static string Indexed(string prefix, int slot)
    {
        if (slot < 0)
            throw new ArgumentOutOfRangeException(nameof(slot), slot, "Setup slots are numbered from 0.");
        return prefix + slot.ToString(CultureInfo.InvariantCulture);
    }
}
