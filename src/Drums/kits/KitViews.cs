namespace Drums.Kits;

/// <summary>
/// A kit shown in three views, as the snare is: its plain view, an alternative one and a close-up
/// (zoom), each with the caption of the button that opens it. Every piece then names its view.
/// The views are the scene objects the snare scene's view switcher knows by name.
/// </summary>
public sealed class KitViews
{
    public const string PlainName = "plain";

    public const string AlternativeName = "alternative";

    public const string ZoomName = "zoom";

    public static readonly string[] Names = [PlainName, AlternativeName, ZoomName];

    /// <summary>Caption of the button back to the plain view ("Sticks").</summary>
    public required string Plain { get; init; }

    /// <summary>Caption of the button to the alternative view ("Brushes").</summary>
    public required string Alternative { get; init; }

    /// <summary>Caption of the button to the close-up ("Close-up").</summary>
    public required string Zoom { get; init; }

    /// <summary>Caption of the button that leaves the close-up for the plain view ("Whole drum").</summary>
    public required string Unzoom { get; init; }

    internal void Check(Func<string, string, KitDataException> fail)
    {
        foreach (var (text, member) in new[] { (Plain, "plain"), (Alternative, "alternative"), (Zoom, "zoom"), (Unzoom, "unzoom") })
        {
            if (string.IsNullOrWhiteSpace(text) || text.Length > 16)
                throw fail(member, "must be a button caption of 1 to 16 characters.");
        }
    }
}
