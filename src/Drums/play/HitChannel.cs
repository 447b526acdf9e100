using Drums.Platform;

namespace Drums.Play;

/// <summary>
/// The one place strikes are reported: a pad's <c>Play</c> publishes each hit here, and the strike
/// flash, scoring, recording and analytics subscribe. Lives for the whole run (a platform
/// service), so subscribers outlive scene changes only if they choose to.
/// </summary>
public sealed class HitChannel
{
    private Action<HitRecord>[] _subscribers = [];

    /// <summary>The run's channel: the one the host registered, or a new one registered now
    /// for a run whose host did not.</summary>
    public static HitChannel Of(PlatformServices services)
    {
        if (services.Get<HitChannel>() is { } channel)
            return channel;
        channel = new HitChannel();
        services.Add(channel);
        return channel;
    }

    /// <summary>Hits published so far in this run.</summary>
    public long Count { get; private set; }

    /// <summary>Adds <paramref name="subscriber"/>; dispose the result to remove it again.</summary>
    public IDisposable Subscribe(Action<HitRecord> subscriber)
    {
        _subscribers = [.. _subscribers, subscriber];
        return new Subscription(this, subscriber);
    }

    /// <summary>Delivers <paramref name="hit"/> to every subscriber, in the order they subscribed.
    /// Main thread only, like every other scene call.</summary>
    public void Publish(in HitRecord hit)
    {
        Count++;
        // A copy of the array reference: a subscriber may unsubscribe while being called.
        var subscribers = _subscribers;
        foreach (var s in subscribers)
            s(hit);
    }

    private void Unsubscribe(Action<HitRecord> subscriber)
    {
        var index = Array.IndexOf(_subscribers, subscriber);
        if (index < 0)
            return;
        _subscribers = [.. _subscribers[..index], .. _subscribers[(index + 1)..]];
    }

    private sealed class Subscription(HitChannel channel, Action<HitRecord> subscriber) : IDisposable
    {
        private bool _disposed;

        public void Dispose()
        {
            if (_disposed)
                return;
            _disposed = true;
            channel.Unsubscribe(subscriber);
        }
    }
}
