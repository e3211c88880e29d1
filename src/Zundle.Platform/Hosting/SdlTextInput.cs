using System.Runtime.InteropServices;
using System.Text;

namespace Zundle.Platform.Hosting;

/// <summary>
/// The window's typed text as SDL delivers it: each text-input event's whole UTF-8 text, an input method's
/// committed text included. MonoGame's own TextInput hands over one UTF-16 unit per character and skips every
/// character beyond U+FFFF (an emoji, or a rarer ideograph of a name that an input method commits), so the host
/// reads the text from SDL itself and keeps MonoGame's event only for the return and backspace it makes from keys.
/// </summary>
internal static class SdlTextInput
{
    private const string Sdl = "libSDL2-2.0.so.0";

    // SDL_TextInputEvent: Uint32 type, Uint32 timestamp, Uint32 windowID, char text[32] (NUL-terminated UTF-8).
    internal const uint TextInputType = 0x303;
    internal const int TextOffset = 12;
    internal const int TextSize = 32;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventWatch(IntPtr userdata, IntPtr sdlEvent);

    [DllImport(Sdl, EntryPoint = "SDL_AddEventWatch")]
    private static extern void SDL_AddEventWatch(IntPtr filter, IntPtr userdata);

    [DllImport(Sdl, EntryPoint = "SDL_DelEventWatch")]
    private static extern void SDL_DelEventWatch(IntPtr filter, IntPtr userdata);

    // kept in a field: SDL holds only the pointer, and a collected delegate would be called after it is gone
    private static readonly EventWatch Watch = OnEvent;
    private static readonly IntPtr WatchPointer = Marshal.GetFunctionPointerForDelegate(Watch);
    private static Action<string>? _sink;

    /// <summary>
    /// Hands each text-input event's text to <paramref name="sink"/>; false when SDL cannot be reached (the host
    /// then keeps MonoGame's characters). SDL calls the watch while the game loop pumps the window's events, on the
    /// main thread, as MonoGame's own events come.
    /// </summary>
    public static bool Install(Action<string> sink)
    {
        try
        {
            if (_sink is not null) SDL_DelEventWatch(WatchPointer, IntPtr.Zero);
            _sink = sink;
            SDL_AddEventWatch(WatchPointer, IntPtr.Zero);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _sink = null;
            Log.Warning("typed text is read through MonoGame (characters beyond U+FFFF are lost): " + e.Message);
            return false;
        }
    }

    public static void Uninstall()
    {
        if (_sink is null) return;
        _sink = null;
        try { SDL_DelEventWatch(WatchPointer, IntPtr.Zero); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    private static int OnEvent(IntPtr userdata, IntPtr sdlEvent)
    {
        // an exception must not cross into SDL: it would end the process
        try
        {
            if (_sink is null || (uint)Marshal.ReadInt32(sdlEvent) != TextInputType) return 1;
            var bytes = new byte[TextOffset + TextSize];
            Marshal.Copy(sdlEvent, bytes, 0, bytes.Length);
            if (Decode(bytes) is { Length: > 0 } text) _sink(text);
        }
        catch (Exception e) { Log.Error("typed text could not be read: " + e.Message); }
        return 1;
    }

    /// <summary>The text of an SDL text-input event (its bytes from the start of the event), or null for another event.</summary>
    internal static string? Decode(ReadOnlySpan<byte> sdlEvent)
    {
        if (sdlEvent.Length < TextOffset + TextSize || MemoryMarshal.Read<uint>(sdlEvent) != TextInputType) return null;
        var text = sdlEvent.Slice(TextOffset, TextSize);
        var end = text.IndexOf((byte)0);
        return Encoding.UTF8.GetString(end < 0 ? text : text[..end]);
    }
}
