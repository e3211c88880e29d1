namespace Zundle.Platform;

/// <summary>Writes what the window shows to a PNG file.</summary>
public interface IScreenCapture
{
    /// <summary>
    /// Captures the back buffer at the end of the frame being drawn and writes it as PNG to
    /// <paramref name="path"/> (relative paths are in the data folder). <paramref name="done"/> runs on the main
    /// loop with true once the file is written, false when it could not be. The capture belongs to
    /// <paramref name="owner"/>, as a worker's event does (see <see cref="MainThreadDispatcher"/>): once the owner is
    /// destroyed it delivers nothing, and when that happens before the frame is read, nothing is written either. A
    /// null owner suits only a capture that belongs to the whole run.
    /// </summary>
    void Capture(string path, Component? owner, Action<bool> done);
}
