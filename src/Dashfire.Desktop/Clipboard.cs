using System.Runtime.InteropServices;

namespace Dashfire.Desktop;

/// <summary>Reads the system clipboard through the SDL library that MonoGame already loads.</summary>
internal static unsafe class Clipboard
{
    private static readonly delegate* unmanaged<byte*> GetText;
    private static readonly delegate* unmanaged<void*, void> Free;

    static Clipboard()
    {
        foreach (var name in new[] { "libSDL2-2.0.so.0", "SDL2.dll", "libSDL2-2.0.0.dylib", "SDL2" })
        {
            if (!NativeLibrary.TryLoad(name, typeof(Clipboard).Assembly, null, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "SDL_GetClipboardText", out var get) && NativeLibrary.TryGetExport(lib, "SDL_free", out var free))
            {
                GetText = (delegate* unmanaged<byte*>)get;
                Free = (delegate* unmanaged<void*, void>)free;
                return;
            }
        }
    }

    /// <summary>The clipboard's text, or "" when there is none or no SDL.</summary>
    public static string Read()
    {
        if (GetText == null) return "";
        var p = GetText();
        if (p == null) return "";
        try { return Marshal.PtrToStringUTF8((nint)p) ?? ""; }
        finally { Free(p); }
    }
}
