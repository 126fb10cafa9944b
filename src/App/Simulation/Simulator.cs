using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace PawsAndArrows.App;

/// <summary>
/// The balance simulation: N players per policy, each a headless autoplay from a fresh data folder with its own seed,
/// run in parallel; then the per-level and per-player tables, the two charts and a summary. Players run in child
/// processes, never beside each other in one (the game keeps its managers in static fields): one worker process per
/// job plays its players one after another (<see cref="PlayerWorker"/>, which sets the process-wide state back
/// between them), or, with --process-per-player, each player gets a process of its own; the tables are the same.
/// The players end with the simulation (see <see cref="PlayerProcess"/>), and the results appear only when whole.
/// </summary>
public static class Simulator
{
    /// <summary>Every player's calendar starts here (a weekday morning), so no run depends on the machine's date.</summary>
    public const string ClockStart = "2026-03-02T10:00";

    /// <summary>A child that plays slower than this many game seconds per wall second is taken for stuck and stopped.</summary>
    private const double SlowestSpeed = 2.0;

    /// <summary>
    /// Report stays in the output folder after the run, while DataDir lies in the scratch folder
    /// and is deleted.
    /// </summary>
    public sealed record PlayerRun(AutoplayPolicy Policy, int Index, int Seed, string Report, string DataDir);

    /// <summary>Most players per policy: more would take days, and a count past it is a typing slip.</summary>
    public const int MaxPlayers = 100_000;

    public static int Run(AppOptions o, TextWriter output, TextWriter progressOut)
    {
        if (!AutoplayPolicy.TryParseList(o.Policy ?? AutoplayPolicy.Watcher.Name, out var policies, out var error))
        {
            progressOut.WriteLine(error);
            return 64;
        }
        int players = o.Simulate ?? 1;
        if (players < 1 || players > MaxPlayers)
        {
            progressOut.WriteLine($"--simulate takes 1 to {MaxPlayers} players per policy, not {players}");
            return 64;
        }
        int seed = o.SeedGiven ? o.Seed : 1;
        string outDir = Path.TrimEndingDirectorySeparator(Path.GetFullPath(o.Out ?? "simulation"));
        if (Simulator.ChildCommand.Find() == null)
        {
            progressOut.WriteLine("Cannot find the game's executable next to " + typeof(Simulator).Assembly.Location);
            return 1;
        }

        // Results go to a new folder beside --out and take its name only when whole: a stopped or failed run never
        // leaves tables that look finished, and the last finished run stays as it was until then.
        using var results = ResultFolder.Open(outDir, out var unusable);
        if (results == null)
        {
            progressOut.WriteLine(unusable);
            return DataFolderLock.UnusableExitCode;
        }
        ClearStaleScratch();
        string scratch = Path.Combine(ScratchRoot(), $"{ScratchPrefix}{Environment.ProcessId}-{Guid.NewGuid().ToString("N")[..8]}");
        using var stop = StopSignals.Install();
        Directory.CreateDirectory(scratch);

        long total = (long)players * policies.Count;
        int jobs = (int)Math.Clamp(o.Jobs ?? Environment.ProcessorCount, 1, total);
        output.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "Simulating {0} player(s) x {1} ({2}) for {3:0.#} min each, seed {4}, {5} at once; output in {6}",
            players, policies.Count, string.Join(", ", policies.Select(p => p.Name)), o.Minutes, seed, jobs, outDir));

        foreach (var p in policies) Directory.CreateDirectory(Path.Combine(FolderOf(results.Partial, p, policies.Count), "players"));
        PlayerRun RunAt(long n)
        {
            var p = policies[(int)(n / players)];
            int i = (int)(n % players);
            string reports = Path.Combine(FolderOf(results.Partial, p, policies.Count), "players");
            return new PlayerRun(p, i + 1, PlayerSeed(seed, i), Path.Combine(reports, $"p{i + 1:000}.json"), Path.Combine(scratch, $"{p.Name}-{i + 1:000}"));
        }

        var wall = Stopwatch.StartNew();
        var failures = new ConcurrentBag<string>();
        var progress = new Progress((int)total, o.Minutes, progressOut, wall);
        long next = -1;
        var workers = new List<Thread>();
        // The profile-guided tier's extra compiles need a core beside each player's: with fewer than two cores a
        // worker, they are taken from the players (3 workers on 3 cores: a fifth fewer player-minutes).
        bool profileGuided = 2 * jobs <= Environment.ProcessorCount;
        for (int j = 0; j < jobs; j++)
        {
            var t = new Thread(() =>
            {
                using var worker = o.ProcessPerPlayer ? null : new PlayerWorker(profileGuided);
                // Players are made one at a time as workers come free, never all up front.
                for (long n = Interlocked.Increment(ref next); n < total && !stop.Stopped; n = Interlocked.Increment(ref next))
                {
                    var run = RunAt(n);
                    progress.Started();
                    string? failure = RunPlayer(run, o, scratch, worker);
                    if (stop.Stopped) { progress.Abandoned(); break; }
                    if (failure != null) failures.Add(failure);
                    progress.Finished(failure == null);
                }
            }) { IsBackground = true, Name = "sim-" + j };
            workers.Add(t);
            t.Start();
        }
        progress.RunUntilDone(workers);
        try { if (Directory.Exists(scratch)) Directory.Delete(scratch, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        if (stop.Stopped)
        {
            progressOut.WriteLine($"Simulation stopped ({stop.Signal}) after {progress.Done} of {total} players; {outDir} is as it was.");
            return stop.ExitCode;
        }

        var policyResults = new List<PolicyResult>();
        try
        {
            for (int pi = 0; pi < policies.Count; pi++)
            {
                var p = policies[pi];
                string folder = FolderOf(results.Partial, p, policies.Count);
                var loaded = new List<PlayerResult>();
                for (int i = 0; i < players; i++)
                {
                    var r = RunAt((long)pi * players + i);
                    if (File.Exists(r.Report)) loaded.Add(PlayerResult.Load(r.Report, r.Index, r.Seed));
                }
                var result = new PolicyResult(p.Name, loaded);
                result.WriteCsvs(folder);
                policyResults.Add(result);
            }
            SimulationCharts.Write(results.Partial, policyResults);
            results.Commit();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            progressOut.WriteLine($"The results cannot be written to {outDir} ({ex.Message}); {outDir} is as it was.");
            return DataFolderLock.UnusableExitCode;
        }
        wall.Stop();

        double playerMinutes = policyResults.Sum(r => r.Players.Sum(pl => pl.PlaySeconds)) / 60.0;
        bool met = Summary.Write(output, policyResults, playerMinutes, wall.Elapsed.TotalSeconds, jobs);
        foreach (var f in failures.OrderBy(f => f, StringComparer.Ordinal)) output.WriteLine("FAILED " + f);
        if (!failures.IsEmpty) return 1;
        return o.Check && !met ? 3 : 0;
    }

    /// <summary>Start of every scratch folder's name, followed by the simulation's process id.</summary>
    public const string ScratchPrefix = "paws-sim-";

    /// <summary>
    /// Where the players' throwaway data folders go: memory (/dev/shm) where the system has it, else the temporary
    /// folder. A headless run waits for the analytics SDK's store writes, so on a disk every player waits on its
    /// flushes; in memory the same run plays the same, only sooner.
    /// </summary>
    public static string ScratchRoot()
    {
        const string Shm = "/dev/shm";
        if (OperatingSystem.IsLinux() && Directory.Exists(Shm))
        {
            try
            {
                string probe = Path.Combine(Shm, ScratchPrefix + "probe-" + Guid.NewGuid().ToString("N")[..8]);
                Directory.CreateDirectory(probe);
                Directory.Delete(probe);
                return Shm;
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return Path.GetTempPath();
    }

    /// <summary>Scratch folders of simulations that no longer run (a kill -9 gives no chance to clean up) go now.</summary>
    private static void ClearStaleScratch()
    {
        try
        {
            foreach (var dir in Directory.EnumerateDirectories(ScratchRoot(), ScratchPrefix + "*"))
            {
                string rest = Path.GetFileName(dir)[ScratchPrefix.Length..];
                int dash = rest.IndexOf('-');
                if (dash <= 0 || !int.TryParse(rest[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out int pid) || ResultFolder.IsRunning(pid)) continue;
                try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }


    /// <summary>One policy writes straight into the output folder; several get a folder each and share the charts.</summary>
    public static string FolderOf(string outDir, AutoplayPolicy p, int policyCount) =>
        policyCount == 1 ? outDir : Path.Combine(outDir, p.Name);

    /// <summary>The seed of player <paramref name="index"/> (from 0): the same for every policy, so they meet the same luck.</summary>
    public static int PlayerSeed(int seed, int index)
    {
        // The cast to uint keeps a negative seed from being sign-extended, and overflow wraps
        // around. The shifts and multiplications spread a step of 1 in index over the whole
        // number, and the final mask leaves 31 bits, so the result is never negative. Changing a
        // constant gives the players other seeds, and so other results for the same command.
        ulong z = unchecked((ulong)(uint)seed * 0x9E3779B97F4A7C15UL + (ulong)index * 0xBF58476D1CE4E5B9UL + 0x94D049BB133111EBUL);
        z = unchecked((z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL);
        z = unchecked((z ^ (z >> 27)) * 0x94D049BB133111EBUL);
        z ^= z >> 31;
        return (int)(z & 0x7FFFFFFF);
    }

    /// <summary>Plays one player to the end; null when it went well, else what went wrong.</summary>
    private static string? RunPlayer(PlayerRun run, AppOptions o, string scratch, PlayerWorker? worker)
    {
        double minutes = o.Minutes;
        if (Directory.Exists(run.DataDir)) Directory.Delete(run.DataDir, true);
        // A worker makes the folder itself once it has the player: one made here for a player it never heard of (the
        // simulation killed in between) would have no one to remove it.
        if (worker == null) Directory.CreateDirectory(run.DataDir);
        if (File.Exists(run.Report)) File.Delete(run.Report);
        string name = $"{run.Policy.Name} player {run.Index} (seed {run.Seed})";
        var limit = TimeSpan.FromMilliseconds(Math.Min(int.MaxValue, Math.Max(120_000, minutes * 60_000 / SlowestSpeed)));
        var outcome = worker != null
            ? worker.Play(name, ChildArguments(run, o), scratch, limit, run.Report)
            : PlayerProcess.Run(name, ChildArguments(run, o), run.DataDir, scratch, limit, run.Report);
        if (!outcome.Ok) return KeepLog(run, outcome.Failure!);
        try { Directory.Delete(run.DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        return null;
    }

    public static List<string> ChildArguments(PlayerRun run, AppOptions o) =>
    [
        "--headless", "--autoplay", "--policy", run.Policy.Name,
        // A person's hour: the host clock, time under full-screen ads included, with ads as long as real ones.
        "--play-seconds", (o.Minutes * 60).ToString("R", CultureInfo.InvariantCulture),
        "--set", "ad_video_seconds=" + o.VideoSeconds.ToString("R", CultureInfo.InvariantCulture),
        "--set", "ad_interstitial_seconds=" + o.InterstitialSeconds.ToString("R", CultureInfo.InvariantCulture),
        "--seed", run.Seed.ToString(CultureInfo.InvariantCulture),
        "--data-dir", run.DataDir, "--report", run.Report, "--clock", ClockStart,
        // Reachable, so the daily reward comes as it would online; no server is set, so nothing goes out.
        "--set", "internet=on",
    ];

    /// <summary>Keeps the game log of a failed player beside its report and says where.</summary>
    private static string KeepLog(PlayerRun run, string message)
    {
        string log = Path.Combine(run.DataDir, "logs", "game.log");
        // For p003.json this is p003.log. The copy has to be made before Run deletes the scratch
        // folder, where the log lies.
        string kept = Path.ChangeExtension(run.Report, ".log");
        try
        {
            if (File.Exists(log)) { File.Copy(log, kept, true); return message + " (log: " + kept + ")"; }
        }
        catch (IOException) { }
        // A log that is missing or can't be copied only costs the pointer to it; the failure
        // itself is still reported.
        return message;
    }

    /// <summary>How to start the game: its own native launcher, or the runtime with its assembly.</summary>
    public sealed record ChildCommand(string File, IReadOnlyList<string> Prefix)
    {
        public static ChildCommand? Find()
        {
            string assembly = typeof(Simulator).Assembly.Location;
            if (string.IsNullOrEmpty(assembly)) return null;
            string dir = Path.GetDirectoryName(assembly)!;
            string launcher = Path.Combine(dir, Path.GetFileNameWithoutExtension(assembly) + (OperatingSystem.IsWindows() ? ".exe" : ""));
            // Inside this record the name File means its own property, so the file class is
            // written out in full.
            if (System.IO.File.Exists(launcher)) return new ChildCommand(launcher, []);
            // The .NET command line sets this variable for programs it starts; without it, dotnet
            // is looked up on the search path.
            string? dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
            if (string.IsNullOrEmpty(dotnet) || !System.IO.File.Exists(dotnet)) dotnet = "dotnet";
            return new ChildCommand(dotnet, [assembly]);
        }
    }

    /// <summary>The line on the terminal while players run: rewritten in place on a terminal, a line now and then in a log.</summary>
    private sealed class Progress(int total, double minutes, TextWriter w, Stopwatch wall)
    {
        private int running, done, failed;
        private readonly bool inPlace = !Console.IsErrorRedirected && ReferenceEquals(w, Console.Error);
        private double lastLine = -100;

        public int Done => Volatile.Read(ref done);

        public void Started() => Interlocked.Increment(ref running);

        public void Abandoned() => Interlocked.Decrement(ref running);

        public void Finished(bool ok)
        {
            Interlocked.Decrement(ref running);
            Interlocked.Increment(ref done);
            if (!ok) Interlocked.Increment(ref failed);
        }

        public void RunUntilDone(List<Thread> workers)
        {
            while (workers.Any(t => t.IsAlive))
            {
                workers.First(t => t.IsAlive).Join(inPlace ? 500 : 1000);
                Print(false);
            }
            Print(true);
        }

        private void Print(bool last)
        {
            double s = wall.Elapsed.TotalSeconds;
            if (!inPlace && !last && s - lastLine < 10) return;
            lastLine = s;
            int d = Volatile.Read(ref done);
            double playerMinutes = d * minutes;
            double rate = s > 0 ? playerMinutes / (s / 60) : 0;
            string eta = d > 0 && d < total ? " · about " + Clock(s / d * (total - d)) + " left" : "";
            string line = string.Format(CultureInfo.InvariantCulture,
                "{0}/{1} players done, {2} running{3} · {4:N0} player-min in {5} · {6:N0} player-min per wall minute{7}",
                d, total, Volatile.Read(ref running), failed > 0 ? $", {failed} failed" : "", playerMinutes, Clock(s), rate, eta);
            if (inPlace) w.Write("\r" + line.PadRight(118)[..Math.Max(118, line.Length)] + (last ? Environment.NewLine : ""));
            else w.WriteLine(line);
            w.Flush();
        }

        private static string Clock(double seconds) =>
            TimeSpan.FromSeconds(Math.Round(seconds)).ToString(seconds >= 3600 ? @"h\:mm\:ss" : @"m\:ss", CultureInfo.InvariantCulture);
    }
}
