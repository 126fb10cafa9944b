using System.Runtime.InteropServices;
using PawsAndArrows.Engine;

namespace PawsAndArrows.App;

/// <summary>
/// The data folder a run is about to use: it must be a folder this user can write to, and only one copy of the game
/// may use it at a time (two would overwrite each other's progress). The lock is an open file under an exclusive
/// lock, which the system lets go of however the process ends.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "game.lock";

    private readonly FileStream file;

    private DataFolderLock(FileStream file) => this.file = file;

    /// <summary>Exit code when another copy holds the folder.</summary>
    public const int InUseExitCode = 75;

    /// <summary>Exit code when the folder cannot be used at all.</summary>
    public const int UnusableExitCode = 73;

    /// <summary>
    /// Makes the folder when it is missing and takes its lock; null with one line for the user (and the exit code)
    /// when the folder is not usable or another copy holds it.
    /// </summary>
    public static DataFolderLock? Take(string folder, out string? problem, out int exitCode)
    {
        problem = null;
        exitCode = 0;
        if (NotAFolder(folder, out problem))
        {
            exitCode = UnusableExitCode;
            return null;
        }
        string path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            // FileShare.None is an exclusive advisory lock on Unix, a sharing lock on Windows; a second open fails.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            stream.SetLength(0);
            var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");
            stream.Write(pid);
            stream.Flush();
            return new DataFolderLock(stream);
        }
        catch (UnauthorizedAccessException ex)
        {
            problem = $"The data folder {folder} cannot be written to ({ex.Message}); choose another with --data-dir.";
            exitCode = UnusableExitCode;
        }
        catch (IOException ex) when (File.Exists(path) && IsSharingViolation(ex))
        {
            problem = $"Another copy of Paws & Arrows is already using the data folder {folder}; close it first, or start this one with another --data-dir.";
            exitCode = InUseExitCode;
        }
        catch (IOException ex)
        {
            problem = $"The data folder {folder} cannot be used ({ex.Message}); choose another with --data-dir.";
            exitCode = UnusableExitCode;
        }
        return null;
    }

    /// <summary>True, with the line to show, when <paramref name="folder"/> names something that is not a folder.</summary>
    public static bool NotAFolder(string folder, out string? problem)
    {
        problem = File.Exists(folder)
            ? $"The data folder {folder} is a file, not a folder; choose a folder with --data-dir."
            : null;
        return problem != null;
    }

    // A lock held by another process: EWOULDBLOCK from the lock on Unix (11 on Linux, 35 on macOS), a sharing
    // violation on Windows.
    private static bool IsSharingViolation(IOException ex) =>
        OperatingSystem.IsWindows() ? (ex.HResult & 0xFFFF) is 32 or 33 : ex.HResult is 11 or 35;

    public void Dispose()
    {
        try { file.Dispose(); }
        catch (IOException) { }
    }
}

/// <summary>
/// Ctrl+C, SIGTERM (a logout, <c>kill</c>) and SIGHUP (the terminal closed) ask the game to quit: the request goes to
/// the main thread, where the quit hooks run as for a closed window, and the host stops after that frame. The run's
/// own shutdown (report, saved stores) follows as after any quit. A second signal ends the process at once.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> registrations = new();
    private readonly World world;
    private int received;

    private QuitSignals(World world) => this.world = world;

    /// <summary>How many quit signals arrived.</summary>
    public int Received => Volatile.Read(ref received);

    public static QuitSignals Install(World world)
    {
        var signals = new QuitSignals(world);
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            try { signals.registrations.Add(PosixSignalRegistration.Create(signal, signals.Handle)); }
            catch (PlatformNotSupportedException) { }
        }
        return signals;
    }

    private void Handle(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref received) > 1)
        {
            // The second one: the system's own handling ends the process now.
            context.Cancel = false;
            return;
        }
        context.Cancel = true;
        world.Log.Info($"{Describe(context.Signal)}: quitting");
        world.MainThread.Post(world.Quit);
    }

    private static string Describe(PosixSignal s) => s switch
    {
        PosixSignal.SIGINT => "Interrupted (Ctrl+C)",
        PosixSignal.SIGTERM => "Asked to end (SIGTERM)",
        PosixSignal.SIGHUP => "The terminal went away (SIGHUP)",
        _ => s.ToString(),
    };

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }
}
