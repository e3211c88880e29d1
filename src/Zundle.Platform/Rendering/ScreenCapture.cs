namespace Zundle.Platform;

/// <summary>Writes what the window shows to a PNG file.</summary>
public interface IScreenCapture
{
    /// <summary>
    /// Captures the back buffer at the end of the frame being drawn and writes it as PNG to
    /// <paramref name="path"/> (relative paths are in the data folder). <paramref name="done"/> runs on the main
    /// loop with true once the file is written, false when it could not be.
    /// </summary>
    void Capture(string path, Action<bool> done);
}
