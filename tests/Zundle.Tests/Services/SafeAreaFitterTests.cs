/*
 * Checks how SafeAreaFitter turns screen insets into anchors. The Fitted helper builds a panel
 * under a fresh canvas and hands back its rectangle, and the tests compare the anchors with the
 * ones it was given. A TestEngine must exist first, because it supplies the screen size and the
 * SafeArea service.
 */
using System.Numerics;
using Zundle.Platform;
using Zundle.Platform.UI;
using Zundle.Tests.Support;

namespace Zundle.Tests.Services;

public class SafeAreaFitterTests
{
    private static RectTransform Fitted(Vector2 min, Vector2 max)
    {
        // Anchors are set before the fitter is added, so the fitter finds the values under test.
        var go = Ui.CreateObject("Panel", Ui.CreateCanvas("Canvas").Transform);
        go.Rect().AnchorMin = min;
        go.Rect().AnchorMax = max;
        go.AddComponent<SafeAreaFitter>();
        return go.Rect();
    }

    [Fact]
    public void Without_cut_outs_nothing_changes()
    {
        using var t = new TestEngine(screen: (1080, 1920));
        var full = Fitted(Vector2.Zero, Vector2.One);
        Assert.Equal((Vector2.Zero, Vector2.One), (full.AnchorMin, full.AnchorMax));
    }

    [Fact]
    public void A_full_screen_element_moves_inside_the_insets_and_an_inner_one_keeps_its_anchors()
    {
        // On 1080 by 1920 the left inset gives 108/1080 = 0.1, the bottom 96/1920 = 0.05 and the
        // top 1 - 192/1920 = 0.9.
        using var t = new TestEngine(e => e.SetService(new SafeArea { Top = 192, Bottom = 96, Left = 108 }), screen: (1080, 1920));
        var full = Fitted(Vector2.Zero, Vector2.One);
        Assert.Equal(0.1f, full.AnchorMin.X, 5);
        Assert.Equal(0.05f, full.AnchorMin.Y, 5);
        Assert.Equal(1f, full.AnchorMax.X, 5);
        Assert.Equal(0.9f, full.AnchorMax.Y, 5);

        var inner = Fitted(new Vector2(0.3f, 0.4f), new Vector2(0.7f, 0.6f));
        Assert.Equal((new Vector2(0.3f, 0.4f), new Vector2(0.7f, 0.6f)), (inner.AnchorMin, inner.AnchorMax));
    }
}
