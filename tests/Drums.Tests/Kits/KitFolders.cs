using Drums.Kits;
using Drums.Platform.Audio;
using Drums.Platform.Desktop;
using Drums.Tests.Audio;

namespace Drums.Tests.Kits;

/// <summary>
/// A data directory with user kits and a folder of stand-in built-in kits, each a small kit file
/// of three pads with short WAV tones of their own, for the carousel's tests.
/// </summary>
internal sealed class KitFolders : IDisposable
{
    public KitFolders(bool builtIns = true)
    {
        Directory.CreateDirectory(BuiltIn);
        Directory.CreateDirectory(UserKits);
        if (!builtIns)
            return;
        foreach (var folder in KitCatalog.BuiltInFolders)
            AddKit(BuiltIn, folder, TinyKit("Built-in " + folder));
    }

    public TempDirectory Root { get; } = new();

    public string BuiltIn => Path.Combine(Root.Path, "builtin");

    public string Data => Path.Combine(Root.Path, "data");

    public string UserKits => Path.Combine(Data, KitCatalog.UserFolder);

    public KitCatalog Catalog() => new(BuiltIn, UserKits, new RaylibClipDecoder());

    /// <summary>A user kit; its sounds "boom.wav", "tick.wav" and "tock.wav" are written beside it.</summary>
    public string AddUserKit(string folder, string? kitFile = null) => AddKit(UserKits, folder, kitFile ?? TinyKit("Mine " + folder));

    public static string AddKit(string root, string folder, string kitFile)
    {
        var path = Path.Combine(root, folder);
        Directory.CreateDirectory(path);
        File.WriteAllText(Path.Combine(path, Kit.FileName), kitFile);
        foreach (var (name, level) in new[] { ("boom.wav", 0.3f), ("tick.wav", 0.2f), ("tock.wav", 0.1f) })
            TestWav.WriteConstant(Path.Combine(path, name), level, Mixer.SampleRate / 10);
        return path;
    }

    /// <summary>Three pads, the second one's sound member given by <paramref name="tickSound"/>
    /// (a JSON member, or "" for none), the first with two layers.</summary>
    public static string TinyKit(string name, string tickSound = "\"sound\": \"tick.wav\",", string firstLayers = "[[\"boom.wav\"], [\"tock.wav\"]]") => $$"""
        {
          "name": "{{name.Replace(' ', '_')}}",
          "title": "{{name}}",
          "description": "Three pads for tests",
          "pieces": [
            { "pad": "Boom", "label": "Boom", "sound": "boom.wav", "layers": {{firstLayers}}, "kind": "bassDrum",
              "x": 400, "y": 300, "width": 150, "height": 210, "color": "#334455", "accent": "#eeeeee", "key": "Space" },
            { "pad": "Tick", "label": "Tick", {{tickSound}} "kind": "snare",
              "x": 640, "y": 300, "width": 180, "height": 180, "color": "#888888", "accent": "#f0f0f0", "key": "F" },
            { "pad": "Tock", "label": "Tock", "sound": "tock.wav", "kind": "tom",
              "x": 860, "y": 300, "width": 150, "height": 150, "color": "#772222", "accent": "#f0f0f0", "key": "J" }
          ]
        }
        """;

    public void Dispose() => Root.Dispose();
}
