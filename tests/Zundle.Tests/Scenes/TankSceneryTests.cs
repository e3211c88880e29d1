/*
 * Checks the tank scenery built as a scene of its own: what the two cameras draw, where the
 * pictures lie, how the bubbles move and how a burrow is layered. Each test builds an engine,
 * steps it so that the scene exists, then reads the live objects back. The window's shape decides
 * what the background camera draws, so the tests about the bars pass their own screen size.
 * Covered and Contains work in world units, so the corner checks first turn pixels into world
 * positions.
 */
using System.Numerics;
using Zundle.Platform;
using Zundle.Tests.Support;

namespace Zundle.Tests.Scenes;

public class TankSceneryTests
{
    private static TestEngine Tank((int, int)? screen = null) => new(e => e.Scenes.Register("test", _ => TankScenery.Build()), screen: screen);

    /// <summary>
    /// The design shape, 600 × 800, has a ratio of 0.75. These windows are wider (1.33), narrower
    /// (0.54) and far wider (3.33), so the bars fall at the sides in two cases and above and below
    /// in the other.
    /// </summary>
    [Theory]
    [InlineData(960, 720)]
    [InlineData(540, 1000)]
    [InlineData(2400, 720)]
    public void In_a_window_of_another_shape_the_bars_go_on_with_the_tank_at_its_scale(int w, int h)
    {
        using var t = Tank((w, h));
        t.Step(2);
        var main = Camera.Main!;
        var bg = AspectCamera.BackgroundCamera!;
        var bar = 1 << TankScenery.BarLayer;
        var barOnly = 1 << TankScenery.BarOnlyLayer;
        // the view shows the mirrored water and sand past the tank's pictures; the plants' twins and the tint only the bars
        Assert.Equal((bar, 0), (main.CullingMask & bar, main.CullingMask & barOnly));
        // The whole mask is compared, not single bits, so any further layer drawn into the bars
        // fails here.
        Assert.Equal(bar | barOnly, bg.CullingMask);
        // the two cameras put every world point on the same pixel, so the copies meet the view at its edges
        foreach (var p in new[] { new Vector3(-3.75f, 5, 0), new Vector3(3.75f, -5, 0), new Vector3(-9f, 2, 0), new Vector3(1, -8, 0) })
            Assert.True(Vector2.Distance(main.WorldToScreen(p), bg.WorldToScreen(p)) < 0.5f, $"{p} lands apart");
        // the bars are covered out to the screen's corners
        var corners = new[] { new Vector2(0, 0), new Vector2(w - 1, 0), new Vector2(0, h - 1), new Vector2(w - 1, h - 1) }.Select(bg.ScreenToWorld).ToList();
        Assert.All(corners, c => Assert.True(Covered(c), $"nothing of the tank at {c}"));
    }

    // a bar-layer water, sand or fill rectangle under the point
    private static bool Covered(Vector2 at) =>
        EngineObject.FindObjectsOfType<Renderer>().Where(r => r.GameObject.Layer is TankScenery.BarLayer or TankScenery.BarOnlyLayer).Any(r => r switch
        {
            SpriteRenderer s => Contains(s.Transform.Position, s.LocalRect, at) && s.Sprite is not null,
            ShapeRenderer f => f.Color.A > 0 && f.Points.Count == 4 && at.X >= f.Points[0].X && at.X <= f.Points[1].X && at.Y >= f.Points[0].Y && at.Y <= f.Points[2].Y,
            _ => false,
        });

    /// <summary>
    /// The local rectangle is moved by the position alone, without rotation or scale, and its edges
    /// count as inside: at x = 2 a rectangle from -1 to 1 holds 1 to 3.
    /// </summary>
    private static bool Contains(Vector3 p, Rect r, Vector2 at) =>
        at.X >= p.X + r.X && at.X <= p.X + r.XMax && at.Y >= p.Y + r.Y && at.Y <= p.Y + r.YMax;

    [Fact]
    public void In_a_window_of_the_design_shape_the_background_camera_draws_nothing()
    {
        using var t = Tank((600, 800));
        t.Step(2);
        Assert.Equal(0, AspectCamera.BackgroundCamera!.CullingMask);
    }

    [Fact]
    public void The_scenery_builds_with_every_picture_and_a_fitted_world_camera()
    {
        using var t = Tank();
        t.Step(2);
        Assert.DoesNotContain(t.Logs.Entries, e => e.Level == LogLevel.Error);
        var sprites = EngineObject.FindObjectsOfType<SpriteRenderer>();
        // Assert.All passes on an empty list, so without this line a scene with no sprites would
        // pass the next one.
        Assert.NotEmpty(sprites);
        Assert.All(sprites, s => Assert.NotNull(s.Sprite));
        var main = Camera.Main!;
        Assert.Equal(TankScenery.ViewHalfHeight, main.OrthographicSize);
        Assert.Equal(new Vector2(0, TankScenery.ViewCentreY), new Vector2(main.Transform.Position.X, main.Transform.Position.Y));
        Assert.NotNull(main.GetComponent<AspectCamera>());
        // the view frames more than the tank's pictures: its corners show the mirrored water and sand
        var (w, h) = t.Engine.ScreenSize;
        var vp = main.PixelViewport;
        // One is taken off Right and Bottom to stay on the last pixel inside the view.
        foreach (var corner in new[] { new Vector2(vp.X, vp.Y), new Vector2(vp.Right - 1, vp.Y), new Vector2(vp.X, vp.Bottom - 1), new Vector2(vp.Right - 1, vp.Bottom - 1) })
            Assert.True(Covered(main.ScreenToWorld(corner)), $"nothing of the tank at the view's corner {corner} of {w} × {h}");
        // behind the back row, or in front of the front row, never among the pets' own orders
        Assert.All(sprites, s => Assert.DoesNotContain(s.SortingOrder, new[] { 6, 11, 16, 21 }));
    }

    [Fact]
    public void Bubbles_rise_inside_the_water_and_start_again_from_the_floor()
    {
        using var t = Tank();
        var lowest = new Dictionary<TankBubble, float>();
        var rose = new HashSet<TankBubble>();
        var last = new Dictionary<TankBubble, float>();
        // These 1,800 frames must be enough for the slowest bubble to reach its surface once, or
        // the Respawns check after the loop fails.
        for (var frame = 0; frame < 60 * 30; frame++)
        {
            t.Step();
            foreach (var b in EngineObject.FindObjectsOfType<TankBubble>())
            {
                var p = b.Transform.Position;
                Assert.InRange(p.X, -3.75f, 3.75f);
                Assert.InRange(p.Y, -5f, b.surface);
                // The first sighting has nothing to compare with, and a return to the floor lowers
                // Y, so only an upward step adds the bubble. The height is stored afterwards;
                // stored first, it would be compared with itself.
                if (last.TryGetValue(b, out var before) && p.Y > before) rose.Add(b);
                last[b] = p.Y;
            }
        }
        var bubbles = EngineObject.FindObjectsOfType<TankBubble>();
        Assert.True(bubbles.Count >= 6);
        Assert.All(bubbles, b => Assert.True(b.Respawns >= 1, $"{b.Name} never reached the surface"));
        Assert.Equal(bubbles.Count, rose.Count);
    }

    [Fact]
    public void A_burrow_puts_its_hole_behind_the_pet_and_its_lip_in_front()
    {
        using var t = new TestEngine(e => e.Scenes.Register("test", _ =>
        {
            var tank = TankScenery.Build();
            TankScenery.PlaceBurrow(tank.Transform, new Vector2(1.2f, -0.9f), 11);
        }));
        t.Step();
        var burrow = t.Engine.Scenes.Find("Burrow")!;
        Assert.Equal(new Vector2(1.2f, -0.9f), new Vector2(burrow.Transform.Position.X, burrow.Transform.Position.Y));
        // The comparison keeps the order of the children: the hole first at 11 - 1 = 10, then the
        // lip at 11 + 1 = 12, which leaves 11 free for the pet.
        var orders = burrow.GetComponentsInChildren<SpriteRenderer>().Select(r => r.SortingOrder).ToArray();
        Assert.Equal(new[] { 10, 12 }, orders);
    }
}
