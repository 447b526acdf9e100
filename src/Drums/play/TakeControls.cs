using System.Globalization;
using Drums.Platform.Audio;
using Drums.Platform.Prefs;
using Drums.Platform.Scenes;
using Drums.Platform.UI;

namespace Drums.Play;

/// <summary>
/// The record button and the take it leaves: record every strike (and whatever the lesson
/// strikes while it sounds), then play the take back, export it as WAV and MIDI, or throw it
/// away. Every take is kept in the take library as soon as it stops (and when the scene is left
/// or the app closes while recording), and the past takes of the kit are listed
/// (<see cref="TakeList"/>). The export's place is said on screen and in the log. Rendering for
/// playback and the exports run on a worker (a long take takes a while), so the kit stays
/// playable meanwhile; the result is taken up in a later frame.
/// </summary>
public sealed partial class TakeControls : Component
{
    public string kitName = "";

    /// <summary>The percussion key of each pad.</summary>
    public Func<string, int> noteOf = pad => GmPercussion.NoteFor(pad);

    public Button recordButton = null!;
    public Label recordText = null!;
    public SceneObject takePanel = null!;
    public Label takeInfo = null!;
    public Label takeMessage = null!;
    public Label playText = null!;

    /// <summary>Where exports go; by default the music folder, else the data directory.</summary>
    public Func<string>? folder;

    private const string FreshTakeMessage = "Play it back, or export it as WAV and MIDI";

    private AudioSystem? _audio;
    private TakeRecorder? _recorder;
    private Take? _take;
    private int _group;
    private int _shownTenths = -1;
    private TakePlayback? _playback;
    private Take? _playing;
    private Task<TakeExport.Result>? _exporting;
    private Take? _exportingTake;
    private string _exportTarget = "";
    private Metronome? _metronome;

    public Take? Take => _take;

    public bool IsRecording => _recorder?.IsRecording ?? false;

    public bool IsPlayingBack => _playback is { Started: true, Ended: false };

    /// <summary>The take being played back (or rendered to be), or null.</summary>
    public Take? Playing => _playback is not null ? _playing : null;

    /// <summary>The files of the last export, or null.</summary>
    public TakeExport.Result? LastExport { get; private set; }

    /// <summary>A render for playback or an export is under way.</summary>
    public bool IsBusy => (_playback is { Started: false } && !_playback.Failed) || _exporting is not null || _reading is not null;

    /// <summary>The playback under way, for the benchmark and tests.</summary>
    internal TakePlayback? Playback => _playback;

    protected override void Start()
    {
        _audio = Services.Get<AudioSystem>();
        takePanel.SetActive(false);
        _metronome = SceneObject.GetComponent<Metronome>();
        StartLibrary();
        if (_audio is null)
        {
            recordButton.SceneObject.SetActive(false);
            return;
        }

        _group = _audio.Mixer.NewGroup();
        _recorder = new TakeRecorder(_audio.Mixer, HitChannel.Of(Services), _audio.ScheduleDelayFrames);
        _recorder.Finished += OnFinished;
        TakeBackUnsaved();
    }

    public void toggleRecord()
    {
        if (_recorder is null)
            return;
        if (_recorder.IsRecording)
        {
            _recorder.Stop();
            recordText.text = "Rec";
            return;
        }

        if (_recorder.IsFinishing)
            return;
        stopPlayback();
        _take = null;
        takePanel.SetActive(false);
        closeTakes();
        _recorder.Start(kitName, DateTime.Now);
        _shownTenths = -1;
        Log.Info($"Recording a take from output frame {_recorder.Current!.StartFrame}.");
    }

    public void togglePlayback()
    {
        if (_take is null)
            return;
        Play(_take);
    }

    /// <summary>Plays <paramref name="take"/>, or stops it if it is the one playing.</summary>
    private void Play(Take take)
    {
        if (_audio is null || IsRecording || _recorder?.IsFinishing == true)
            return;
        var same = ReferenceEquals(_playing, take) && _playback is not null;
        stopPlayback();
        if (same)
            return;
        _playing = take;
        // Posted a second ahead: far more than a frame of the slowest loop and the mixer's delay.
        _playback = new TakePlayback(take, _audio.Mixer, _group, _audio.ScheduleDelayFrames + Mixer.SampleRate);
        _playback.Poll();
        ShowPlaying();
    }

    public void stopPlayback()
    {
        if (_playback is { } playback)
        {
            playback.Stop();
            playback.Dispose();
        }

        _playback = null;
        _playing = null;
        ShowPlaying();
    }

    public void exportTake()
    {
        if (_take is null)
            return;
        Export(_take, ExportKind.Both);
    }

    private enum ExportKind
    {
        Both,
        Wav,
        Midi,
    }

    private void Export(Take take, ExportKind kind)
    {
        if (_exporting is not null)
            return;
        _exportTarget = folder?.Invoke() ?? DefaultFolder();
        var target = _exportTarget;
        _exportingTake = take;
        _exporting = Task.Run(() => kind switch
        {
            ExportKind.Wav => TakeExport.ExportWav(take, target),
            ExportKind.Midi => TakeExport.ExportMidi(take, target, noteOf),
            _ => TakeExport.Export(take, target, noteOf),
        });
        Say("Saving…", Art.Theme.KitTextDim);
    }

    private void ExportDone(Task<TakeExport.Result> task, Take take)
    {
        if (task.IsCompletedSuccessfully)
        {
            var result = task.Result;
            LastExport = result;
            var (first, kinds) = result switch
            {
                { WavPath.Length: > 0, MidiPath.Length: > 0 } => (result.WavPath, "(.wav and .mid)"),
                { WavPath.Length: > 0 } => (result.WavPath, "(.wav)"),
                _ => (result.MidiPath, "(.mid)"),
            };
            Say($"Saved {Path.GetFileNameWithoutExtension(first)} {kinds} in {Shorten(Path.GetDirectoryName(first)!)}", JudgementBadge.PerfectColor);
            var files = string.Join(" and ", new[] { result.WavPath, result.MidiPath }.Where(p => p.Length > 0));
            Log.Info($"Take exported: {files} (output frames {take.StartFrame} to {take.StartFrame + result.Frames}).");
            return;
        }

        var e = task.Exception?.GetBaseException();
        Say("Could not save the take: " + e?.Message, JudgementBadge.MissColor);
        Log.Error($"Take export to {_exportTarget} failed: {e?.Message}");
    }

    public void discardTake()
    {
        stopPlayback();
        var take = _take;
        _take = null;
        takePanel.SetActive(false);
        if (take is not null && SavedOf(take) is { } saved)
            deleteSaved(saved);
        else if (take is not null)
            ForgetUnsaved(take);
    }

    protected override void Update()
    {
        _recorder?.Poll();
        if (_exporting is { IsCompleted: true } exported)
        {
            _exporting = null;
            ExportDone(exported, _exportingTake!);
        }

        if (_playback is { } playback)
        {
            playback.Poll();
            if (playback.Failed)
            {
                Log.Error($"The take could not be rendered for playback: {playback.Error?.Message}");
                stopPlayback();
            }
            else if (playback.Ended)
            {
                stopPlayback();
            }
            else if (playback.Started && playText.text != "Stop")
            {
                ShowPlaying();
            }
        }

        if (_recorder?.Current is { } current && _recorder.IsRecording && _audio is not null)
        {
            NoteWhatRuns(current);
            var tenths = (int)((_audio.Mixer.Position - current.StartFrame) / (Mixer.SampleRate / 10));
            if (tenths != _shownTenths)
            {
                _shownTenths = tenths;
                recordText.text = "Stop " + Clock(tenths / 10.0);
            }
        }

        UpdateLibrary();
    }

    protected override void OnDestroy()
    {
        // Leaving the scene while recording keeps the take: it is completed and saved now.
        SaveBeforeClosing();
        stopPlayback();
        _recorder?.Dispose();
        CloseLibrary();
    }

    /// <summary>The lesson or metronome a take was played along with, as it first ran during it.</summary>
    private void NoteWhatRuns(Take take)
    {
        if (take.Lesson is null && Lessons.Lesson.IsRunning && Lessons.Lesson.curL.Length > 0)
        {
            take.Lesson = Lessons.Lesson.curL;
            take.TempoLevel = Lessons.Lesson.TempoLevel;
        }

        if (take.Bpm is null && _metronome is { IsRunning: true } metronome)
            take.Bpm = metronome.Bpm;
    }

    private void OnFinished(Take take)
    {
        _take = take;
        var strikes = take.Hits.Count;
        takeInfo.text = string.Create(CultureInfo.InvariantCulture, $"Take {Clock(take.Seconds)} · {strikes} strike{(strikes == 1 ? "" : "s")}");
        Say(take.Lost > 0 ? "Some sounds were lost while recording; the WAV may differ" : FreshTakeMessage, Art.Theme.KitTextDim);
        playText.text = "Play";
        takePanel.SetActive(true);
        Log.Info($"Take recorded: output frames {take.StartFrame} to {take.EndFrame}, {strikes} strikes.");
        SaveTake(take);
    }

    private void ShowPlaying()
    {
        playText.text = _take is not null && ReferenceEquals(_playing, _take) ? (_playback!.Started ? "Stop" : "…") : "Play";
        list?.Refresh();
    }

    private void Say(string text, Color color)
    {
        takeMessage.text = text;
        takeMessage.color = color;
        list?.Say(text, color);
    }

    private string DefaultFolder()
    {
        var env = Environment.GetEnvironmentVariables();
        var data = Services.Prefs is PreferenceStore store
            ? Path.GetDirectoryName(store.Path)!
            : StoreLocation.ResolveDirectory([], env);
        return TakeFolder.Resolve(env, data);
    }

    /// <summary>The home folder as "~", so the place fits the panel.</summary>
    private static string Shorten(string path)
    {
        var home = Environment.GetEnvironmentVariable("HOME");
        return !string.IsNullOrEmpty(home) && path.StartsWith(home, StringComparison.Ordinal) ? "~" + path[home.Length..] : path;
    }

    internal static string Clock(double seconds) =>
        string.Create(CultureInfo.InvariantCulture, $"{(int)(seconds / 60)}:{seconds % 60:00.0}");
}
