/*
 * Checks how single decorations choose between waiting and moving, pick goals, arrive and turn.
 * Stage puts one component of the wanted kind into an otherwise empty scene, and a scripted
 * generator feeds it queued values. Those values are used in the order of the draws: the integers
 * first choose such things as the starting state, the floats give coordinates and speeds. The
 * tests therefore depend on the order in which the components draw, and a changed order there
 * means changed queues here.
 */
using System.Numerics;
using Zundle.Platform;
using Zundle.Tests.Support;

namespace Zundle.Tests.Aquarium;

public class EnvironmentObjTests
{
    /// <summary>One decoration of kind T, set up by <paramref name="setUp"/>, on an empty stage with a scripted generator.</summary>
    private static (TestEngine Engine, Func<T> Obj) Stage<T>(ScriptedRandom random, Action<T> setUp) where T : EnvironmentObj, new()
    {
        // Stays null until the scene callback has run. That is why Stage returns a function
        // instead of the object, to be called after the engine has taken a step.
        T? obj = null;
        var t = new TestEngine(e => e.Scenes.Register("test", _ =>
        {
            obj = new GameObject("Decoration").AddComponent<T>();
            // Equal limits leave nothing to chance: whatever is drawn, a wait lasts 0.5 and the
            // speed is 1.
            obj.minWait = obj.maxWait = 0.5f;
            obj.minSpeed = obj.maxSpeed = 1f;
            // Runs after the defaults, so a test can override them, as the arrival test does with
            // its speed of 0.001.
            setUp(obj);
        }), random: random);
        return (t, () => obj!);
    }

    /// <summary>
    /// Drops the depth, since goals are two-dimensional.
    /// </summary>
    private static Vector2 At(EnvironmentObj d) => new(d.Transform.Position.X, d.Transform.Position.Y);

    [Theory]
    [InlineData(0, EnvironmentObj.STATE.MOVE)]
    [InlineData(49, EnvironmentObj.STATE.MOVE)]
    [InlineData(50, EnvironmentObj.STATE.WAIT)]
    [InlineData(99, EnvironmentObj.STATE.WAIT)]
    public void At_the_default_chance_draws_below_50_start_moving_and_the_rest_start_waiting(int draw, EnvironmentObj.STATE expected)
    {
        var (t, obj) = Stage<EnvironmentRandomObj>(new ScriptedRandom().QueueInt(draw), d => (d.minX, d.maxX, d.minY, d.maxY) = (-2, 2, 1, 3));
        using (t)
        {
            t.Step();
            Assert.Equal(50f, obj().initMovePer);
            // The choice of state must be the first integer drawn; otherwise the queued value
            // would have gone to another draw.
            Assert.Equal((0, 100), t.Random.IntCalls[0]);
            Assert.Equal(expected, obj().state);
            // The first frame may already have counted the timer down a little from 0.5, hence the
            // range.
            if (expected == EnvironmentObj.STATE.WAIT) Assert.InRange(obj().waitTimer, 0.45f, 0.5f);
        }
    }

    [Theory]
    [InlineData(0.05f, EnvironmentObj.STATE.WAIT)]
    [InlineData(0.1f, EnvironmentObj.STATE.WAIT)]
    [InlineData(0.2f, EnvironmentObj.STATE.MOVE)]
    public void A_move_ends_as_soon_as_the_goal_is_within_a_tenth(float distance, EnvironmentObj.STATE after)
    {
        // starts at (1, 1), heads for (1 + distance, 1) so slowly that it never gets there
        var random = new ScriptedRandom().QueueInt(0).QueueFloat(1f, 1f, 1f + distance, 1f, 0.001f);
        // The queued 0 starts a move, and the floats are start x and y, goal x and y, then the
        // speed. The rectangle is wide enough for the farthest goal at x 1.2, and its zero height
        // keeps the path level, so the distance is the difference in x alone.
        var (t, obj) = Stage<EnvironmentRandomObj>(random, d =>
        {
            (d.minX, d.maxX, d.minY, d.maxY) = (1f, 1.3f, 1f, 1f);
            (d.minSpeed, d.maxSpeed) = (0.001f, 0.001f);
        });
        using (t)
        {
            t.Step();
            Assert.Equal(new Vector2(1f + distance, 1f), obj().goalPos);
            Assert.Equal(after, obj().state);
            // Rules out a jump: a decoration that has arrived waits where it is, and is not set
            // onto its goal.
            Assert.True(At(obj()).X < 1.001f, "it moved further than its speed allows");
        }
    }

    [Fact]
    public void A_ping_pong_starting_at_posA_first_moves_nowhere_to_posA_waits_then_shuttles_facing_its_way()
    {
        var posA = new Vector2(1f, 0.5f);
        var posB = new Vector2(-1f, 0.5f);
        // start at posA (0), and move at once (0)
        var (t, obj) = Stage<EnvironmentPingPongObj>(new ScriptedRandom().QueueInt(0, 0), d =>
        {
            (d.posA, d.posB) = (posA, posB);
            d.isDefaultDirRight = true;
        });
        using (t)
        {
            // Start and first goal are the same point, so the first move has no length and has
            // turned into a wait by the end of this step.
            t.Step();
            var d = obj();
            Assert.Equal(posA, At(d));
            Assert.Equal(posA, d.goalPos);
            Assert.Equal(EnvironmentObj.STATE.WAIT, d.state);

            // Each limit leaves room to spare: the wait is 0.5, and the crossing is 2 units at
            // speed 1.
            Assert.True(t.RunUntil(() => d.state == EnvironmentObj.STATE.MOVE, 40), "it never set off after its wait");
            Assert.Equal(posB, d.goalPos);
            Assert.True(d.Transform.LocalScale.X < 0, "heading left, the right-facing art is mirrored");

            Assert.True(t.RunUntil(() => d.state == EnvironmentObj.STATE.WAIT, 200));
            // The move stops once it is close enough, so the position is compared with the arrival
            // distance and not with posB itself.
            Assert.True(Vector2.Distance(At(d), posB) <= EnvironmentObj.ARRIVE_DISTANCE);
            Assert.Equal(0f, d.Transform.Position.Z);
            Assert.True(t.RunUntil(() => d.state == EnvironmentObj.STATE.MOVE, 60));
            Assert.Equal(posA, d.goalPos);
            Assert.True(d.Transform.LocalScale.X > 0, "heading right, it faces right again");
        }
    }

    [Theory]
    [InlineData(1, 1, 0.4f, 3.5f)] // past the top
    [InlineData(1, 0, 0.4f, 1.5f)] // past the bottom
    [InlineData(0, 1, 1.5f, 2.6f)] // past the right edge
    [InlineData(0, 0, -1.5f, 2.6f)] // past the left edge
    public void A_jellyfish_heads_half_a_unit_past_an_edge_with_its_top_leading(int axis, int side, float goalX, float goalY)
    {
        // start at (-0.2, 2.2); the goal's free coordinate is the scripted 0.4 or 2.6
        var random = new ScriptedRandom().QueueInt(0, axis, side).QueueFloat(-0.2f, 2.2f, axis == 1 ? 0.4f : 2.6f, 1f);
        // The integers are 0 to start moving, then the axis and the side; the last float is the
        // speed. Axis 1 with side 1 takes the top edge at 3 and adds 0.5, which gives the goal
        // (0.4, 3.5). Axis 0 with side 0 takes the left edge at -1 and gives (-1.5, 2.6).
        var (t, obj) = Stage<EnvironmentJellyFishObj>(random, d => (d.minX, d.maxX, d.minY, d.maxY) = (-1f, 1f, 2f, 3f));
        using (t)
        {
            // the first frame moves it a little; look at the turn it took there
            t.Step();
            var d = obj();
            Assert.Equal(new Vector2(goalX, goalY), d.goalPos);
            var way = Vector2.Normalize(new Vector2(goalX, goalY) - new Vector2(-0.2f, 2.2f));
            // Turns the upward unit vector by the object's rotation, converted from degrees to
            // radians. For the goal (0.4, 3.5) the way is (0.6, 1.3) before scaling, so the top
            // must lean about 24.8 degrees to the right, a rotation of about -24.8.
            var up = Vector2.Transform(Vector2.UnitY, Matrix3x2.CreateRotation(d.Transform.LocalRotation * MathF.PI / 180f));
            Assert.True(Vector2.Distance(way, up) < 1e-4f, $"its top points at {up}, the goal lies toward {way}");
            Assert.True(d.Transform.LocalScale.X > 0, "a jellyfish is never mirrored");

            // it waits outside its rectangle, and sets off again from there
            Assert.True(t.RunUntil(() => d.state == EnvironmentObj.STATE.WAIT, 200));
            var p = At(d);
            // Being beyond a single edge is enough. The goal lies 0.5 outside and the move ends
            // within a tenth of it, so about 0.4 remains.
            Assert.False(p.X > -1f && p.X < 1f && p.Y > 2f && p.Y < 3f, $"it waits at {p}, inside its rectangle");
        }
    }

    [Theory]
    [InlineData(true, 1f, 1f)]
    [InlineData(true, -1f, -1f)]
    [InlineData(false, 1f, -1f)]
    [InlineData(false, -1f, 1f)]
    [InlineData(true, 0f, -1f)] // straight up counts as not moving right
    [InlineData(false, 0f, 1f)]
    public void Facing_mirrors_the_art_unless_it_already_faces_the_way_it_goes(bool defaultRight, float goalDx, float sign)
    {
        // Starting from both signs shows that the result depends on the direction alone; code that
        // merely toggled the sign would fail one of the two rounds.
        foreach (var startSign in new[] { 1f, -1f })
        {
            // A draw of 99 starts the decoration waiting, so it is not under way when the test
            // sets a goal of its own.
            var (t, obj) = Stage<EnvironmentObj>(new ScriptedRandom().QueueInt(99), d => d.isDefaultDirRight = defaultRight);
            using (t)
            {
                t.Step();
                var d = obj();
                // The size of 1.5 must survive the mirroring, so a flip that wrote plain 1 or -1
                // would be noticed.
                d.Transform.LocalScale = new Vector3(1.5f * startSign, 1.5f, 1f);
                // The goal is always one unit higher, so a horizontal offset of 0 means straight
                // up. With art that faces right, an offset of -1 must turn the scale to -1.5.
                d.goalPos = At(d) + new Vector2(goalDx, 1f);
                d.SetFlipState();
                Assert.Equal(1.5f * sign, d.Transform.LocalScale.X);
                Assert.Equal(1.5f, d.Transform.LocalScale.Y);
            }
        }
    }

    [Fact]
    public void The_base_kind_stays_where_its_template_put_it()
    {
        // The queued 0 chooses moving over waiting, and the position must hold even so.
        var (t, obj) = Stage<EnvironmentObj>(new ScriptedRandom().QueueInt(0), d => d.Transform.Position = new Vector3(0.7f, 1.2f, 0f));
        using (t)
        {
            t.RunFor(5);
            Assert.Equal(new Vector2(0.7f, 1.2f), At(obj()));
        }
    }
}
