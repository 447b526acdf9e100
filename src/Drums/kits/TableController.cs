using System.Globalization;
using Drums.App;
using Drums.Pads;
using Drums.Platform.Audio;
using Drums.Platform.Scenes;

namespace Drums.Kits;

/// <summary>
/// The kit carousel: one kit panel shown at a time, previous and next arrows that flip through
/// them, and <see cref="LoadDrum"/> that opens the scene of the kit shown ("Drum-kit-" followed
/// by its number). The kit shown is remembered under "curTable", so the carousel reopens on it.
/// The number is never clamped: at either end the arrow that would leave the list is hidden,
/// and that is the only guard.
/// </summary>
public sealed class TableController : Component
{
    public const string ScenePrefix = "Drum-kit-";

    /// <summary>The loading overlay; may be left unset.</summary>
    public SceneObject? loader;

    /// <summary>The kit panels; a panel's position is its kit number.</summary>
    public List<SceneObject>? tables;

    public SceneObject buttonPrev = null!;

    public SceneObject buttonNext = null!;

    public int curTable;

    /// <summary>The kits behind <see cref="tables"/>, by number; with them the shown built-in
    /// kit's sounds are decoded ahead, so its Open finds them ready.</summary>
    public IReadOnlyList<KitEntry>? kits;

    // The kit whose sounds are being decoded ahead, and the one shown at the start: the kit
    // opened last, whose sounds are kept so coming back and opening it again costs nothing.
    private int _aheadKit = -1;
    private int _openedKit = -1;
    private ClipStore? _aheadClips;

    /// <summary>The scene that kit <paramref name="number"/> opens, in plain decimal digits.</summary>
    public static string SceneName(int number) => ScenePrefix + number.ToString(CultureInfo.InvariantCulture);

    protected override void Start()
    {
        curTable = Services.Prefs.GetInt(PrefKeys.CurTable, 0);
        _openedKit = curTable;
        switchTables();
    }

    /// <summary>Hands the shown kit's sounds to the background decoders once, into the same clip
    /// store and under the same resource paths its pads load them by, so the frame decodes
    /// nothing itself. Only a built-in kit that opens: a user's kit is read afresh when opened and
    /// keeps its sounds till then. The sounds of built-in kits flipped past are let go.</summary>
    protected override void Update()
    {
        if (curTable != _aheadKit)
        {
            _aheadKit = curTable;
            _aheadClips = null;
            if (kits is not null && Services.Get<AudioSystem>() is { } audio)
                DecodeAhead(audio, kits);
        }

        // Lines about broken files found in the background are written here, on the loop's thread.
        _aheadClips?.ReportFound();
    }

    private void DecodeAhead(AudioSystem audio, IReadOnlyList<KitEntry> all)
    {
        for (var i = 0; i < all.Count; i++)
        {
            if (i != curTable && i != _openedKit && !all[i].IsUser && all[i].CanOpen)
                audio.ForgetClips(all[i].Path);
        }

        if (curTable < 0 || curTable >= all.Count || all[curTable] is not { IsUser: false, CanOpen: true } kit)
            return;
        _aheadClips = audio.ClipsFor(kit.Path);
        foreach (var sound in kit.Sounds)
            _aheadClips.Prefetch(PadSoundSource.ResourcePath(sound));
    }

    public void switchTables()
    {
        if (tables is null || tables.Count == 0)
            return;
        for (var i = 0; i < tables.Count; i++)
            tables[i].SetActive(i == curTable);
        canNavigate();
        Services.Prefs.SetInt(PrefKeys.CurTable, curTable);
    }

    public void canNavigate()
    {
        buttonPrev.SetActive(curTable > 0);
        buttonNext.SetActive(curTable < (tables?.Count ?? 0) - 1);
    }

    public void navPrev()
    {
        curTable--;
        switchTables();
    }

    public void navNext()
    {
        curTable++;
        switchTables();
    }

    public void LoadDrum()
    {
        if (loader is not null)
            loader.SetActive(true);
        Runtime.LoadScene(SceneName(curTable));
    }
}
