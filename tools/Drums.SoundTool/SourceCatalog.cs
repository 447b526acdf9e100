namespace Drums.SoundTool;

internal enum SourceKind
{
    /// <summary>A SoundFont rendered note by note with fluidsynth.</summary>
    Font,

    /// <summary>A folder of recorded sample files.</summary>
    Samples,

    /// <summary>Our own drum synthesiser (tools/Drums.SoundGen), for what no recording covers.</summary>
    Synth,
}

/// <summary>
/// One package the kit sounds may come from. Only packages under permissive licences are listed;
/// a recipe can name nothing else.
/// </summary>
internal sealed record SourceInfo(
    string Id,
    string Title,
    SourceKind Kind,
    string Registry,
    string Package,
    string Content,
    string Licence,
    string[] LicenceFiles);

internal static class SourceCatalog
{
    public static readonly SourceInfo[] All =
    [
        new("musescore", "MuseScore General SoundFont", SourceKind.Font, "debian", "musescore-general-soundfont-lossless",
            "usr/share/sounds/sf2/MuseScore_General_Full.sf2", "MIT (parts CC0)",
            ["usr/share/doc/musescore-general-soundfont-lossless/copyright"]),
        new("fluid", "Fluid (R3) GM SoundFont", SourceKind.Font, "debian", "fluid-soundfont-gm",
            "usr/share/sounds/sf2/FluidR3_GM.sf2", "MIT",
            ["usr/share/doc/fluid-soundfont-gm/copyright"]),
        new("sonicpi", "Sonic Pi samples", SourceKind.Samples, "npm", "supersonic-scsynth-samples",
            "package/samples", "CC0 1.0",
            ["package/LICENSE", "package/PROVENANCE.md"]),
        new("synth", "Our own drum synthesiser", SourceKind.Synth, "repository", "tools/Drums.SoundGen",
            "", "made by this project, no third-party rights", []),
    ];

    public static SourceInfo Get(string id) =>
        All.FirstOrDefault(s => s.Id == id)
        ?? throw new SoundToolException($"unknown source '{id}'; known: {string.Join(", ", All.Select(s => s.Id))}");
}
