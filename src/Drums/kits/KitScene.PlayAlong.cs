/*
 * Adds the play-along parts to a drum scene whose top bar and pieces are already built.
 * BuildPlayAlong is the way in: it puts the components on one "PlayAlong" object, their buttons in
 * the top bar and their panels under the UI root. Judging is built first and only for a kit with a
 * lesson, because the calibration view takes its PlayAlong, or null. In each part the component is
 * created before its buttons, which bind to its methods, and the labels and boxes it works with
 * are then stored in its fields.
 */
using System.Numerics;
using Drums.Art;
using Drums.Lessons;
using Drums.Platform.Scenes;
using Drums.Platform.UI;
using Drums.Play;
using static Drums.Art.Ui;

namespace Drums.Kits;

/// <summary>
/// Play-along on the drum scene: judgements over the pieces, the score over the title and a
/// summary after each pass (kits with lessons), and for every kit the metronome, the latency
/// calibration and the record button in the top bar with the take's panel.
/// </summary>
public static partial class KitScene
{
    private static void BuildPlayAlong(SceneObject ui, Kit kit, Lesson? lesson)
    {
        var root = ui.AddChild("PlayAlong");
        // The buttons below need the bar as their parent, so a wrong build order stops here with a
        // clear message.
        var topBar = ui.Find("TopBar") ?? throw new InvalidOperationException("The top bar is built before play-along.");
        // Stays null for a kit without lessons, and is passed on that way to the calibration view.
        PlayAlong? playAlong = null;
        if (lesson is not null)
            playAlong = BuildJudging(ui, root, topBar, kit);

        // Right-aligned beside the back button, and beside the quit button where a kit has one.
        var right = 62 + (topBar.Find("ButtonQuit") is not null ? 118 : 0);
        // The box is 400 wide and placed by its centre, so its right edge lies 62 from the bar's
        // end, or 180 with a quit button, where the centre is at -380.
        var controls = Box(topBar, "PlayControls", new Vector2(1, 0.5f), new Vector2(-right - 200, 0), new Vector2(400, 40));
        // Offsets of the buttons count back from the right end of the box. Neighbours are packed
        // closely: "Rec" covers -84 to 0 and "Timing" -174 to -94, so widening one means moving
        // all to its left.
        var end = new Vector2(1, 0.5f);
        var metronome = root.AddComponent<Metronome>();
        PillButton(controls, "ButtonSlower", "−", end, new Vector2(-328, 0), new Vector2(32, 32), metronome.tempoDown, fontSize: 22);
        var click = PillButton(controls, "ButtonMetronome", "Click 100", end, new Vector2(-262, 0), new Vector2(96, 38), metronome.toggleMetronome, fontSize: 18);
        PillButton(controls, "ButtonFaster", "+", end, new Vector2(-196, 0), new Vector2(32, 32), metronome.tempoUp, fontSize: 22);
        var metronomeControls = root.AddComponent<MetronomeControls>();
        (metronomeControls.metronome, metronomeControls.button) = (metronome, click);
        metronomeControls.caption = click.SceneObject.Find("Text")!.GetComponent<Label>()!;
        (metronomeControls.offColor, metronomeControls.onColor) = (Theme.KitButton, Theme.KitAccent);

        var calibrator = root.AddComponent<LatencyCalibrator>();
        var calibration = BuildCalibration(ui, root, calibrator, playAlong);
        PillButton(controls, "ButtonLatency", "Timing", end, new Vector2(-134, 0), new Vector2(80, 38), calibration.toggleCalibration, fontSize: 18);

        var takes = root.AddComponent<TakeControls>();
        takes.kitName = kit.Title;
        // A pad found in the kit gets its note from its name, kind and whether it is drawn open; a
        // name the kit does not have is looked up by name alone.
        takes.noteOf = pad => kit.Find(pad) is { } p ? GmPercussion.NoteFor(p.Pad, p.Kind, p.Open) : GmPercussion.NoteFor(pad);
        takes.recordButton = PillButton(controls, "ButtonRecord", "Rec", end, new Vector2(-42, 0), new Vector2(84, 38), takes.toggleRecord, Theme.Danger, 18);
        takes.recordText = takes.recordButton.SceneObject.Find("Text")!.GetComponent<Label>()!;
        BuildTakePanel(ui, takes, kit.Rolls);
        TakeList.Build(ui, takes, kit.Rolls);
        // Targets the whole box, so a button added to the controls is covered without further
        // wiring.
        root.AddComponent<EditModeHides>().target = controls;
    }

    private static PlayAlong BuildJudging(SceneObject ui, SceneObject root, SceneObject topBar, Kit kit)
    {
        var playAlong = root.AddComponent<PlayAlong>();
        var view = root.AddComponent<PlayAlongView>();
        view.playAlong = playAlong;
        // As large as the kit's reference area, so that piece centres, which count from the lower
        // left corner, can be used unchanged with a zero anchor below.
        var layer = Box(ui, "JUDGEMENTS", new Vector2(0.5f, 0.5f), Vector2.Zero, kit.Reference);
        foreach (var piece in kit.Pieces)
        {
            if (piece.Light is { } track)
            {
                var index = LessonTracks.IndexOf(track);
                // Two lookups are filled: pad to track and track to scene object. If two pieces
                // name the same track, both pads lead to it, but the later piece in the kit takes
                // the object's place.
                playAlong.tracks[piece.Pad] = index;
                // Found by path, so the pieces' buttons must already stand under "DRUMS" when this
                // runs.
                playAlong.pieces[index] = ui.Find("DRUMS/" + ButtonPrefix + piece.Pad);
            }
            // Made for each piece, even one without a light, and keyed by pad name like the
            // tracks.
            var badge = Box(layer, "J-" + piece.Pad, Vector2.Zero, piece.Center, piece.Size).AddComponent<JudgementBadge>();
            badge.round = piece.Look.IsRound;
            view.badges[piece.Pad] = badge;
        }

        // Over the title while a muted lesson is judged, as the edit-mode sign is.
        var score = Box(topBar, "Score", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(370, 38));
        score.AddComponent<PillGraphic>().color = new Color(30, 84, 58);
        view.score = score;
        view.scoreText = Caption(score, "Text", "", 17);

        var summary = Box(ui, "PassSummary", new Vector2(0.5f, 0), new Vector2(-10, 88), new Vector2(500, 136));
        var face = summary.AddComponent<PanelGraphic>();
        // Lets pointer input through to whatever lies behind the summary.
        face.raycastTarget = false;
        view.summary = summary;
        view.summaryTitle = Line(summary, "Title", 24, -22, Theme.KitText);
        view.summaryCounts = Line(summary, "Counts", 18, -56, Theme.KitText);
        view.summaryTiming = Line(summary, "Timing", 17, -84, Theme.KitTextDim);
        view.summaryBest = Line(summary, "Best", 17, -112, Theme.KitTextDim);
        return playAlong;
    }

    private static CalibrationView BuildCalibration(SceneObject ui, SceneObject root, LatencyCalibrator calibrator, PlayAlong? playAlong)
    {
        // Comes before the modal because the modal's close button needs a method of the view.
        var view = root.AddComponent<CalibrationView>();
        view.calibrator = calibrator;
        view.playAlong = playAlong;
        var modal = Modal(ui, "Calibration", "Timing calibration", new Vector2(680, 330), view.closeCalibration);
        var panel = modal.Find("Panel")!;
        // Holds the whole modal, not the inner "Panel" on which the lines and buttons are placed.
        view.panel = modal;
        var status = Line(panel, "Status", 18, -86, Theme.KitText);
        // Line centres its text on one row by default; wrapping is turned on for texts that may
        // outgrow it.
        status.wrap = true;
        view.status = status;
        var dots = Box(panel, "Beats", new Vector2(0.5f, 1), new Vector2(0, -148), new Vector2(560, 26));
        view.dots = dots.AddComponent<CalibrationDots>();
        view.result = Line(panel, "Result", 18, -200, Theme.KitText);
        view.result.wrap = true;
        var start = PillButton(panel, "ButtonStart", "Start", new Vector2(0.5f, 0), new Vector2(0, 46), new Vector2(160, 44), view.startCalibration, Theme.KitAccent);
        view.startText = start.SceneObject.Find("Text")!.GetComponent<Label>()!;
        return view;
    }

    /// <summary>
    /// The panel is 148 high and placed by its centre, so its lower edge is 10 above the bottom of
    /// the screen, or 76 when raised for the roll speed row.
    /// </summary>
    private static void BuildTakePanel(SceneObject ui, TakeControls takes, bool aboveRollSpeed)
    {
        // Bottom right, clear of the pieces; above the roll speed row where the kit has one.
        var panel = Box(ui, "TakePanel", new Vector2(1, 0), new Vector2(-196, aboveRollSpeed ? 150 : 84), new Vector2(372, 148));
        panel.AddComponent<PanelGraphic>();
        takes.takePanel = panel;
        takes.takeInfo = Line(panel, "Info", 20, -24, Theme.KitText);
        // Where the files went can be long: two lines, wrapped.
        var message = panel.AddChild("Message");
        // Spans the panel's width less 16 on each side, from 46 to 96 below the top. That fills
        // the room between the info line, which ends at 42, and the buttons, which begin at 100.
        message.AddComponent<RectLayout>().Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(16, -96), new Vector2(-16, -46));
        takes.takeMessage = message.AddComponent<Label>();
        (takes.takeMessage.fontSize, takes.takeMessage.alignment, takes.takeMessage.color) = (14, TextAlign.Center, Theme.KitTextDim);
        takes.takeMessage.wrap = true;
        var left = new Vector2(0, 0);
        // Three buttons of 104 at steps of 116 leave gaps of 12 and equal margins of 18 in the
        // panel's 372; a fourth would need a wider panel.
        var play = PillButton(panel, "ButtonPlayTake", "Play", left, new Vector2(70, 30), new Vector2(104, 36), takes.togglePlayback, fontSize: 17);
        takes.playText = play.SceneObject.Find("Text")!.GetComponent<Label>()!;
        PillButton(panel, "ButtonExport", "Export", left, new Vector2(186, 30), new Vector2(104, 36), takes.exportTake, Theme.KitAccent, 17);
        PillButton(panel, "ButtonDiscard", "Discard", left, new Vector2(302, 30), new Vector2(104, 36), takes.discardTake, Theme.Danger, 17);
    }

    /// <summary>A line of text across a panel, <paramref name="fromTop"/> (negative) below its top edge.</summary>
    private static Label Line(SceneObject panel, string name, float size, float fromTop, Color color)
    {
        var box = panel.AddChild(name);
        // fromTop marks the middle of the line, and the box reaches 0.9 of the font size either
        // way: size 24 at -22 covers -43.6 to -0.4. A value nearer the edge would push the box out
        // of the panel.
        box.AddComponent<RectLayout>().Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(20, fromTop - size * 0.9f), new Vector2(-20, fromTop + size * 0.9f));
        var label = box.AddComponent<Label>();
        label.fontSize = size;
        label.alignment = TextAlign.Center;
        label.color = color;
        return label;
    }
}
