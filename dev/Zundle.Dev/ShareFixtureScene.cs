using Zundle.Platform;
using Zundle.Platform.Share;

namespace Zundle.Dev;

/// <summary>
/// The window tests' look at the share sheet ("--fixture share"): the tank is drawn, captured into the data
/// folder as the picture button would, and the capture is shared with an English share text. Closing the
/// sheet writes <see cref="ClosedMarker"/> in the data folder.
/// </summary>
public static class ShareFixtureScene
{
    public const string Name = FixtureScenes.Prefix + "share";
    public const string PictureFile = "screenShotNormal.png";
    public const string ClosedMarker = "share-fixture-closed.txt";

    public static string Text => "My little burrowers are growing up in Zundle! Come and meet them." + "\n" + Define.SHARE_URL_TEXT;

    public static void Build(Scene scene)
    {
        FixtureScenes.BuildTank();
        new GameObject("ShareFixture").AddComponent<ShareFixture>();
    }
}

/// <summary>Captures the tank once it has been drawn, then opens the share sheet with the capture.</summary>
public sealed class ShareFixture : Component
{
    private int _frames;

    protected override void Update(float dt)
    {
        if (++_frames != 3) return;
        var engine = GameObject.Engine;
        var path = Path.Combine(engine.DataDirectory, ShareFixtureScene.PictureFile);
        if (engine.TryGetService<IScreenCapture>() is { } capture) capture.Capture(path, this, _ => Share(engine, path));
        else Share(engine, path);
    }

    private static void Share(Engine engine, string path) =>
        engine.GetService<IShareSheet>().Share(path, ShareFixtureScene.Text, () =>
        {
            File.AppendAllText(Path.Combine(engine.DataDirectory, ShareFixtureScene.ClosedMarker), "closed\n");
            Log.Info("share fixture: sheet closed");
        });
}
