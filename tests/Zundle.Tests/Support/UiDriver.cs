using System.Numerics;
using Zundle.Platform;
using Zundle.Platform.UI;

namespace Zundle.Tests.Support;

/// <summary>
/// Plays the interface as a player would: presses go through the engine's input queue and the pointer
/// routing, one frame per event, so whatever covers a button really takes the press.
/// </summary>
public static class UiDriver
{
    /// <summary>Clicks the centre of the visible button called <paramref name="buttonName"/>; fails when it is missing, disabled or covered.</summary>
    public static void Click(this TestEngine t, string buttonName)
    {
        var e = t.Engine;
        var buttons = EngineObject.FindObjectsOfType<Button>().Where(b => b.Name == buttonName && b.IsActiveAndEnabled).ToList();
        if (buttons.Count == 0)
        {
            var all = EngineObject.FindObjectsOfType<Button>().Where(b => b.IsActiveAndEnabled).Select(b => b.Name).Distinct();
            throw new InvalidOperationException($"no visible button \"{buttonName}\"; visible buttons: {string.Join(", ", all)}");
        }
        // Of several with the name, the one the pointer would reach.
        var frame = SceneFrame.Collect(e);
        Button? target = null;
        string? blocker = null;
        foreach (var b in buttons)
        {
            if (b.Transform is not RectTransform rt) continue;
            var hit = frame.Raycast(rt.ScreenCenter);
            var owner = hit?.Component.GameObject;
            if (owner is not null && IsUnder(owner.Transform, b.Transform)) { target = b; break; }
            blocker = owner?.Name ?? "nothing (no raycast target)";
        }
        if (target is null)
            throw new InvalidOperationException($"button \"{buttonName}\" cannot be reached: its centre hits {blocker}");
        if (!target.IsInteractable())
            throw new InvalidOperationException($"button \"{buttonName}\" is not interactable");
        var router = e.GetSystem<PointerRouter>()!;
        var before = router.LastClickFrame;
        t.ClickAt(((RectTransform)target.Transform).ScreenCenter);
        if (router.LastClicked != target || router.LastClickFrame == before)
            throw new InvalidOperationException($"button \"{buttonName}\" did not get the click (it went to {router.LastClicked?.Name ?? "nothing"})");
    }

    private static bool IsUnder(Transform t, Transform ancestor)
    {
        for (Transform? p = t; p is not null; p = p.Parent) if (p == ancestor) return true;
        return false;
    }

    /// <summary>A press and a release at a screen point, in two frames.</summary>
    public static void ClickAt(this TestEngine t, Vector2 screen)
    {
        t.Engine.Input.PushPointer(new PointerEvent(PointerEventKind.Down, screen));
        t.Step();
        t.Engine.Input.PushPointer(new PointerEvent(PointerEventKind.Up, screen));
        t.Step();
    }

    /// <summary>Presses at <paramref name="from"/>, moves in <paramref name="steps"/> frames to <paramref name="to"/> and releases there.</summary>
    public static void Drag(this TestEngine t, Vector2 from, Vector2 to, int steps = 5)
    {
        t.Engine.Input.PushPointer(new PointerEvent(PointerEventKind.Down, from));
        t.Step();
        for (var i = 1; i <= steps; i++)
        {
            t.Engine.Input.PushPointer(new PointerEvent(PointerEventKind.Move, Vector2.Lerp(from, to, i / (float)steps)));
            t.Step();
        }
        t.Engine.Input.PushPointer(new PointerEvent(PointerEventKind.Up, to));
        t.Step();
    }

    public static void Wheel(this TestEngine t, Vector2 at, float steps)
    {
        t.Engine.Input.PushPointer(new PointerEvent(PointerEventKind.Wheel, at, steps));
        t.Step();
    }

    /// <summary>Types text as the window would deliver it (return as U+000D, backspace as U+0008), in one frame.</summary>
    public static void TypeText(this TestEngine t, string text)
    {
        t.Engine.Input.PushText(text);
        t.Step();
    }

    /// <summary>The texts of the visible labels (shown, not transparent, not scrolled out of view), in drawing order.</summary>
    public static List<string> Texts(this TestEngine t) => VisibleTexts(t).Select(x => x.Value).ToList();

    /// <summary>The first visible label whose text contains <paramref name="part"/>, or null.</summary>
    public static Text? FindText(this TestEngine t, string part) =>
        VisibleTexts(t).FirstOrDefault(x => x.Value.Contains(part, StringComparison.Ordinal));

    private static IEnumerable<Text> VisibleTexts(TestEngine t) =>
        SceneFrame.Collect(t.Engine).Layers.SelectMany(l => l.Items)
            .Where(i => i.Component is Text { Value.Length: > 0 } text && text.Color.A * i.Alpha > 0f && InsideClip(i))
            .Select(i => (Text)i.Component);

    private static bool InsideClip(CanvasItem i)
    {
        if (i.Clip is not { } clip) return true;
        var r = DrawHelpers.Intersect(clip, DrawHelpers.PixelBounds(i.Rect, i.ToPixels));
        return r.Width > 0 && r.Height > 0;
    }

    /// <summary>The label of the visible button called <paramref name="buttonName"/>; fails when there is none.</summary>
    public static string ButtonLabel(this TestEngine t, string buttonName)
    {
        var button = EngineObject.FindObjectsOfType<Button>().FirstOrDefault(b => b.Name == buttonName && b.IsActiveAndEnabled)
                     ?? throw new InvalidOperationException($"no visible button \"{buttonName}\"");
        return button.GetComponentInChildren<Text>()?.Value ?? "";
    }

    /// <summary>Clicks a button found by the test itself (same checks as by name).</summary>
    public static void Click(this TestEngine t, Button button) => t.Click(button.Name);
}
