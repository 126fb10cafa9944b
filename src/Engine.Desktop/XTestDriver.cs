/*
 * Sends synthetic pointer, button and key input to an X server by calling libX11 and libXtst
 * through function pointers. TryOpen is the only way in: it loads both libraries, opens a display
 * connection and hands all three to the instance, which owns them until Dispose. Input calls queue
 * a request on that connection and flush it at once. RequestClose takes another path: it finds the
 * window by title and sends it a close message.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace PawsAndArrows.Engine.Desktop;

/// <summary>
/// Fakes real pointer and key events through the X server's test extension, so tests drive the window the way a
/// player does. Linux with X only; <see cref="TryOpen"/> says no elsewhere.
/// </summary>
internal sealed unsafe class XTestDriver : IDisposable
{
    private readonly IntPtr x11, xtst, display;
    /// <summary>
    /// The signatures use ulong for C's unsigned long, which matches 64-bit Linux only.
    /// </summary>
    private readonly delegate* unmanaged<IntPtr, int, int, int, ulong, int> fakeMotion;
    private readonly delegate* unmanaged<IntPtr, uint, int, ulong, int> fakeButton;
    private readonly delegate* unmanaged<IntPtr, uint, int, ulong, int> fakeKey;
    private readonly delegate* unmanaged<IntPtr, ulong, byte> keysymToKeycode;
    private readonly delegate* unmanaged<IntPtr, int> flush;
    private readonly delegate* unmanaged<IntPtr, int> close;

    public const ulong KeysymA = 0x61, KeysymF11 = 0xFFC8, KeysymEscape = 0xFF1B;

    /// <summary>
    /// Takes over handles that are already open. GetExport throws when a symbol is missing, so a
    /// finished instance has every pointer set.
    /// </summary>
    private XTestDriver(IntPtr x11, IntPtr xtst, IntPtr display)
    {
        this.x11 = x11;
        this.xtst = xtst;
        this.display = display;
        fakeMotion = (delegate* unmanaged<IntPtr, int, int, int, ulong, int>)NativeLibrary.GetExport(xtst, "XTestFakeMotionEvent");
        fakeButton = (delegate* unmanaged<IntPtr, uint, int, ulong, int>)NativeLibrary.GetExport(xtst, "XTestFakeButtonEvent");
        fakeKey = (delegate* unmanaged<IntPtr, uint, int, ulong, int>)NativeLibrary.GetExport(xtst, "XTestFakeKeyEvent");
        keysymToKeycode = (delegate* unmanaged<IntPtr, ulong, byte>)NativeLibrary.GetExport(x11, "XKeysymToKeycode");
        flush = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XFlush");
        close = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
    }

    /// <summary>
    /// Returns null with a short reason when a step fails, after freeing the libraries loaded so
    /// far; on success the reason is empty.
    /// </summary>
    public static XTestDriver? TryOpen(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux()) { reason = "not Linux"; return null; }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) { reason = "no libX11"; return null; }
        if (!NativeLibrary.TryLoad("libXtst.so.6", out var xtst)) { NativeLibrary.Free(x11); reason = "no libXtst"; return null; }
        var open = (delegate* unmanaged<byte*, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        // A null name makes Xlib use the display given by the DISPLAY environment variable.
        var display = open(null);
        if (display == IntPtr.Zero) { reason = "no X display"; NativeLibrary.Free(xtst); NativeLibrary.Free(x11); return null; }
        return new XTestDriver(x11, xtst, display);
    }

    /// <summary>Moves the pointer to a point in the window's pixels (call while the window is open).</summary>
    public void MovePointer(Vector2 windowPoint)
    {
        var origin = Raylib.GetWindowPosition();
        // The server expects screen coordinates, so the window's origin is added; fractions are
        // cut off. Screen -1 means the one the pointer is on, and the last 0 asks for no delay.
        fakeMotion(display, -1, (int)(origin.X + windowPoint.X), (int)(origin.Y + windowPoint.Y), 0);
        // Xlib buffers requests, so without a flush the event could stay in this process.
        flush(display);
    }

    /// <summary>
    /// Presses or releases button 1 wherever the pointer is, so move it first. A press lasts until
    /// the matching release is sent.
    /// </summary>
    public void Button(bool down)
    {
        fakeButton(display, 1, down ? 1 : 0, 0);
        flush(display);
    }

    public void Key(ulong keysym, bool down)
    {
        // The server takes keycodes, which depend on the keyboard layout, so the keysym is
        // translated on each call. The event goes to whichever window has the keyboard focus.
        fakeKey(display, keysymToKeycode(display, keysym), down ? 1 : 0, 0);
        flush(display);
    }

    /// <summary>Asks the window to close the way a window manager's close button does (WM_DELETE_WINDOW).</summary>
    public bool RequestClose(string windowTitle)
    {
        ulong window = FindTopLevel(windowTitle);
        // False means no window had the title; true only means the request was sent, not that the
        // window has closed.
        if (window == 0) return false;
        var internAtom = (delegate* unmanaged<IntPtr, byte*, int, ulong>)NativeLibrary.GetExport(x11, "XInternAtom");
        var sendEvent = (delegate* unmanaged<IntPtr, ulong, int, long, byte*, int>)NativeLibrary.GetExport(x11, "XSendEvent");
        ulong protocols, delete;
        // The names are zero-terminated for C, and the last argument 0 lets the server create the
        // atom if it does not exist yet.
        fixed (byte* a = "WM_PROTOCOLS\0"u8) protocols = internAtom(display, a, 0);
        fixed (byte* b = "WM_DELETE_WINDOW\0"u8) delete = internAtom(display, b, 0);
        // XClientMessageEvent on 64-bit: type, serial, send_event, display, window, message_type, format, data.
        byte* ev = stackalloc byte[192];
        // The buffer has the size of Xlib's XEvent union, 24 longs of 8 bytes. Clearing it leaves
        // the fields not set below at 0, including the timestamp after the delete atom.
        new Span<byte>(ev, 192).Clear();
        *(int*)(ev + 0) = 33; // ClientMessage
        *(int*)(ev + 16) = 1;
        *(IntPtr*)(ev + 24) = display;
        *(ulong*)(ev + 32) = window;
        *(ulong*)(ev + 40) = protocols;
        *(int*)(ev + 48) = 32;
        *(long*)(ev + 56) = (long)delete;
        // With an event mask of 0 the server delivers the message to the client that created the
        // window.
        sendEvent(display, window, 0, 0, ev);
        flush(display);
        return true;
    }

    /// <summary>
    /// Compares the title exactly with the names of the root window's direct children and returns
    /// the first match, or 0 when there is none or the query fails.
    /// </summary>
    private ulong FindTopLevel(string title)
    {
        var rootOf = (delegate* unmanaged<IntPtr, ulong>)NativeLibrary.GetExport(x11, "XDefaultRootWindow");
        var queryTree = (delegate* unmanaged<IntPtr, ulong, ulong*, ulong*, ulong**, uint*, int>)NativeLibrary.GetExport(x11, "XQueryTree");
        var fetchName = (delegate* unmanaged<IntPtr, ulong, byte**, int>)NativeLibrary.GetExport(x11, "XFetchName");
        var free = (delegate* unmanaged<void*, int>)NativeLibrary.GetExport(x11, "XFree");
        ulong root = rootOf(display), r, p;
        ulong* children;
        uint count;
        if (queryTree(display, root, &r, &p, &children, &count) == 0) return 0;
        ulong found = 0;
        for (uint i = 0; i < count && found == 0; i++)
        {
            byte* name = null;
            if (fetchName(display, children[i], &name) != 0 && name != null)
            {
                if (Marshal.PtrToStringUTF8((IntPtr)name) == title) found = children[i];
                // Xlib allocated the name, so it goes back through XFree, as does the child list
                // below.
                free(name);
            }
        }
        if (children != null) free(children);
        return found;
    }

    public void Dispose()
    {
        // The display has to close first, because the close function lives in libX11, which is
        // unloaded last.
        close(display);
        NativeLibrary.Free(xtst);
        NativeLibrary.Free(x11);
    }
}
