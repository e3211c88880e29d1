/*
 * Checks the skeleton runtime from its JSON to the triangles it draws, mostly on a small
 * three-bone chain whose positions can be worked out by hand, and on the demo eel where real
 * resources matter. SkeletonData is parsed once and shared, a Skeleton holds one pose of it, and
 * an AnimationState holds the tracks that play on it. A frame runs in a fixed order: Update moves
 * the tracks' time and raises events, Apply writes the keyed values into the bones and slots,
 * UpdateWorldTransform composes the bones, and the mesh or a display draws them. The tests stop at
 * the stage they are about and read bones, events, log entries or recorded vertices there.
 */
using System.Numerics;
using Zundle.Platform;
using Zundle.Platform.Skeleton;
using Zundle.Platform.UI;
using Zundle.Tests.Support;

namespace Zundle.Tests.Platform;

/// <summary>
/// Key values add to a bone's resting value: a rests at 90, so wave's key of 5 at half a second
/// gives 95. On b, which rests at 0, wave holds 10 and lift holds 50, so b's rotation alone tells
/// which of the two is showing, or how far a fade between them has come.
/// </summary>
public class SkeletonTests
{
    // A chain standing straight up from the root: a (at the root, turned up), b and c each one unit further;
    // "wave" keys a and b, "lift" keys b only, "once" lasts one second and does not loop.
    private const string Chain = """
    {
      "bones": [
        { "name": "root" },
        { "name": "a", "parent": "root", "rotation": 90, "length": 1 },
        { "name": "b", "parent": "a", "x": 1, "length": 1 },
        { "name": "c", "parent": "b", "x": 1, "length": 1 }
      ],
      "slots": [
        { "name": "body", "bone": "root", "attachment": "body" },
        { "name": "eye", "bone": "c", "attachment": "eye", "color": "#ffffff" }
      ],
      "skins": [
        { "name": "default", "colors": { "base": "#ff0000", "belly": "#ff0000", "pattern": "#00ff00" },
          "attachments": {
            "body": { "body": { "type": "tube", "bones": ["a", "b", "c"], "widths": [0.4], "segments": 4, "capEnd": false } },
            "eye": { "eye": { "type": "sprite", "path": "Fixture/window_sprite", "width": 0.2, "height": 0.2, "color": "@eye" } } } },
        { "name": "blue", "colors": { "base": "#0000ff", "belly": "#0000ff", "eye": "#123456" },
          "attachments": { "eye": { "eye": { "type": "sprite", "path": "Fixture/window_sprite", "width": 0.3, "height": 0.3 } } } }
      ],
      "animations": {
        "wave": { "duration": 2, "bones": {
          "a": { "rotate": [ { "time": 0, "value": 0 }, { "time": 1, "value": 10 }, { "time": 2, "value": 0 } ] },
          "b": { "rotate": [ { "time": 0, "value": 10 } ] } } },
        "lift": { "duration": 1, "bones": { "b": { "rotate": [ { "time": 0, "value": 50 } ], "translate": [ { "time": 0, "x": 0, "y": 0.5 } ] } } },
        "once": { "duration": 1, "bones": { "c": { "scale": [ { "time": 0, "value": 1 }, { "time": 1, "value": 2 } ] } } },
        "blink": { "duration": 1, "slots": { "eye": { "attachment": [ { "time": 0, "name": "eye" }, { "time": 0.5, "name": null } ] } } }
      }
    }
    """;

    /// <summary>
    /// Parse answers bad data with null, so a mistake in a test's JSON is turned into an exception
    /// here instead of a null reference later in the test.
    /// </summary>
    private static SkeletonData Load(string json = Chain) => SkeletonData.Parse("test", json) ?? throw new InvalidOperationException("did not parse");

    /// <summary>
    /// Log.Sink is static, so the sink has to be in place before the call whose messages are
    /// wanted.
    /// </summary>
    private static CapturingLogSink CaptureLog()
    {
        var sink = new CapturingLogSink();
        Log.Sink = sink;
        return sink;
    }

    /// <summary>
    /// With keys of 0, 10 and 30 at 0, 1 and 2 seconds, linear at 1.5 gives 10 + 0.5 * 20 = 20.
    /// Smooth is 3t² - 2t³: at 0.25 that is 0.1875 - 0.03125 = 0.15625 of the way to 10, hence
    /// 1.5625. Stepped keeps the first key's value right up to the next key, and times of -1 and 9
    /// take the first and last values.
    /// </summary>
    [Theory]
    [InlineData("linear", 0.5f, 5f)]
    [InlineData("linear", 1.5f, 20f)]
    [InlineData("stepped", 0.5f, 0f)]
    [InlineData("stepped", 0.99f, 0f)]
    [InlineData("smooth", 0.25f, 1.5625f)]
    [InlineData("smooth", 0.5f, 5f)]
    [InlineData("linear", -1f, 0f)]
    [InlineData("linear", 1f, 10f)]
    [InlineData("linear", 9f, 30f)]
    public void Keyframes_interpolate_by_their_curve_and_hold_outside_their_range(string curve, float time, float expected)
    {
        // The two dollar signs make single braces plain JSON and double ones a place to fill in.
        // That is why the closing braces at the end are kept apart by spaces: two together would
        // not compile. Only the first key names a curve; the second goes without one and is
        // expected to run linearly.
        var data = Load($$"""
        { "bones": [ { "name": "root" } ], "skins": [ { "name": "default" } ],
          "animations": { "turn": { "bones": { "root": { "rotate": [
            { "time": 0, "value": 0, "curve": "{{curve}}" }, { "time": 1, "value": 10 }, { "time": 2, "value": 30 } ] } } } } }
        """);
        var turn = data.FindAnimation("turn")!;
        Assert.Equal(2f, turn.Duration); // no duration given: the last key's time
        // The root has no rotation of its own in this JSON, so what is read back is the key's
        // value alone. Rotation is the local value that Apply writes, so no world update is needed
        // before reading it.
        var skeleton = new Skeleton(data);
        turn.Apply(skeleton, time, 1f);
        Assert.Equal(expected, skeleton.FindBone("root")!.Rotation, 3);
    }

    /// <summary>
    /// Only a is turned, by 90°, which points its x axis up. An x of 1 on b and on c therefore
    /// becomes a step up, to (0, 1) and (0, 2), and both inherit the 90° although their own
    /// rotation is 0.
    /// </summary>
    [Theory]
    [InlineData("a", 0f, 0f, 90f)]
    [InlineData("b", 0f, 1f, 90f)]
    [InlineData("c", 0f, 2f, 90f)]
    public void Bone_world_transforms_follow_the_chain(string bone, float x, float y, float rotation)
    {
        // Nothing is updated before reading, so this also holds the constructor to leaving valid
        // world transforms behind.
        var skeleton = new Skeleton(Load());
        var b = skeleton.FindBone(bone)!;
        Assert.Equal(x, b.WorldPosition.X, 4);
        Assert.Equal(y, b.WorldPosition.Y, 4);
        Assert.Equal(rotation, b.WorldRotation, 3);
    }

    [Fact]
    public void Bone_world_transforms_compose_turns_moves_and_scales()
    {
        // Traced down the chain: the root's x puts a at (1, 0), pointing up at double scale. b's x
        // of 1 then becomes two units up, (1, 2), and its -90° cancels a's turn. c lies two units
        // to the right at (3, 2), and its length of 1 ends two further on at (5, 2).
        var skeleton = new Skeleton(Load());
        skeleton.FindBone("root")!.X = 1;
        var a = skeleton.FindBone("a")!;
        a.ScaleX = a.ScaleY = 2; // everything below a is twice as big
        skeleton.FindBone("b")!.Rotation = -90; // b turns back to point right
        // The local values above were set by hand, so the world transforms have to be composed
        // again before they are read.
        skeleton.UpdateWorldTransform();
        var b = skeleton.FindBone("b")!;
        var c = skeleton.FindBone("c")!;
        Assert.Equal(new Vector2(1, 2), Round(b.WorldPosition));
        Assert.Equal(0f, b.WorldRotation, 3);
        Assert.Equal(new Vector2(3, 2), Round(c.WorldPosition)); // b's x axis carries a's doubled scale through the turn
        Assert.Equal(new Vector2(5, 2), Round(c.WorldTip));
    }

    /// <summary>
    /// Vector2 is compared exactly, and turns by 90° leave tiny remainders from sine and cosine, so
    /// both parts are cut to four decimals first.
    /// </summary>
    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4));

    /// <summary>
    /// Replacing an entry ends it at once: wave reports its end before lift starts, even though it
    /// stays on as MixingFrom to be faded out.
    /// </summary>
    [Fact]
    public void SetAnimation_replaces_the_track_and_drops_its_queue()
    {
        var state = new AnimationState(Load());
        var events = new List<string>();
        state.Start += e => events.Add("start " + e.Animation.Name);
        state.End += e => events.Add("end " + e.Animation.Name);
        var wave = state.SetAnimation(0, "wave", true)!;
        // This entry would get its turn when wave's two-second loop completes. The replacement
        // comes at 0.5 seconds, well before that.
        var queued = state.AddAnimation(0, "once", false)!;
        state.Update(0.5f);
        var lift = state.SetAnimation(0, "lift", true)!;

        Assert.Same(lift, state.GetCurrent(0));
        Assert.True(wave.Ended);
        Assert.Null(lift.Next);
        Assert.Same(wave, lift.MixingFrom); // cross-fades from what played
        // Five seconds is far past the moment the queued entry was due, so if it were still
        // waiting it would have started by now and shown up in the events.
        state.Update(5f);
        Assert.Same(lift, state.GetCurrent(0)); // the dropped entry never comes
        Assert.False(queued.Started);
        Assert.Equal(["start wave", "end wave", "start lift"], events);
    }

    /// <summary>
    /// With no delay given, the queued entry takes over when the one before it has run its full
    /// second, and the order of events is complete, end, then start of the next.
    /// </summary>
    [Fact]
    public void AddAnimation_follows_a_non_looping_entry_at_its_end()
    {
        var state = new AnimationState(Load());
        var events = new List<string>();
        state.Start += e => events.Add("start " + e.Animation.Name);
        state.Complete += e => events.Add("complete " + e.Animation.Name);
        state.End += e => events.Add("end " + e.Animation.Name);
        var once = state.SetAnimation(0, "once", false)!;
        var wave = state.AddAnimation(0, "wave", true)!;
        Assert.Same(once, state.GetCurrent(0));

        // 0.9 seconds stops just short of the end and another 0.2 passes it, so 1.1 seconds in all
        // leave wave at 0.1.
        Step(state, 0.9f);
        Assert.Same(once, state.GetCurrent(0));
        Step(state, 0.2f);
        Assert.Same(wave, state.GetCurrent(0));
        Assert.Equal(0.1f, wave.TrackTime, 2); // the time past the switch carries over
        Assert.Equal(["start once", "complete once", "end once", "start wave"], events);
    }

    /// <summary>
    /// The third value is measured from the start of lift, not from the moment of queueing. With no
    /// delay the switch waits for the next whole second, so queueing at 1.4 gives 2.0; a delay of
    /// 0.5 switches in the middle of a loop.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0f, 1.0f)]   // the loop in progress completes first
    [InlineData(1.4f, 0f, 2.0f)]   // in the second loop: at the end of that one
    [InlineData(0.3f, 0.5f, 0.5f)] // a delay counts from the start of the entry before
    public void AddAnimation_follows_a_looping_entry_when_its_loop_completes_or_after_the_delay(float queuedAt, float delay, float startsAt)
    {
        var state = new AnimationState(Load());
        var lift = state.SetAnimation(0, "lift", true)!; // one-second loop
        Step(state, queuedAt);
        var wave = state.AddAnimation(0, "wave", false, delay)!;
        // Stops 0.05 seconds before the expected switch, and the next step goes 0.05 past it. For
        // the first row that is 0.3 + 0.65 = 0.95, still lift, and then 1.05, wave.
        Step(state, startsAt - queuedAt - 0.05f);
        Assert.Same(lift, state.GetCurrent(0));
        Step(state, 0.1f);
        Assert.Same(wave, state.GetCurrent(0));
    }

    [Fact]
    public void Complete_fires_at_every_loop_and_once_for_a_non_looping_entry_which_then_holds_its_last_pose()
    {
        var state = new AnimationState(Load());
        var loops = 0;
        var lift = state.SetAnimation(0, "lift", true)!;
        lift.Complete += _ => loops++;
        var ended = 0;
        lift.End += _ => ended++;
        // The extra 0.05 seconds carries the sum of many small frames surely past the third loop's
        // end, and stays well short of a fourth.
        Step(state, 3.05f);
        Assert.Equal(3, loops);
        Assert.Equal(0, ended);

        var onces = 0;
        var once = state.SetAnimation(1, "once", false)!;
        once.Complete += _ => onces++;
        // Three times the entry's length: a non-looping entry must neither complete again nor
        // leave its track. Track 0 plays on meanwhile, from 3.05 to 6.05.
        Step(state, 3f);
        Assert.Equal(1, onces);
        Assert.True(once.IsComplete);
        var skeleton = new Skeleton(state.Data);
        state.Apply(skeleton);
        Assert.Equal(2f, skeleton.FindBone("c")!.ScaleX, 3);

        // time scales: the state's and the entry's multiply
        state.TimeScale = 2f;
        // 2 * 1.5 makes lift run three times as fast, so the one second below takes it from 6.05
        // to 9.05, past the loop ends at 7, 8 and 9.
        lift.TimeScale = 1.5f;
        var loopsBefore = loops;
        Step(state, 1f);
        Assert.Equal(loopsBefore + 3, loops);

        // Loops raised Complete but not End; only leaving the track does, which is why the count
        // goes from 0 to 1 here.
        state.ClearTrack(0);
        Assert.Equal(1, ended);
        Assert.Null(state.GetCurrent(0));
    }

    /// <summary>
    /// The handler changes the track while Update is still working on it. The stepping goes on for
    /// about 0.1 seconds afterwards, so the new entry also has to survive the updates that follow.
    /// </summary>
    [Fact]
    public void A_handler_may_set_the_next_animation_from_inside_an_event()
    {
        var state = new AnimationState(Load());
        var once = state.SetAnimation(0, "once", false)!;
        once.Complete += _ => state.SetAnimation(0, "wave", true);
        Step(state, 1.1f);
        Assert.Equal("wave", state.GetCurrent(0)!.Animation.Name);
    }

    [Fact]
    public void Higher_tracks_override_the_bones_they_key_and_switching_cross_fades()
    {
        var data = Load();
        var skeleton = new Skeleton(data);
        var state = new AnimationState(data);
        // With a mix duration of 0 an entry counts in full from its first frame. Otherwise the
        // exact values below would be caught part way through a fade.
        state.SetAnimation(0, "wave", true)!.MixDuration = 0f;
        state.SetAnimation(1, "lift", true)!.MixDuration = 0f;
        state.Update(0.5f);
        state.Apply(skeleton);
        var a = skeleton.FindBone("a")!;
        var b = skeleton.FindBone("b")!;
        Assert.Equal(95f, a.Rotation, 3); // track 0 alone keys a
        Assert.Equal(50f, b.Rotation, 3); // track 1 wins on b
        Assert.Equal(0.5f, b.Y, 3);

        // lift leaves track 1 with a fade: b goes from 50 back toward wave's 10, through values in between
        state.SetEmptyAnimation(1, 0.2f);
        // Half of the 0.2-second fade. The ranges only exclude both ends, so the test does not
        // depend on the shape of the fade.
        state.Update(0.1f);
        state.Apply(skeleton);
        Assert.InRange(b.Rotation, 11f, 49f);
        Assert.InRange(b.Y, 0.01f, 0.49f);
        // 0.3 seconds in all, so the fade is over. b's rotation falls back to the 10 that wave
        // keys below, while its y, which wave does not key, returns to the resting 0.
        state.Update(0.2f);
        state.Apply(skeleton);
        Assert.Equal(10f, b.Rotation, 3);
        Assert.Equal(0f, b.Y, 3);

        // on one track: a new entry fades in over the old one
        state.DefaultMix = 0.2f;
        // This entry sets no mix duration of its own, so it takes the state's default. Halfway
        // through, b is between wave's 10 and lift's 50 again, this time on a single track.
        state.SetAnimation(0, "lift", true);
        state.Update(0.1f);
        state.Apply(skeleton);
        Assert.InRange(b.Rotation, 11f, 49f);
    }

    /// <summary>
    /// Blink names the eye at 0 and null at 0.5 seconds. The updates reach 0.2 and then 0.7, one on
    /// each side of the switch and both inside the first loop; a null name empties the slot.
    /// </summary>
    [Fact]
    public void Slot_attachment_keys_switch_what_a_slot_shows()
    {
        var data = Load();
        var skeleton = new Skeleton(data);
        var state = new AnimationState(data);
        state.SetAnimation(0, "blink", true)!.MixDuration = 0f;
        var eye = skeleton.FindSlot("eye")!;
        state.Update(0.2f);
        state.Apply(skeleton);
        Assert.IsType<SpriteAttachment>(eye.Attachment);
        state.Update(0.5f);
        state.Apply(skeleton);
        Assert.Null(eye.Attachment);
    }

    /// <summary>
    /// The blue skin gives a base colour and an eye but neither a pattern colour nor a body, so
    /// both ways are covered: its own entries win, and the gaps are filled from the default skin.
    /// </summary>
    [Fact]
    public void Skins_switch_by_name_and_an_unknown_skin_keeps_the_one_in_use()
    {
        var log = CaptureLog();
        var skeleton = new Skeleton(Load());
        Assert.Equal("default", skeleton.Skin.Name);
        Assert.True(skeleton.SetSkin("blue"));
        Assert.Equal(Color.FromHex("#0000ff"), skeleton.GetSkinColor("base", Color.White));
        Assert.Equal(Color.FromHex("#00ff00"), skeleton.GetSkinColor("pattern", Color.White)); // from the default skin
        Assert.IsType<TubeAttachment>(skeleton.FindSlot("body")!.Attachment); // what the skin does not give comes from the default
        Assert.Equal(0.3f, Assert.IsType<SpriteAttachment>(skeleton.FindSlot("eye")!.Attachment).Size.X); // what it gives overrides

        // A wrong name is reported by the return value and the log, not by an exception, and the
        // pose keeps blue instead of dropping to the default.
        Assert.False(skeleton.SetSkin("nuppo_nothing"));
        Assert.Equal("blue", skeleton.Skin.Name);
        Assert.True(log.Contains("nuppo_nothing", LogLevel.Error));
    }

    /// <summary>
    /// The second value is a piece of the expected message. Every string contains the empty one, so
    /// the rows that leave it empty check only the level and the skeleton's name. In the parent row
    /// b does exist but is listed after a: parents have to come before their children. In the tube
    /// row a and b are both roots, so they form no chain.
    /// </summary>
    [Theory]
    [InlineData("not json", "")]
    [InlineData("""{ "bones": [] , "skins": [ { "name": "default" } ] }""", "no bones")]
    [InlineData("""{ "bones": [ { "name": "a", "parent": "b" }, { "name": "b" } ], "skins": [ { "name": "default" } ] }""", "parent \"b\"")]
    [InlineData("""{ "bones": [ { "name": "a" } ], "slots": [ { "name": "s", "bone": "x" } ], "skins": [ { "name": "default" } ] }""", "no bone \"x\"")]
    [InlineData("""{ "bones": [ { "name": "a" } ], "skins": [ { "name": "default" } ], "animations": { "t": { "bones": { "a": { "rotate": [ { "time": 0, "curve": "wobbly" } ] } } } } }""", "wobbly")]
    [InlineData("""{ "bones": [ { "name": "a" } ], "skins": [ { "name": "default" } ], "animations": { "t": { "bones": { "a": { "rotate": [ { "time": 1 }, { "time": 0.5 } ] } } } } }""", "backwards")]
    [InlineData("""{ "bones": [ { "name": "a" } ], "slots": [ { "name": "s", "bone": "a", "color": "red" } ], "skins": [ { "name": "default" } ] }""", "not a colour")]
    [InlineData("""{ "bones": [ { "name": "a" }, { "name": "b" } ], "slots": [ { "name": "s", "bone": "a" } ], "skins": [ { "name": "default", "attachments": { "s": { "t": { "type": "tube", "bones": ["a", "b"], "widths": [1] } } } } ] }""", "not a child")]
    [InlineData("""{ "bones": [ { "name": "a", "rotation": "ninety" } ], "skins": [ { "name": "default" } ] }""", "")]
    public void Bad_data_writes_an_error_and_yields_null(string json, string says)
    {
        var log = CaptureLog();
        Assert.Null(SkeletonData.Parse("broken", json));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("skeleton broken") && e.Message.Contains(says));
    }

    /// <summary>
    /// Two loads of one path must give the same object, which lets many skeletons share one set of
    /// data.
    /// </summary>
    [Fact]
    public void Skeletons_load_by_resource_path_once_and_a_missing_one_is_null()
    {
        using var t = new TestEngine();
        var eel = t.Engine.Resources.Load<SkeletonData>("Skeleton/demo_eel");
        Assert.NotNull(eel);
        Assert.Same(eel, t.Engine.Resources.Load<SkeletonData>("Skeleton/demo_eel"));
        Assert.Equal(["default", "spotted", "striped"], eel.Skins.Select(s => s.Name));
        Assert.All(new[] { "idle", "look", "hide" }, a => Assert.NotNull(eel.FindAnimation(a)));
        // The default skin is first in the list, as the names above show, and is skipped because a
        // pattern is asked only of the others.
        Assert.All(eel.Skins.Skip(1), s => Assert.NotNull(s.Pattern));
        // Has to stand before the load of the missing path, which writes an error on purpose.
        Assert.False(t.Logs.Contains("", LogLevel.Error), string.Join("\n", t.Logs.Entries));

        Assert.Null(t.Engine.Resources.Load<SkeletonData>("Skeleton/nothing_here"));
        Assert.True(t.Logs.Contains("Skeleton/nothing_here", LogLevel.Error));
    }

    // The tube of the chain, drawn through a world display at a place and scale, on a camera 100 pixels to the unit.
    private static (RecordingDrawContext Ctx, SkeletonAnimation Display) DrawChain(TestEngine t, Vector2 at, Vector3 scale, Action<Skeleton>? pose = null)
    {
        // An orthographic size of 5 is half the view's height, so ten units fill the 1000 pixels.
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.OrthographicSize = 5f;
        var go = new GameObject("chain");
        go.Transform.LocalPosition = new Vector3(at, 0);
        go.Transform.LocalScale = scale;
        var display = go.AddComponent<SkeletonAnimation>();
        display.SkeletonDataPath = "Skeleton/chain";
        // the test's chain is not among the game's resources: this engine's loader hands it out instead
        var data = SkeletonData.Parse("chain", Chain)!;
        // The loader ignores the path and has to be registered before the display's Skeleton is
        // read on the next line.
        t.Engine.Resources.RegisterLoader<SkeletonData>(_ => data);
        var skeleton = display.Skeleton!;
        pose?.Invoke(skeleton);
        // The pose changes local values, so they are composed before drawing. The engine is then
        // rendered without being stepped, and no frame of animation comes between the pose and the
        // picture.
        skeleton.UpdateWorldTransform();
        var ctx = new RecordingDrawContext(750, 1000);
        t.Engine.Render(ctx);
        return (ctx, display);
    }

    /// <summary>
    /// Undoes the camera: the world's origin is at the centre of the screen, pixel (375, 500), and
    /// pixel y grows downwards. Pixel (475, 700) comes out as (1, -2).
    /// </summary>
    private static Vector2 ToWorld(Vector2 pixel) => new((pixel.X - 375f) / 100f, (500f - pixel.Y) / 100f);

    [Fact]
    public void The_tube_is_a_triangle_strip_that_follows_the_bones()
    {
        using var t = new TestEngine(screen: (750, 1000));
        var (ctx, _) = DrawChain(t, new Vector2(1, -2), Vector3.One);
        // Body is the first slot and so is drawn before the eye, which makes the first triangles
        // the tube's.
        var tube = ctx.Ops.First(o => o.Kind == RecordingDrawContext.OpKind.Triangles);
        // The vertices arrive as separate triangles, three each, whatever strip they were built
        // from.
        Assert.Equal(0, tube.Vertices.Length % 3);
        Assert.True(tube.Color.R > 0.5f && tube.Color.G == 0f && tube.Color.B == 0f, "the skin's red body");
        var points = tube.Vertices.Select(v => ToWorld(v.Position)).ToList();
        // a straight chain from (1, -2) up three units, 0.4 wide
        Assert.All(points, p => Assert.InRange(p.X, 1 - 0.2f - 1e-3f, 1 + 0.2f + 1e-3f));
        Assert.Equal(-2f, points.Min(p => p.Y), 3);
        Assert.Equal(1f, points.Max(p => p.Y), 3);
        // The range above would also accept a thinner tube; these two lines make sure that both
        // edges, 0.2 either side of x = 1, are really reached.
        Assert.Contains(points, p => MathF.Abs(p.X - 0.8f) < 1e-3f);
        Assert.Contains(points, p => MathF.Abs(p.X - 1.2f) < 1e-3f);

        // bent at b by 90°: the body turns left one unit up, and its end lies two units left of the anchor
        using var t2 = new TestEngine(screen: (750, 1000));
        // The bend is at b, (1, -1). From there b and c run two units to the left, so the lowest x
        // is 1 - 2 = -1. The top is the centre line at -1 plus half the width, with up to 0.2 more
        // allowed for the outside of the bend.
        var (bent, _) = DrawChain(t2, new Vector2(1, -2), Vector3.One, s => s.FindBone("b")!.Rotation = 90);
        var bentPoints = bent.Ops.First(o => o.Kind == RecordingDrawContext.OpKind.Triangles).Vertices.Select(v => ToWorld(v.Position)).ToList();
        Assert.Equal(1 - 2f, bentPoints.Min(p => p.X), 2);
        Assert.InRange(bentPoints.Max(p => p.Y), -2 + 1 + 0.2f - 0.01f, -2 + 1.4f);
        Assert.DoesNotContain(bentPoints, p => p.Y > -2 + 1.5f); // it does not reach the straight chain's top
    }

    [Fact]
    public void A_negative_horizontal_scale_mirrors_the_skeleton()
    {
        using var t = new TestEngine(screen: (750, 1000));
        Action<Skeleton> bend = s => s.FindBone("b")!.Rotation = 60;
        var (plain, _) = DrawChain(t, new Vector2(0.5f, 0), Vector3.One, bend);
        using var t2 = new TestEngine(screen: (750, 1000));
        // The same bend is used for both pictures. The straight chain is symmetrical about its
        // anchor, so mirroring it would barely show.
        var (mirrored, display) = DrawChain(t2, new Vector2(0.5f, 0), new Vector3(-1, 1, 1), bend);
        Assert.Equal(0.5f - 0f, display.BoneWorldPosition("b")!.Value.X, 3); // b stands one unit above the anchor
        Assert.Equal(1f, display.BoneWorldPosition("b")!.Value.Y, 3);
        // Unmirrored, b points to 90 + 60 = 150°, up and to the left. Mirrored, its tip lies sin
        // 60° = 0.866 to the right of the anchor, at x = 1.366.
        var tip = display.BoneWorldPosition("b", new Vector2(1, 0))!.Value; // b's tip, turned 60° and mirrored: to the right
        Assert.Equal(0.5f + MathF.Sin(MathF.PI / 3), tip.X, 3);
        var a = plain.Ops.First(o => o.Kind == RecordingDrawContext.OpKind.Triangles).Vertices;
        var b = mirrored.Ops.First(o => o.Kind == RecordingDrawContext.OpKind.Triangles).Vertices;
        Assert.Equal(a.Length, b.Length);
        // Vertices are compared in pairs, so mirroring must keep their order as well as their
        // places: a point at x = 0.3 has its partner at 0.7, on the other side of the anchor at
        // 0.5, at the same height.
        for (var i = 0; i < a.Length; i++)
        {
            var p = ToWorld(a[i].Position);
            var q = ToWorld(b[i].Position);
            Assert.Equal(0.5f - (p.X - 0.5f), q.X, 3);
            Assert.Equal(p.Y, q.Y, 3);
        }
    }

    [Fact]
    public void What_lies_below_the_clip_line_is_not_drawn()
    {
        using var t = new TestEngine(screen: (750, 1000));
        var (_, display) = DrawChain(t, new Vector2(0, 0), Vector3.One);
        // The chain runs from y = 0 to 3, so the line crosses it halfway. DrawChain has already
        // rendered it whole, which is why a fresh context records the second picture.
        display.ClipBelow = 1.5f;
        var ctx = new RecordingDrawContext(750, 1000);
        t.Engine.Render(ctx);
        var points = ctx.Ops.Where(o => o.Kind == RecordingDrawContext.OpKind.Triangles).SelectMany(o => o.Vertices).Select(v => ToWorld(v.Position)).ToList();
        Assert.NotEmpty(points);
        Assert.Equal(1.5f, points.Min(p => p.Y), 3);
    }

    [Fact]
    public void The_displays_draw_the_demo_eel_in_the_world_and_on_a_canvas_in_their_sorting_order()
    {
        using var t = new TestEngine(screen: (750, 1000));
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.OrthographicSize = 5f;
        // Two plain triangles in colours used nowhere else in the scene serve as markers. With
        // orders 5 and 20 they enclose the eel's 11, so its draws can be picked out by their
        // position between the two.
        var back = new GameObject("back").AddComponent<ShapeRenderer>();
        back.SetShape(new[] { new Vector2(-1, -1), new Vector2(1, -1), new Vector2(1, 1) }, new[] { new Color(0, 1, 1) });
        back.SortingOrder = 5;
        var eelObject = new GameObject("eel");
        var eel = eelObject.AddComponent<SkeletonAnimation>();
        eel.SkeletonDataPath = "Skeleton/demo_eel";
        eel.InitialSkin = "striped";
        eel.AnimationName = "idle";
        eel.SortingOrder = 11;
        var front = new GameObject("front").AddComponent<ShapeRenderer>();
        front.SetShape(new[] { new Vector2(-1, -1), new Vector2(1, -1), new Vector2(1, 1) }, new[] { new Color(1, 0, 1) });
        front.SortingOrder = 20;
        var canvas = Ui.CreateCanvas("canvas");
        var panel = Ui.CreateObject("preview", canvas.Transform, new Vector2(200, 300), new Vector2(200, 200));
        var preview = panel.AddComponent<SkeletonGraphic>();
        preview.SkeletonDataPath = "Skeleton/demo_eel";
        preview.AnimationName = "look";
        // Thirty frames, so that both displays have loaded, started their animation and moved on
        // from time 0.
        t.Step(30);

        Assert.Equal("striped", eel.Skeleton!.Skin.Name);
        Assert.Equal("idle", eel.AnimationState!.GetCurrent(0)!.Animation.Name);
        Assert.True(eel.AnimationState.GetCurrent(0)!.TrackTime > 0f);
        var ctx = new RecordingDrawContext(750, 1000);
        t.Engine.Render(ctx);
        var draws = ctx.Ops.Where(o => o.Kind == RecordingDrawContext.OpKind.Triangles).ToList();
        var iBack = ctx.IndexOfColor(new Color(0, 1, 1));
        var iFront = ctx.IndexOfColor(new Color(1, 0, 1));
        var eelDraws = ctx.Ops.Select((o, i) => (o, i)).Where(x => x.o.Kind == RecordingDrawContext.OpKind.Triangles && x.i > iBack && x.i < iFront).ToList();
        Assert.True(eelDraws.Count >= 5, "the body, its pattern and the face parts");
        Assert.Contains(eelDraws, x => x.o.Texture is not null); // sprites and pattern are textured

        // the canvas eel stands inside its element, its base at the clip line
        var canvasDraws = ctx.Ops.Skip(iFront + 1).Where(o => o.Kind == RecordingDrawContext.OpKind.Triangles).ToList();
        Assert.NotEmpty(canvasDraws);
        var rect = RectTransformUtility.ScreenRect(panel.Rect());
        Assert.All(canvasDraws.SelectMany(o => o.Vertices), v =>
        {
            Assert.InRange(v.Position.X, rect.X - 1, rect.Right + 1);
            Assert.InRange(v.Position.Y, rect.Y - 1, rect.Bottom + 1);
        });
        Assert.False(t.Logs.Contains("", LogLevel.Error), string.Join("\n", t.Logs.Entries));
    }

    [Theory]
    [InlineData(false)] // the headless device: the body's passes and each sprite's own texture
    [InlineData(true)] // a device that keeps pixels: everything from the skin's atlas
    public void A_steady_frame_allocates_nothing(bool pixels)
    {
        using var t = new TestEngine(screen: (750, 1000));
        var data = t.Engine.Resources.Load<SkeletonData>("Skeleton/demo_eel")!;
        var skeleton = new Skeleton(data);
        skeleton.SetSkin("spotted");
        var state = new AnimationState(data);
        state.SetAnimation(0, "idle", true);
        state.SetAnimation(1, "look", true);
        var mesh = new SkeletonMesh();
        // The device decides which way the mesh draws, so both ways are held to the same rule.
        var ctx = new DiscardingDrawContext(pixels ? new PixelKeepingDevice() : new Zundle.Platform.Hosting.HeadlessGraphicsDevice());
        var toPixels = Matrix3x2.CreateScale(100, -100) * Matrix3x2.CreateTranslation(375, 700);
        void Frame()
        {
            state.Update(1f / 60f);
            state.Apply(skeleton);
            skeleton.UpdateWorldTransform();
            mesh.Draw(ctx, skeleton, toPixels, Color.White, 0f);
        }
        // 400 frames are nearly seven seconds, in which buffers can grow and textures be made.
        // What is allocated once is allowed; only what comes back with each frame counts.
        for (var i = 0; i < 400; i++) Frame(); // through loops, blinks and the cross-fades' ends
        // Counts this thread's allocations alone, so work on other threads cannot upset the
        // result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 300; i++) Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // A mesh that drew nothing would pass the check above too, so some triangles must have
        // arrived.
        Assert.True(ctx.Triangles > 0);
    }

    private static void Step(AnimationState state, float seconds)
    {
        // in frames, as the displays do
        const float dt = 1f / 60f;
        // The last update is cut to what is left, so the parts add up to the time asked for: 0.04
        // seconds become two whole frames and one of about 0.0067. The small threshold keeps a
        // rounding remainder from adding another update.
        for (var left = seconds; left > 1e-5f; left -= dt) state.Update(MathF.Min(dt, left));
    }

    /// <summary>
    /// Only counts what it is given, since keeping the vertices, as a recording context does, would
    /// itself allocate in each frame.
    /// </summary>
    private sealed class DiscardingDrawContext(IGraphicsDevice device) : IDrawContext
    {
        public int Width => 750;
        public int Height => 1000;
        public IGraphicsDevice Device { get; } = device;
        public long Triangles { get; private set; }
        public void Clear(Color color, PixelRect? area = null) { }
        public void SetClip(PixelRect? rect) { }
        public void DrawTriangles(ITexture? texture, ReadOnlySpan<DrawVertex> vertices) => Triangles += vertices.Length / 3;
    }

    // Says it keeps pixels, as the window's device does, and forgets them.
    private sealed class PixelKeepingDevice : IGraphicsDevice
    {
        /// <summary>
        /// Textures come from the headless device, so IsReal is the one answer that differs, and it
        /// alone sends the mesh to the skin's atlas.
        /// </summary>
        private readonly Zundle.Platform.Hosting.HeadlessGraphicsDevice _textures = new();
        public bool IsReal => true;
        public ITexture CreateTexture(int width, int height) => _textures.CreateTexture(width, height);
    }
}
