using System.Runtime.InteropServices;

namespace PawsAndArrows.Engine.Desktop;

/// <summary>Checks for a display before the window library is asked for one: without it, it ends the process.</summary>
internal static unsafe class DisplayProbe
{
    // Xlib is not thread-safe, and test discovery asks from several threads at once: ask once, under a lock.
    private static readonly object Gate = new();
    private static bool? cached;
    private static string cachedReason = "";

    public static bool CanOpenDisplay(out string reason)
    {
        lock (Gate)
        {
            cached ??= Probe(out cachedReason);
            reason = cachedReason;
            return cached.Value;
        }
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
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib) && !NativeLibrary.TryLoad("libX11.so", out lib))
        {
            reason = "libX11 is not installed";
            return false;
        }
        // The library stays loaded: the window library opens it again, and unloading Xlib mid-process is not safe.
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
            {
                reason = "libX11 lacks XOpenDisplay";
                return false;
            }
            var xOpen = (delegate* unmanaged<byte*, IntPtr>)open;
            var xClose = (delegate* unmanaged<IntPtr, int>)close;
            IntPtr display = xOpen(null);
            if (display == IntPtr.Zero)
            {
                reason = $"cannot open X display {name}";
                return false;
            }
            xClose(display);
            reason = "";
            return true;
        }
    }
}
