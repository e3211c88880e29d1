/*
 * Checks when a screen capture is read, written to disk and reported. Each test queues requests
 * with Capture, hands over a drawn frame through FrameDrawn with a delegate that counts its calls,
 * and steps the engine so that callbacks can run. A request may carry an owner component, and the
 * tests destroy owners at different points along that path to show which work is then dropped.
 */
using Zundle.Platform;
using Zundle.Platform.Hosting;
using Zundle.Tests.Support;

namespace Zundle.Tests.Platform.Rendering;

public class ScreenCaptureTests
{
    private sealed class Owner : Component;

    private static Owner NewOwner(string name) => new GameObject(name).AddComponent<Owner>();

    /// <summary>
    /// Sixteen bytes, four for each pixel of the 2 by 2 frame whose size goes to FrameDrawn beside
    /// it.
    /// </summary>
    private static readonly byte[] TwoByTwo = Enumerable.Repeat((byte)200, 2 * 2 * 4).ToArray();

    [Fact]
    public void A_capture_reports_on_the_main_loop_to_its_owner_and_to_nobody_once_the_owner_is_gone()
    {
        using var t = new TestEngine();
        var capture = new DesktopScreenCapture(t.Engine);
        var heard = new List<string>();
        var kept = NewOwner("kept");
        var goneBefore = NewOwner("gone before the frame");
        var goneAfter = NewOwner("gone while written");
        capture.Capture("kept.png", kept, ok => heard.Add("kept " + ok));
        capture.Capture("before.png", goneBefore, ok => heard.Add("before " + ok));
        capture.Capture("after.png", goneAfter, ok => heard.Add("after " + ok));
        // With no owner there is nothing to outlive, so this request stays wanted and must report.
        capture.Capture("run.png", owner: null, ok => heard.Add("run " + ok));
        EngineObject.DestroyImmediate(goneBefore.GameObject);
        // The request of a destroyed owner leaves the queue before a frame is drawn; the others
        // keep the order they were asked in.
        Assert.Equal(["kept.png", "after.png", "run.png"], capture.Pending.Select(Path.GetFileName));

        var reads = 0;
        // One read serves the three requests still pending, which the count of 1 below confirms.
        capture.FrameDrawn(() => { reads++; return TwoByTwo; }, 2, 2);
        // This owner goes between the read and the report: its file is still written, but its
        // callback must stay silent.
        EngineObject.DestroyImmediate(goneAfter.GameObject);
        capture.WaitForWrites();
        Assert.Empty(heard); // written off the main loop, reported on it
        t.Step(2);

        Assert.Equal(1, reads);
        // Sorted first, so the test does not depend on which write finishes first.
        Assert.Equal(["kept True", "run True"], heard.Order());
        Assert.True(File.Exists(Path.Combine(t.DataDirectory, "kept.png")));
        Assert.True(File.Exists(Path.Combine(t.DataDirectory, "after.png"))); // its owner went after the frame was read
        Assert.False(File.Exists(Path.Combine(t.DataDirectory, "before.png")));
        Assert.Empty(capture.Pending);
    }

    [Fact]
    public void A_frame_that_cannot_be_read_fails_the_captures_and_one_with_no_owner_left_is_not_read()
    {
        using var t = new TestEngine();
        var capture = new DesktopScreenCapture(t.Engine);
        var heard = new List<string>();
        var reads = 0;

        var gone = NewOwner("gone");
        capture.Capture("gone.png", gone, ok => heard.Add("gone " + ok));
        EngineObject.DestroyImmediate(gone.GameObject);
        // The only request has lost its owner, so the delegate must not be called at all.
        capture.FrameDrawn(() => { reads++; return TwoByTwo; }, 2, 2);
        Assert.Equal(0, reads);

        capture.Capture("unread.png", NewOwner("kept"), ok => heard.Add("unread " + ok));
        // A null from the delegate means the frame could not be read: the owner hears False and no
        // file appears.
        capture.FrameDrawn(() => { reads++; return null; }, 2, 2);
        t.Step();
        Assert.Equal(1, reads);
        Assert.Equal(["unread False"], heard);
        Assert.False(File.Exists(Path.Combine(t.DataDirectory, "unread.png")));
    }
}
