/*
 * Exercises small shared helpers inside a test engine: a delayed callback, a component class with
 * one instance per run, and a component that destroys its own object. Most tests build a
 * TestEngine first, because the helpers find their engine through static members, and time moves
 * only when the test steps it. The event path check is a plain function call and needs no engine.
 */
using Zundle.Platform;
using Zundle.Tests.Support;

namespace Zundle.Tests.Foundation;

public class SharedHelpersTests
{
    [Fact]
    public void InstantTimer_fires_once_after_its_delay_and_outlives_scene_changes()
    {
        using var t = new TestEngine(e => e.Scenes.Register("other", _ => { }));
        var fired = 0;
        InstantTimer.Wait(0.5f, () => fired++);
        t.Engine.Scenes.LoadScene("other");
        // 0.45 s is short of the 0.5 s delay and 0.45 + 0.1 = 0.55 s is past it, so the callback
        // has to land between the two checks.
        t.RunFor(0.45);
        Assert.Equal(0, fired);
        t.RunFor(0.1);
        Assert.Equal(1, fired);
        t.RunFor(1);
        Assert.Equal(1, fired);
        Assert.Same(InstantTimer.Instance, EngineObject.FindObjectOfType<InstantTimer>());
        Assert.Equal("InstantTimer", InstantTimer.Instance.GameObject.Name);
    }

    [Fact]
    public void A_class_instance_is_the_first_registered_and_is_forgotten_with_its_run()
    {
        AnalyticsManager first;
        using (var t = new TestEngine())
        {
            // Reading Instance before adding the second component makes this one the registered
            // instance, so the newcomer is the one destroyed.
            first = AnalyticsManager.Instance;
            var second = new GameObject("scene copy").AddComponent<AnalyticsManager>();
            t.Step();
            Assert.True(second.IsDestroyed);
            Assert.Same(first, AnalyticsManager.Instance);
        }
        // An instance kept in a static field beyond its engine's disposal would come back here as
        // the same object.
        using (new TestEngine())
            Assert.NotSame(first, AnalyticsManager.Instance);
    }

    [Fact]
    public void SelfDestroy_removes_its_own_object()
    {
        using var t = new TestEngine();
        var go = new GameObject("effect");
        go.AddComponent<SelfDestroy>().ExecDestroy();
        t.Step();
        Assert.True(go.IsDestroyed);
    }

    [Theory]
    [InlineData("x", new string[0], "x")]
    [InlineData("DataBroken", new[] { "key", "GAME_MONEY_SAVE_KEY", "user_id", "123456789" }, "DataBroken/key/GAME_MONEY_SAVE_KEY/user_id/123456789")]
    public void Event_paths_append_name_and_value_in_order(string name, string[] pairs, string expected)
    {
        // Attribute arguments cannot hold pairs, so names and values alternate in a flat array; an
        // empty array leaves the title as the name alone.
        var data = pairs.Chunk(2).Select(p => new KeyValuePair<string, object>(p[0], p[1]));
        Assert.Equal(expected, AnalyticsManager.GetGoogleAnalyticsScreenTitle(name, data));
    }
}
