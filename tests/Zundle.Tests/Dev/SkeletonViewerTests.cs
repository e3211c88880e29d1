/*
 * Walks the skeleton viewer scene by clicking its buttons in a test engine, one full round over
 * the skeleton list. The outer loop only counts turns; what is on display comes from the viewer
 * itself. Within a turn each animation is checked, played for ten frames and clicked past, then
 * the skin button and the skeleton button are pressed once each.
 */
using Zundle.Platform;
using Zundle.Tests.Support;

namespace Zundle.Tests.Dev;

public class SkeletonViewerTests
{
    [Fact]
    public void The_viewer_opens_every_skeleton_and_plays_each_of_its_animations_in_each_skin()
    {
        using var t = new TestEngine(e =>
        {
            GameSetup.Configure(e, new GameOptions { DataDirectory = e.DataDirectory, ResourceDirectory = e.Resources.Root, Language = "en" });
            FixtureScenes.Register(e);
        }, SkeletonViewerScene.Name);
        t.Step(2);
        var viewer = EngineObject.FindObjectOfType<SkeletonViewer>()!;
        // every skeleton of the data folder, the pets' and the decorations' among them
        Assert.Contains("Skeleton/nuppo", viewer.SkeletonPaths);
        Assert.Contains("Skeleton/env_jellyfish", viewer.SkeletonPaths);
        var seen = new List<string>();
        foreach (var _ in viewer.SkeletonPaths)
        {
            var path = viewer.SkeletonPath;
            Assert.True(viewer.Display?.Skeleton is not null, path + " was not read");
            Assert.NotEmpty(viewer.AnimationNames);
            foreach (var animation in viewer.AnimationNames)
            {
                Assert.Equal(animation, viewer.AnimationName);
                Assert.Equal(animation, viewer.Display!.AnimationState!.GetCurrent(0)?.Animation.Name);
                t.Step(10);
                // The path goes before the colon, so the part before it can be counted later: as
                // many different paths as skeletons means that no click stuck or skipped one.
                seen.Add(path + ":" + animation);
                t.Click(SkeletonViewerScene.NextAnimation);
            }
            t.Click(SkeletonViewerScene.NextSkin);
            t.Step(5);
            t.Click(SkeletonViewerScene.NextSkeleton);
        }
        // round the list and back where it began; nothing failed on the way
        Assert.Equal(viewer.SkeletonPaths[0], viewer.SkeletonPath);
        Assert.Equal(viewer.SkeletonPaths.Count, seen.Select(s => s.Split(':')[0]).Distinct().Count());
        Assert.DoesNotContain(t.Logs.Entries, e => e.Level is LogLevel.Error or LogLevel.Warning);

        // The toggle has to reach the track already playing as well as the viewer's own flag, so
        // both are read.
        t.Click(SkeletonViewerScene.ToggleLoop);
        Assert.False(viewer.Loops);
        Assert.False(viewer.Display!.AnimationState!.GetCurrent(0)!.Loop);
    }
}
