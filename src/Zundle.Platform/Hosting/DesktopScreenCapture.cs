using Microsoft.Xna.Framework.Graphics;
using SkiaSharp;

namespace Zundle.Platform.Hosting;

/// <summary>
/// Screen captures of the window: the back buffer is read at the end of the frame on the main thread
/// (a few milliseconds), then encoded and written off it (the PNG encoding is the slow part); the caller hears of it
/// on the main loop, through the dispatcher, for the owner it named.
/// </summary>
internal sealed class DesktopScreenCapture : IScreenCapture
{
    private readonly Engine _engine;
    private readonly List<(string Path, Component? Owner, Action<bool> Done)> _pending = new();
    private readonly List<Task> _writes = new();
    private Microsoft.Xna.Framework.Color[] _pixels = [];

    public DesktopScreenCapture(Engine engine) => _engine = engine;

    public void Capture(string path, Component? owner, Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        var full = Path.IsPathRooted(path) ? path : Path.Combine(_engine.DataDirectory, path);
        _pending.Add((full, owner, done));
    }

    /// <summary>The files of the captures waiting for the next drawn frame (of owners still there).</summary>
    public IEnumerable<string> Pending => _pending.Where(p => p.Owner is not { IsDestroyed: true }).Select(p => p.Path);

    /// <summary>Reads the back buffer for the waiting captures; the host calls it after drawing, before presenting.</summary>
    public void FrameDrawn(GraphicsDevice device, int width, int height) =>
        FrameDrawn(() => ReadBackBuffer(device, width, height), width, height);

    // The frame is read once for all waiting captures and written off the main loop for each; each is reported to
    // its owner on the main loop. A frame that could not be read fails them all.
    internal void FrameDrawn(Func<byte[]?> read, int width, int height)
    {
        // a capture whose owner has gone is nobody's any more: not read, not written, not reported
        _pending.RemoveAll(p => p.Owner is { IsDestroyed: true });
        if (_pending.Count == 0) return;
        var rgba = read();
        var requests = _pending.ToArray();
        _pending.Clear();
        foreach (var (path, owner, done) in requests)
        {
            if (rgba is null) { _engine.Dispatcher.Post(owner, () => done(false)); continue; }
            var pixels = rgba;
            var task = Task.Run(() =>
            {
                var ok = WritePng(path, pixels, width, height);
                _engine.Dispatcher.Post(owner, () => done(ok));
            });
            lock (_writes) { _writes.RemoveAll(t => t.IsCompleted); _writes.Add(task); }
        }
    }

    /// <summary>Writes the back buffer as drawn now to a file, off the main thread, with no one to tell (a second picture of a frame).</summary>
    public void WriteNow(GraphicsDevice device, int width, int height, string path)
    {
        if (ReadBackBuffer(device, width, height) is not { } rgba) return;
        var task = Task.Run(() => WritePng(path, rgba, width, height));
        lock (_writes) { _writes.RemoveAll(t => t.IsCompleted); _writes.Add(task); }
    }

    private byte[]? ReadBackBuffer(GraphicsDevice device, int width, int height)
    {
        var n = width * height;
        if (_pixels.Length != n) _pixels = new Microsoft.Xna.Framework.Color[n];
        try
        {
            device.GetBackBufferData(_pixels);
            var rgba = new byte[n * 4];
            for (var i = 0; i < n; i++)
            {
                var c = _pixels[i];
                rgba[i * 4] = c.R;
                rgba[i * 4 + 1] = c.G;
                rgba[i * 4 + 2] = c.B;
                rgba[i * 4 + 3] = 255;
            }
            return rgba;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or ArgumentException)
        {
            Log.Error("the back buffer could not be read: " + e.Message);
            return null;
        }
    }

    /// <summary>Lets writes that are under way finish before the process ends (a few hundred milliseconds at most).</summary>
    public void WaitForWrites()
    {
        Task[] open;
        lock (_writes) open = _writes.ToArray();
        if (open.Length > 0) Task.WhenAll(open).ConfigureAwait(false).GetAwaiter().GetResult();
    }

    internal static bool WritePng(string path, byte[] rgba, int width, int height)
    {
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Opaque);
            using var image = SKImage.FromPixelCopy(info, rgba);
            using var data = image.Encode(SKEncodedImageFormat.Png, 100);
            if (data is null) return false;
            // written beside and moved over, so a reader never sees half a file
            var temp = path + ".tmp";
            using (var f = File.Create(temp)) data.SaveTo(f);
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"capture {path} could not be written: {e.Message}");
            return false;
        }
    }
}
