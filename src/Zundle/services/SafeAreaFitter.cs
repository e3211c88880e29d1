using System.Numerics;
using Zundle.Platform;
using Zundle.Platform.UI;

namespace Zundle.Services;

/// <summary>
/// Keeps a screen element inside the device's safe area: an element anchored to the whole screen ends up
/// anchored to the safe area, and one anchored inside it keeps its anchors. Fitted once, when created.
/// </summary>
public sealed class SafeAreaFitter : Component
{
    /// <summary>The element fitted: this object's own rectangle.</summary>
    public RectTransform? target;

    protected override void Awake()
    {
        target = GameObject.Transform as RectTransform;
        if (target is null) { Log.Warning($"SafeAreaFitter on {Name} has no rectangle to fit"); return; }
        ApplySafeArea();
    }

    public void ApplySafeArea()
    {
        if (target is null) return;
        var engine = GameObject.Engine;
        var (w, h) = engine.ScreenSize;
        if (w <= 0 || h <= 0) return;
        var safe = SafeArea.Of(engine);
        var left = safe.X / w;
        var right = (safe.X + safe.Width) / w;
        var bottom = safe.Y / h;
        var top = (safe.Y + safe.Height) / h;
        var min = target.AnchorMin;
        var max = target.AnchorMax;
        target.AnchorMin = new Vector2(Math.Clamp(min.X, left, right), Math.Clamp(min.Y, bottom, top));
        target.AnchorMax = new Vector2(Math.Clamp(max.X, left, right), Math.Clamp(max.Y, bottom, top));
    }
}
