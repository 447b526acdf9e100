using System.Runtime.CompilerServices;
using Drums.App;
using Drums.Platform.Audio;
using Drums.Platform.Scenes;
using Drums.Platform.UI;

namespace Drums.Play;

/// <summary>
/// The kept takes: saving each take on a worker as it stops (at once when the scene goes or the
/// app closes), the kit's past takes newest first, and their playback, exports and deletion with
/// a few seconds to take it back.
/// </summary>
public sealed partial class TakeControls
{
    /// <summary>How long a deletion can be taken back, as for saved setups.</summary>
    public const double UndoSeconds = Custom.CustomMenu.UndoSeconds;

    /// <summary>The past takes' panel; may be left unset.</summary>
    public TakeList? list;

    /// <summary>The take's panel's close button, shown once its take is kept; may be left unset.</summary>
    public SceneObject? takePanelClose;

    /// <summary>Where a deletion offers its undo; may be left unset (then none is offered).</summary>
    public Toast? notice;

    /// <summary>The scene's sound bridge, whose folder names a take's recordings; found by name when unset.</summary>
    public NativeAudioBridge? bridge;

    private TakeLibrary? _library;
    private IDisposable? _closeHandle;
    private readonly List<SavedTake> _saved = new();
    private readonly List<(Take Take, Task<SavedTake> Task)> _saving = new();
    private readonly ConditionalWeakTable<Take, SavedTake> _savedOf = new();
    private (SavedTake Take, double Until)? _deleted;
    private (string Path, Take Take)? _loaded;
    private (SavedTake Saved, Action<Take> Then, Task<UnboundTake> Task)? _reading;
    private bool _closing;

    /// <summary>The kit's kept takes, newest first (a deleted one leaves at once).</summary>
    public IReadOnlyList<SavedTake> Saved => _saved;

    /// <summary>Why the last save failed, or null.</summary>
    public string? SaveProblem { get; private set; }

    public bool IsSaving => _saving.Count > 0;

    private void StartLibrary()
    {
        _library = Services.Get<TakeLibrary>();
        bridge ??= Runtime.Find("NativeAudioBridge")?.GetComponent<NativeAudioBridge>();
        if (_library is null)
            return;
        _saved.AddRange(_library.List(kitName));
        _closeHandle = _library.OnClose(SaveBeforeClosing);
        list?.Refresh();
    }

    /// <summary>Takes up what an earlier visit of this kit could not save, and tries again.</summary>
    private void TakeBackUnsaved()
    {
        if (_library is null)
            return;
        foreach (var take in _library.TakeUnsaved(kitName))
            OnFinished(take);
    }

    private void SaveTake(Take take)
    {
        if (_library is not { } library)
            return;
        var clipName = ClipNamer();
        if (_closing)
        {
            SaveNow(take, clipName);
            return;
        }

        _saving.Add((take, Task.Run(() => library.Save(take, clipName))));
    }

    private void SaveNow(Take take, Func<AudioClip, string> clipName)
    {
        try
        {
            OnSaved(take, _library!.Save(take, clipName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Unsaved(take, e);
        }
    }

    private void UpdateLibrary()
    {
        for (var i = 0; i < _saving.Count; i++)
        {
            var (take, task) = _saving[i];
            if (!task.IsCompleted)
                continue;
            _saving.RemoveAt(i--);
            if (task.IsCompletedSuccessfully)
                OnSaved(take, task.Result);
            else
                Unsaved(take, task.Exception!.GetBaseException());
        }

        UpdateReading();
        list?.UpdateOpener();
        var closable = _take is not null && SavedOf(_take) is not null;
        if (takePanelClose is not null && takePanelClose.ActiveSelf != closable)
            takePanelClose.SetActive(closable);
        if (_deleted is { } deleted && Runtime.Time >= deleted.Until)
        {
            _deleted = null;
            _library?.Purge(deleted.Take);
        }
    }

    private void OnSaved(Take take, SavedTake saved)
    {
        SaveProblem = null;
        _savedOf.AddOrUpdate(take, saved);
        _saved.Insert(0, saved);
        _saved.Sort((a, b) => b.Header.Started.CompareTo(a.Header.Started));
        Log.Info($"Take saved: {saved.Path}");
        if (ReferenceEquals(take, _take) && takeMessage.text == FreshTakeMessage)
            Say("Kept with your takes. Play it back, or export it as WAV and MIDI", Art.Theme.KitTextDim);
        list?.Refresh();
    }

    private void Unsaved(Take take, Exception e)
    {
        SaveProblem = e.Message;
        Log.Error($"The take could not be saved in {_library!.Folder}: {e.Message}");
        if (_closing)
        {
            // The scene goes; the library keeps the take for the rest of the run.
            _library.KeepUnsaved(take, ClipNamer());
            return;
        }

        if (ReferenceEquals(take, _take))
            Say("Not saved with your takes: " + e.Message + ". It stays here while the kit is open; export it to keep it.", JudgementBadge.MissColor);
        // Nothing is dropped: the next visit of the kit in this run tries again.
        _library.KeepUnsaved(take, ClipNamer());
    }

    /// <summary>Completes a take still being recorded and saves what is not saved yet, waiting for
    /// saves under way. Runs when the scene goes and when the app closes; safe to run twice.</summary>
    private void SaveBeforeClosing()
    {
        _closing = true;
        _recorder?.Finish();
        foreach (var (take, task) in _saving)
        {
            try
            {
                if (task.Wait(TimeSpan.FromSeconds(10)))
                    OnSaved(take, task.Result);
            }
            catch (AggregateException e)
            {
                Unsaved(take, e.GetBaseException());
            }
        }

        _saving.Clear();
    }

    private void CloseLibrary()
    {
        _closeHandle?.Dispose();
        _closeHandle = null;
        if (_deleted is { } deleted)
        {
            // The undo went with the scene.
            _deleted = null;
            _library?.Purge(deleted.Take);
        }
    }

    private void ForgetUnsaved(Take take) => _library?.Forget(take);

    private SavedTake? SavedOf(Take take) => _savedOf.TryGetValue(take, out var saved) ? saved : null;

    /// <summary>Plays a kept take, or stops it if it is the one playing.</summary>
    public void playSaved(SavedTake saved)
    {
        if (IsPlaying(saved))
            stopPlayback();
        else
            WithTake(saved, Play);
    }

    public void exportSavedWav(SavedTake saved) => WithTake(saved, take => Export(take, ExportKind.Wav));

    public void exportSavedMidi(SavedTake saved) => WithTake(saved, take => Export(take, ExportKind.Midi));

    /// <summary>True while <paramref name="saved"/> is the take playing back.</summary>
    public bool IsPlaying(SavedTake saved) => Playing is { } take && (SavedOf(take) == saved || _loaded?.Take == take && _loaded?.Path == saved.Path);

    /// <summary>Takes a kept take off the list; it can be taken back for a few seconds.</summary>
    public void deleteSaved(SavedTake saved)
    {
        if (_library is null)
            return;
        if (IsPlaying(saved))
            stopPlayback();
        if (_deleted is { } earlier)
        {
            // Only the latest deletion can be taken back, as the notice offers only one.
            _deleted = null;
            _library.Purge(earlier.Take);
        }

        try
        {
            _library.Delete(saved);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The take could not be deleted: {saved.Path}: {e.Message}");
            list?.Say("Could not delete the take: " + e.Message, JudgementBadge.MissColor);
            return;
        }

        _saved.Remove(saved);
        if (_take is not null && SavedOf(_take) == saved)
        {
            _take = null;
            takePanel.SetActive(false);
        }

        _deleted = (saved, Runtime.Time + UndoSeconds);
        list?.Refresh();
        notice?.Show($"Deleted the take of {TakeList.DateText(saved.Header.Started)}.", UndoSeconds, "Undo", undoDelete);
    }

    /// <summary>Brings the last deleted take back to the list, in its place.</summary>
    public void undoDelete()
    {
        if (_deleted is not { } deleted || _library is null)
            return;
        _deleted = null;
        try
        {
            _library.Restore(deleted.Take);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The take could not be brought back: {deleted.Take.Path}: {e.Message}");
            return;
        }

        _saved.Add(deleted.Take);
        _saved.Sort((a, b) => b.Header.Started.CompareTo(a.Header.Started));
        list?.Refresh();
    }

    /// <summary>Shows the kit's past takes (the just-recorded take's panel gives way).</summary>
    public void openTakes()
    {
        if (list is null || IsRecording)
            return;
        takePanel.SetActive(false);
        list.SceneObject.SetActive(true);
        list.Refresh();
    }

    public void closeTakes() => list?.SceneObject.SetActive(false);

    /// <summary>Puts the take's panel away; its take is kept and stays in the list. A take not kept
    /// (no library, or its save failed) cannot be put away, only exported or discarded.</summary>
    public void closeTakePanel()
    {
        if (_take is not null && SavedOf(_take) is null)
            return;
        takePanel.SetActive(false);
    }

    public void toggleTakes()
    {
        if (list is { SceneObject.ActiveSelf: true })
            closeTakes();
        else
            openTakes();
    }

    /// <summary>Runs <paramref name="then"/> with a kept take read back whole. A long take takes
    /// tens of milliseconds to read, so it is read on a worker and its recordings are found here
    /// in a later frame. The last one read is kept, so playing and then exporting it reads it
    /// once. A file that cannot be read says why and runs nothing.</summary>
    private void WithTake(SavedTake saved, Action<Take> then)
    {
        if (_take is not null && SavedOf(_take) == saved)
        {
            then(_take);
            return;
        }

        if (_loaded is { } loaded && loaded.Path == saved.Path)
        {
            then(loaded.Take);
            return;
        }

        if (_reading is not null || _library is not { } library)
            return;
        _reading = (saved, then, Task.Run(() => library.LoadUnbound(saved)));
        list?.Say("Reading the take…", Art.Theme.KitTextDim);
    }

    private void UpdateReading()
    {
        if (_reading is not { Task.IsCompleted: true } reading)
            return;
        _reading = null;
        var (saved, then, task) = reading;
        if (task.IsCompletedSuccessfully)
        {
            var take = task.Result.Bind(Resolve);
            _savedOf.AddOrUpdate(take, saved);
            _loaded = (saved.Path, take);
            list?.Say(take.Missing > 0
                ? $"{take.Missing} sound{(take.Missing == 1 ? " is" : "s are")} no longer in the kit as recorded; the WAV leaves {(take.Missing == 1 ? "it" : "them")} out"
                : "", take.Missing > 0 ? JudgementBadge.MissColor : Art.Theme.KitTextDim);
            then(take);
            return;
        }

        switch (task.Exception!.GetBaseException())
        {
            case TakeFileException e:
                // Reported by the library; the file stays, and leaves the list.
                _saved.Remove(saved);
                list?.Refresh();
                list?.Say("This take cannot be read and is left out: " + e.Problem, JudgementBadge.MissColor);
                break;
            case var e:
                Log.Warning($"Take cannot be read: {saved.Path}: {e.Message}");
                list?.Say("This take cannot be read: " + e.Message, JudgementBadge.MissColor);
                break;
        }
    }

    /// <summary>A recording's name in a take file: its file within the kit's sound folder.</summary>
    private Func<AudioClip, string> ClipNamer()
    {
        var root = bridge?.Clips?.Paths.Root;
        return clip =>
        {
            if (root is not null && clip.Path.Length > 0)
            {
                var relative = Path.GetRelativePath(root, clip.Path);
                if (!relative.StartsWith("..", StringComparison.Ordinal) && !Path.IsPathRooted(relative))
                    return relative.Replace(Path.DirectorySeparatorChar, '/');
            }

            // Not a file of the kit (made in memory): it cannot be found again.
            return "?" + clip.name;
        };
    }

    /// <summary>Finds a take's recording among the kit's (decoded once for the run); one of
    /// another length is not the sound that was heard.</summary>
    private AudioClip? Resolve(string name, int frames)
    {
        if (name.StartsWith('?') || bridge?.Clips is not { } clips)
            return null;
        return clips.LoadFile(name) is { } clip && clip.Frames == frames ? clip : null;
    }
}
