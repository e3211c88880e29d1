using System.Numerics;
using Zundle.Platform;

namespace Zundle.Services;

/// <summary>
/// Keeps the design aspect ratio on every screen: the camera on this object gets the largest viewport of
/// that ratio centred on the screen, and one background camera per run paints the bars around it. By default
/// the bars are plain <see cref="backgroundColor"/>; a scene that gives <see cref="backgroundCullingMask"/>
/// layers has the background camera draw them there, at the scale and centre of this camera, so that what lies
/// on those layers continues the picture past the viewport's edges.
/// </summary>
public sealed class AspectCamera : Component
{
    /// <summary>The design aspect ratio (width, height).</summary>
    public Vector2 aspect = new(3, 4);

    /// <summary>Colour of the bars outside the viewport.</summary>
    public Color backgroundColor = Color.Black;

    /// <summary>The layers the background camera draws in the bars (0: none, it only clears).</summary>
    public int backgroundCullingMask;

    /// <summary>Width ÷ height of <see cref="aspect"/>, computed at start.</summary>
    public float aspectRate;

    private Camera? _camera;

    // One per run: every AspectCamera of every scene shares it.
    private static Camera? _backgroundCamera;

    static AspectCamera() => Engine.OnNewProcess(() => _backgroundCamera = null);

    /// <summary>The background camera of this run, if one was made (and still exists).</summary>
    public static Camera? BackgroundCamera => EngineObject.IsAlive(_backgroundCamera) ? _backgroundCamera : null;

    protected override void Start()
    {
        aspectRate = aspect.X / aspect.Y;
        _camera = GetComponent<Camera>();
        if (_camera is null) Log.Warning($"AspectCamera on {Name} has no camera to fit");
        CreateBackgroundCamera();
        UpdateScreenRate();
    }

    protected override void Update(float dt)
    {
        if (_camera is null) return;
        if (!IsChangeAspect())
        {
            UpdateScreenRate();
            _camera.ResetAspect();
        }
        FitBackgroundCamera();
    }

    /// <summary>
    /// Makes the run's background camera unless it exists: it clears to <see cref="backgroundColor"/> and draws
    /// the layers of <see cref="backgroundCullingMask"/> (none by default).
    /// </summary>
    public void CreateBackgroundCamera()
    {
        // A camera destroyed with its scene no longer exists, so the next scene makes a fresh one.
        if (EngineObject.IsAlive(_backgroundCamera)) return;
        var go = new GameObject("Background Color Camera");
        var cam = go.AddComponent<Camera>();
        cam.Depth = -99;
        cam.FieldOfView = 1;
        cam.NearClipPlane = 1;
        cam.FarClipPlane = 1.1f;
        cam.CullingMask = backgroundCullingMask;
        cam.DepthTexture = false;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = backgroundColor;
        cam.UseOcclusionCulling = false;
        _backgroundCamera = cam;
    }

    /// <summary>Fits the camera's viewport to the design ratio: bars at the sides on a wider screen, above and below on a taller one.</summary>
    public void UpdateScreenRate()
    {
        if (_camera is null) return;
        var (w, h) = Engine.Current.ScreenSize;
        if (w <= 0 || h <= 0) return;
        var target = aspect.Y / aspect.X;
        var screen = h / (float)w;
        if (target > screen)
        {
            var r = screen / target;
            _camera.Viewport = new Rect((1 - r) * 0.5f, 0, r, 1);
        }
        else
        {
            var q = target / screen;
            _camera.Viewport = new Rect(0, (1 - q) * 0.5f, 1, q);
        }
    }

    /// <summary>
    /// Gives the background camera this camera's centre and scale (world units per pixel) over the whole screen,
    /// so its layers meet the viewport's picture at the edges; with no bars it draws nothing.
    /// </summary>
    private void FitBackgroundCamera()
    {
        if (backgroundCullingMask == 0 || BackgroundCamera is not { } bg || _camera is null) return;
        var (w, h) = Engine.Current.ScreenSize;
        var vp = _camera.PixelViewport;
        var bars = vp.Width < w || vp.Height < h;
        bg.CullingMask = bars ? backgroundCullingMask : 0;
        if (!bars || vp.Height <= 0) return;
        bg.Transform.Position = _camera.Transform.Position;
        bg.OrthographicSize = _camera.OrthographicSize * h / vp.Height;
    }

    /// <summary>True when the camera's aspect is exactly the design ratio (nothing to refit).</summary>
    public bool IsChangeAspect() => _camera is not null && _camera.Aspect == aspectRate;
}
