using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace PawsAndArrows.App;

/// <summary>
/// The balance simulation: N players per policy, each a headless autoplay of its own process from a fresh data
/// folder with its own seed, run in parallel; then the per-level and per-player tables, the two charts and a summary.
/// Separate processes because the game keeps its managers in static fields: two worlds in one process would share them.
/// </summary>
public static class Simulator
{
    /// <summary>Every player's calendar starts here (a weekday morning), so no run depends on the machine's date.</summary>
    public const string ClockStart = "2026-03-02T10:00";

    /// <summary>A child that plays slower than this many game seconds per wall second is taken for stuck and stopped.</summary>
    private const double SlowestSpeed = 2.0;

    public sealed record PlayerRun(AutoplayPolicy Policy, int Index, int Seed, string Report, string DataDir);

    public static int Run(AppOptions o, TextWriter output, TextWriter progressOut)
    {
        if (!AutoplayPolicy.TryParseList(o.Policy ?? AutoplayPolicy.Watcher.Name, out var policies, out var error))
        {
            progressOut.WriteLine(error);
            return 64;
        }
        int players = o.Simulate ?? 1;
        int seed = o.SeedGiven ? o.Seed : 1;
        string outDir = o.Out ?? Path.GetFullPath("simulation");
        var child = ChildCommand.Find();
        if (child == null)
        {
            progressOut.WriteLine("Cannot find the game's executable next to " + typeof(Simulator).Assembly.Location);
            return 1;
        }

        string scratch = Path.Combine(Path.GetTempPath(), $"paws-sim-{Environment.ProcessId}-{Guid.NewGuid().ToString("N")[..8]}");
        var runs = new List<PlayerRun>();
        foreach (var p in policies)
        {
            string folder = FolderOf(outDir, p, policies.Count);
            string reports = Path.Combine(folder, "players");
            if (Directory.Exists(reports))
                foreach (var old in Directory.GetFiles(reports, "p*.json")) File.Delete(old);
            Directory.CreateDirectory(reports);
            for (int i = 0; i < players; i++)
                runs.Add(new PlayerRun(p, i + 1, PlayerSeed(seed, i),
                    Path.Combine(reports, $"p{i + 1:000}.json"), Path.Combine(scratch, $"{p.Name}-{i + 1:000}")));
        }

        int jobs = Math.Clamp(o.Jobs ?? Environment.ProcessorCount, 1, runs.Count);
        output.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "Simulating {0} player(s) x {1} ({2}) for {3:0.#} min each, seed {4}, {5} at once; output in {6}",
            players, policies.Count, string.Join(", ", policies.Select(p => p.Name)), o.Minutes, seed, jobs, outDir));

        var wall = Stopwatch.StartNew();
        var failures = new ConcurrentBag<string>();
        var progress = new Progress(runs.Count, o.Minutes, progressOut, wall);
        var queue = new ConcurrentQueue<PlayerRun>(runs);
        var workers = new List<Thread>();
        for (int j = 0; j < jobs; j++)
        {
            var t = new Thread(() =>
            {
                while (queue.TryDequeue(out var run))
                {
                    progress.Started();
                    string? failure = RunPlayer(child, run, o);
                    if (failure != null) failures.Add(failure);
                    progress.Finished(failure == null);
                }
            }) { IsBackground = true, Name = "sim-" + j };
            workers.Add(t);
            t.Start();
        }
        progress.RunUntilDone(workers);
        try { if (Directory.Exists(scratch)) Directory.Delete(scratch, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }

        var results = new List<PolicyResult>();
        foreach (var p in policies)
        {
            string folder = FolderOf(outDir, p, policies.Count);
            var loaded = runs.Where(r => r.Policy == p && File.Exists(r.Report)).Select(r => PlayerResult.Load(r.Report, r.Index, r.Seed)).ToList();
            var result = new PolicyResult(p.Name, loaded);
            result.WriteCsvs(folder);
            results.Add(result);
        }
        SimulationCharts.Write(outDir, results);
        wall.Stop();

        double playerMinutes = results.Sum(r => r.Players.Sum(pl => pl.PlaySeconds)) / 60.0;
        bool met = Summary.Write(output, results, playerMinutes, wall.Elapsed.TotalSeconds, jobs);
        foreach (var f in failures.OrderBy(f => f, StringComparer.Ordinal)) output.WriteLine("FAILED " + f);
        if (!failures.IsEmpty) return 1;
        return o.Check && !met ? 3 : 0;
    }

    /// <summary>One policy writes straight into the output folder; several get a folder each and share the charts.</summary>
    public static string FolderOf(string outDir, AutoplayPolicy p, int policyCount) =>
        policyCount == 1 ? outDir : Path.Combine(outDir, p.Name);

    /// <summary>The seed of player <paramref name="index"/> (from 0): the same for every policy, so they meet the same luck.</summary>
    public static int PlayerSeed(int seed, int index)
    {
        ulong z = unchecked((ulong)(uint)seed * 0x9E3779B97F4A7C15UL + (ulong)index * 0xBF58476D1CE4E5B9UL + 0x94D049BB133111EBUL);
        z = unchecked((z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL);
        z = unchecked((z ^ (z >> 27)) * 0x94D049BB133111EBUL);
        z ^= z >> 31;
        return (int)(z & 0x7FFFFFFF);
    }

    /// <summary>Plays one player to the end; null when it went well, else what went wrong.</summary>
    private static string? RunPlayer(ChildCommand child, PlayerRun run, AppOptions o)
    {
        double minutes = o.Minutes;
        if (Directory.Exists(run.DataDir)) Directory.Delete(run.DataDir, true);
        Directory.CreateDirectory(run.DataDir);
        if (File.Exists(run.Report)) File.Delete(run.Report);
        var psi = new ProcessStartInfo(child.File)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var a in child.Prefix) psi.ArgumentList.Add(a);
        foreach (var a in ChildArguments(run, o)) psi.ArgumentList.Add(a);

        var lastErrors = new Queue<string>();
        string name = $"{run.Policy.Name} player {run.Index} (seed {run.Seed})";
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
            proc.StandardInput.Close();
            proc.BeginOutputReadLine();
            proc.BeginErrorReadLine();
            int limitMs = (int)Math.Min(int.MaxValue, Math.Max(120_000, minutes * 60_000 / SlowestSpeed));
            if (!proc.WaitForExit(limitMs))
            {
                proc.Kill(entireProcessTree: true);
                proc.WaitForExit();
                return KeepLog(run, $"{name} was stopped after {limitMs / 1000} s of wall time");
            }
            proc.WaitForExit();
            if (proc.ExitCode != 0 || !File.Exists(run.Report))
            {
                string tail;
                lock (lastErrors) tail = string.Join(" | ", lastErrors);
                return KeepLog(run, $"{name} exited with code {proc.ExitCode}{(File.Exists(run.Report) ? "" : " and no report")}{(tail.Length > 0 ? ": " + tail : "")}");
            }
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return KeepLog(run, $"{name} could not run: {ex.Message}");
        }
        try { Directory.Delete(run.DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        return null;
    }

    public static List<string> ChildArguments(PlayerRun run, AppOptions o) =>
    [
        "--headless", "--autoplay", "--policy", run.Policy.Name,
        // A person's hour: the unscaled clock, time under full-screen ads included, with ads as long as real ones.
        "--real-seconds", (o.Minutes * 60).ToString("R", CultureInfo.InvariantCulture),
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
        string kept = Path.ChangeExtension(run.Report, ".log");
        try
        {
            if (File.Exists(log)) { File.Copy(log, kept, true); return message + " (log: " + kept + ")"; }
        }
        catch (IOException) { }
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
            if (System.IO.File.Exists(launcher)) return new ChildCommand(launcher, []);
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

        public void Started() => Interlocked.Increment(ref running);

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
