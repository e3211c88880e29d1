using System.Runtime.InteropServices;
using System.Text;

namespace Zundle.Platform.Audio;

/// <summary>
/// Holds what native code writes to the process's standard error while a sound device is being opened. On a
/// machine without a sound card the sound libraries (ALSA through OpenAL Soft) print a dozen lines of their own
/// on the way to failing; the player should see one line saying the game runs silent instead. When the device
/// opens, the held text is written back where it was going, so nothing a working device says is lost.
/// Unix only (elsewhere nothing is held); the managed console keeps its own handle and is not affected.
/// </summary>
internal sealed class NativeErrorCapture : IDisposable
{
    private const int StandardError = 2;

    [DllImport("libc", EntryPoint = "dup", SetLastError = true)]
    private static extern int Dup(int fd);

    [DllImport("libc", EntryPoint = "dup2", SetLastError = true)]
    private static extern int Dup2(int fd, int fd2);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int Close(int fd);

    [DllImport("libc", EntryPoint = "pipe", SetLastError = true)]
    private static extern int Pipe([Out] int[] fds);

    [DllImport("libc", EntryPoint = "read", SetLastError = true)]
    private static extern nint Read(int fd, byte[] buffer, nint count);

    [DllImport("libc", EntryPoint = "write", SetLastError = true)]
    private static extern nint Write(int fd, byte[] buffer, nint count);

    private readonly int _saved;
    private readonly int _readEnd;
    private readonly Thread _reader;
    private readonly MemoryStream _held = new();
    private bool _restored;
    private bool _released;

    private NativeErrorCapture(int saved, int readEnd)
    {
        _saved = saved;
        _readEnd = readEnd;
        // drained on a thread of its own, so a talkative library cannot fill the pipe and block the open
        _reader = new Thread(Drain) { IsBackground = true, Name = "native stderr capture" };
        _reader.Start();
    }

    /// <summary>Starts holding native standard error; null where that is not possible (the text then goes out as usual).</summary>
    public static NativeErrorCapture? Start()
    {
        if (OperatingSystem.IsWindows()) return null;
        try
        {
            var fds = new int[2];
            if (Pipe(fds) != 0) return null;
            var saved = Dup(StandardError);
            if (saved < 0 || Dup2(fds[1], StandardError) < 0)
            {
                if (saved >= 0) Close(saved);
                Close(fds[0]);
                Close(fds[1]);
                return null;
            }
            Close(fds[1]);
            return new NativeErrorCapture(saved, fds[0]);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Puts standard error back and returns what was held, trimmed.</summary>
    public string Stop()
    {
        Restore();
        lock (_held) return Encoding.UTF8.GetString(_held.ToArray()).Trim();
    }

    /// <summary>Puts standard error back and writes the held text to it, as if it had never been held.</summary>
    public void Release()
    {
        if (_released) return;
        _released = true;
        Restore();
        byte[] bytes;
        lock (_held) bytes = _held.ToArray();
        if (bytes.Length > 0) Write(StandardError, bytes, bytes.Length);
    }

    private void Restore()
    {
        if (_restored) return;
        _restored = true;
        // the last write end goes away here, so the reader sees the end of the pipe
        Dup2(_saved, StandardError);
        Close(_saved);
        _reader.Join();
        Close(_readEnd);
    }

    private void Drain()
    {
        var buffer = new byte[4096];
        while (true)
        {
            var n = Read(_readEnd, buffer, buffer.Length);
            if (n < 0 && Marshal.GetLastPInvokeError() == 4) continue; // EINTR
            if (n <= 0) return;
            lock (_held) _held.Write(buffer, 0, (int)n);
        }
    }

    /// <summary>Puts standard error back; what was held and not released is dropped.</summary>
    public void Dispose() => Restore();
}
