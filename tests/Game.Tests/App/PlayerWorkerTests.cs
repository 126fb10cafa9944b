/*
 * Compares players run in a shared worker process with players run in processes of their own, and
 * checks that one bad player does not spoil the worker for the next. The comparison runs the whole
 * simulator twice with one seed into two folders, then matches tables byte for byte and reports
 * field by field, leaving out figures that depend on the machine. The failure test drives a single
 * PlayerWorker directly, and the order of its calls matters: the good run has to come after the
 * bad ones.
 */
using System.Text.Json;
using PawsAndArrows.App;

namespace PawsAndArrows.Game.Tests.App;

/// <summary>Players played one after another in a worker process play exactly as each would in a fresh process.</summary>
public sealed class PlayerWorkerTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "paws-worker-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that cannot be deleted must not turn a passed test into a failed one.
        try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private string Simulate(string folder, params string[] extra)
    {
        // Three players for each of two policies make six in all; the extra flags decide only how
        // they are spread over processes.
        var o = CommandLine.Parse(["--simulate", "3", "--minutes", "3", "--policy", "watcher,rusher", "--seed", "5",
            "--out", Path.Combine(root, folder), .. extra], out var error);
        Assert.Null(error);
        var text = new StringWriter();
        Assert.True(Simulator.Run(o!, text, TextWriter.Null) == 0, text.ToString());
        return Path.Combine(root, folder);
    }

    // Figures of the machine, not of the play: wall time, frame cost, allocation, and how far the store's write-ahead
    // file grew before its background thread caught up.
    private static readonly string[] MachineFields = ["wall_seconds", "update_ms_p50", "update_ms_p99", "alloc_bytes_per_frame", "prefs_wal_max_bytes"];

    private static string PlayOf(string report)
    {
        var fields = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(File.ReadAllText(report))!;
        // Each field must be there to be removed, so renaming one in the report fails here by
        // name.
        foreach (var f in MachineFields) Assert.True(fields.Remove(f), f);
        // Sorting by name keeps the order in which fields were written from counting as a
        // difference.
        return JsonSerializer.Serialize(fields.OrderBy(f => f.Key, StringComparer.Ordinal).ToDictionary());
    }

    [Fact]
    public void Players_after_others_in_one_worker_give_the_tables_and_reports_of_fresh_processes()
    {
        // One worker plays all six, each after the one before; then each in a process of its own, three at once.
        string together = Simulate("worker", "--jobs", "1");
        string apart = Simulate("fresh", "--jobs", "3", "--process-per-player");

        foreach (var policy in new[] { "watcher", "rusher" })
        {
            foreach (var table in new[] { "levels.csv", "players.csv" })
                Assert.Equal(File.ReadAllBytes(Path.Combine(apart, policy, table)), File.ReadAllBytes(Path.Combine(together, policy, table)));
            for (int i = 1; i <= 3; i++)
            {
                string report = Path.Combine(policy, "players", $"p{i:000}.json");
                Assert.Equal(PlayOf(Path.Combine(apart, report)), PlayOf(Path.Combine(together, report)));
            }
        }
    }

    [Fact]
    public void A_player_that_fails_or_sticks_costs_only_itself()
    {
        Directory.CreateDirectory(root);
        List<string> Player(string name, params string[] extra) =>
        [
            "--headless", "--autoplay", "--seconds", "20", "--seed", "3", "--clock", Simulator.ClockStart,
            "--data-dir", Path.Combine(root, name), "--report", Path.Combine(root, name + ".json"), .. extra,
        ];
        using var worker = new PlayerWorker();

        // An argument error comes back as exit code 64, with the parser's message in Failure.
        var typo = worker.Play("typo", Player("typo", "--no-such-flag"), null, TimeSpan.FromSeconds(60));
        Assert.Equal(64, typo.ExitCode);
        Assert.Contains("--no-such-flag", typo.Failure);

        // The added --seconds comes after the 20 in the shared list, and the run must outlast the
        // 3 s limit to be stopped.
        var stuck = worker.Play("stuck", Player("stuck", "--seconds", "100000"), null, TimeSpan.FromSeconds(3));
        Assert.StartsWith("stuck was stopped after 3 s", stuck.Failure);

        // The same worker object plays on after a refused player and a stopped one.
        var fine = worker.Play("fine", Player("fine"), null, TimeSpan.FromSeconds(60), Path.Combine(root, "fine.json"));
        Assert.True(fine.Ok, fine.Failure);
        // The player writes unreported.json while the worker is told to expect elsewhere.json, so
        // the run ends without the promised report.
        var missing = worker.Play("unreported", Player("unreported"), null, TimeSpan.FromSeconds(60), Path.Combine(root, "elsewhere.json"));
        Assert.Contains("and no report", missing.Failure);
    }
}
