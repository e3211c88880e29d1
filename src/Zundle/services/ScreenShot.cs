using Zundle.Platform;

namespace Zundle.Services;

/// <summary>
/// Photographs the whole screen, interface included, into one file in the player's folder; each picture
/// replaces the one before. One object for the whole run, kept across scenes.
/// </summary>
public sealed class ScreenShot : Component
{
    /// <summary>The file of a full-screen picture, directly in the data folder.</summary>
    public string fileNameNormal = "screenShotNormal.png";

    public static ScreenShot Instance => ClassInstance<ScreenShot>.Get(persistent: true);

    protected override void Awake() => ClassInstance<ScreenShot>.Register(this);

    protected override void OnDestroy() => ClassInstance<ScreenShot>.Unregister(this);

    /// <summary>The full path of the picture file.</summary>
    public string _getNormalScreenShotPath() => GameObject.Engine.DataDirectory + "/" + fileNameNormal;

    /// <summary>
    /// Captures the frame being drawn and then hands the file's path to <paramref name="callback"/> on the main loop.
    /// The path follows the written file, not a fixed wait: the encoding takes a tenth of a second on a quiet
    /// machine and longer on a busy one, and a path handed on before the write would show the previous picture.
    /// A capture that failed still hands its path on (what a missing or old file shows is the share sheet's
    /// business). The callback belongs to <paramref name="owner"/> (this object when none is given): once the
    /// owner is gone it does not run.
    /// </summary>
    public void Take(Action<string> callback, Component? owner = null)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var path = _getNormalScreenShotPath();
        var engine = GameObject.Engine;
        if (engine.TryGetService<IScreenCapture>() is not { } capture)
        {
            Log.Warning("ScreenShot: this host cannot capture the screen; the last picture stays");
            engine.Dispatcher.Post(owner ?? this, () => callback(path));
            return;
        }
        capture.Capture(path, owner ?? this, ok =>
        {
            if (!ok) Log.Warning("ScreenShot: the picture was not written: " + path);
            callback(path);
        });
    }
}
