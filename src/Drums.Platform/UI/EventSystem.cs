using System.Numerics;
using Drums.Platform.Input;
using Drums.Platform.Scenes;

namespace Drums.Platform.UI;

/// <summary>
/// Delivers input to the scene at the start of each frame (the runtime's input stage), each
/// event in the order it happened. A pointer event goes to the topmost active receiver under
/// the pointer (the last one drawn: later roots and later children are on top), bubbling up to
/// the nearest object that handles its kind. Up goes to the object that got the down, click
/// only when the pointer also comes up over the same click handler. Every pointer id (the mouse
/// -1, touches from 0) is tracked on its own, so several pads can be held at once.
/// Keys and text go to the focused input field first, otherwise keys to the scene's
/// <see cref="KeyBindings"/>.
/// </summary>
public sealed class EventSystem
{
    /// <summary>A press that moves farther than this (screen pixels) onto a drag handler other
    /// than its click handler is a drag, not a click.</summary>
    public float dragThreshold = 10;

    private readonly SceneRuntime _runtime;
    private readonly Dictionary<int, PointerState> _pointers = new();
    private readonly Stack<PointerState> _pool = new();
    private readonly Stack<PointerEventData> _events = new();
    private const double HoverRefreshSeconds = 0.1;
    private Vector2 _lastPointer = new(float.NaN);
    private double _lastHoverTime = double.NegativeInfinity;
    private List<KeyBindings>? _keyTargets = new();

    public EventSystem(SceneRuntime runtime)
    {
        _runtime = runtime;
        runtime.InputStage += Process;
        runtime.SceneLoaded += _ => Reset();
    }

    /// <summary>The object under the mouse (the topmost receiver), or null.</summary>
    public SceneObject? Hovered { get; private set; }

    public IFocusable? Focused { get; private set; }

    /// <summary>Makes an event system for <paramref name="runtime"/> and puts it, a headless text
    /// measurer and a clipboard (unless the host gave its own) into the platform services.</summary>
    public static EventSystem Install(SceneRuntime runtime)
    {
        var services = runtime.Services;
        if (services.Get<EventSystem>() is { } existing && existing._runtime == runtime)
            return existing;
        var system = new EventSystem(runtime);
        services.Add(system);
        if (services.Get<ITextMeasurer>() is null)
            services.Add<ITextMeasurer>(HeadlessTextMeasurer.Instance);
        if (services.Get<IClipboard>() is null)
            services.Add<IClipboard>(new MemoryClipboard());
        return system;
    }

    /// <summary>Runs the pointer-down handlers of <paramref name="target"/> itself (not its
    /// parents or children) with <paramref name="data"/>; false when none ran.</summary>
    public bool ExecutePointerDown(SceneObject target, PointerEventData data)
    {
        if (!target.IsAlive || !target.ActiveInHierarchy)
            return false;
        return Execute(target, data, PointerDownCall);
    }

    /// <summary>Runs <paramref name="target"/>'s own pointer-down handlers with a fresh default
    /// event (no position, pointer or button), as a lesson's strike sends it.</summary>
    public bool ExecutePointerDown(SceneObject target)
    {
        var data = RentEvent(-1, Vector2.Zero, Vector2.Zero);
        try
        {
            return ExecutePointerDown(target, data);
        }
        finally
        {
            _events.Push(data);
        }
    }

    /// <summary>True while some pointer that went down on <paramref name="obj"/> (or below it) is held.</summary>
    public bool IsPressed(SceneObject obj)
    {
        foreach (var state in _pointers.Values)
        {
            for (var o = state.Hit; o is not null; o = o.Parent)
            {
                if (o == obj)
                    return true;
            }
        }

        return false;
    }

    /// <summary>True when the mouse is over <paramref name="obj"/> or something below it.</summary>
    public bool IsHovered(SceneObject obj)
    {
        for (var o = Hovered; o is not null; o = o.Parent)
        {
            if (o == obj)
                return true;
        }

        return false;
    }

    public void SetFocus(IFocusable? target)
    {
        if (ReferenceEquals(target, Focused))
            return;
        var previous = Focused;
        Focused = target;
        previous?.OnFocus(false);
        target?.OnFocus(true);
    }

    /// <summary>The topmost active receiver at <paramref name="point"/> (screen pixels), or null.</summary>
    public SceneObject? Raycast(Vector2 point)
    {
        var scene = _runtime.ActiveScene;
        if (scene is null)
            return null;
        var roots = scene.Roots;
        for (var i = roots.Count - 1; i >= 0; i--)
        {
            var hit = UiTree.HitIn(roots[i].Transform, point);
            if (hit is not null)
                return hit;
        }

        return null;
    }

    /// <summary>Handles this frame's input events; the runtime calls it at its input stage.</summary>
    public void Process()
    {
        var input = _runtime.Services.Input;
        var events = input.Events;
        var pointer = input.PointerPosition;
        // Most turns of the 1 kHz loop have no input: then only the hover is refreshed, a few
        // times a second, as layouts may have moved under a still pointer.
        if (events.Count == 0 && pointer == _lastPointer && _runtime.Time - _lastHoverTime < HoverRefreshSeconds)
            return;
        _lastPointer = pointer;
        _lastHoverTime = _runtime.Time;
        UiTree.LayoutScene(_runtime);
        for (var i = 0; i < events.Count; i++)
            Handle(events[i]);
        DropFocusIfGone();
        Hovered = Raycast(pointer);
    }

    private void Handle(in InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.PointerDown:
                PointerDown(e.PointerId, e.Position);
                break;
            case InputEventKind.PointerMove:
                PointerMove(e.PointerId, e.Position);
                break;
            case InputEventKind.PointerUp:
                PointerUp(e.PointerId, e.Position);
                break;
            case InputEventKind.Scroll:
                if (FindHandler<IScrollHandler>(Raycast(e.Position)) is { } target)
                    Execute(target, (At: e.Position, By: e.Scroll), static (IScrollHandler h, (Vector2 At, Vector2 By) s) => h.OnScroll(s.At, s.By));
                break;
            case InputEventKind.KeyDown:
            case InputEventKind.KeyUp:
                DropFocusIfGone();
                if (Focused is not null)
                    Focused.OnKey(e);
                else
                    KeyToBindings(e);
                break;
            case InputEventKind.Text:
                DropFocusIfGone();
                Focused?.OnText(e.Character);
                break;
        }
    }

    private void PointerDown(int id, Vector2 position)
    {
        if (_pointers.Remove(id, out var stale))
            _pool.Push(stale);
        var hit = Raycast(position);
        SetFocus(FindFocusable(hit));
        if (hit is null)
            return;
        var state = _pool.Count > 0 ? _pool.Pop() : new PointerState();
        state.Hit = hit;
        state.PressPosition = position;
        state.Last = position;
        state.ClickEligible = true;
        state.ClickTarget = FindHandler<IPointerClickHandler>(hit);
        state.DragTarget = FindHandler<IDragHandler>(hit);
        _pointers[id] = state;
        var down = FindHandler<IPointerDownHandler>(hit);
        if (down is null)
            return;
        var data = RentEvent(id, position, position);
        Execute(down, data, PointerDownCall);
        _events.Push(data);
    }

    private void PointerMove(int id, Vector2 position)
    {
        if (!_pointers.TryGetValue(id, out var state))
            return;
        var delta = position - state.Last;
        state.Last = position;
        if (state.DragTarget is not { IsAlive: true } drag)
            return;
        if (state.ClickEligible && drag != state.ClickTarget && Vector2.Distance(position, state.PressPosition) >= dragThreshold)
            state.ClickEligible = false;
        var data = RentEvent(id, position, state.PressPosition);
        Execute(drag, (Data: data, Delta: delta), static (IDragHandler h, (PointerEventData Data, Vector2 Delta) d) => h.OnDrag(d.Data, d.Delta));
        _events.Push(data);
    }

    private void PointerUp(int id, Vector2 position)
    {
        if (!_pointers.Remove(id, out var state))
            return;
        var data = RentEvent(id, position, state.PressPosition);
        if (state.Hit is { IsAlive: true } pressed)
        {
            var up = FindHandler<IPointerUpHandler>(pressed);
            if (up is not null)
                Execute(up, data, static (IPointerUpHandler h, PointerEventData d) => h.OnPointerUp(d));
        }

        if (state.ClickEligible && state.ClickTarget is { IsAlive: true } click && click.ActiveInHierarchy
            && FindHandler<IPointerClickHandler>(Raycast(position)) == click)
        {
            Execute(click, data, static (IPointerClickHandler h, PointerEventData d) => h.OnPointerClick(d));
        }

        _events.Push(data);
        state.Hit = state.ClickTarget = state.DragTarget = null;
        _pool.Push(state);
    }

    /// <summary>An event for the handlers, from the ones given back: a handler may send events
    /// of its own (a click that starts a lesson), so each delivery takes its own.</summary>
    private PointerEventData RentEvent(int id, Vector2 position, Vector2 press) =>
        (_events.Count > 0 ? _events.Pop() : new PointerEventData()).Reset(id, position, press);

    private void KeyToBindings(in InputEvent e)
    {
        // Collected before any runs (a binding may change the scene), into a list kept for the
        // next key: a roll on the keyboard must not allocate a walk of the scene a stroke.
        var all = _keyTargets ?? new List<KeyBindings>();
        _keyTargets = null;
        try
        {
            _runtime.CollectComponents(all);
            foreach (var bindings in all)
            {
                if (bindings.Enabled && bindings.IsAlive)
                    bindings.Handle(e);
            }
        }
        finally
        {
            all.Clear();
            _keyTargets = all;
        }
    }

    private void DropFocusIfGone()
    {
        if (Focused is Component c && (!c.IsAlive || !c.Enabled || !c.SceneObject.ActiveInHierarchy))
            SetFocus(null);
    }

    private void Reset()
    {
        foreach (var s in _pointers.Values)
        {
            s.Hit = s.ClickTarget = s.DragTarget = null;
            _pool.Push(s);
        }

        _pointers.Clear();
        Focused = null;
        Hovered = null;
    }

    private static IFocusable? FindFocusable(SceneObject? start)
    {
        var o = FindHandler<IFocusable>(start);
        return o is null ? null : UiTree.First<IFocusable>(o);
    }

    /// <summary>The nearest object from <paramref name="start"/> upwards with an enabled
    /// component of kind <typeparamref name="T"/>.</summary>
    private static SceneObject? FindHandler<T>(SceneObject? start) where T : class
    {
        for (var o = start; o is not null; o = o.Parent)
        {
            if (UiTree.First<T>(o) is not null)
                return o;
        }

        return null;
    }

    // The calls take their argument instead of capturing it, so no closure is made an event.
    private static readonly Action<IPointerDownHandler, PointerEventData> PointerDownCall = static (h, d) => h.OnPointerDown(d);

    private static bool Execute<T, TArg>(SceneObject target, TArg arg, Action<T, TArg> call) where T : class
    {
        var ran = false;
        var components = target.Components;
        // Snapshot the count: a handler may add components, which wait for the next event.
        var count = components.Count;
        for (var i = 0; i < count && i < components.Count; i++)
        {
            if (components[i] is T handler && components[i] is { Enabled: true, IsAlive: true })
            {
                call(handler, arg);
                ran = true;
            }
        }

        return ran;
    }

    private sealed class PointerState
    {
        public SceneObject? Hit;
        public SceneObject? ClickTarget;
        public SceneObject? DragTarget;
        public Vector2 PressPosition;
        public Vector2 Last;
        public bool ClickEligible;
    }
}
