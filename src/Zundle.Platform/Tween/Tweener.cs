using System.Numerics;
using Zundle.Platform.UI;

namespace Zundle.Platform.Tween;

public enum EaseType { Linear, QuadIn, QuadOut, QuadInOut, BackOut, BounceOut }

public enum LoopStyle
{
    /// <summary>Plays to the end and stops (and reports it).</summary>
    Once,

    /// <summary>Starts over from the beginning each time it reaches the end.</summary>
    Loop,

    /// <summary>Goes to the end and back again, for ever.</summary>
    PingPong,
}

/// <summary>The easing curves: progress 0–1 to eased 0–1 (back-out overshoots a little before settling).</summary>
public static class Easing
{
    public static float Evaluate(EaseType type, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (type)
        {
            case EaseType.QuadIn: return t * t;
            case EaseType.QuadOut: return t * (2 - t);
            case EaseType.QuadInOut: return t < 0.5f ? 2 * t * t : -1 + (4 - 2 * t) * t;
            case EaseType.BackOut:
            {
                const float s = 1.70158f;
                var u = t - 1;
                return u * u * ((s + 1) * u + s) + 1;
            }
            case EaseType.BounceOut:
            {
                const float n = 7.5625f, d = 2.75f;
                if (t < 1 / d) return n * t * t;
                if (t < 2 / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
                if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
                t -= 2.625f / d;
                return n * t * t + 0.984375f;
            }
            default: return t;
        }
    }
}

/// <summary>
/// A tween on its object: it moves a value from <c>From</c> to <c>To</c> over <see cref="Duration"/> seconds
/// after <see cref="Delay"/>, with an easing and a loop style. It does nothing until played; it belongs to its
/// object, pauses while the object is inactive and ends with it.
/// </summary>
public abstract class Tweener : Component
{
    private float _factor;
    private float _delayLeft;
    private int _direction = 1;

    public float Duration { get; set; } = 1f;
    public float Delay { get; set; }
    public EaseType Easing { get; set; } = EaseType.Linear;
    public LoopStyle Style { get; set; } = LoopStyle.Once;

    /// <summary>Raised when a <see cref="LoopStyle.Once"/> tween reaches its end (either end, playing in reverse).</summary>
    public UiEvent OnFinished { get; } = new();

    /// <summary>Progress from 0 (at From) to 1 (at To), before easing.</summary>
    public float Factor => _factor;

    public bool IsPlaying { get; private set; }

    /// <summary>True when the last play was forward.</summary>
    public bool IsForward => _direction > 0;

    /// <summary>Plays towards <c>To</c> from where it is now.</summary>
    public void PlayForward() => Play(true);

    /// <summary>Plays back towards <c>From</c> from where it is now.</summary>
    public void PlayReverse() => Play(false);

    public void Play(bool forward)
    {
        _direction = forward ? 1 : -1;
        // A play from the starting end waits the delay first.
        var atStart = forward ? _factor <= 0f : _factor >= 1f;
        _delayLeft = atStart ? Delay : 0f;
        IsPlaying = true;
        Apply();
    }

    /// <summary>
    /// Rewinds to the start of the current direction (From when forward), delay included; a playing tween
    /// plays on from there, a stopped one waits for the next play.
    /// </summary>
    public void ResetToBeginning()
    {
        _factor = _direction > 0 ? 0f : 1f;
        _delayLeft = Delay;
        Apply();
    }

    /// <summary>Stops where it is.</summary>
    public void Stop() => IsPlaying = false;

    /// <summary>Jumps to a progress (0–1) and shows it.</summary>
    public void Sample(float factor)
    {
        _factor = Math.Clamp(factor, 0f, 1f);
        Apply();
    }

    protected internal override void Update(float dt)
    {
        if (!IsPlaying) return;
        if (_delayLeft > 0f)
        {
            _delayLeft -= dt;
            if (_delayLeft > 1e-4f) return;
            dt = -_delayLeft;
            _delayLeft = 0f;
        }
        var step = Duration > 0f ? dt / Duration : 1f;
        var f = _factor + step * _direction;
        var finished = false;
        switch (Style)
        {
            case LoopStyle.Once:
                if (f >= 1f - 1e-5f && _direction > 0) { f = 1f; finished = true; }
                else if (f <= 1e-5f && _direction < 0) { f = 0f; finished = true; }
                break;
            case LoopStyle.Loop:
                if (Duration <= 0f) f = _direction > 0 ? 1f : 0f;
                else if (f > 1f) f -= MathF.Floor(f);
                else if (f < 0f) f += MathF.Ceiling(-f);
                break;
            case LoopStyle.PingPong:
                if (Duration <= 0f) break;
                while (f > 1f || f < 0f)
                {
                    if (f > 1f) { f = 2f - f; _direction = -1; }
                    else { f = -f; _direction = 1; }
                }
                break;
        }
        _factor = f;
        Apply();
        if (!finished) return;
        IsPlaying = false;
        OnFinished.Invoke();
    }

    private void Apply() => OnUpdate(Tween.Easing.Evaluate(Easing, _factor), _factor);

    /// <summary>Shows the value at eased progress <paramref name="t"/> (which may leave 0–1 for back-out).</summary>
    protected abstract void OnUpdate(float t, float factor);
}

/// <summary>Tweens the object's local scale.</summary>
public sealed class TweenScale : Tweener
{
    public Vector3 From { get; set; } = Vector3.One;
    public Vector3 To { get; set; } = Vector3.One;

    protected override void OnUpdate(float t, float factor) => Transform.LocalScale = Vector3.Lerp(From, To, t);

    /// <summary>
    /// The way a panel opens: a quick scale from a little smaller with a soft overshoot. Returns the started tween.
    /// </summary>
    public static TweenScale PopIn(GameObject go, float duration)
    {
        var pop = go.AddComponent<TweenScale>();
        pop.From = new Vector3(0.86f, 0.86f, 1);
        pop.To = Vector3.One;
        pop.Duration = duration;
        pop.Easing = EaseType.BackOut;
        pop.PlayForward();
        return pop;
    }
}

/// <summary>Tweens the object's local position (for an interface object: its pivot in the parent's rectangle).</summary>
public sealed class TweenPosition : Tweener
{
    public Vector3 From { get; set; }
    public Vector3 To { get; set; }

    protected override void OnUpdate(float t, float factor) => Transform.LocalPosition = Vector3.Lerp(From, To, t);
}

/// <summary>
/// Tweens the alpha of the object's subtree: the images, texts and sprite renderers below it fade together
/// (through a <see cref="CanvasGroup"/> on the object, added when missing).
/// </summary>
public sealed class TweenAlpha : Tweener
{
    private CanvasGroup? _group;

    public float From { get; set; } = 1f;
    public float To { get; set; } = 1f;

    /// <summary>The alpha the subtree shows now.</summary>
    public float Alpha => Group.Alpha;

    private CanvasGroup Group => _group ??= GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();

    protected override void OnUpdate(float t, float factor) => Group.Alpha = From + (To - From) * t;
}
