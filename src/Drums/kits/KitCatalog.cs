using Drums.Platform;
using Drums.Platform.Audio;
using Drums.Platform.Scenes;

namespace Drums.Kits;

/// <summary>
/// The kits of the carousel, numbered from 0: the built-in kits first, always in the same order
/// and so always under the same numbers, then the user's own kits from "kits/" in the data
/// directory, by folder name. A kit that cannot be read or played stays in the list with the
/// reason, so its panel can say what is wrong; each reason is logged once, as one line.
/// </summary>
public sealed class KitCatalog
{
    /// <summary>The built-in kits in carousel order. New kits go at the end: numbers are kept.</summary>
    public static readonly IReadOnlyList<string> BuiltInFolders = ["rock", "room", "power", "jazz", "electronic"];

    /// <summary>The folder of the data directory that holds the user's own kits.</summary>
    public const string UserFolder = "kits";

    private readonly SoundCheck _userSounds;
    private readonly HashSet<string> _logged = new(StringComparer.Ordinal);
    private List<KitEntry> _kits = new();

    /// <param name="builtInRoot">The folder holding the built-in kits' folders (assets/kits).</param>
    /// <param name="userRoot">The user's kits folder (the data directory's "kits"), or null for none.</param>
    /// <param name="decoder">Decodes the user kits' sounds to check them; null checks only that they are there.</param>
    public KitCatalog(string builtInRoot, string? userRoot, IClipDecoder? decoder)
    {
        BuiltInRoot = Path.GetFullPath(builtInRoot);
        UserRoot = userRoot is null ? null : Path.GetFullPath(userRoot);
        _userSounds = new SoundCheck(decoder);
    }

    /// <summary>The built-in kits as the build ships them, next to the program.</summary>
    public static string DefaultBuiltInRoot => Path.Combine(AppContext.BaseDirectory, "assets", "kits");

    public string BuiltInRoot { get; }

    public string? UserRoot { get; }

    /// <summary>The kits as the last <see cref="Refresh"/> found them.</summary>
    public IReadOnlyList<KitEntry> Kits => _kits;

    /// <summary>User kits' sound files decoded so far to check them.</summary>
    public int DecodeCount => _userSounds.DecodeCount;

    public KitEntry? Get(int number) => number >= 0 && number < _kits.Count ? _kits[number] : null;

    /// <summary>Reads every kit again, so a user kit added, mended or removed since shows as it is
    /// now; a kit that cannot be opened writes its one error line the first time it is seen so.</summary>
    public IReadOnlyList<KitEntry> Refresh(DebugLog? log)
    {
        var kits = new List<KitEntry>();
        foreach (var folder in BuiltInFolders)
            kits.Add(Read(kits.Count, folder, Path.Combine(BuiltInRoot, folder), user: false, log));
        foreach (var (folder, path) in UserFolders())
            kits.Add(Read(kits.Count, folder, path, user: true, log));
        _kits = kits;
        return kits;
    }

    /// <summary>
    /// The build of kit <paramref name="number"/>'s scene: it reads the kit again (it may have
    /// changed since the menu showed it) and builds it; a kit that cannot be opened, or a number
    /// with no kit, gets the screen that says why.
    /// </summary>
    public Action<Scene> Opener(int number) => scene =>
    {
        var entry = Get(number);
        try
        {
            if (entry is null)
                throw new KitDataException(UserRoot ?? BuiltInRoot, "", $"there is no kit number {number} any more.");
            var kit = KitReader.Load(entry.Path, entry.IsUser ? _userSounds : SoundCheck.ExistsOnly);
            KitScene.Build(scene, kit);
        }
        catch (KitDataException e)
        {
            scene.Services.Log.Error("Kit cannot be opened: " + e.Message);
            ShellScenes.BrokenKit(scene, e);
        }
    };

    private IEnumerable<(string Folder, string Path)> UserFolders()
    {
        if (UserRoot is null || !Directory.Exists(UserRoot))
            return [];
        try
        {
            return Directory.EnumerateDirectories(UserRoot)
                .Select(p => (Folder: System.IO.Path.GetFileName(p), Path: p))
                .Where(f => !f.Folder.StartsWith('.'))
                .OrderBy(f => f.Folder, StringComparer.Ordinal)
                .ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    private KitEntry Read(int number, string folder, string path, bool user, DebugLog? log)
    {
        var entry = KitReader.Read(number, folder, path, user, user ? _userSounds : SoundCheck.ExistsOnly, (user ? UserFolder : "assets/kits") + "/" + folder);
        if (entry.Failure is { } failure && log is not null && _logged.Add(failure))
            log.Error("Kit cannot be opened: " + failure);
        return entry;
    }
}
