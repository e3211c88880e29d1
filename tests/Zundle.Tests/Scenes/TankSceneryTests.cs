using System.Numerics;
using Zundle.Platform;
using Zundle.Tests.Support;

namespace Zundle.Tests.Scenes;

public class TankSceneryTests
{
    private static TestEngine Tank() => new(e => e.Scenes.Register("test", _ => TankScenery.Build()));

    [Fact]
    public void The_scenery_builds_with_every_picture_and_a_fitted_world_camera()
    {
        using var t = Tank();
        t.Step(2);
        Assert.DoesNotContain(t.Logs.Entries, e => e.Level == LogLevel.Error);
        var sprites = EngineObject.FindObjectsOfType<SpriteRenderer>();
        Assert.NotEmpty(sprites);
        Assert.All(sprites, s => Assert.NotNull(s.Sprite));
        var main = Camera.Main!;
        Assert.Equal(5f, main.OrthographicSize);
        Assert.Equal(Vector2.Zero, new Vector2(main.Transform.Position.X, main.Transform.Position.Y));
        Assert.NotNull(main.GetComponent<AspectCamera>());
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
        for (var frame = 0; frame < 60 * 30; frame++)
        {
            t.Step();
            foreach (var b in EngineObject.FindObjectsOfType<TankBubble>())
            {
                var p = b.Transform.Position;
                Assert.InRange(p.X, -3.75f, 3.75f);
                Assert.InRange(p.Y, -5f, b.surface);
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
        var orders = burrow.GetComponentsInChildren<SpriteRenderer>().Select(r => r.SortingOrder).ToArray();
        Assert.Equal(new[] { 10, 12 }, orders);
    }
}
