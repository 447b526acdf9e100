using Drums.Platform.Audio;

namespace Drums.Play;

/// <summary>A take read with stand-ins for its recordings.</summary>
public sealed class UnboundTake(Take take, Dictionary<AudioClip, (string Name, int Frames)> standIns)
{
    /// <summary>Puts the recordings <paramref name="resolve"/> finds in place of the stand-ins; the
    /// sounds of those it does not find are left out and counted in <see cref="Take.Missing"/>.</summary>
    public Take Bind(Func<string, int, AudioClip?> resolve)
    {
        var found = new Dictionary<AudioClip, AudioClip?>(ReferenceEqualityComparer.Instance);
        var sounds = take.Sounds.ToArray();
        take.Sounds.Clear();
        foreach (var e in sounds)
        {
            if (e.Clip is not { } standIn)
            {
                take.Sounds.Add(e);
                continue;
            }

            if (!found.TryGetValue(standIn, out var clip))
            {
                var (name, frames) = standIns[standIn];
                found[standIn] = clip = resolve(name, frames);
            }

            if (clip is null)
            {
                take.Missing++;
                continue;
            }

            take.Sounds.Add(new MixerEvent(e.AppliedAt, e.Kind, clip, e.GainLeft, e.GainRight, e.Rate, e.Loop, e.Priority, e.Group, e.StartFrame, e.IsClick, e.ChokeTag));
        }

        return take;
    }
}
