using System.Globalization;
using System.Numerics;
using Drums.App;
using Drums.Art;
using Drums.Platform.Scenes;
using Drums.Platform.UI;
using static Drums.Art.Ui;

namespace Drums.Play;

/// <summary>
/// The kit's past takes, newest first, a page of <see cref="RowsShown"/> at a time however many
/// there are: each row its date, length and strikes, and Play, WAV, MIDI and delete. Its own
/// object is the panel; the "Takes" button in the corner opens it.
/// </summary>
public sealed class TakeList : Component
{
    public const int RowsShown = 5;

    public TakeControls controls = null!;
    public Row[] rows = [];
    public Label pageText = null!;
    public Button previous = null!;
    public Button next = null!;
    public Label emptyText = null!;
    public Label message = null!;

    /// <summary>The corner button that opens the list, shown while nothing else stands there.</summary>
    public SceneObject? opener;

    public Label? openerText;

    private int _first;

    /// <summary>One row's objects.</summary>
    public sealed class Row
    {
        public SceneObject root = null!;
        public Label date = null!;
        public Label detail = null!;
        public Label playText = null!;
    }

    /// <summary>The rank of the first row shown.</summary>
    public int First => _first;

    /// <summary>The take a row shows now, or null.</summary>
    public SavedTake? At(int row) => _first + row < controls.Saved.Count ? controls.Saved[_first + row] : null;

    public void nextPage()
    {
        _first += RowsShown;
        Refresh();
    }

    public void previousPage()
    {
        _first -= RowsShown;
        Refresh();
    }

    /// <summary>Shows the takes as they stand (after a save, a deletion or a playback change).</summary>
    public void Refresh()
    {
        var takes = controls.Saved;
        _first = Math.Clamp(_first, 0, Math.Max(0, (takes.Count - 1) / RowsShown * RowsShown));
        for (var i = 0; i < rows.Length; i++)
        {
            var row = rows[i];
            var saved = At(i);
            row.root.SetActive(saved is not null);
            if (saved is null)
                continue;
            var h = saved.Header;
            row.date.text = DateText(h.Started);
            row.detail.text = Detail(h);
            row.playText.text = controls.IsPlaying(saved) ? "Stop" : "Play";
        }

        emptyText.SceneObject.SetActive(takes.Count == 0);
        var paged = takes.Count > RowsShown;
        pageText.text = paged
            ? string.Create(CultureInfo.InvariantCulture, $"{_first + 1}–{Math.Min(takes.Count, _first + RowsShown)} of {takes.Count}")
            : takes.Count == 1 ? "1 take" : string.Create(CultureInfo.InvariantCulture, $"{takes.Count} takes");
        previous.SceneObject.SetActive(paged);
        next.SceneObject.SetActive(paged);
        previous.interactable = _first > 0;
        next.interactable = _first + RowsShown < takes.Count;
        if (openerText is not null)
            openerText.text = string.Create(CultureInfo.InvariantCulture, $"Takes · {takes.Count}");
    }

    public void Say(string text, Color color)
    {
        message.text = text;
        message.color = color;
    }

    /// <summary>Runs each frame from the controls (this panel's own steps stop while it is hidden).</summary>
    public void UpdateOpener()
    {
        // The corner button stands where the take's panel and this list do, and only when there is something to list.
        if (opener is null)
            return;
        var show = !SceneObject.ActiveSelf && !controls.takePanel.ActiveSelf && controls.Saved.Count > 0 && !controls.IsRecording
            && controls.recordButton.SceneObject.ActiveInHierarchy;
        if (opener.ActiveSelf != show)
            opener.SetActive(show);
    }

    /// <summary>"Thu 24 Dec, 09:11".</summary>
    public static string DateText(DateTime when) => when.ToString("ddd d MMM, HH:mm", CultureInfo.InvariantCulture);

    private static string Detail(TakeHeader h)
    {
        var text = string.Create(CultureInfo.InvariantCulture, $"{TakeControls.Clock(h.Seconds)} · {h.Strikes} strike{(h.Strikes == 1 ? "" : "s")}");
        if (h.Lesson is { } lesson && lesson.StartsWith("setLesson", StringComparison.Ordinal))
            text += " · lesson " + lesson["setLesson".Length..];
        else if (h.Bpm is { } bpm)
            text += string.Create(CultureInfo.InvariantCulture, $" · {bpm} bpm");
        return text;
    }

    /// <summary>
    /// Builds the hidden list in the bottom-right corner (above the roll speed row where the kit
    /// has one), its corner button and the deletion notice, and hands them to
    /// <paramref name="takes"/>.
    /// </summary>
    public static TakeList Build(SceneObject ui, TakeControls takes, bool aboveRollSpeed)
    {
        var bottom = aboveRollSpeed ? 76f : 10f;
        var size = new Vector2(500, 452);
        var panel = TitledPanel(ui, "TakeList", "Your takes", size, takes.closeTakes, new Vector2(-size.X / 2 - 10, bottom + size.Y / 2), new Vector2(1, 0));
        var list = panel.AddComponent<TakeList>();
        list.controls = takes;
        takes.list = list;
        var rows = new List<Row>();
        for (var i = 0; i < RowsShown; i++)
        {
            var rank = i;
            var o = Box(panel, "Row" + i, new Vector2(0.5f, 1), new Vector2(0, -96 - 54 * i), new Vector2(size.X - 32, 48));
            var face = o.AddComponent<PillGraphic>();
            face.color = new Color(255, 240, 220, 14);
            face.cornerRadius = 12;
            face.raycastTarget = false;
            var row = new Row { root = o };
            row.date = Text(o, "Date", "", new Vector2(0, 0.5f), new Vector2(112, 10), new Vector2(200, 22), 17, Theme.KitText, TextAlign.Left);
            row.detail = Text(o, "Detail", "", new Vector2(0, 0.5f), new Vector2(112, -11), new Vector2(200, 20), 14, Theme.KitTextDim, TextAlign.Left);
            void Act(Action<SavedTake> action)
            {
                if (list.At(rank) is { } saved)
                    action(saved);
            }

            var play = PillButton(o, "ButtonPlay", "Play", new Vector2(1, 0.5f), new Vector2(-220, 0), new Vector2(66, 34), () => Act(takes.playSaved), fontSize: 16);
            row.playText = play.SceneObject.Find("Text")!.GetComponent<Label>()!;
            PillButton(o, "ButtonWav", "WAV", new Vector2(1, 0.5f), new Vector2(-148, 0), new Vector2(64, 34), () => Act(takes.exportSavedWav), Theme.KitAccent, 15);
            PillButton(o, "ButtonMidi", "MIDI", new Vector2(1, 0.5f), new Vector2(-78, 0), new Vector2(64, 34), () => Act(takes.exportSavedMidi), Theme.KitAccent, 15);
            IconButton(o, "ButtonDelete", IconKind.Delete, new Vector2(1, 0.5f), new Vector2(-26, 0), 32, () => Act(takes.deleteSaved), Theme.Danger);
            rows.Add(row);
        }

        list.rows = rows.ToArray();
        list.emptyText = Text(panel, "Empty", "No takes yet. Press Rec, play, and press Stop: each take is kept here.",
            new Vector2(0.5f, 1), new Vector2(0, -180), new Vector2(size.X - 60, 80), 17, Theme.KitTextDim, TextAlign.Center, wrap: true);
        list.previous = PillButton(panel, "ButtonPrevious", "‹", new Vector2(0.5f, 0), new Vector2(-110, 76), new Vector2(44, 32), list.previousPage, fontSize: 22);
        list.next = PillButton(panel, "ButtonNext", "›", new Vector2(0.5f, 0), new Vector2(110, 76), new Vector2(44, 32), list.nextPage, fontSize: 22);
        list.pageText = Text(panel, "Page", "", new Vector2(0.5f, 0), new Vector2(0, 76), new Vector2(160, 28), 16, Theme.KitTextDim);
        list.message = Text(panel, "Message", "", new Vector2(0.5f, 0), new Vector2(0, 32), new Vector2(size.X - 40, 40), 14, Theme.KitTextDim, TextAlign.Center, wrap: true);
        panel.SetActive(false);

        var opener = PillButton(ui, "ButtonTakes", "Takes", new Vector2(1, 0), new Vector2(-74, bottom + 22), new Vector2(128, 40), takes.openTakes, fontSize: 17);
        list.opener = opener.SceneObject;
        // The take's panel closes once its take is kept (it is in the list then), making way for the corner button.
        takes.takePanelClose = IconButton(takes.takePanel, "ButtonClose", IconKind.Close, new Vector2(1, 1), new Vector2(-24, -24), 30, takes.closeTakePanel).SceneObject;
        takes.takePanelClose.SetActive(false);
        list.openerText = opener.SceneObject.Find("Text")!.GetComponent<Label>()!;
        opener.SceneObject.SetActive(false);
        // Under the top bar, where the store's notice stands: the bottom holds the list and some kits' own buttons.
        takes.notice = Toast.Build(ui, "TakeNotice", new Vector2(0.5f, 1), new Vector2(0, -Kits.KitScene.TopBarHeight - 40), new Vector2(620, 58), withAction: true);
        return list;
    }
}
