using System.Runtime.InteropServices;

namespace PawsAndArrows.Engine.Desktop;

/// <summary>
/// Checks for a display before the window library is asked for one: without it, it ends the process.
/// <para>
/// On X11 the first successful check also keeps one connection open for the rest of the process. An X server
/// started without -noreset (xvfb-run's, for one) resets itself whenever its last client leaves, and for a moment
/// refuses new clients: a process that closes its only window and opens the next one at once (the benchmarks,
/// the window tests) would now and then find no display and crash. With this connection held the server always
/// has a client, so it never resets under us.
/// </para>
/// <para>
/// The check has to be thorough because this raylib does not survive a failed start: when its window library
/// cannot reach the display or make an OpenGL window it goes on regardless and crashes the process. So the
/// display is opened here first, and asked whether it offers OpenGL (the GLX extension) at all.
/// </para>
/// </summary>
internal static unsafe class DisplayProbe
{
    // Xlib is not thread-safe, and test discovery asks from several threads at once: ask under a lock.
    private static readonly object Gate = new();
    private static bool loaded;
    private static string loadFailure = "";
    private static delegate* unmanaged<byte*, IntPtr> xOpen;
    private static delegate* unmanaged<IntPtr, int> xClose;
    private static delegate* unmanaged<IntPtr, byte*, int*, int*, int*, int> xQueryExtension;
    private static IntPtr keeper;

    /// <summary>Whether a window can be had now. Asks the display server afresh each time (cheap), so a server that went away is noticed.</summary>
    public static bool CanOpenDisplay(out string reason)
    {
        lock (Gate) return Probe(out reason);
    }

    private static bool Probe(out string reason)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            reason = "";
            return true;
        }
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            reason = "DISPLAY is not set (no X server; run under xvfb-run for a virtual one)";
            return false;
        }
        if (!LoadXlib(out reason)) return false;
        // The display named in this process's environment (what the message below names), not Xlib's own copy of it.
        var bytes = System.Text.Encoding.UTF8.GetBytes(name + "\0");
        IntPtr display;
        fixed (byte* n = bytes) display = xOpen(n);
        if (display == IntPtr.Zero)
        {
            reason = $"cannot open X display {name}";
            return false;
        }
        int opcode, firstEvent, firstError;
        byte* glx = stackalloc byte[] { (byte)'G', (byte)'L', (byte)'X', 0 };
        if (xQueryExtension(display, glx, &opcode, &firstEvent, &firstError) == 0)
        {
            xClose(display);
            reason = $"X display {name} offers no OpenGL (no GLX extension)";
            return false;
        }
        // The first good connection stays open for good (see above); later ones only check and close.
        if (keeper == IntPtr.Zero) keeper = display;
        else xClose(display);
        reason = "";
        return true;
    }

    private static bool LoadXlib(out string reason)
    {
        if (loaded)
        {
            reason = loadFailure;
            return loadFailure.Length == 0;
        }
        loaded = true;
        // The library stays loaded: the window library opens it again, and unloading Xlib mid-process is not safe.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib) && !NativeLibrary.TryLoad("libX11.so", out lib))
            loadFailure = "libX11 is not installed";
        else if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close)
                 || !NativeLibrary.TryGetExport(lib, "XQueryExtension", out var query))
            loadFailure = "libX11 lacks XOpenDisplay";
        else
        {
            xOpen = (delegate* unmanaged<byte*, IntPtr>)open;
            xClose = (delegate* unmanaged<IntPtr, int>)close;
            xQueryExtension = (delegate* unmanaged<IntPtr, byte*, int*, int*, int*, int>)query;
        }
        reason = loadFailure;
        return loadFailure.Length == 0;
    }
}
