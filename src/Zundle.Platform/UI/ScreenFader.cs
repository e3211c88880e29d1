namespace Zundle.Platform.UI;

/// <summary>Fills the whole screen, reaching a little past every edge, whatever its rectangle.</summary>
public sealed class ScreenFill : Graphic
{
    /// <summary>How far past each screen edge the fill reaches, in pixels.</summary>
    public int Overdraw { get; set; } = 10;

    public ScreenFill() => RaycastTarget = false;

    protected internal override void Draw(in CanvasDrawArgs args)
    {
        var c = EffectiveColor(args);
        if (c.A <= 0f) return;
        var w = args.Context.Width;
        var h = args.Context.Height;
        DrawHelpers.FillRect(args.Context, new Rect(-Overdraw, -Overdraw, w + 2 * Overdraw, h + 2 * Overdraw),
            System.Numerics.Matrix3x2.Identity, c);
    }

    public override bool HitTest(System.Numerics.Vector2 local, Rect rect) => true;
}

/// <summary>
/// A full-screen colour layer over everything else (its canvas draws at <see cref="SortingOrder"/>); it is
/// transparent at rest. <c>FadeTo</c> moves its colour to a target over some seconds.
/// </summary>
public sealed class ScreenFader : Component
{
    /// <summary>Canvas order of the fade layer: above every dialog.</summary>
    public const int SortingOrder = 30000;

    private ScreenFill? _fill;
    private Color _from;
    private Color _to;
    private float _duration;
    private float _elapsed;
    private Action? _done;

    /// <summary>True while a fade runs.</summary>
    public bool IsFading { get; private set; }

    /// <summary>The colour shown now; setting it stops a running fade.</summary>
    public Color Color
    {
        get => _fill?.Color ?? Color.Clear;
        set
        {
            IsFading = false;
            _done = null;
            if (_fill is not null) _fill.Color = value;
        }
    }

    /// <summary>When true, presses are stopped while the layer is visible.</summary>
    public bool BlocksInputWhileVisible
    {
        get => _fill?.RaycastTarget ?? false;
        set { if (_fill is not null) _fill.RaycastTarget = value; }
    }

    /// <summary>The fade layer of the running game, made (and kept across scenes) on first use.</summary>
    public static ScreenFader Instance
    {
        get
        {
            var existing = EngineObject.FindObjectOfType<ScreenFader>(includeInactive: true);
            if (existing is not null) return existing;
            var canvas = Ui.CreateCanvas("ScreenFader", SortingOrder);
            EngineObject.DontDestroyOnLoad(canvas.GameObject);
            return canvas.GameObject.AddComponent<ScreenFader>();
        }
    }

    protected internal override void Awake()
    {
        _fill = GetComponent<ScreenFill>() ?? GameObject.AddComponent<ScreenFill>();
        _fill.Color = Color.Clear;
    }

    /// <summary>Fades to <paramref name="target"/> over <paramref name="seconds"/> (at once when 0 or less), then runs <paramref name="onDone"/>.</summary>
    public void FadeTo(Color target, float seconds, Action? onDone = null)
    {
        _from = Color;
        _to = target;
        _duration = seconds;
        _elapsed = 0;
        _done = onDone;
        IsFading = true;
        if (seconds <= 0) Finish();
    }

    /// <summary>Fades the alpha of the current colour.</summary>
    public void FadeTo(float alpha, float seconds, Action? onDone = null) => FadeTo(Color.WithAlpha(alpha), seconds, onDone);

    protected internal override void Update(float dt)
    {
        if (!IsFading || _fill is null) return;
        _elapsed += dt;
        if (_elapsed >= _duration - 1e-4f) { Finish(); return; }
        _fill.Color = Color.Lerp(_from, _to, _elapsed / _duration);
    }

    private void Finish()
    {
        if (_fill is not null) _fill.Color = _to;
        IsFading = false;
        var done = _done;
        _done = null;
        done?.Invoke();
    }
}
