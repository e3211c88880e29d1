using System.Runtime.InteropServices;

namespace Zundle.Platform.Hosting;

/// <summary>The system clipboard's text.</summary>
public interface IClipboard
{
    /// <summary>The clipboard's text; null when it holds none or cannot be read.</summary>
    string? GetText();

    /// <summary>Puts text on the clipboard; false when that failed.</summary>
    bool SetText(string text);
}

/// <summary>The window's clipboard, through SDL (the library MonoGame's desktop window runs on). Main thread only.</summary>
public sealed class SdlClipboard : IClipboard
{
    private const string Sdl = "libSDL2-2.0.so.0";

    [DllImport(Sdl, EntryPoint = "SDL_GetClipboardText")]
    private static extern IntPtr SDL_GetClipboardText();

    [DllImport(Sdl, EntryPoint = "SDL_SetClipboardText")]
    private static extern int SDL_SetClipboardText([MarshalAs(UnmanagedType.LPUTF8Str)] string text);

    [DllImport(Sdl, EntryPoint = "SDL_free")]
    private static extern void SDL_free(IntPtr memory);

    public string? GetText()
    {
        try
        {
            var p = SDL_GetClipboardText();
            if (p == IntPtr.Zero) return null;
            try { return Marshal.PtrToStringUTF8(p) is { Length: > 0 } s ? s : null; }
            finally { SDL_free(p); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning("the clipboard is not available: " + e.Message);
            return null;
        }
    }

    public bool SetText(string text)
    {
        try { return SDL_SetClipboardText(text) == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning("the clipboard is not available: " + e.Message);
            return false;
        }
    }
}

/// <summary>A clipboard of the process's own, for the headless host and tests.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string? _text;
    public string? GetText() => _text;
    public bool SetText(string text) { _text = text; return true; }
}
