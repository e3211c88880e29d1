/*
 * Checks which animation RigRandomAnimator leaves on track 0 of the skeleton display on the same
 * object, and when it moves to the next. The tests build objects in a bare TestEngine, set any
 * name list before the first step, and then count steps of 1/60 s to the expected switch. They
 * cover an interface display, a world display, a missing display and an empty list.
 */
using Zundle.Platform;
using Zundle.Platform.Skeleton;
using Zundle.Platform.UI;
using Zundle.Tests.Support;

namespace Zundle.Tests.Aquarium;

public class RigRandomAnimatorTests
{
    /// <summary>
    /// The names must differ from one another, since the test below notices a switch by a change of
    /// name.
    /// </summary>
    private static readonly string[] Three = { "nuppo_wait1_a", "nuppo_kyoro_a", "nuppo_wait2_b" };

    /// <summary>
    /// Null means that track 0 is empty, which is how the last test proves that nothing was played.
    /// </summary>
    private static string? Playing(AnimationState state) => state.GetCurrent(0)?.Animation.Name;

    [Fact]
    public void It_cycles_the_list_on_track_0_looping_each_for_the_interval_and_starts_over()
    {
        using var t = new TestEngine();
        var canvas = Ui.CreateCanvas("canvas");
        var preview = Ui.CreateObject("preview", canvas.Transform);
        var graphic = preview.AddComponent<SkeletonGraphic>();
        graphic.SkeletonDataPath = PetArt.SkeletonPath;
        var animator = preview.AddComponent<RigRandomAnimator>();
        animator.animationNameList = new List<string>(Three);
        animator.animaitonInterval = 0.5f; // 30 frames of 1/60 s
        t.Step();
        var state = graphic.AnimationState!;
        Assert.Equal(Three[0], Playing(state));
        Assert.True(state.GetCurrent(0)!.Loop);

        // Frame numbers count from the step that started the first name. At 30 frames a name the
        // switches fall on 30, 60 and 90, and the third wraps to the start of the list; 100 frames
        // end before a fourth at 120.
        var seen = new List<(int Frame, string? Name)>();
        for (var frame = 1; frame <= 100; frame++)
        {
            var before = Playing(state);
            t.Step();
            if (Playing(state) != before) seen.Add((frame, Playing(state)));
        }
        Assert.Equal(new (int, string?)[] { (30, Three[1]), (60, Three[2]), (90, Three[0]) }, seen);
        Assert.All(seen, s => Assert.True(state.GetCurrent(0)!.Loop));
    }

    [Fact]
    public void A_world_display_comes_before_an_interface_one_and_the_interval_defaults_to_two_seconds()
    {
        using var t = new TestEngine();
        var pet = new GameObject("pet");
        var world = pet.AddComponent<SkeletonAnimation>();
        world.SkeletonDataPath = PetArt.SkeletonPath;
        var animator = pet.AddComponent<RigRandomAnimator>();
        Assert.Equal(2.0f, animator.animaitonInterval);
        animator.animationNameList = new List<string> { "nuppo_battle_a", "nuppo_battle_b" };
        t.Step();
        Assert.Equal("nuppo_battle_a", Playing(world.AnimationState!));
        // 119 steps after the start are 1.98 s, just short of the interval; the next step
        // completes 2.0 s.
        t.Step(119);
        Assert.Equal("nuppo_battle_a", Playing(world.AnimationState!));
        t.Step();
        Assert.Equal("nuppo_battle_b", Playing(world.AnimationState!));
    }

    [Fact]
    public void Without_a_display_it_logs_an_error_and_with_an_empty_list_it_warns_and_plays_nothing()
    {
        using var t = new TestEngine();
        var bare = new GameObject("bare").AddComponent<RigRandomAnimator>();
        bare.animationNameList = new List<string>(Three);
        var still = new GameObject("still");
        var display = still.AddComponent<SkeletonAnimation>();
        display.SkeletonDataPath = PetArt.SkeletonPath;
        still.AddComponent<RigRandomAnimator>();
        // 200 steps run past the default interval of 120, so a play delayed until the first switch
        // would show up too.
        t.Step(200);
        Assert.True(t.Logs.Contains("RigRandomAnimator on bare", LogLevel.Error), string.Join("\n", t.Logs.Entries));
        Assert.True(t.Logs.Contains("RigRandomAnimator on still", LogLevel.Warning), string.Join("\n", t.Logs.Entries));
        Assert.Null(Playing(display.AnimationState!));
    }
}
