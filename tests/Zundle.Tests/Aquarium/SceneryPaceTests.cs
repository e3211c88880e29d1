using Zundle.Platform;
using Zundle.Tests.Support;

namespace Zundle.Tests.Aquarium;

public class SceneryPaceTests
{
    [Theory]
    // at the low draw rate (15 frames a second) a step on every fourth frame keeps the scenery in its cached layer
    [InlineData(false, 30)]
    [InlineData(true, 8)]
    public void A_plant_takes_a_new_pose_at_the_scenery_pace_which_slows_while_the_window_draws_slowly(bool lowRate, int poses)
    {
        SeaSway? plant = null;
        using var t = new TestEngine(e => e.Scenes.Register("test", _ => plant = new GameObject("Kelp").AddComponent<SeaSway>()));
        t.Engine.DrawingAtLowRate = lowRate;
        t.Step();
        var changes = 0;
        var last = plant!.Transform.LocalRotation;
        for (var i = 0; i < 120; i++) // two seconds
        {
            t.Step();
            if (plant.Transform.LocalRotation != last) changes++;
            last = plant.Transform.LocalRotation;
        }
        Assert.InRange(changes, poses - 1, poses + 1);
    }
}
