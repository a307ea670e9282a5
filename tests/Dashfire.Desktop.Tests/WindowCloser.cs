using System.Runtime.InteropServices;

namespace Dashfire.Desktop.Tests;

/// <summary>
/// Clicks a window's close button as a window manager does: it sends the window the X11
/// WM_DELETE_WINDOW message, which the game must answer by quitting cleanly.
/// </summary>
public static partial class WindowCloser
{
    private const string X11 = "libX11.so.6";

    /// <summary>
    /// Xlib's own handler ends the process on any error, and a window can close between listing
    /// the tree and asking its name (BadWindow): that once took the whole test host down. The
    /// call that failed just returns failure instead, and the search goes on.
    /// </summary>
    static unsafe WindowCloser() => XSetErrorHandler(&IgnoreError);

    [UnmanagedCallersOnly]
    private static int IgnoreError(nint display, nint errorEvent) => 0;

    /// <summary>Whether a window with the title is on the display.</summary>
    public static bool Exists(string display, string title)
    {
        var d = XOpenDisplay(display);
        if (d == 0) return false;
        try { return Find(d, XDefaultRootWindow(d), title) != 0; }
        finally { XCloseDisplay(d); }
    }

    /// <summary>Whether a window with the title was found on the display and asked to close.</summary>
    public static bool Close(string display, string title)
    {
        var d = XOpenDisplay(display);
        if (d == 0) return false;
        try
        {
            var window = Find(d, XDefaultRootWindow(d), title);
            if (window == 0) return false;
            var protocols = XInternAtom(d, "WM_PROTOCOLS", false);
            var delete = XInternAtom(d, "WM_DELETE_WINDOW", false);
            // XClientMessageEvent inside the 192-byte XEvent union (64-bit layout).
            var e = new byte[192];
            BitConverter.TryWriteBytes(e.AsSpan(0), 33);          // type: ClientMessage
            BitConverter.TryWriteBytes(e.AsSpan(16), 1);          // send_event
            BitConverter.TryWriteBytes(e.AsSpan(24), (long)d);    // display
            BitConverter.TryWriteBytes(e.AsSpan(32), (long)window);
            BitConverter.TryWriteBytes(e.AsSpan(40), (long)protocols);
            BitConverter.TryWriteBytes(e.AsSpan(48), 32);         // format
            BitConverter.TryWriteBytes(e.AsSpan(56), (long)delete);
            var sent = XSendEvent(d, window, false, 0, e) != 0;
            XFlush(d);
            return sent;
        }
        finally { XCloseDisplay(d); }
    }

    /// <summary>The window's title, or null when it has none or is not there (any more).</summary>
    public static string? TitleOf(string display, nint window)
    {
        var d = XOpenDisplay(display);
        if (d == 0) return null;
        try { return TitleOf(d, window); }
        finally { XCloseDisplay(d); }
    }

    private static string? TitleOf(nint d, nint window)
    {
        if (XFetchName(d, window, out var name) == 0 || name == 0) return null;
        var text = Marshal.PtrToStringUTF8(name);
        XFree(name);
        return text;
    }

    private static nint Find(nint d, nint window, string title)
    {
        if (TitleOf(d, window) == title) return window;
        if (XQueryTree(d, window, out _, out _, out var children, out var count) == 0) return 0;
        try
        {
            for (var i = 0; i < count; i++)
                if (Find(d, Marshal.ReadIntPtr(children, i * IntPtr.Size), title) is var found and not 0) return found;
        }
        finally { if (children != 0) XFree(children); }
        return 0;
    }

    [LibraryImport(X11)] private static unsafe partial nint XSetErrorHandler(delegate* unmanaged<nint, nint, int> handler);
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)] private static partial nint XOpenDisplay(string name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(nint display);
    [LibraryImport(X11)] private static partial nint XDefaultRootWindow(nint display);
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)] private static partial nint XInternAtom(nint display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);
    [LibraryImport(X11)] private static partial int XSendEvent(nint display, nint window, [MarshalAs(UnmanagedType.Bool)] bool propagate, long mask, byte[] e);
    [LibraryImport(X11)] private static partial int XFlush(nint display);
    [LibraryImport(X11)] private static partial int XFetchName(nint display, nint window, out nint name);
    [LibraryImport(X11)] private static partial int XQueryTree(nint display, nint window, out nint root, out nint parent, out nint children, out uint count);
    [LibraryImport(X11)] private static partial int XFree(nint data);
}
