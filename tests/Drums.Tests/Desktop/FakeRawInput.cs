using System.Numerics;
using Drums.Platform.Desktop;
using Raylib_cs;

namespace Drums.Tests.Desktop;

/// <summary>A window's input state set by hand, the way raylib leaves it after a poll (y down).</summary>
internal sealed class FakeRawInput : IRawInput
{
    public readonly Queue<KeyboardKey> Pressed = new();
    public readonly Queue<int> Chars = new();
    public readonly HashSet<KeyboardKey> Down = new();
    public readonly HashSet<KeyboardKey> Repeated = new();
    public readonly List<(int Id, Vector2 Position)> TouchList = new();

    /// <summary>Button edges waiting in the window system's queue for the next poll.</summary>
    public readonly List<ButtonEdge> Queued = new();

    /// <summary>Applied by the poll after the edges were peeked: an edge that arrives late.</summary>
    public Action? DuringPoll;

    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    public Vector2 MousePosition { get; set; }

    public bool IsMouseDown { get; set; }

    public Vector2 Wheel { get; set; }

    public int TouchCount => TouchList.Count;

    public int TouchId(int index) => TouchList[index].Id;

    public Vector2 TouchPosition(int index) => TouchList[index].Position;

    public KeyboardKey NextKeyPressed() => Pressed.TryDequeue(out var k) ? k : KeyboardKey.Null;

    public int NextChar() => Chars.TryDequeue(out var c) ? c : 0;

    public bool IsKeyDown(KeyboardKey key) => Down.Contains(key);

    public bool IsKeyRepeated(KeyboardKey key) => Repeated.Contains(key);

    public void PeekButtonEdges(List<ButtonEdge> into) => into.AddRange(Queued);

    /// <summary>Takes in the queued edges as raylib does: only the last one's state stays.</summary>
    public void PollEvents()
    {
        if (Queued.Count > 0)
            IsMouseDown = Queued[^1].Down;
        Queued.Clear();
        DuringPoll?.Invoke();
        DuringPoll = null;
    }

    /// <summary>A key pressed since the last poll and still held.</summary>
    public void Press(KeyboardKey key)
    {
        Pressed.Enqueue(key);
        Down.Add(key);
    }
}
