namespace Drums.Platform.Fonts;

/// <summary>Finds the system's sans-serif font file through fontconfig.</summary>
internal static class FontLocator
{
    /// <summary>The file fontconfig picks for sans-serif, or null when fontconfig is missing
    /// or names no readable file.</summary>
    public static string? SansSerif() =>
        FontCoverage.Fontconfig("fc-match", "-f", "%{file}", "sans-serif") is { Length: > 0 } file && File.Exists(file) ? file : null;
}
