using System.Collections.Concurrent;
using Drums.Platform.Audio;

namespace Drums.Tests.Audio;

/// <summary>A decoder that records which threads decoded which files, optionally taking a
/// while over each (a slow OGG), and hands the work to a real one.</summary>
internal sealed class ThreadRecordingDecoder(IClipDecoder inner, int delayMs = 0) : IClipDecoder
{
    private readonly ConcurrentQueue<(int Thread, string File)> _decoded = new();

    public int[] Threads => _decoded.Select(d => d.Thread).ToArray();

    public string[] Files => _decoded.Select(d => d.File).ToArray();

    public DecodedAudio Decode(string path)
    {
        _decoded.Enqueue((Environment.CurrentManagedThreadId, path));
        if (delayMs > 0)
            Thread.Sleep(delayMs);
        return inner.Decode(path);
    }
}
