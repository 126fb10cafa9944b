using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace PawsAndArrows.App;

/// <summary>
/// A simulated launch: N players of each policy, all installing on one day and followed for D days after it (so
/// retention day D can be measured). Every player keeps one data folder for all its days; its first session is on
/// the first day, and it comes back the next day as the return model decides, until a day it does not. Each session is a headless autoplay of its own process with the calendar clock on that day, its SDK
/// sending to the publisher server, so the server sees a week of players as it would see a real one.
/// </summary>
public static class LaunchSimulator
{
    /// <summary>The install day of every launch (a Monday), so no run depends on the machine's date.</summary>
    public static readonly DateTime FirstDay = new(2026, 3, 2);

    /// <summary>A session with no --minutes lasts from 4 to 12 minutes, drawn per player and day.</summary>
    public const double ShortestMinutes = 4, LongestMinutes = 12;

    public sealed record Session(string Policy, int Player, int Seed, int Day, double Minutes, SessionFigures Figures, string Variant,
        double Chance, bool Returns, double WallSeconds);

    private sealed record Player(AutoplayPolicy Policy, int Index, int Seed, string DataDir);

    public static int Run(AppOptions o, TextWriter output, TextWriter progressOut)
    {
        if (!AutoplayPolicy.TryParseList(o.Policy ?? "all", out var policies, out var error))
        {
            progressOut.WriteLine(error);
            return 64;
        }
        int count = o.Simulate ?? 1;
        int days = o.Days ?? 1;
        int seed = o.SeedGiven ? o.Seed : 1;
        if ((long)count * policies.Count * days > 1_000_000)
        {
            progressOut.WriteLine($"A launch of {count} players x {policies.Count} policies x {days} days is more than a million sessions; run a smaller one");
            return 64;
        }
        string outDir = o.Out ?? Path.GetFullPath("launch");
        if (Simulator.ChildCommand.Find() == null)
        {
            progressOut.WriteLine("Cannot find the game's executable next to " + typeof(LaunchSimulator).Assembly.Location);
            return 1;
        }
        try { Directory.CreateDirectory(outDir); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            progressOut.WriteLine($"The output folder {outDir} cannot be used ({ex.Message})");
            return 73;
        }

        string scratch = Path.Combine(Path.GetTempPath(), $"{Simulator.ScratchPrefix}{Environment.ProcessId}-{Guid.NewGuid().ToString("N")[..8]}");
        var players = new List<Player>();
        foreach (var p in policies)
            for (int i = 0; i < count; i++)
                players.Add(new Player(p, i + 1, Simulator.PlayerSeed(seed, i), Path.Combine(scratch, $"{p.Name}-{i + 1:000}")));

        int jobs = Math.Clamp(o.Jobs ?? Environment.ProcessorCount, 1, players.Count);
        output.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "Launch: {0} player(s) x {1} ({2}), installed {4:yyyy-MM-dd} and followed {3} day(s) after, sessions of {5}, seed {6}, {7} at once, sending to {8}; output in {9}",
            count, policies.Count, string.Join(", ", policies.Select(p => p.Name)), days, FirstDay,
            o.MinutesGiven ? o.Minutes.ToString("0.#", CultureInfo.InvariantCulture) + " min" : $"{ShortestMinutes:0}-{LongestMinutes:0} min",
            seed, jobs, o.Publisher ?? "no server", outDir));

        using var stop = StopSignals.Install();
        var wall = Stopwatch.StartNew();
        var sessions = new ConcurrentBag<Session>();
        var failures = new ConcurrentBag<string>();
        var queue = new ConcurrentQueue<Player>(players);
        int done = 0, sessionsRun = 0;
        var workers = new List<Thread>();
        for (int j = 0; j < jobs; j++)
        {
            var t = new Thread(() =>
            {
                while (!stop.Stopped && queue.TryDequeue(out var player))
                {
                    Live(player, o, days, scratch, stop, sessions, failures, ref sessionsRun);
                    Interlocked.Increment(ref done);
                }
            }) { IsBackground = true, Name = "launch-" + j };
            workers.Add(t);
            t.Start();
        }
        double lastLine = 0;
        while (workers.Any(t => t.IsAlive))
        {
            workers.First(t => t.IsAlive).Join(1000);
            if (wall.Elapsed.TotalSeconds - lastLine < 10) continue;
            lastLine = wall.Elapsed.TotalSeconds;
            progressOut.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}/{1} players done, {2} sessions in {3:0} s{4}",
                Volatile.Read(ref done), players.Count, Volatile.Read(ref sessionsRun), wall.Elapsed.TotalSeconds,
                failures.IsEmpty ? "" : $", {failures.Count} failed"));
        }
        try { if (Directory.Exists(scratch)) Directory.Delete(scratch, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        if (stop.Stopped)
        {
            progressOut.WriteLine($"Launch stopped ({stop.Signal}); nothing is written");
            return stop.ExitCode;
        }

        var all = sessions.OrderBy(s => s.Policy, StringComparer.Ordinal).ThenBy(s => s.Player).ThenBy(s => s.Day).ToList();
        WriteCsv(Path.Combine(outDir, "sessions.csv"), all);
        wall.Stop();
        output.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} sessions of {1} players in {2:0} s of wall time ({3:0} player-min); sessions.csv in {4}",
            all.Count, players.Count, wall.Elapsed.TotalSeconds, all.Sum(s => s.Figures.GameSeconds) / 60, outDir));
        LaunchTable.WriteLocal(output, all, days);
        if (o.Publisher != null) LaunchTable.WriteFromServer(output, o.Publisher);
        foreach (var f in failures.OrderBy(f => f, StringComparer.Ordinal)) output.WriteLine("FAILED " + f);
        return failures.IsEmpty ? 0 : 1;
    }

    /// <summary>One player's life: its first day, then each next day while it comes back.</summary>
    private static void Live(Player player, AppOptions o, int days, string scratch, StopSignals stop,
        ConcurrentBag<Session> sessions, ConcurrentBag<string> failures, ref int sessionsRun)
    {
        Directory.CreateDirectory(player.DataDir);
        string name = $"{player.Policy.Name} player {player.Index} (seed {player.Seed})";
        try
        {
            // Days count as the SDK's retention days do: 0 is the install day.
            for (int day = 0; day <= days && !stop.Stopped; day++)
            {
                int sessionSeed = Simulator.PlayerSeed(player.Seed, day);
                double minutes = o.MinutesGiven ? o.Minutes : ShortestMinutes + (LongestMinutes - ShortestMinutes) * Draw(player.Seed, 2000 + day);
                // A time of day between 09:00 and 19:00, so a session never crosses midnight.
                var start = FirstDay.AddDays(day).AddHours(9).AddMinutes(Math.Floor(600 * Draw(player.Seed, 3000 + day)));
                string report = Path.Combine(player.DataDir, $"day{day}.json");
                var args = new List<string>
                {
                    "--headless", "--autoplay", "--policy", player.Policy.Name,
                    "--seconds", (minutes * 60).ToString("R", CultureInfo.InvariantCulture),
                    "--seed", sessionSeed.ToString(CultureInfo.InvariantCulture),
                    "--data-dir", player.DataDir, "--report", report,
                    "--clock", start.ToString("yyyy-MM-dd'T'HH:mm", CultureInfo.InvariantCulture),
                    // Reachable, so the daily reward comes as it would online.
                    "--set", "internet=on",
                };
                if (o.Publisher != null) args.AddRange(["--analytics-url", o.Publisher, "--ab-url", o.Publisher]);
                var wall = Stopwatch.StartNew();
                var outcome = PlayerProcess.Run($"{name} day {day}", args, player.DataDir, scratch, TimeSpan.FromSeconds(Math.Max(120, minutes * 60 / 2)), report);
                if (!outcome.Ok)
                {
                    if (!stop.Stopped) failures.Add(outcome.Failure!);
                    return;
                }
                Interlocked.Increment(ref sessionsRun);
                var figures = SessionFigures.Load(report);
                double chance = o.Return.Chance(player.Policy.Name, day + 1, figures);
                bool returns = day < days && Draw(player.Seed + player.Policy.Name.Length * 7919, 1000 + day) < chance;
                sessions.Add(new Session(player.Policy.Name, player.Index, player.Seed, day, minutes, figures, VariantOf(player.DataDir),
                    chance, returns, wall.Elapsed.TotalSeconds));
                if (!returns) return;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            failures.Add($"{name}: {ex.Message}");
        }
    }

    /// <summary>A uniform number in [0, 1) from a seed and a purpose, the same on every run.</summary>
    private static double Draw(int seed, int purpose) => Simulator.PlayerSeed(seed, purpose) / 2147483648.0;

    /// <summary>The A/B values the player's SDK stored, as its messages report them ("" when in no test).</summary>
    private static string VariantOf(string dataDir)
    {
        try
        {
            string path = Path.Combine(dataDir, "data", "Sdk", "Data.txt");
            if (!File.Exists(path)) return "";
            using var store = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(path));
            if (!store.RootElement.TryGetProperty(Analytics.CorvelConfig.StoreKey, out var raw) || raw.ValueKind != System.Text.Json.JsonValueKind.String) return "";
            var config = Analytics.ReceiveConfig.Parse(raw.GetString()!);
            return string.Join("_", config.configs.Where(c => c.abTesting).Select(c => c.name + ":" + Analytics.ConfigObject.ValueText(c.value)));
        }
        catch (Exception ex) when (ex is IOException or System.Text.Json.JsonException or UnauthorizedAccessException)
        {
            return "";
        }
    }

    private static void WriteCsv(string path, List<Session> sessions)
    {
        var sb = new StringBuilder("policy,player,seed,day,minutes,variant,level_unlock,levels_won,levels_lost,loss_streak,interstitials,videos,daily_rewards,return_chance,returned,wall_seconds\n");
        foreach (var s in sessions)
        {
            var f = s.Figures;
            sb.Append(string.Create(CultureInfo.InvariantCulture,
                $"{s.Policy},{s.Player},{s.Seed},{s.Day},{s.Minutes:0.##},\"{s.Variant}\",{f.LevelUnlock},{f.LevelsWon},{f.LevelsLost},{f.LossStreak},{f.Interstitials},{f.Videos},{f.DailyRewards},{s.Chance:0.###},{(s.Returns ? 1 : 0)},{s.WallSeconds:0.#}\n"));
        }
        string temp = path + ".part";
        File.WriteAllText(temp, sb.ToString());
        File.Move(temp, path, overwrite: true);
    }
}
