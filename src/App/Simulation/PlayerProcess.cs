using System.Collections.Concurrent;
using System.Diagnostics;

namespace PawsAndArrows.App;

/// <summary>
/// Runs the game once as a child process: "play with these arguments in this data folder". A child never outlives
/// the process that started it: it holds the read end of a pipe on its standard input, and when that closes (its
/// parent ended, however it ended, kill -9 included) it removes its data folder and ends at once.
/// </summary>
public static class PlayerProcess
{
    /// <summary>Set in a child's environment: watch standard input and end with the parent.</summary>
    public const string LifelineVariable = "PAWS_SIMULATED_PLAYER";

    /// <summary>Set beside it: the scratch folder the child's data folder lives in, removed by the last one out.</summary>
    public const string ScratchVariable = "PAWS_SIMULATION_SCRATCH";

    private static readonly ConcurrentDictionary<int, Process> Live = new();
    private static volatile bool stopping;

    /// <summary>What became of one run: null when it went well, else a line saying what went wrong.</summary>
    public sealed record Outcome(string? Failure, int ExitCode)
    {
        public bool Ok => Failure == null;
    }

    /// <summary>
    /// Plays one run of the game to its end in <paramref name="dataDir"/> (made afresh) and says how it went. The
    /// child is stopped after <paramref name="limit"/>; <paramref name="expectedFile"/>, when given, must exist at
    /// the end. Its standard output is dropped; the last lines of its error output are in the failure.
    /// </summary>
    public static Outcome Run(string name, IReadOnlyList<string> arguments, string dataDir, string? scratch,
                              TimeSpan limit, string? expectedFile = null)
    {
        if (StartInfo(arguments, scratch) is not { } psi) return new Outcome(CannotFind, -1);
        if (stopping) return new Outcome($"{name} was not started: the simulation is stopping", -1);

        var lastErrors = new Queue<string>();
        try
        {
            using var proc = new Process { StartInfo = psi };
            proc.OutputDataReceived += (_, _) => { };
            proc.ErrorDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                lock (lastErrors)
                {
                    lastErrors.Enqueue(e.Data);
                    if (lastErrors.Count > 5) lastErrors.Dequeue();
                }
            };
            proc.Start();
            Live[proc.Id] = proc;
            try
            {
                if (stopping) Stop(proc); // a stop that came while this one was starting
                // Standard input stays open for the child's whole life: it is the lifeline.
                proc.BeginOutputReadLine();
                proc.BeginErrorReadLine();
                int limitMs = (int)Math.Clamp(limit.TotalMilliseconds, 1, int.MaxValue);
                if (!proc.WaitForExit(limitMs))
                {
                    Stop(proc);
                    return new Outcome($"{name} was stopped after {limitMs / 1000} s of wall time", -1);
                }
                proc.WaitForExit();
                if (stopping) return new Outcome($"{name} was stopped with the simulation", proc.ExitCode);
                if (proc.ExitCode != 0 || (expectedFile != null && !File.Exists(expectedFile)))
                {
                    string tail;
                    lock (lastErrors) tail = string.Join(" | ", lastErrors);
                    bool missing = expectedFile != null && !File.Exists(expectedFile);
                    return new Outcome($"{name} exited with code {proc.ExitCode}{(missing ? " and no report" : "")}{(tail.Length > 0 ? ": " + tail : "")}", proc.ExitCode);
                }
                return new Outcome(null, 0);
            }
            finally
            {
                Live.TryRemove(proc.Id, out _);
                try { proc.StandardInput.Close(); } catch (IOException) { } catch (InvalidOperationException) { }
            }
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return new Outcome($"{name} could not run: {ex.Message}", -1);
        }
    }

    internal static string CannotFind => "Cannot find the game's executable next to " + typeof(PlayerProcess).Assembly.Location;

    /// <summary>How a child is started: the game with these arguments, tied to this process by its standard input.</summary>
    internal static ProcessStartInfo? StartInfo(IReadOnlyList<string> arguments, string? scratch)
    {
        var child = Simulator.ChildCommand.Find();
        if (child == null) return null;
        var psi = new ProcessStartInfo(child.File)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var a in child.Prefix) psi.ArgumentList.Add(a);
        foreach (var a in arguments) psi.ArgumentList.Add(a);
        psi.Environment[LifelineVariable] = "1";
        if (scratch != null) psi.Environment[ScratchVariable] = scratch;
        psi.Environment.Remove("DOTNET_gcServer");
        // One player is one thread of game: no background collector thread beside it, so players at once scale with
        // the cores instead of each keeping more than one busy.
        psi.Environment["DOTNET_gcConcurrent"] = "0";
        return psi;
    }

    internal static bool Stopping => stopping;

    /// <summary>Counts a child as running, so that <see cref="StopAll"/> ends it; false when the stop came first.</summary>
    internal static bool Track(Process p)
    {
        Live[p.Id] = p;
        if (!stopping) return true;
        Stop(p);
        return false;
    }

    internal static void Untrack(Process p) => Live.TryRemove(p.Id, out _);

    /// <summary>Ends every child still running and starts no more (the simulation was asked to stop).</summary>
    public static void StopAll()
    {
        stopping = true;
        foreach (var p in Live.Values) Stop(p);
    }

    /// <summary>For tests: lets runs start again after <see cref="StopAll"/>.</summary>
    internal static void Reset() => stopping = false;

    internal static void Stop(Process p)
    {
        try
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit(5000);
        }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException) { }
    }

    /// <summary>
    /// Child side, at start: when started by a simulation, a background thread waits for standard input to close and
    /// then removes this run's data folder (and the scratch folder once empty) and ends the process. The clean-up is
    /// handed to <paramref name="post"/> (the game's main thread, so no frame writes into the folder meanwhile);
    /// should that not answer within two seconds, the watching thread does it itself.
    /// </summary>
    public static void WatchParent(string? dataDir, Action<Action>? post = null)
    {
        if (Environment.GetEnvironmentVariable(LifelineVariable) != "1") return;
        if (PlayerWorker.Serving)
        {
            PlayerWorker.Playing(dataDir, post);
            return;
        }
        string? scratch = Environment.GetEnvironmentVariable(ScratchVariable);
        var t = new Thread(() =>
        {
            try
            {
                using var stdin = Console.OpenStandardInput();
                var buffer = new byte[64];
                while (stdin.Read(buffer, 0, buffer.Length) > 0) { }
            }
            catch (IOException) { }
            catch (ObjectDisposedException) { }
            if (post != null)
            {
                post(() => Orphaned(dataDir, scratch));
                Thread.Sleep(2000);
            }
            Orphaned(dataDir, scratch);
        }) { IsBackground = true, Name = "parent watch" };
        t.Start();
    }

    internal static void Orphaned(string? dataDir, string? scratch)
    {
        RemoveScratchData(dataDir, scratch);
        try { Process.GetCurrentProcess().Kill(); }
        catch (Exception) { Environment.Exit(1); }
    }

    /// <summary>Removes a player's data folder, and the scratch folder once empty; only inside the scratch folder.</summary>
    internal static void RemoveScratchData(string? dataDir, string? scratch)
    {
        // Only a data folder inside the simulation's scratch folder is ours to remove. The analytics threads may
        // still be writing into it, hence a few tries.
        if (dataDir != null && scratch != null && IsInside(dataDir, scratch))
        {
            for (int i = 0; i < 5 && Directory.Exists(dataDir); i++)
            {
                try { Directory.Delete(dataDir, recursive: true); }
                catch (IOException) { Thread.Sleep(20); }
                catch (UnauthorizedAccessException) { break; }
            }
            try { Directory.Delete(scratch, recursive: false); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static bool IsInside(string path, string folder)
    {
        string p = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        string f = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        return p.StartsWith(f + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }
}
