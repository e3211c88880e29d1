/*
 * Checks how AspectCamera letterboxes a camera to 3:4, how one shared background camera fills the
 * bars, and that a BgCamera object disappears from its scene. WithWorldCamera registers a "test"
 * scene holding a fitted camera, the tests step frames, and then they read viewports from the live
 * objects. Because AspectCamera.BackgroundCamera is static, one test also runs two engines in turn
 * to see that it starts out null again.
 */
using Zundle.Platform;
using Zundle.Tests.Support;

namespace Zundle.Tests.Services;

public class ScreenFittingTests
{
    /// <summary>
    /// The optional callback runs after the main camera is built, so a test can add further objects
    /// to the same scene.
    /// </summary>
    private static TestEngine WithWorldCamera((int, int) screen, Action<Scene>? more = null) =>
        new(e => e.Scenes.Register("test", s =>
        {
            var go = new GameObject("Main Camera");
            go.AddComponent<Camera>();
            go.AddComponent<AspectCamera>();
            more?.Invoke(s);
        }), screen: screen);

    /// <summary>
    /// Looks the camera up through its AspectCamera, since the background camera is a Camera as
    /// well and a plain search could return that one.
    /// </summary>
    private static Camera WorldCamera => EngineObject.FindObjectOfType<AspectCamera>()!.GetComponent<Camera>()!;

    private static void AssertViewport(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 5);
        Assert.Equal(expected.Y, actual.Y, 5);
        Assert.Equal(expected.Width, actual.Width, 5);
        Assert.Equal(expected.Height, actual.Height, 5);
    }

    /// <summary>
    /// At 1080 by 1920 a 3:4 picture is 1440 high, so the height is 1440/1920 = 0.75 and each bar
    /// (1 - 0.75)/2 = 0.125. At 1280 by 720 it is 540 wide, so the width is 540/1280 = 0.421875 and
    /// each side bar 0.2890625.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0f, 0.125f, 1f, 0.75f)]       // taller than 3:4: bars above and below
    [InlineData(1536, 2048, 0f, 0f, 1f, 1f)]              // exactly 3:4: the whole screen
    [InlineData(540, 720, 0f, 0f, 1f, 1f)]
    [InlineData(1280, 720, 0.2890625f, 0f, 0.421875f, 1f)] // wider: bars left and right
    public void The_world_camera_keeps_the_design_ratio(int w, int h, float x, float y, float vw, float vh)
    {
        using var t = WithWorldCamera((w, h));
        t.Step();
        AssertViewport(new Rect(x, y, vw, vh), WorldCamera.Viewport);
        Assert.Equal(0.75f, WorldCamera.Aspect, 3);
    }

    [Fact]
    public void A_resized_window_is_refitted_on_the_next_frame()
    {
        using var t = WithWorldCamera((540, 720));
        t.Step();
        // Goes from a full fit to side bars and then to bars above and below, so a refit has to
        // replace both the offset and the size left by the previous one.
        t.Engine.ScreenSize = (1280, 720);
        t.Step();
        AssertViewport(new Rect(0.2890625f, 0, 0.421875f, 1), WorldCamera.Viewport);
        t.Engine.ScreenSize = (1080, 1920);
        t.Step();
        AssertViewport(new Rect(0, 0.125f, 1, 0.75f), WorldCamera.Viewport);
    }

    private static List<Camera> BackgroundCameras() =>
        EngineObject.FindObjectsOfType<Camera>().Where(c => c.Name == "Background Color Camera").ToList();

    [Fact]
    public void One_background_camera_paints_the_bars_in_each_run()
    {
        var dir = TestEngine.NewDataDirectory();
        var t = WithWorldCamera((1080, 1920), _ =>
        {
            // a second fitted camera (an interface camera, say) shares the bars' camera
            var ui = new GameObject("UI Camera");
            ui.AddComponent<Camera>().Depth = 1;
            ui.AddComponent<AspectCamera>().backgroundColor = Color.White;
        });
        t.Step(3);
        var bg = Assert.Single(BackgroundCameras());
        Assert.Equal(-99f, bg.Depth);
        Assert.Equal(0, bg.CullingMask);
        Assert.Equal(CameraClearFlags.SolidColor, bg.ClearFlags);
        Assert.False(bg.UseOcclusionCulling);
        Assert.False(bg.DepthTexture);
        Assert.Equal((1f, 1f, 1.1f), (bg.FieldOfView, bg.NearClipPlane, bg.FarClipPlane));
        Assert.Same(bg, AspectCamera.BackgroundCamera);
        // The first run has to end before the second engine starts, as both use the same static
        // camera reference.
        t.EndRun();

        // the next launch starts without one and makes its own
        using var next = WithWorldCamera((1080, 1920));
        Assert.Null(AspectCamera.BackgroundCamera);
        next.Step();
        // Black shows that the white set on the first run's interface camera did not carry over.
        Assert.Equal(Color.Black, Assert.Single(BackgroundCameras()).BackgroundColor);
        Assert.NotSame(bg, AspectCamera.BackgroundCamera);
    }

    [Fact]
    public void A_scene_with_a_bg_camera_never_keeps_it()
    {
        using var t = new TestEngine(e => e.Scenes.Register("test", _ =>
        {
            var go = new GameObject("BG Camera");
            go.AddComponent<Camera>();
            go.AddComponent<BgCamera>();
            // The child shows that the whole object goes, not just its camera component.
            new GameObject("Child", go.Transform);
        }));
        t.Step();
        Assert.Null(t.Engine.Scenes.Find("BG Camera"));
        Assert.Null(t.Engine.Scenes.Find("Child"));
        Assert.Empty(EngineObject.FindObjectsOfType<Camera>());
    }
}
