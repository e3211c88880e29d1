/*
 * Checks what a rendered frame contains: the order of cameras and canvases, clipping, pixel
 * positions, texture sizes and text layout. Each test builds a small scene after starting a
 * TestEngine, renders it once or twice into a draw context and inspects the result. Most use a
 * RecordingDrawContext, which keeps the operations so that order, bounds and clips can be
 * compared; the picture test rasterises into a SoftwareDrawContext and reads single pixels.
 * Expected positions are in pixels with y pointing down, while world and canvas y point up.
 */
using System.Numerics;
using Zundle.Platform;
using Zundle.Platform.UI;
using Zundle.Tests.Support;
using static Zundle.Tests.Support.RecordingDrawContext;

namespace Zundle.Tests.Platform;

public class RenderPipelineTests
{
    /// <summary>
    /// The colours identify the objects in the recorded operations, so no two may be equal.
    /// </summary>
    private static readonly Color Red = new(1, 0, 0), Blue = new(0, 0, 1), Green = new(0, 1, 0), Yellow = new(1, 1, 0),
        Cyan = new(0, 1, 1), Magenta = new(1, 0, 1), Grey = new(0.5f, 0.5f, 0.5f), Orange = new(1, 0.5f, 0);

    /// <summary>
    /// The square is 2 × 2 world units around its object's origin, so it spans -1..1 on both axes
    /// before the transform applies.
    /// </summary>
    private static ShapeRenderer Square(string name, Color color, int order, int layer = 0, Transform? parent = null)
    {
        var go = new GameObject(name, parent) { Layer = layer };
        var s = go.AddComponent<ShapeRenderer>();
        s.SetShape(new[] { new Vector2(-1, -1), new Vector2(1, -1), new Vector2(1, 1), new Vector2(-1, 1) }, new[] { color });
        s.SortingOrder = order;
        return s;
    }

    /// <summary>
    /// The viewport is given in fractions of the screen, with 1 as the full width or height. In the
    /// mask, bit n admits layer n, so the default ~0 draws all layers and 1 draws layer 0 alone.
    /// </summary>
    private static Camera MakeCamera(string name, float depth, Rect viewport, Color bg, int mask = ~0)
    {
        var cam = new GameObject(name).AddComponent<Camera>();
        cam.Depth = depth;
        cam.Viewport = viewport;
        cam.BackgroundColor = bg;
        cam.CullingMask = mask;
        return cam;
    }

    [Fact]
    public void Frame_draws_cameras_by_depth_clipped_to_viewports_then_canvases_by_order()
    {
        using var t = new TestEngine(screen: (750, 1000));
        // created out of order on purpose: depth, sorting order and canvas order decide, not creation
        MakeCamera("left", 1, new Rect(0, 0, 0.5f, 1), Red);
        MakeCamera("main", 0, new Rect(0, 0, 1, 1), Blue, mask: 1);
        Square("front", Green, order: 5);
        Square("back", Yellow, order: 1);
        // Lies on layer 1, which the main camera's mask leaves out. Cyan therefore appears only in
        // the left camera's pass, where order 0 puts it before yellow and green.
        Square("other layer", Cyan, order: 0, layer: 1);
        var top = Ui.CreateCanvas("top", 10);
        Ui.CreatePanel("top panel", top.Transform, new Vector2(100, 100), Vector2.Zero, Magenta);
        var low = Ui.CreateCanvas("low", 0);
        var parent = Ui.CreatePanel("parent", low.Transform, new Vector2(300, 300), Vector2.Zero, Grey);
        Ui.CreatePanel("child", parent.Transform, new Vector2(100, 100), Vector2.Zero, Orange);

        var ctx = new RecordingDrawContext(750, 1000);
        t.Engine.Render(ctx);

        string Describe(Op o) => o.Kind switch
        {
            OpKind.Clear => $"clear {Name(o.Color)} {o.Area}",
            OpKind.Clip => $"clip {o.Area?.ToString() ?? "none"}",
            _ => $"draw {Name(o.Color)}",
        };
        // An unexpected colour falls through to its own text, so a failed comparison shows its
        // values.
        string Name(Color c) => c == Red ? "red" : c == Blue ? "blue" : c == Green ? "green" : c == Yellow ? "yellow" : c == Cyan ? "cyan"
            : c == Magenta ? "magenta" : c == Grey ? "grey" : c == Orange ? "orange" : c.ToString();

        var full = new PixelRect(0, 0, 750, 1000);
        var left = new PixelRect(0, 0, 375, 1000);
        // Each camera clears its own area, sets its clip and draws by sorting order. The clip is
        // then lifted, because the canvases cover the whole screen and not the last camera's
        // viewport. Within a canvas a parent draws before its child.
        Assert.Equal(new[]
        {
            $"clear blue {full}", $"clip {full}", "draw yellow", "draw green",
            $"clear red {left}", $"clip {left}", "draw cyan", "draw yellow", "draw green",
            "clip none", "draw grey", "draw orange", "draw magenta",
        }, ctx.Ops.Select(Describe));
    }

    [Fact]
    public void Sprites_and_shapes_follow_the_camera_and_the_transform()
    {
        using var t = new TestEngine(screen: (750, 1000));
        var cam = MakeCamera("main", 0, new Rect(0, 0, 1, 1), Blue);
        // The size is half the visible height: 1000 / (2 × 5) = 100.
        cam.OrthographicSize = 5; // 100 pixels per world unit on a 1000-pixel-high screen
        var sq = Square("sq", Green, 0);
        sq.Transform.LocalPosition = new Vector3(1, 2, 0);
        // The negative x scale swaps the left and right corners but leaves the bounds as they are:
        // 2 units × 0.5 is 1 unit, or 100 pixels, each way.
        sq.Transform.LocalScale = new Vector3(-0.5f, 0.5f, 1); // mirrored, half size

        var ctx = new RecordingDrawContext(750, 1000);
        t.Engine.Render(ctx);
        var (min, max) = ctx.FirstWithColor(Green)!.Bounds;
        // world (0.5..1.5, 1.5..2.5) → pixels x 375+50..375+150, y 500-250..500-150
        Assert.Equal(new Vector2(425, 250), min, new Vector2Comparer(0.01f));
        Assert.Equal(new Vector2(525, 350), max, new Vector2Comparer(0.01f));
    }

    [Fact]
    public void Scroll_view_clips_its_rows_and_hidden_objects_draw_nothing()
    {
        using var t = new TestEngine(screen: (750, 1000));
        var canvas = Ui.CreateCanvas("c");
        var list = Ui.CreateScrollList("list", canvas.Transform, new Vector2(400, 300), Vector2.Zero, new Vector2(400, 100));
        for (var i = 0; i < 5; i++) Ui.CreatePanel("row" + i, list.Content!, new Vector2(10, 10), Vector2.Zero, Green);
        var hidden = Ui.CreatePanel("hidden", canvas.Transform, new Vector2(10, 10), Vector2.Zero, Red);
        hidden.GameObject.SetActive(false);

        var ctx = new RecordingDrawContext(750, 1000);
        t.Engine.Render(ctx);
        var rows = ctx.Draws.Where(o => o.Color == Green).ToList();
        // Only three rows fit in the 300-high view, yet all five are drawn. The clip, not a
        // skipped draw call, hides the last two.
        Assert.Equal(5, rows.Count);
        Assert.All(rows, r => Assert.Equal(new PixelRect(175, 350, 400, 300), r.ActiveClip));
        Assert.Equal(350f, rows[0].Bounds.Min.Y, 0.01f); // first row at the top of the view
        Assert.Null(ctx.FirstWithColor(Red));
    }

    [Fact]
    public void Text_draws_through_the_text_service_and_is_skipped_without_one()
    {
        using var t = new TestEngine(screen: (750, 1000));
        var canvas = Ui.CreateCanvas("c");
        Ui.CreateText("label", canvas.Transform, "hello world", 20, new Vector2(200, 40), Vector2.Zero);
        t.Engine.SetService<ITextService>(null!); // a host without a text service
        var bare = new RecordingDrawContext(750, 1000);
        t.Engine.Render(bare);
        // The label is the only thing in the scene, so without a text service the frame has no
        // draws, and rendering does not throw.
        Assert.Empty(bare.Draws);

        // The same label draws once a service is set, without being created again.
        t.Engine.SetService<ITextService>(new FakeTextService());
        var ctx = new RecordingDrawContext(750, 1000);
        t.Engine.Render(ctx);
        var op = Assert.Single(ctx.Draws);
        Assert.Equal("hello world", op.Text);
        // 11 chars × 10 px centred in 200 px around x 375; one 20 px line centred in 40 px around y 500
        Assert.Equal(new Vector2(375 - 55, 490), op.Vertices[0].Position, new Vector2Comparer(0.01f));
    }
}

/// <summary>
/// Compares each axis on its own, with a difference equal to the tolerance still counting as a
/// match. It absorbs float rounding in computed positions.
/// </summary>
public sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
{
    public bool Equals(Vector2 a, Vector2 b) => MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance;
    /// <summary>
    /// Two vectors that match within the tolerance may differ in their bits, and equal items must
    /// share a hash code. A constant is the simple way to keep that rule.
    /// </summary>
    public int GetHashCode(Vector2 v) => 0;
}

public class RenderPictureTests
{
    [Fact]
    public void Letterboxed_tank_with_rounded_panel_and_gradient_draws_where_it_should()
    {
        using var t = new TestEngine(screen: (600, 600));
        // bars left and right: a 3:4 camera in a square window, over a background camera that paints the bars
        var bg = new GameObject("bars").AddComponent<Camera>();
        // The lowest depth makes this camera draw first, and the empty mask keeps all objects out
        // of it. What remains is its clear, which the main camera covers except at the bars.
        bg.Depth = -99; bg.CullingMask = 0; bg.BackgroundColor = new Color(0.1f, 0.1f, 0.1f);
        var cam = new GameObject("main").AddComponent<Camera>();
        // Spans x 75..525 of 600, which is 450 × 600 pixels and leaves a 75-pixel bar on each
        // side.
        cam.Viewport = new Rect(0.125f, 0, 0.75f, 1);
        var water = new GameObject("water").AddComponent<ShapeRenderer>();
        water.SetGradientRect(new Rect(-4, -6, 8, 12), new Color(0.05f, 0.25f, 0.45f), new Color(0.45f, 0.8f, 0.95f));
        var ray = new GameObject("ray").AddComponent<ShapeRenderer>();
        // One colour per corner: the ray has alpha 0.35 along its upper edge and fades to nothing
        // at its lower one.
        ray.SetShape(new[] { new Vector2(-1, 5), new Vector2(0, 5), new Vector2(1.5f, -3), new Vector2(0.5f, -3) },
            new[] { new Color(1, 1, 1, 0.35f), new Color(1, 1, 1, 0.35f), new Color(1, 1, 1, 0), new Color(1, 1, 1, 0) });
        ray.SortingOrder = 1;
        var canvas = Ui.CreateCanvas("ui");
        var panelColor = new Color(1f, 0.95f, 0.85f);
        Ui.CreatePanel("panel", canvas.Transform, new Vector2(500, 300), new Vector2(0, 100), panelColor, cornerRadius: 60);
        Ui.CreateButton("ok", canvas.Transform, new Vector2(240, 90), new Vector2(0, -250), "OK", new Color(0.3f, 0.75f, 0.4f), 45);

        var ctx = new SoftwareDrawContext(600, 600);
        t.Engine.Render(ctx);
        // Leaves the picture on disk to be looked at; the assertions below read the context, not
        // the file.
        ctx.SavePng(Path.Combine(t.DataDirectory, "picture.png"));

        Assert.Equal(new Color(0.1f, 0.1f, 0.1f), ctx.Pixel(30, 300));             // left bar
        Assert.True(ctx.Pixel(300, 595).B > ctx.Pixel(300, 595).R);                 // deep water at the bottom
        // Pixel x 80 is just inside the main camera's area and clear of the panel, the button and
        // the ray, so both samples show the water gradient alone.
        Assert.True(ctx.Pixel(80, 5).G > ctx.Pixel(80, 595).G);                     // lighter towards the top
        // canvas scale 0.6, centre (300, 300): the panel spans x 150..450, y 150..330 with 36 px corners
        Assert.Equal(panelColor, ctx.Pixel(300, 240));
        // The corner's arc is centred on (186, 186). This pixel is 34 away on both axes, about 48
        // in a straight line, which is beyond the radius of 36. The next one has the same x but
        // lies on the straight part of the side.
        Assert.NotEqual(panelColor, ctx.Pixel(152, 152));                           // the corner is cut round
        Assert.Equal(panelColor, ctx.Pixel(152, 240));
    }
}

public class SpriteAndTextSizingTests
{
    /// <summary>
    /// Notes the pixel size of each texture request and answers with a texture of just that size.
    /// </summary>
    private sealed class RecordingSprite(Vector2 size) : Sprite
    {
        public List<(int W, int H)> Requests { get; } = new();
        public override Vector2 Size => size;
        public override ITexture? GetTexture(IGraphicsDevice device, int pixelWidth, int pixelHeight)
        {
            Requests.Add((pixelWidth, pixelHeight));
            return device.CreateTexture(pixelWidth, pixelHeight);
        }
    }

    [Fact]
    public void Sprites_are_asked_for_at_their_on_screen_size_and_mirror_by_negative_scale()
    {
        using var t = new TestEngine(screen: (540, 720));
        new GameObject("cam").AddComponent<Camera>(); // 72 px per world unit
        var sprite = new RecordingSprite(new Vector2(200, 100));
        var sr = new GameObject("fish").AddComponent<SpriteRenderer>();
        sr.Sprite = sprite;
        sr.Size = new Vector2(2, 1);
        sr.Transform.LocalScale = new Vector3(-1, 1, 1);
        var canvas = Ui.CreateCanvas("c");
        // On a 540 × 720 screen the canvas scale is 0.72, so 100 × 50 units become 72 × 36 pixels.
        var icon = Ui.CreateObject("icon", canvas.Transform, new Vector2(100, 50), Vector2.Zero).AddComponent<Image>();
        icon.Sprite = sprite;

        var ctx = new RecordingDrawContext(540, 720);
        t.Engine.Render(ctx);
        // The world sprite is asked for first, then the icon. The fish's 2 × 1 units give 144 ×
        // 72: the mirroring does not make the width negative, and the sprite's own 200 × 100 size
        // plays no part.
        Assert.Equal(new[] { (144, 72), (72, 36) }, sprite.Requests);
        var fish = ctx.Draws.First();
        Assert.NotNull(fish.Texture);
        // the top-left corner on screen shows the picture's top-right corner
        var topLeft = fish.Vertices.OrderBy(v => v.Position.X + v.Position.Y).First();
        // Without mirroring this corner would have U 0. The smallest sum of x and y picks the
        // top-left vertex whatever order the vertices come in.
        Assert.Equal(new Vector2(1, 0), topLeft.UV);
    }

    [Fact]
    public void World_text_stands_centred_on_its_object_at_its_world_size()
    {
        using var t = new TestEngine(screen: (750, 1000));
        t.Engine.SetService<ITextService>(new FakeTextService());
        new GameObject("cam").AddComponent<Camera>(); // 100 px per world unit
        var label = new GameObject("label").AddComponent<TextRenderer>();
        label.Text = "Pochi";
        // The font size is in world units here: 0.2 × 100 gives 20-pixel type.
        label.FontSize = 0.2f;
        label.Transform.LocalPosition = new Vector3(1, -1, 0);
        var ctx = new RecordingDrawContext(750, 1000);
        t.Engine.Render(ctx);
        var op = Assert.Single(ctx.Draws);
        // 20 px type, 5 × 10 px wide, centred on pixel (475, 600)
        Assert.Equal(new Vector2(450, 590), op.Vertices[0].Position, new Vector2Comparer(0.01f));
    }

    [Fact]
    public void Text_wraps_in_its_rectangle_and_best_fit_shrinks_it_to_fit()
    {
        using var t = new TestEngine(screen: (750, 1000));
        t.Engine.SetService<ITextService>(new FakeTextService());
        var canvas = Ui.CreateCanvas("c");
        // 20-unit type is 10 units a character: 100 units hold ten
        var wrapped = Ui.CreateText("wrapped", canvas.Transform, "aaaa bbbb cccc", 20, new Vector2(100, 100), Vector2.Zero);
        // At size 40 a character takes 20 units, so a line holds five and the four words need four
        // lines, 160 units in a height of 60. At size 20 two words share a line, and two lines
        // take 40.
        var fit = Ui.CreateText("fit", canvas.Transform, "aaaa bbbb cccc dddd", 40, new Vector2(100, 60), new Vector2(0, 200));
        fit.BestFit = true;
        fit.MinFontSize = 8;

        var ctx = new RecordingDrawContext(750, 1000);
        t.Engine.Render(ctx);
        var texts = ctx.Draws.Select(o => o.Text).ToList();
        // Each line of text is a draw of its own, and the labels draw in the order they were
        // created. The first two draws belong to the wrapped label and the rest to the fitted one.
        Assert.Equal(new[] { "aaaa bbbb", "cccc" }, texts.Take(2));
        Assert.True(fit.AppliedFontSize < 40 && fit.AppliedFontSize >= 8);
        var lines = ctx.Draws.Skip(2).ToList();
        Assert.InRange(lines.Count * fit.AppliedFontSize, 0, 60);
    }
}

public class MeterAndOutlineTests
{
    [Fact]
    public void Fill_amount_shows_the_left_part_and_an_outline_draws_behind_the_letters()
    {
        using var t = new TestEngine(screen: (750, 1000));
        t.Engine.SetService<ITextService>(new FakeTextService());
        var canvas = Ui.CreateCanvas("c");
        var bar = Ui.CreatePanel("bar", canvas.Transform, new Vector2(400, 20), Vector2.Zero, new Color(0, 1, 0));
        // A quarter of 400 is 100 pixels, measured from the bar's left edge at x 175, so the fill
        // ends at 275.
        bar.FillAmount = 0.25f;
        var name = Ui.CreateText("name", canvas.Transform, "Pochi", 20, new Vector2(200, 40), new Vector2(0, 200), Color.White);
        name.OutlineColor = Color.Black;

        var ctx = new RecordingDrawContext(750, 1000);
        t.Engine.Render(ctx);
        var (min, max) = ctx.FirstWithColor(new Color(0, 1, 0))!.Bounds;
        Assert.Equal(175f, min.X, 0.01f);
        Assert.Equal(275f, max.X, 0.01f);
        var texts = ctx.Draws.Where(o => o.Text == "Pochi").ToList();
        // The outline is eight black copies of the text, and the white letters come ninth. Drawn
        // any earlier, they would be covered by the copies after them.
        Assert.Equal(9, texts.Count);
        Assert.All(texts.Take(8), o => Assert.Equal(Color.Black, o.Color));
        Assert.Equal(Color.White, texts[8].Color);
    }
}
