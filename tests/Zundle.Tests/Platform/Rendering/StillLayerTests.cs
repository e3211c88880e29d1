using System.Numerics;
using Zundle.Platform;
using Zundle.Tests.Support;

namespace Zundle.Tests.Platform.Rendering;

/// <summary>
/// The cached layers against the direct drawing, frame by frame, on the software rasteriser with render targets:
/// a run of overlapping shapes where one sways in steps (its layer is redrawn where it was and is), one slides,
/// breaking the run up, and rests somewhere new, and one moves on every frame over them all.
/// </summary>
public class StillLayerTests
{
    private const int Size = 240;

    private static ShapeRenderer Square(string name, Vector2 at, float side, Color color, int order)
    {
        var go = new GameObject(name);
        go.Transform.LocalPosition = new Vector3(at, 0);
        var s = go.AddComponent<ShapeRenderer>();
        var h = side / 2;
        s.SetShape(new[] { new Vector2(-h, -h), new Vector2(h, -h), new Vector2(h, h), new Vector2(-h, h) }, new[] { color });
        s.SortingOrder = order;
        return s;
    }

    [Fact]
    public void Layers_redrawn_where_members_sway_slide_and_rest_match_the_direct_drawing_on_every_frame()
    {
        using var t = new TestEngine(screen: (Size, Size));
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.BackgroundColor = new Color(0.05f, 0.1f, 0.3f);
        Square("back", new Vector2(-1.5f, 0), 6, new Color(0.2f, 0.7f, 0.4f, 0.8f), 0);
        var swaying = Square("plant", new Vector2(-2, -1), 1.5f, new Color(0.9f, 0.8f, 0.2f, 0.7f), 1);
        var sliding = Square("shell", new Vector2(-1, -1.5f), 1, new Color(0.9f, 0.4f, 0.5f), 2);
        Square("front", new Vector2(1, 0.5f), 6, new Color(0.6f, 0.5f, 0.9f, 0.6f), 3);
        var swimming = Square("fish", new Vector2(-3, 3), 0.8f, new Color(1f, 0.6f, 0.1f), 4);

        var pipeline = (ScenePipeline)t.Engine.RenderPipeline!;
        var cached = new SoftwareDrawContext(Size, Size, renderTargets: true);
        var layersShown = 0;
        for (var frame = 0; frame < 64; frame++)
        {
            // a sway step every fourth frame, a slide over frames 20 to 28, a swim on every frame
            if (frame % 4 == 0) swaying.Transform.LocalRotation = 6f * MathF.Sin(frame * 0.3f);
            if (frame is >= 20 and <= 28) sliding.Transform.LocalPosition = new Vector3(-1 + 0.25f * (frame - 20), -1.5f + 0.2f * (frame - 20), 0);
            swimming.Transform.LocalPosition = new Vector3(-3 + 0.1f * frame, 3 - 0.05f * frame, 0);

            t.Engine.Render(cached);
            layersShown += pipeline.StillLayers.LayersShown;
            pipeline.DrawDirectly = true;
            var direct = new SoftwareDrawContext(Size, Size);
            t.Engine.Render(direct);
            pipeline.DrawDirectly = false;

            var (x, y, off) = Worst(cached, direct);
            Assert.True(off < 1e-4f, $"frame {frame}: pixel ({x}, {y}) is {cached.Pixel(x, y)} from the layers, {direct.Pixel(x, y)} drawn directly");
        }
        Assert.True(layersShown > 40, $"the run was shown from its layer on only {layersShown} frames");
        Assert.True(pipeline.StillLayers.PartRedraws >= 8, $"{pipeline.StillLayers.PartRedraws} of {pipeline.StillLayers.Redraws} redraws were in part");
    }

    private static (int X, int Y, float Off) Worst(SoftwareDrawContext a, SoftwareDrawContext b)
    {
        var worst = (0, 0, 0f);
        for (var y = 0; y < Size; y++)
            for (var x = 0; x < Size; x++)
            {
                Color p = a.Pixel(x, y), q = b.Pixel(x, y);
                var d = MathF.Max(MathF.Max(MathF.Abs(p.R - q.R), MathF.Abs(p.G - q.G)), MathF.Max(MathF.Abs(p.B - q.B), MathF.Abs(p.A - q.A)));
                if (d > worst.Item3) worst = (x, y, d);
            }
        return worst;
    }
}
