using System.Numerics;
using Zundle.Platform;

namespace Zundle.Scenes;

/// <summary>
/// The pace of the scenery's slow motion. Plants and light shafts move a fraction of a pixel a frame, so they
/// take their new pose only a few times a second, all on the same frames: between those frames the tank's
/// still layers stay cached and are not drawn again (a plant's tip moves under a pixel a step). A renderer that
/// changes on two of four drawn frames counts as moving and is drawn directly, every frame, and the layers around
/// it split: so while the window draws at its low rate (no focus, the watch mode: a few frames a second, as many
/// as its share of a core buys) the scenery counts drawn frames instead of time and steps on every fourth one.
/// </summary>
public static class SceneryPace
{
    public const double StepsPerSecond = 15;

    /// <summary>Drawn frames a step while the window draws at its low rate (at 15 frames a second the tallest kelp's tip then moves up to about two pixels a step).</summary>
    public const int LowRateFramesPerStep = 4;

    /// <summary>True on the frames the slow scenery takes its new pose (the first frame, then every step of game time, or of drawn frames at the low rate).</summary>
    public static bool IsStep(Engine engine, ref long lastStep)
    {
        var step = engine.DrawingAtLowRate
            ? engine.FramesDrawn / LowRateFramesPerStep
            : (long)Math.Floor(engine.Time.TimeSinceStart * StepsPerSecond);
        if (step == lastStep) return false;
        lastStep = step;
        return true;
    }
}

/// <summary>
/// Rocks its object slowly about its own position (a plant about its root), so the water seems to move.
/// Each one starts at a random point of its cycle so that neighbours never sway in step.
/// </summary>
public sealed class SeaSway : Component
{
    /// <summary>Largest tilt either way, in degrees.</summary>
    public float amplitude = 2f;

    /// <summary>Seconds for one full swing.</summary>
    public float period = 5f;

    private float _phase;
    private float _time;
    private float _rest;
    private long _step = long.MinValue;

    protected override void Start()
    {
        _rest = Transform.LocalRotation;
        _phase = GameObject.Engine.Random.Range(0f, MathF.Tau);
        period *= GameObject.Engine.Random.Range(0.85f, 1.15f);
    }

    protected override void Update(float dt)
    {
        _time += dt;
        if (!SceneryPace.IsStep(GameObject.Engine, ref _step)) return;
        // Two slow waves of different length keep the motion from looking mechanical.
        var a = _time * MathF.Tau / period + _phase;
        Transform.LocalRotation = _rest + amplitude * (0.8f * MathF.Sin(a) + 0.2f * MathF.Sin(2.3f * a + 1f));
    }
}

/// <summary>A shaft of light from the surface: it swings a little about its top and breathes in brightness.</summary>
public sealed class LightRay : Component
{
    public float swingDegrees = 3f;
    public float swingPeriod = 11f;
    public float alphaMin = 0.45f;
    public float alphaMax = 1f;
    public float alphaPeriod = 7f;

    private Renderer? _renderer;
    private float _rest;
    private float _time;
    private float _swingPhase;
    private float _alphaPhase;
    private long _step = long.MinValue;

    protected override void Start()
    {
        _renderer = GetComponentInChildren<Renderer>();
        _rest = Transform.LocalRotation;
        var random = GameObject.Engine.Random;
        _swingPhase = random.Range(0f, MathF.Tau);
        _alphaPhase = random.Range(0f, MathF.Tau);
    }

    protected override void Update(float dt)
    {
        _time += dt;
        if (!SceneryPace.IsStep(GameObject.Engine, ref _step)) return;
        Transform.LocalRotation = _rest + swingDegrees * MathF.Sin(_time * MathF.Tau / swingPeriod + _swingPhase);
        if (_renderer is null) return;
        var t = 0.5f + 0.5f * MathF.Sin(_time * MathF.Tau / alphaPeriod + _alphaPhase);
        _renderer.Color = _renderer.Color.WithAlpha(alphaMin + (alphaMax - alphaMin) * t);
    }
}

/// <summary>
/// A bubble that rises from one of the tank's vents with a slight wobble, fades as it nears the surface and
/// starts again from a vent.
/// </summary>
public sealed class TankBubble : Component
{
    /// <summary>Where bubbles start, in world units (plant roots and the gaps of the rocks).</summary>
    public Vector2[] vents = { new(0, -1) };

    /// <summary>Height at which the bubble has reached the surface.</summary>
    public float surface = 5.2f;

    /// <summary>Rising speed range, world units a second.</summary>
    public Vector2 speedRange = new(0.35f, 0.7f);

    /// <summary>The sizes (diameters, world units) a bubble is drawn at; a few fixed ones, so each picture is rasterised only a few times.</summary>
    public float[] sizes = { 0.1f, 0.14f };

    private SpriteRenderer? _renderer;
    private float _speed;
    private float _baseX;
    private float _wobble;
    private float _wobbleRate;
    private float _phase;
    private float _time;

    /// <summary>How many times the bubble has reached the surface and started again.</summary>
    public int Respawns { get; private set; }

    protected override void Start()
    {
        _renderer = GetComponent<SpriteRenderer>();
        Respawn(firstTime: true);
    }

    protected override void Update(float dt)
    {
        _time += dt;
        var p = Transform.LocalPosition;
        var y = p.Y + _speed * dt;
        if (y > surface)
        {
            Respawns++;
            Respawn(firstTime: false);
            return;
        }
        var x = _baseX + _wobble * MathF.Sin(_time * _wobbleRate + _phase);
        Transform.LocalPosition = new Vector3(x, y, p.Z);
        if (_renderer is not null)
        {
            // pop softly in the last stretch below the surface
            var fade = Math.Clamp((surface - y) / 0.8f, 0f, 1f);
            _renderer.Color = _renderer.Color.WithAlpha(fade);
        }
    }

    private void Respawn(bool firstTime)
    {
        var random = GameObject.Engine.Random;
        var vent = vents[random.Range(0, vents.Length)];
        _baseX = vent.X + random.Range(-0.15f, 0.15f);
        // At the start the bubbles are already spread over the water, so the tank never looks empty.
        var y = firstTime ? random.Range(vent.Y, surface - 0.5f) : vent.Y;
        _speed = random.Range(speedRange.X, speedRange.Y);
        _wobble = random.Range(0.03f, 0.09f);
        _wobbleRate = random.Range(1.8f, 3.2f);
        _phase = random.Range(0f, MathF.Tau);
        var size = sizes[random.Range(0, sizes.Length)];
        if (_renderer is not null)
        {
            _renderer.Size = new Vector2(size, size);
            _renderer.Color = _renderer.Color.WithAlpha(1f);
        }
        Transform.LocalPosition = new Vector3(_baseX, y, 0);
    }
}
