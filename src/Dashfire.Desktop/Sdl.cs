using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Dashfire.Desktop;

/// <summary>
/// The few SDL calls MonoGame does not surface, made on the SDL library it already loads: the
/// clipboard's text (read and written), and a watch on mouse button events so a click shorter than a frame is seen.
/// </summary>
internal static unsafe class Sdl
{
    private const uint MouseButtonDown = 0x401, MouseButtonUp = 0x402;
    private const byte LeftButton = 1;

    private static readonly delegate* unmanaged<byte*> GetClipboardText;
    private static readonly delegate* unmanaged<byte*, int> SetClipboardText;
    private static readonly delegate* unmanaged<void*, void> Free;
    private static readonly delegate* unmanaged<delegate* unmanaged[Cdecl]<void*, byte*, int>, void*, void> AddEventWatch;
    private static int leftDowns;

    static Sdl()
    {
        foreach (var name in new[] { "libSDL2-2.0.so.0", "SDL2.dll", "libSDL2-2.0.0.dylib", "SDL2" })
        {
            if (!NativeLibrary.TryLoad(name, typeof(Sdl).Assembly, null, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "SDL_GetClipboardText", out var get) && NativeLibrary.TryGetExport(lib, "SDL_free", out var free))
            {
                GetClipboardText = (delegate* unmanaged<byte*>)get;
                Free = (delegate* unmanaged<void*, void>)free;
            }
            if (NativeLibrary.TryGetExport(lib, "SDL_SetClipboardText", out var set)) SetClipboardText = (delegate* unmanaged<byte*, int>)set;
            if (NativeLibrary.TryGetExport(lib, "SDL_AddEventWatch", out var watch))
                AddEventWatch = (delegate* unmanaged<delegate* unmanaged[Cdecl]<void*, byte*, int>, void*, void>)watch;
            return;
        }
    }

    /// <summary>The clipboard's text, or "" when there is none or no SDL.</summary>
    public static string ClipboardText()
    {
        if (GetClipboardText == null) return "";
        var p = GetClipboardText();
        if (p == null) return "";
        try { return Marshal.PtrToStringUTF8((nint)p) ?? ""; }
        finally { Free(p); }
    }

    /// <summary>Puts text on the clipboard (nothing happens without SDL).</summary>
    public static void CopyText(string text)
    {
        if (SetClipboardText == null) return;
        var bytes = System.Text.Encoding.UTF8.GetBytes(text + "\0");
        fixed (byte* p = bytes) SetClipboardText(p);
    }

    /// <summary>Starts counting left-button presses; false when SDL offers no event watch.</summary>
    public static bool WatchMouseButtons()
    {
        if (AddEventWatch == null) return false;
        AddEventWatch(&OnEvent, null);
        return true;
    }

    /// <summary>Left-button presses since the last call.</summary>
    public static int TakeLeftPresses() => Interlocked.Exchange(ref leftDowns, 0);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnEvent(void* userData, byte* e)
    {
        // SDL_MouseButtonEvent: type, timestamp, windowID, which (4 bytes each), then the button.
        if (*(uint*)e == MouseButtonDown && e[16] == LeftButton) Interlocked.Increment(ref leftDowns);
        return 1;
    }
}
