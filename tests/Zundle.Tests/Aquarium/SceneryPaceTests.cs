using Zundle.Platform;
using Zundle.Tests.Support;

namespace Zundle.Tests.Aquarium;

public class SceneryPaceTests
{
    [Theory]
    // at the full rate the scenery keeps time: 15 poses a second, a drawn frame after every step
    [InlineData(false, 1, 30)]
    // at the low rate it steps on every fourth drawn frame, however many frames a second that is, so that it
    // changes on one frame of four and stays in its cached layer: 15 frames a second, then 4
    [InlineData(true, 4, 8)]
    [InlineData(true, 15, 2)]
    public void A_plant_takes_a_new_pose_at_the_scenery_pace_which_counts_drawn_frames_while_the_window_draws_slowly(bool lowRate, int stepsAFrame, int poses)
    {
        SeaSway? plant = null;
        using var t = new TestEngine(e => e.Scenes.Register("test", _ => plant = new GameObject("Kelp").AddComponent<SeaSway>()));
        t.Engine.DrawingAtLowRate = lowRate;
        var frame = new RecordingDrawContext(540, 720);
        t.Step();
        var changes = 0;
        var last = plant!.Transform.LocalRotation;
        for (var i = 1; i <= 120; i++) // two seconds
        {
            t.Step();
            if (i % stepsAFrame == 0) t.Engine.Render(frame);
            if (plant.Transform.LocalRotation != last) changes++;
            last = plant.Transform.LocalRotation;
        }
        Assert.InRange(changes, poses - 1, poses + 1);
    }
}
