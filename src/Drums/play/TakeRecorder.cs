using Drums.Platform.Audio;

namespace Drums.Play;

/// <summary>
/// Records a take: while recording it keeps every hit on the channel and every command the mixer
/// applies (through the mixer's tap). Stopping waits until the output has rendered past the stop
/// press and the scheduling delay, so a strike made just before the press is in the take.
/// <see cref="Poll"/> runs once a frame on the main thread.
/// </summary>
public sealed class TakeRecorder : IDisposable
{
    private readonly Mixer _mixer;
    private readonly HitChannel _hits;
    private readonly long _settleFrames;
    private MixerTap? _tap;
    private IDisposable? _subscription;
    private Take? _take;
    private long _settleUntil = -1;

    /// <param name="settleFrames">How far past the stop press commands may still be applied (the scheduling delay).</param>
    public TakeRecorder(Mixer mixer, HitChannel hits, long settleFrames)
    {
        _mixer = mixer;
        _hits = hits;
        _settleFrames = Math.Max(0, settleFrames);
    }

    public bool IsRecording => _take is not null && _settleUntil < 0;

    /// <summary>Stop was pressed, and the last commands are still on their way.</summary>
    public bool IsFinishing => _settleUntil >= 0;

    /// <summary>The take being recorded, or null.</summary>
    public Take? Current => _take;

    /// <summary>Raised by <see cref="Poll"/> once a stopped take is complete.</summary>
    public event Action<Take>? Finished;

    public void Start(string kit, DateTime now)
    {
        if (_take is not null)
            throw new InvalidOperationException("A take is already being recorded.");
        if (_mixer.Tap is not null)
            throw new InvalidOperationException("The mixer's tap is taken by something else.");
        _take = new Take(kit, now, _mixer.Position, _mixer.VoiceCount);
        _tap = new MixerTap();
        _mixer.Tap = _tap;
        _subscription = _hits.Subscribe(OnHit);
    }

    public void Stop()
    {
        if (_take is null || _settleUntil >= 0)
            return;
        _subscription?.Dispose();
        _subscription = null;
        _take.EndFrame = Math.Max(_take.StartFrame, _mixer.Position);
        _settleUntil = _take.EndFrame + _settleFrames;
        Poll();
    }

    /// <summary>Drains the tap; completes a stopped take once the output is past its settle point.</summary>
    public void Poll() => Poll(force: false);

    /// <summary>Stops and completes the take at once, without waiting for the output (the scene
    /// is being left or the app closes): what the mixer has applied so far is in it.</summary>
    public void Finish()
    {
        if (_take is null)
            return;
        Stop();
        Poll(force: true);
    }

    private void Poll(bool force)
    {
        if (_take is null || _tap is null)
            return;
        _tap.Drain(_take.Sounds);
        if (_settleUntil < 0 || (!force && _mixer.Position <= _settleUntil))
            return;
        _mixer.Tap = null;
        _tap.Drain(_take.Sounds);
        _take.Sounds.RemoveAll(e => e.IsClick || e.AppliedAt < _take.StartFrame || e.AppliedAt > _settleUntil);
        _take.Lost = _tap.LostCount;
        var done = _take;
        _take = null;
        _tap = null;
        _settleUntil = -1;
        Finished?.Invoke(done);
    }

    private void OnHit(HitRecord hit) => _take?.Hits.Add(hit);

    public void Dispose()
    {
        _subscription?.Dispose();
        if (_tap is not null && ReferenceEquals(_mixer.Tap, _tap))
            _mixer.Tap = null;
        _take = null;
        _tap = null;
    }
}
