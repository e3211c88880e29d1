namespace Zundle.Platform;

/// <summary>
/// The part of the screen that is free of notches and rounded corners, as insets in pixels from each edge.
/// A desktop window has none, so the safe area is the whole window unless a host or a test registers
/// insets as a service.
/// </summary>
public sealed class SafeArea
{
    public float Left { get; init; }
    public float Right { get; init; }
    public float Top { get; init; }
    public float Bottom { get; init; }

    /// <summary>The safe rectangle in pixels (origin at the bottom left) of a screen of the given size.</summary>
    public Rect GetRect(int screenWidth, int screenHeight) =>
        new(Left, Bottom, MathF.Max(0, screenWidth - Left - Right), MathF.Max(0, screenHeight - Bottom - Top));

    /// <summary>The safe rectangle of the engine's screen: its registered insets, else the whole screen.</summary>
    public static Rect Of(Engine engine)
    {
        var (w, h) = engine.ScreenSize;
        return engine.TryGetService<SafeArea>()?.GetRect(w, h) ?? new Rect(0, 0, w, h);
    }
}
