using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace PawsAndArrows.App;

/// <summary>
/// Where a simulation writes: a new folder beside the one named by --out ("NAME.unfinished-PID"), renamed to NAME only
/// once every table and chart is written. Until then NAME holds the last finished run (or nothing); a run that is
/// stopped, killed or fails leaves no half-written results under NAME. Left-overs of killed runs go at the next start.
/// </summary>
public sealed class ResultFolder : IDisposable
{
    private const string UnfinishedMark = ".unfinished-", PreviousMark = ".previous-";

    private readonly string outDir;
    private bool committed;

    /// <summary>The folder being written; it becomes the output folder at <see cref="Commit"/>.</summary>
    public string Partial { get; }

    private ResultFolder(string outDir, string partial)
    {
        this.outDir = outDir;
        Partial = partial;
    }

    /// <summary>Makes the new folder; null with one line for the user when --out cannot take the results.</summary>
    public static ResultFolder? Open(string outDir, out string? problem)
    {
        problem = null;
        string? parent = Path.GetDirectoryName(outDir);
        string name = Path.GetFileName(outDir);
        if (File.Exists(outDir))
        {
            problem = $"--out {outDir} is a file, not a folder; name a folder for the results.";
            return null;
        }
        if (string.IsNullOrEmpty(parent) || string.IsNullOrEmpty(name))
        {
            problem = $"--out {outDir} cannot hold the results; name a folder below it.";
            return null;
        }
        string partial = Path.Combine(parent, name + UnfinishedMark + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        try
        {
            if (Directory.Exists(outDir))
            {
                if (!LooksLikeResults(outDir))
                {
                    problem = $"--out {outDir} holds other files; name a new or empty folder, or one an earlier simulation wrote.";
                    return null;
                }
                // It is replaced whole at the end, so it must be ours to empty.
                Probe(outDir);
            }
            Directory.CreateDirectory(parent);
            ClearLeftOvers(parent, name);
            if (Directory.Exists(partial)) Directory.Delete(partial, true);
            Directory.CreateDirectory(partial);
            Probe(partial);
            return new ResultFolder(outDir, partial);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = $"--out {outDir} cannot be used ({ex.Message}); choose another folder.";
            try { if (Directory.Exists(partial)) Directory.Delete(partial, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return null;
        }
    }

    /// <summary>The new results take the output folder's name; the previous ones go.</summary>
    public void Commit()
    {
        string previous = outDir + PreviousMark + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        bool moved = false;
        if (Directory.Exists(outDir))
        {
            Directory.Move(outDir, previous);
            moved = true;
        }
        try { Directory.Move(Partial, outDir); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (moved) Directory.Move(previous, outDir);
            throw;
        }
        committed = true;
        if (moved) TryDelete(previous);
    }

    public void Dispose()
    {
        if (!committed) TryDelete(Partial);
    }

    // Empty, or what a simulation writes: its tables (or a policy's folder of them) and charts.
    private static bool LooksLikeResults(string dir)
    {
        foreach (var entry in Directory.EnumerateFileSystemEntries(dir))
        {
            string n = Path.GetFileName(entry);
            if (File.Exists(entry) && (n.EndsWith(".csv", StringComparison.Ordinal) || n.EndsWith(".png", StringComparison.Ordinal) || n.EndsWith(".txt", StringComparison.Ordinal))) continue;
            if (Directory.Exists(entry) && (n == "players" || File.Exists(Path.Combine(entry, "players.csv")) || File.Exists(Path.Combine(entry, "levels.csv")))) continue;
            return false;
        }
        return true;
    }

    private static void Probe(string dir)
    {
        string probe = Path.Combine(dir, ".write-test-" + Guid.NewGuid().ToString("N")[..8]);
        File.WriteAllText(probe, "ok");
        File.Delete(probe);
    }

    private static void ClearLeftOvers(string parent, string name)
    {
        foreach (var mark in new[] { UnfinishedMark, PreviousMark })
        {
            foreach (var dir in Directory.EnumerateDirectories(parent, name + mark + "*"))
            {
                string rest = Path.GetFileName(dir)[(name.Length + mark.Length)..];
                if (!int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out int pid) || pid == Environment.ProcessId || IsRunning(pid)) continue;
                TryDelete(dir);
            }
        }
    }

    internal static bool IsRunning(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    private static void TryDelete(string dir)
    {
        try { if (Directory.Exists(dir)) Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Ctrl+C, SIGTERM and SIGHUP stop a simulation: every player ends, nothing is written. A second one ends it at once.</summary>
public sealed class StopSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> registrations = new();
    private int received;

    public bool Stopped => Volatile.Read(ref received) > 0;
    public string Signal { get; private set; } = "";

    /// <summary>The shell's code for a run ended by the signal: 128 plus its number.</summary>
    public int ExitCode { get; private set; } = 130;

    public static StopSignals Install()
    {
        var s = new StopSignals();
        PlayerProcess.Reset();
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            try { s.registrations.Add(PosixSignalRegistration.Create(signal, s.Handle)); }
            catch (PlatformNotSupportedException) { }
        }
        return s;
    }

    private void Handle(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref received) > 1)
        {
            context.Cancel = false;
            return;
        }
        context.Cancel = true;
        Signal = context.Signal.ToString();
        ExitCode = context.Signal switch { PosixSignal.SIGHUP => 129, PosixSignal.SIGTERM => 143, _ => 130 };
        PlayerProcess.StopAll();
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }
}
