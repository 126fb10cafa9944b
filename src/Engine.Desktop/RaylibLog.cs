using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace PawsAndArrows.Engine.Desktop;

/// <summary>
/// Takes raylib's own trace lines off the console. Warnings and errors go to the game's log (so the console
/// shows them in the game's form, once); the latest one is kept so that a window that fails to open can say
/// why in the one line it writes. Information lines are dropped.
/// </summary>
internal static unsafe class RaylibLog
{
    private static readonly object Gate = new();
    private static bool installed;
    private static Logger? target;
    private static string? lastProblem;

    /// <summary>Routes raylib's lines to <paramref name="log"/> (null: kept only for <see cref="TakeLastProblem"/>).</summary>
    public static void Route(Logger? log)
    {
        lock (Gate)
        {
            target = log;
            lastProblem = null;
            if (installed) return;
            installed = true;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnLine);
    }

    /// <summary>The last warning or error raylib reported since <see cref="Route"/>, then forgets it.</summary>
    public static string? TakeLastProblem()
    {
        lock (Gate)
        {
            var s = lastProblem;
            lastProblem = null;
            return s;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLine(int level, sbyte* format, sbyte* args)
    {
        try
        {
            if (level < (int)TraceLogLevel.Warning || format == null) return;
            string text = Format(format, args);
            Logger? log;
            lock (Gate)
            {
                lastProblem = text;
                log = target;
            }
            if (log == null) return;
            if (level >= (int)TraceLogLevel.Error) log.Error("raylib: " + text);
            else log.Warning("raylib: " + text);
        }
        catch
        {
            // Nothing may unwind into native code.
        }
    }

    private static string Format(sbyte* format, sbyte* args)
    {
        // The argument list is passed on as it came; where the C library cannot be reached, the bare format is kept.
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() || OperatingSystem.IsMacOS())
        {
            try
            {
                byte* buffer = stackalloc byte[1024];
                int n = VsnPrintf(buffer, 1024, format, args);
                if (n >= 0) return Encoding.UTF8.GetString(buffer, Math.Min(n, 1023)).TrimEnd();
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
        }
        return (Marshal.PtrToStringUTF8((IntPtr)format) ?? "").TrimEnd();
    }

    [DllImport("libc", EntryPoint = "vsnprintf")]
    private static extern int VsnPrintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
