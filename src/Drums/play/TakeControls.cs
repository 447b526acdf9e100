using System.Globalization;
using Drums.Platform.Audio;
using Drums.Platform.Prefs;
using Drums.Platform.Scenes;
using Drums.Platform.UI;

namespace Drums.Play;

/// <summary>
/// The record button and the take it leaves: record every strike (and whatever the lesson
/// strikes while it sounds), then play the take back, export it as WAV and MIDI, or throw it
/// away. The export's place is said on screen and in the log. Rendering for playback and the
/// export run on a worker (a long take takes a while), so the kit stays playable meanwhile; the
/// result is taken up in a later frame.
/// </summary>
public sealed class TakeControls : Component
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

    private AudioSystem? _audio;
    private TakeRecorder? _recorder;
    private Take? _take;
    private AudioClip? _rendered;
    private int _group;
    private long _playEnd = -1;
    private int _shownTenths = -1;
    private Task<AudioClip>? _rendering;
    private Take? _renderingTake;
    private Task<TakeExport.Result>? _exporting;
    private Take? _exportingTake;
    private string _exportTarget = "";

    public Take? Take => _take;

    public bool IsRecording => _recorder?.IsRecording ?? false;

    public bool IsPlayingBack => _audio is not null && _playEnd >= 0 && _audio.Mixer.Position < _playEnd;

    /// <summary>The files of the last export, or null.</summary>
    public TakeExport.Result? LastExport { get; private set; }

    /// <summary>A render for playback or an export is under way.</summary>
    public bool IsBusy => _rendering is not null || _exporting is not null;

    protected override void Start()
    {
        _audio = Services.Get<AudioSystem>();
        takePanel.SetActive(false);
        if (_audio is null)
        {
            recordButton.SceneObject.SetActive(false);
            return;
        }

        _group = _audio.Mixer.NewGroup();
        _recorder = new TakeRecorder(_audio.Mixer, HitChannel.Of(Services), _audio.ScheduleDelayFrames);
        _recorder.Finished += OnFinished;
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
        _rendered = null;
        takePanel.SetActive(false);
        _recorder.Start(kitName, DateTime.Now);
        _shownTenths = -1;
        Log.Info($"Recording a take from output frame {_recorder.Current!.StartFrame}.");
    }

    public void togglePlayback()
    {
        if (_take is null || _audio is null || _rendering is not null)
            return;
        if (IsPlayingBack)
        {
            stopPlayback();
            return;
        }

        if (_rendered is not null)
        {
            StartPlayback();
            return;
        }

        var take = _renderingTake = _take;
        _rendering = Task.Run(() =>
        {
            var samples = new List<float>();
            TakeRenderer.Render(take, s => samples.AddRange(s));
            return new AudioClip("take", samples.ToArray());
        });
        playText.text = "…";
    }

    private void StartPlayback()
    {
        var start = _audio!.Mixer.PlayAt(_rendered!, 1f, 1f, group: _group);
        _playEnd = start < 0 ? -1 : start + _rendered!.Frames;
        playText.text = "Stop";
    }

    public void stopPlayback()
    {
        if (_audio is null)
            return;
        _audio.Mixer.ReleaseGroup(_group);
        _playEnd = -1;
        playText.text = "Play";
    }

    public void exportTake()
    {
        if (_take is null || _exporting is not null)
            return;
        _exportTarget = folder?.Invoke() ?? DefaultFolder();
        var (take, target) = (_exportingTake = _take, _exportTarget);
        _exporting = Task.Run(() => TakeExport.Export(take, target, noteOf));
        takeMessage.text = "Saving…";
        takeMessage.color = Art.Theme.KitTextDim;
    }

    private void ExportDone(Task<TakeExport.Result> task, Take take)
    {
        if (task.IsCompletedSuccessfully)
        {
            var result = task.Result;
            LastExport = result;
            takeMessage.text = $"Saved {Path.GetFileNameWithoutExtension(result.WavPath)} (.wav and .mid) in {Shorten(Path.GetDirectoryName(result.WavPath)!)}";
            takeMessage.color = JudgementBadge.PerfectColor;
            Log.Info($"Take exported: {result.WavPath} and {result.MidiPath} (output frames {take.StartFrame} to {take.StartFrame + result.Frames}).");
            return;
        }

        var e = task.Exception?.GetBaseException();
        takeMessage.text = "Could not save the take: " + e?.Message;
        takeMessage.color = JudgementBadge.MissColor;
        Log.Error($"Take export to {_exportTarget} failed: {e?.Message}");
    }

    public void discardTake()
    {
        stopPlayback();
        _take = null;
        _rendered = null;
        takePanel.SetActive(false);
    }

    protected override void Update()
    {
        _recorder?.Poll();
        if (_exporting is { IsCompleted: true } exported)
        {
            _exporting = null;
            ExportDone(exported, _exportingTake!);
        }

        if (_rendering is { IsCompleted: true } rendered)
        {
            _rendering = null;
            if (!rendered.IsCompletedSuccessfully)
                Log.Error($"The take could not be rendered for playback: {rendered.Exception?.GetBaseException().Message}");
            else if (ReferenceEquals(_renderingTake, _take))
                _rendered = rendered.Result;
            if (_rendered is not null && ReferenceEquals(_renderingTake, _take))
                StartPlayback();
            else
                playText.text = "Play";
        }

        if (_recorder?.Current is { } current && _recorder.IsRecording && _audio is not null)
        {
            var tenths = (int)((_audio.Mixer.Position - current.StartFrame) / (Mixer.SampleRate / 10));
            if (tenths != _shownTenths)
            {
                _shownTenths = tenths;
                recordText.text = "Stop " + Clock(tenths / 10.0);
            }
        }

        if (_playEnd >= 0 && !IsPlayingBack)
        {
            _playEnd = -1;
            playText.text = "Play";
        }
    }

    protected override void OnDestroy()
    {
        _recorder?.Dispose();
        if (_audio is not null && _playEnd >= 0)
            _audio.Mixer.ReleaseGroup(_group);
    }

    private void OnFinished(Take take)
    {
        _take = take;
        _rendered = null;
        var strikes = take.Hits.Count;
        takeInfo.text = string.Create(CultureInfo.InvariantCulture, $"Take {Clock(take.Seconds)} · {strikes} strike{(strikes == 1 ? "" : "s")}");
        takeMessage.text = take.Lost > 0 ? "Some sounds were lost while recording; the WAV may differ" : "Play it back, or export it as WAV and MIDI";
        takeMessage.color = Art.Theme.KitTextDim;
        playText.text = "Play";
        takePanel.SetActive(true);
        Log.Info($"Take recorded: output frames {take.StartFrame} to {take.EndFrame}, {strikes} strikes.");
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

    private static string Clock(double seconds) =>
        string.Create(CultureInfo.InvariantCulture, $"{(int)(seconds / 60)}:{seconds % 60:00.0}");
}
