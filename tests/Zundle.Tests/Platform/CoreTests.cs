/*
 * Checks the engine's core rules through a TestEngine that a test moves on frame by frame:
 * component lifecycle, coroutines, scene changes, transforms, the dispatcher, frame time and
 * resources. Two small components record what the engine does to them: Probe writes its callbacks
 * to one static list, and Listener keeps the values and thread ids that its wrapped handler
 * receives. Tests that read the Probe list clear it before they create objects, because it
 * outlives a single test. The random draw and ad fill tests need no engine and use fixed seeds, so
 * their numbers repeat from run to run.
 */
using System.Collections;
using System.Numerics;
using Zundle.Platform;
using Zundle.Tests.Support;

namespace Zundle.Tests.Platform;

public class CoreTests
{
    private sealed class Probe : Component
    {
        public static readonly List<string> Calls = new();
        public string Tag = "";
        public Action? OnUpdate;
        protected internal override void Awake() => Calls.Add($"{Tag}.Awake");
        protected internal override void Start() => Calls.Add($"{Tag}.Start");
        /// <summary>
        /// The call is logged before OnUpdate runs, so whatever the hook causes appears after this
        /// object's own Update entry.
        /// </summary>
        protected internal override void Update(float dt) { Calls.Add($"{Tag}.Update"); OnUpdate?.Invoke(); }
        protected internal override void OnDestroy() => Calls.Add($"{Tag}.OnDestroy");
        protected internal override void OnApplicationPause(bool paused) => Calls.Add($"{Tag}.Pause({paused})");
    }

    private static Probe AddProbe(GameObject go, string tag)
    {
        // The tag has to be set before the component is added: Awake can run inside AddComponent
        // and already writes the tag into the log.
        var p = new Probe { Tag = tag };
        return go.AddComponent(p);
    }

    [Fact]
    public void Objects_created_during_a_frame_start_on_the_next_one()
    {
        Probe.Calls.Clear();
        using var t = new TestEngine();
        var a = AddProbe(new GameObject("a"), "a");
        var spawned = false;
        a.OnUpdate = () =>
        {
            // The hook runs in both frames, so without this guard the second frame would spawn
            // another "b" and its Awake would spoil the expected list.
            if (spawned) return;
            spawned = true;
            AddProbe(new GameObject("b"), "b");
        };
        t.Step();
        // Awake of "b" comes last because it runs at once, inside the Update of "a". Its Start and
        // Update are absent since the frame was already under way.
        Assert.Equal(new[] { "a.Awake", "a.Start", "a.Update", "b.Awake" }, Probe.Calls);
        Probe.Calls.Clear();
        t.Step();
        // The waiting Start runs ahead of the updates, even ahead of the older object's, so "b" is
        // started before its first Update.
        Assert.Equal(new[] { "b.Start", "a.Update", "b.Update" }, Probe.Calls);
    }

    [Fact]
    public void Inactive_objects_wait_for_awake_and_destroy_runs_at_frame_end_for_children_too()
    {
        Probe.Calls.Clear();
        using var t = new TestEngine();
        var parent = new GameObject("p");
        var child = new GameObject("c", parent.Transform);
        // Switched off before the component is added; on an active object the Awake would come
        // straight away and the list would not be empty below.
        child.SetActive(false);
        AddProbe(child, "c");
        t.Step();
        Assert.Empty(Probe.Calls);
        child.SetActive(true);
        // No step lies between the activation and this check, so SetActive itself must call Awake.
        Assert.Equal(new[] { "c.Awake" }, Probe.Calls);
        t.Step();
        EngineObject.Destroy(parent);
        // Destroy only marks the parent. The child goes with it when the next frame ends, and
        // until then it still counts as alive.
        Assert.False(child.IsDestroyed);
        t.Step();
        Assert.True(child.IsDestroyed);
        Assert.Contains("c.OnDestroy", Probe.Calls);
        Assert.Null(EngineObject.FindObjectOfType<Probe>());
    }

    [Fact]
    public void Delayed_steps_wait_seconds_frames_and_conditions_and_end_with_their_object()
    {
        using var t = new TestEngine();
        var go = new GameObject("runner");
        var host = AddProbe(go, "r");
        var log = new List<string>();
        var flag = false;
        IEnumerator Steps()
        {
            log.Add("begin");
            yield return Wait.Seconds(0.5f);
            log.Add("after 0.5s");
            yield return Wait.Frames(2);
            log.Add("after 2 frames");
            yield return Wait.Until(() => flag);
            log.Add("after flag");
            yield return Wait.Seconds(1f);
            log.Add("never");
        }
        host.StartCoroutine(Steps());
        // StartCoroutine runs the steps up to the first yield before it returns, so "begin" is
        // there with no frame played.
        Assert.Equal(new[] { "begin" }, log);
        // The 29 steps fall just short of 0.5 s and the 30th reaches it, which puts one step at
        // about 1/60 s.
        t.Step(29);
        Assert.Single(log);
        t.Step();
        Assert.Equal("after 0.5s", log[^1]);
        t.Step(2);
        Assert.Equal("after 2 frames", log[^1]);
        // Five frames with the flag still false: the condition is asked again in later frames, and
        // the steps go on only in the frame after it turns true.
        t.Step(5);
        flag = true;
        t.Step();
        Assert.Equal("after flag", log[^1]);
        EngineObject.Destroy(go);
        t.Step(3);
        Assert.DoesNotContain("never", log);
    }

    [Fact]
    public void A_stopped_step_never_runs_again()
    {
        using var t = new TestEngine();
        var host = AddProbe(new GameObject("x"), "x");
        var fired = false;
        // At about 60 steps a second, 0.2 s is some 12 steps. Stopping after 3 leaves the call
        // pending, and the full second played afterwards would have fired it.
        var co = host.Invoke(() => fired = true, 0.2f);
        t.Step(3);
        co.Stop();
        t.RunFor(1);
        Assert.False(fired);
        Assert.False(co.IsRunning);
    }

    [Fact]
    public void Scene_changes_after_the_frame_and_kept_objects_survive()
    {
        using var t = new TestEngine(e =>
        {
            e.Scenes.Register("one", _ => new GameObject("in-one"));
            e.Scenes.Register("two", _ => new GameObject("in-two"));
        }, firstScene: "one");
        var kept = new GameObject("kept");
        // Only the root is marked. The child created under it below carries no mark of its own and
        // must survive through its parent.
        EngineObject.DontDestroyOnLoad(kept);
        var keptChild = new GameObject("kept-child", kept.Transform);
        t.Engine.Scenes.LoadScene("two");
        // LoadScene only notes the request, so the old scene's object can still be found until the
        // frame has run.
        Assert.NotNull(t.Engine.Scenes.Find("in-one"));
        t.Step();
        Assert.Equal("two", t.Engine.Scenes.Active.Name);
        Assert.Null(t.Engine.Scenes.Find("in-one"));
        Assert.NotNull(t.Engine.Scenes.Find("in-two"));
        Assert.False(kept.IsDestroyed);
        Assert.False(keptChild.IsDestroyed);
        t.Engine.Scenes.LoadScene("missing");
        Assert.True(t.Logs.Contains("scene not found: missing", LogLevel.Error));
    }

    [Fact]
    public void Transforms_compose_and_negative_horizontal_scale_mirrors_children()
    {
        using var t = new TestEngine();
        var parent = new GameObject("p");
        parent.Transform.LocalPosition = new Vector3(1, 2, 0);
        parent.Transform.LocalScale = new Vector3(-2, 1, 1);
        var child = new GameObject("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        // The local position is scaled by the parent and then moved: x = 1 * -2 + 1 = -1, y = 0 *
        // 1 + 2 = 2.
        Assert.Equal(new Vector3(-1, 2, 0), child.Transform.Position);
        child.Transform.Position = new Vector3(3, 3, 0);
        // Setting a world position runs the same sum backwards: x = (3 - 1) / -2 = -1, y = (3 - 2)
        // / 1 = 1.
        Assert.Equal(new Vector3(-1, 1, 0), child.Transform.LocalPosition);
        Assert.Equal(-2f, child.Transform.LossyScale.X);
    }

    [Fact]
    public void Dispatched_actions_run_on_the_next_frame_and_pause_reaches_components()
    {
        Probe.Calls.Clear();
        using var t = new TestEngine();
        AddProbe(new GameObject("x"), "x");
        var ran = 0;
        var thread = new Thread(() => t.Engine.Dispatcher.Enqueue(() => ran++));
        thread.Start();
        // Joining first makes the check below certain: the action has been queued by then, and a
        // count of 0 means that queueing did not run it.
        thread.Join();
        Assert.Equal(0, ran);
        t.Step();
        Assert.Equal(1, ran);
        // Both pause calls reach the component without a step in between, unlike the queued action
        // above.
        t.Host.SetPaused(true);
        t.Host.SetPaused(false);
        Assert.Contains("x.Pause(True)", Probe.Calls);
        Assert.Contains("x.Pause(False)", Probe.Calls);
    }

    [Fact]
    public void Frame_time_is_capped_and_missing_resources_yield_nothing()
    {
        using var t = new TestEngine();
        // A three second gap, as after a long stall, must be cut to the limit so that one frame
        // cannot carry the game far ahead.
        t.Engine.Tick(3f);
        Assert.Equal(FrameTime.MaxDeltaTime, t.Engine.Time.DeltaTime);
        Assert.Null(t.Engine.Resources.LoadText("No/Such/Thing"));
        Assert.True(t.Logs.Contains("resource not found: No/Such/Thing", LogLevel.Error));
        Assert.Null(t.Engine.Resources.LoadText("../../etc/passwd"));
        Assert.Null(EngineObject.Instantiate("Prefab/Nothing"));
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(5, 6)]
    public void Integer_draws_stay_in_their_half_open_range(int min, int max)
    {
        var r = new SystemRandom(7);
        var seen = new HashSet<int>();
        for (var i = 0; i < 500; i++) seen.Add(r.Range(min, max));
        // The upper bound is left out: (0, 3) must give exactly 0, 1 and 2, and (5, 6) only 5.
        // With 500 draws over at most three values, a missing one points to the range and not to
        // luck.
        Assert.Equal(Enumerable.Range(min, max - min).ToHashSet(), seen);
        Assert.InRange(r.Range(1f, 1f), 1f, 1f);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-3f, -1f)]
    [InlineData(-0.1f, 0.3f)]
    [InlineData(-2f, 2f)]
    [InlineData(100f, 100.5f)]
    public void Real_draws_cover_their_closed_interval_and_no_more(float min, float max)
    {
        var r = new SystemRandom(11);
        var draws = Enumerable.Range(0, 20000).Select(_ => r.Range(min, max)).ToArray();
        Assert.All(draws, d => Assert.InRange(d, min, max));
        // the whole width is used: both ends are approached and the middle is the mean
        var width = max - min;
        // For -2 to 2 the width is 4, so some draw must lie below -1.96 and another above 1.96.
        // About 200 of the 20000 draws are expected in each of these outer hundredths.
        Assert.True(draws.Min() < min + width * 0.01f, $"lowest draw {draws.Min()} is far above {min}");
        Assert.True(draws.Max() > max - width * 0.01f, $"highest draw {draws.Max()} is far below {max}");
        // For -2 to 2 the mean must lie within -0.08 and 0.08. An even spread over 20000 draws
        // strays by only about 0.002 of the width, so the allowed 0.02 is wide.
        Assert.InRange(draws.Average(), min + width * 0.48f, min + width * 0.52f);
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(2f, -5f)]
    public void An_empty_or_inverted_real_range_gives_its_minimum(float min, float max)
    {
        var r = new SystemRandom(3);
        // The minimum is whichever bound is passed first, not the smaller one: (2, -5) gives 2 on
        // every draw.
        for (var i = 0; i < 50; i++) Assert.Equal(min, r.Range(min, max));
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.3f)]
    [InlineData(0.75f)]
    public void The_ad_fill_rate_lands_near_its_setting(float rate)
    {
        var network = new Zundle.Platform.Ads.AdNetwork(new Zundle.Platform.Ads.AdNetworkSettings { FillRate = rate, FillSeed = 5 });
        const int loads = 20000;
        var filled = Enumerable.Range(0, loads).Count(_ => network.DrawFill());
        // At a rate of 0.3 between 5600 and 6400 of the 20000 loads may be filled, about six
        // standard deviations to either side.
        Assert.InRange(filled / (float)loads, rate - 0.02f, rate + 0.02f);
    }

    private sealed class Listener : Component
    {
        public readonly List<(int Value, int Thread)> Heard = new();
        public Action<int> Handler = null!;
        /// <summary>
        /// OnMainLoop ties the handler to this component as its owner. Handler is null until Awake
        /// has run, so subscribe only after AddComponent on an active object. The thread id is read
        /// when the handler runs, not when the event is raised.
        /// </summary>
        protected internal override void Awake() => Handler = OnMainLoop<int>(v => Heard.Add((v, Environment.CurrentManagedThreadId)));
    }

    private static void RaiseOnWorker(Action raise)
    {
        var worker = new Thread(() => raise());
        worker.Start();
        // Waiting for the worker means that everything it queued is in place when this returns, so
        // callers can step or check at once.
        worker.Join();
    }

    [Fact]
    public void A_worker_event_reaches_its_handler_on_the_main_loop_only_while_its_owner_lives()
    {
        using var t = new TestEngine();
        var main = Environment.CurrentManagedThreadId;
        var kept = new GameObject("kept").AddComponent<Listener>();
        var gone = new GameObject("gone").AddComponent<Listener>();
        Action<int>? sdkEvent = null; // stands for an SDK's event
        sdkEvent += kept.Handler;
        sdkEvent += gone.Handler;

        RaiseOnWorker(() => sdkEvent!(1));
        Assert.Empty(kept.Heard); // never inside the raise, always in a later frame
        t.Step();
        Assert.Equal([(1, main)], kept.Heard);
        Assert.Equal([(1, main)], gone.Heard);

        // queued while its owner lived, but the owner is destroyed before the frame that would run it
        RaiseOnWorker(() => sdkEvent!(2));
        // The value 2 is already queued for this owner. Its life is checked again when the action
        // is due, so "gone" keeps only the value 1.
        EngineObject.DestroyImmediate(gone.GameObject);
        t.Step();
        // raised after a deferred destroy has taken effect
        var late = new GameObject("late").AddComponent<Listener>();
        sdkEvent += late.Handler;
        EngineObject.Destroy(late.GameObject);
        t.Step();
        RaiseOnWorker(() => sdkEvent!(3));
        t.Step();
        Assert.Empty(late.Heard);
        Assert.Equal([(1, main), (2, main), (3, main)], kept.Heard);
        Assert.Equal([(1, main)], gone.Heard);
        // Actions dropped for a dead owner must leave the queue too, or they would pile up behind
        // handlers that are still subscribed.
        Assert.Equal(0, t.Engine.Dispatcher.Pending);
    }

    [Fact]
    public void A_failing_posted_action_is_logged_and_the_rest_still_run()
    {
        using var t = new TestEngine();
        t.Engine.RethrowExceptions = false; // as in a player's run; tests otherwise fail loudly at the throw
        var owner = new GameObject("owner").AddComponent<Listener>();
        var ran = new List<string>();
        RaiseOnWorker(() =>
        {
            t.Engine.Dispatcher.Post(owner, () => throw new InvalidOperationException("handler broke"));
            t.Engine.Dispatcher.Post(owner, () => ran.Add("owned"));
            t.Engine.Dispatcher.Enqueue(() => ran.Add("service"));
        });
        t.Step();
        // The throwing action was queued first, so these two entries show that the same frame went
        // on past it and kept the order of queueing.
        Assert.Equal(["owned", "service"], ran);
        Assert.True(t.Logs.Contains("handler broke", LogLevel.Error));
    }
}
