using System.Numerics;

namespace Zundle.Platform;

public enum PointerEventKind { Down, Move, Up, Wheel }

/// <summary>A pointer event in screen pixels, origin at the top left of the window's client area.</summary>
public readonly record struct PointerEvent(PointerEventKind Kind, Vector2 Position, float WheelDelta = 0f);

/// <summary>Keys the interface listens to besides typed text (letters for shortcuts; Quit is Ctrl+Q).</summary>
public enum Key { None, Enter, Backspace, Delete, Left, Right, Home, End, Escape, Paste, Copy, F, W, M, B, S, P, N, C, Quit }

/// <summary>
/// What the host saw since the last frame: pointer events, typed text (an input method's committed text
/// included) and a few keys. The interface reads it during the frame; it is cleared at the frame's end.
/// </summary>
public sealed class InputQueue
{
    private readonly List<PointerEvent> _pointer = new();
    private readonly System.Text.StringBuilder _text = new();
    private readonly List<Key> _keys = new();

    public IReadOnlyList<PointerEvent> PointerEvents => _pointer;
    public string TypedText => _text.ToString();
    public IReadOnlyList<Key> Keys => _keys;

    /// <summary>Last known pointer position.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>True while the main button is held.</summary>
    public bool PointerHeld { get; private set; }

    public void PushPointer(PointerEvent e)
    {
        _pointer.Add(e);
        PointerPosition = e.Position;
        if (e.Kind == PointerEventKind.Down) PointerHeld = true;
        if (e.Kind == PointerEventKind.Up) PointerHeld = false;
    }

    /// <summary>Typed characters; return arrives as U+000D and backspace as U+0008 from the window.</summary>
    public void PushText(string text) => _text.Append(text);

    public void PushKey(Key key) => _keys.Add(key);

    internal void EndFrame()
    {
        _pointer.Clear();
        _text.Clear();
        _keys.Clear();
    }
}
