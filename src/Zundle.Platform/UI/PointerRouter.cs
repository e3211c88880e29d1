using System.Numerics;

namespace Zundle.Platform.UI;

/// <summary>A pointer event as an element sees it (screen pixels, origin top left).</summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Movement since the previous event, in screen pixels.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Wheel steps (positive: away from the user, which scrolls up).</summary>
    public float WheelDelta { get; internal set; }

    /// <summary>True when a drag took the press over, so no click follows.</summary>
    public bool ClickCancelled { get; internal set; }

    /// <summary>The object that was under the pointer when it went down.</summary>
    public GameObject? PressedObject { get; internal set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }

/// <summary>Told when the press it took ends (released anywhere, or taken over by a drag).</summary>
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }

/// <summary>Told when the pointer went down and up on it without a drag in between.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }

public interface IDragHandler
{
    void OnBeginDrag(PointerEventData e);
    void OnDrag(PointerEventData e);
    void OnEndDrag(PointerEventData e);
}

public interface IScrollHandler { void OnScroll(PointerEventData e); }

/// <summary>Something the interface lays out before it is drawn or hit-tested (layout groups, scrolling views).</summary>
public interface ILayoutController { void ApplyLayout(); }

/// <summary>Clips everything below its object to its rectangle (the viewport of a scrolling view).</summary>
public sealed class RectMask : Component { }

/// <summary>
/// The "free screen area": presses that reach no interface element. The game subscribes to hear taps on
/// the open scene behind its interface.
/// </summary>
public sealed class FreeAreaInput
{
    private readonly List<(Component? Owner, Action<Vector2> Handler)> _handlers = new();

    /// <summary>Raised with the screen point of a tap (down and up without a drag) that reached no element.</summary>
    public event Action<Vector2>? Tapped;

    /// <summary>Adds a handler that lasts as long as <paramref name="owner"/> exists.</summary>
    public void Subscribe(Component owner, Action handler) => _handlers.Add((owner, _ => handler()));

    public void Unsubscribe(Component owner) => _handlers.RemoveAll(h => h.Owner == owner);

    /// <summary>Number of taps delivered so far.</summary>
    public int TapCount { get; private set; }

    internal void Raise(Vector2 point)
    {
        TapCount++;
        _handlers.RemoveAll(h => h.Owner is not null && h.Owner.IsDestroyed);
        foreach (var (owner, handler) in _handlers.ToArray())
            if (owner is null || owner.IsActiveAndEnabled) handler(point);
        Tapped?.Invoke(point);
    }
}

/// <summary>
/// Routes the frame's pointer events to the interface. On a press the topmost raycast target under the
/// pointer (highest canvas layer, then last drawn) takes it; its nearest click or press handler up the
/// hierarchy is pressed, and its nearest drag handler may take the press over once the pointer moves more
/// than <see cref="DragThreshold"/> pixels (which cancels the click). A click is a press and a release on
/// the same handler. A tap that reaches no element goes to <see cref="FreeAreaInput"/>.
/// </summary>
public sealed class PointerRouter : IFrameSystem
{
    /// <summary>Movement in screen pixels after which a press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 8f;

    private bool _pressing;
    private bool _dragging;
    private bool _pressHitNothing;
    private Vector2 _last;
    private Component? _pressHandler;
    private IDragHandler? _dragHandler;
    private readonly PointerEventData _data = new();
    private readonly SceneFrame _frame = new();

    /// <summary>The text input that has the keyboard, if any.</summary>
    public InputField? Focused { get; private set; }

    /// <summary>The object that took the last press (null when it reached no element).</summary>
    public GameObject? LastPressed { get; private set; }

    /// <summary>The handler that got the last click, and when (frame number).</summary>
    public Component? LastClicked { get; private set; }
    public long LastClickFrame { get; private set; }

    void IFrameSystem.BeforeUpdate(Engine engine, float dt)
    {
        var events = engine.Input.PointerEvents;
        if (events.Count == 0) return;
        // Hover moves need no scene walk; the first press, release or wheel of the frame makes one.
        var walked = false;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Kind == PointerEventKind.Move) { Move(e.Position); continue; }
            if (!walked) { _frame.Refill(engine); walked = true; }
            Handle(engine, _frame, e);
        }
    }

    private void Handle(Engine engine, SceneFrame frame, PointerEvent e)
    {
        switch (e.Kind)
        {
            case PointerEventKind.Down:
                if (_pressing) Release(engine, frame, _last); // a lost release: end the old press first
                Press(frame, e.Position, engine);
                break;
            case PointerEventKind.Up:
                if (!_pressing) break;
                if (e.Position != _last) Move(e.Position);
                Release(engine, frame, e.Position);
                break;
            case PointerEventKind.Wheel:
            {
                var hit = frame.Raycast(e.Position);
                if (hit is null) break;
                var handler = FindUp<IScrollHandler>(hit.Value.Component.GameObject);
                if (handler is null) break;
                _data.Position = e.Position;
                _data.WheelDelta = e.WheelDelta;
                handler.OnScroll(_data);
                break;
            }
        }
    }

    private void Press(SceneFrame frame, Vector2 pos, Engine engine)
    {
        var hit = frame.Raycast(pos);
        var go = hit?.Component.GameObject;
        _pressing = true;
        _dragging = false;
        _pressHitNothing = go is null;
        _last = pos;
        LastPressed = go;
        _data.Position = pos;
        _data.PressPosition = pos;
        _data.Delta = Vector2.Zero;
        _data.ClickCancelled = false;
        _data.PressedObject = go;
        _pressHandler = go is null ? null : FindPressHandler(go);
        _dragHandler = go is null ? null : FindUp<IDragHandler>(go);
        if (Focused is not null && (_pressHandler != Focused || !Focused.IsActiveAndEnabled)) Focused.DeactivateInputField();
        if (_pressHandler is IPointerDownHandler down) down.OnPointerDown(_data);
    }

    private void Move(Vector2 pos)
    {
        if (!_pressing) { _last = pos; return; }
        _data.Delta = pos - _last;
        _data.Position = pos;
        _last = pos;
        if (!_dragging && Vector2.Distance(pos, _data.PressPosition) > DragThreshold)
        {
            if (_dragHandler is not null && ((Component)_dragHandler).IsActiveAndEnabled)
            {
                _dragging = true;
                _data.ClickCancelled = true;
                if (_pressHandler is IPointerUpHandler up) up.OnPointerUp(_data);
                _pressHandler = null;
                _data.Delta = pos - _data.PressPosition;
                _dragHandler.OnBeginDrag(_data);
                _dragHandler.OnDrag(_data);
            }
            else if (_pressHitNothing) _data.ClickCancelled = true; // a swipe over the open scene is no tap
        }
        else if (_dragging) _dragHandler!.OnDrag(_data);
    }

    private void Release(Engine engine, SceneFrame frame, Vector2 pos)
    {
        _pressing = false;
        _data.Position = pos;
        if (_dragging)
        {
            _dragging = false;
            if (((Component)_dragHandler!).IsActiveAndEnabled) _dragHandler.OnEndDrag(_data);
            return;
        }
        var pressed = _pressHandler;
        _pressHandler = null;
        if (pressed is IPointerUpHandler up && !pressed.IsDestroyed) up.OnPointerUp(_data);
        var hit = frame.Raycast(pos);
        if (hit is null)
        {
            if (_pressHitNothing && !_data.ClickCancelled) engine.TryGetService<FreeAreaInput>()?.Raise(pos);
            return;
        }
        if (pressed is null || pressed.IsDestroyed || !pressed.IsActiveAndEnabled) return;
        if (FindPressHandler(hit.Value.Component.GameObject) != pressed) return;
        if (pressed is IPointerClickHandler click)
        {
            LastClicked = pressed;
            LastClickFrame = engine.Time.FrameCount;
            click.OnPointerClick(_data);
        }
    }

    internal void SetFocus(InputField? field)
    {
        if (Focused == field) return;
        var old = Focused;
        Focused = field;
        if (old is not null && old != field) old.DeactivateInputField();
    }

    private static Component? FindPressHandler(GameObject go)
    {
        for (Transform? t = go.Transform; t is not null; t = t.Parent)
            foreach (var c in t.GameObject.Components)
                if (c is IPointerClickHandler or IPointerDownHandler && c.Enabled && !c.IsDestroyed) return c;
        return null;
    }

    private static T? FindUp<T>(GameObject go) where T : class
    {
        for (Transform? t = go.Transform; t is not null; t = t.Parent)
            foreach (var c in t.GameObject.Components)
                if (c is T h && c.Enabled && !c.IsDestroyed) return h;
        return null;
    }
}
