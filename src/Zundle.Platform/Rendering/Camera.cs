using System.Numerics;

namespace Zundle.Platform;

public enum CameraClearFlags { SolidColor, Nothing }

/// <summary>
/// An orthographic camera. It shows <see cref="OrthographicSize"/> world units above and below its position,
/// through a viewport given as fractions of the screen (origin at the bottom left).
/// Cameras draw in order of depth; each draws the world renderers whose layer is in its culling mask.
/// </summary>
public sealed class Camera : Component
{
    private float? _aspect;

    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Viewport as fractions of the screen: x, y from the bottom left, width, height.</summary>
    public Rect Viewport { get; set; } = new(0, 0, 1, 1);

    public float Depth { get; set; }
    public Color BackgroundColor { get; set; } = Color.Black;
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    /// <summary>Bit mask of the layers drawn; 0 draws no object.</summary>
    public int CullingMask { get; set; } = ~0;

    public float FieldOfView { get; set; } = 60f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    public bool UseOcclusionCulling { get; set; } = true;
    public bool DepthTexture { get; set; }

    /// <summary>Width ÷ height; follows the viewport's pixel shape unless set.</summary>
    public float Aspect
    {
        get
        {
            if (_aspect is { } a) return a;
            var r = PixelViewport;
            return r.Height <= 0 ? 1f : r.Width / (float)r.Height;
        }
        set => _aspect = value;
    }

    /// <summary>Lets the aspect follow the viewport again.</summary>
    public void ResetAspect() => _aspect = null;

    /// <summary>The viewport in back-buffer pixels (origin top left).</summary>
    public PixelRect PixelViewport
    {
        get
        {
            var (w, h) = GameObject.Engine.ScreenSize;
            var x0 = (int)MathF.Round(Viewport.X * w);
            var x1 = (int)MathF.Round(Viewport.XMax * w);
            var yb = (int)MathF.Round(Viewport.Y * h);
            var yt = (int)MathF.Round(Viewport.YMax * h);
            return new PixelRect(x0, h - yt, x1 - x0, yt - yb);
        }
    }

    /// <summary>Maps world coordinates (y up) to back-buffer pixels (y down).</summary>
    public Matrix3x2 WorldToPixels
    {
        get
        {
            var vp = PixelViewport;
            var halfH = OrthographicSize;
            var halfW = halfH * Aspect;
            var p = Transform.Position;
            var sx = vp.Width / (2 * halfW);
            var sy = vp.Height / (2 * halfH);
            return Matrix3x2.CreateTranslation(-p.X, -p.Y) *
                   Matrix3x2.CreateScale(sx, -sy) *
                   Matrix3x2.CreateTranslation(vp.X + vp.Width / 2f, vp.Y + vp.Height / 2f);
        }
    }

    /// <summary>World point of a back-buffer pixel.</summary>
    public Vector2 ScreenToWorld(Vector2 pixel)
    {
        Matrix3x2.Invert(WorldToPixels, out var inv);
        return Vector2.Transform(pixel, inv);
    }

    public Vector2 WorldToScreen(Vector3 world) => Vector2.Transform(new Vector2(world.X, world.Y), WorldToPixels);

    /// <summary>The camera with the lowest depth that draws layer 0 (the game's main camera), or null.</summary>
    public static Camera? Main =>
        EngineObject.FindObjectsOfType<Camera>().Where(c => (c.CullingMask & 1) != 0).OrderBy(c => c.Depth).FirstOrDefault();
}
