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

    // The next of the shown kit's sounds to decode ahead.
    private int _warmKit = -1;
    private int _warmNext;

    /// <summary>The scene that kit <paramref name="number"/> opens, in plain decimal digits.</summary>
    public static string SceneName(int number) => ScenePrefix + number.ToString(CultureInfo.InvariantCulture);

    protected override void Start()
    {
        curTable = Services.Prefs.GetInt(PrefKeys.CurTable, 0);
        switchTables();
    }

    /// <summary>Decodes one sound of the shown kit a frame, into the same clip store and under
    /// the same resource path its pads load it by, so each frame stays short. Only a built-in kit
    /// that opens: a user's kit is read afresh when opened and keeps its sounds till then.</summary>
    protected override void Update()
    {
        if (kits is null || curTable < 0 || curTable >= kits.Count)
            return;
        var kit = kits[curTable];
        if (kit.IsUser || !kit.CanOpen)
            return;
        if (_warmKit != curTable)
        {
            _warmKit = curTable;
            _warmNext = 0;
        }

        if (_warmNext >= kit.Sounds.Count || Services.Get<AudioSystem>() is not { } audio)
            return;
        audio.ClipsFor(kit.Path).Load(PadSoundSource.ResourcePath(kit.Sounds[_warmNext++]));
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
