using System.Numerics;
using Zundle.Platform.UI;

namespace Zundle.Tests.Window;

/// <summary>
/// Where the tank stands in a window of a given size, worked out from the game's own framing rather than from
/// pixels a test remembers: the world camera's 3:4 view as large as fits, in the middle (the bars' camera draws
/// beside or above and below it), framing <see cref="TankScenery.ViewHalfHeight"/> about
/// <see cref="TankScenery.ViewCentreY"/>; the status bar from the window's top edge down to
/// <see cref="StageUi.StatusBarBottom"/> at the canvas's scale.
/// </summary>
public readonly record struct TankView(int Width, int Height)
{
    /// <summary>The top of the sand in the middle of the tank (world y): the floor's wavy edge lies about here.</summary>
    public const float SandTop = 0.4f;

    /// <summary>The height of the world camera's viewport, in pixels.</summary>
    public float ViewHeight => MathF.Min(Height, Width * 4f / 3f);

    /// <summary>The width of the world camera's viewport, in pixels.</summary>
    public float ViewWidth => ViewHeight * 3f / 4f;

    public float PixelsPerUnit => ViewHeight / (2 * TankScenery.ViewHalfHeight);

    /// <summary>A world point in window pixels (y down).</summary>
    public Vector2 ToPixels(float x, float y) =>
        new(Width / 2f + x * PixelsPerUnit, Height / 2f - (y - TankScenery.ViewCentreY) * PixelsPerUnit);

    public Vector2 ToPixels(Vector2 world) => ToPixels(world.X, world.Y);

    /// <summary>The row of window pixels at a world height.</summary>
    public int Row(float y) => (int)MathF.Round(ToPixels(0, y).Y);

    /// <summary>The column of window pixels at a world x.</summary>
    public int Column(float x) => (int)MathF.Round(ToPixels(x, 0).X);

    /// <summary>The viewport's edges in window pixels, where the bars begin.</summary>
    public (int Left, int Top, int Right, int Bottom) View => ((int)MathF.Round((Width - ViewWidth) / 2), (int)MathF.Round((Height - ViewHeight) / 2),
        (int)MathF.Round((Width + ViewWidth) / 2), (int)MathF.Round((Height + ViewHeight) / 2));

    /// <summary>The tank's pictures' edges (x ±<see cref="TankScenery.HalfWidth"/>, y ±<see cref="TankScenery.HalfHeight"/>) in window pixels.</summary>
    public (int Left, int Top, int Right, int Bottom) Pictures => (Column(-TankScenery.HalfWidth), Row(TankScenery.HalfHeight),
        Column(TankScenery.HalfWidth), Row(-TankScenery.HalfHeight));

    /// <summary>The row just below the status bar, in window pixels.</summary>
    public int StatusBarBottom => (int)MathF.Ceiling(StageUi.StatusBarBottom * Canvas.ScaleFor((Width, Height)));
}
