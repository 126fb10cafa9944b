using System.Diagnostics;
using PawsAndArrows.Analytics;
using PawsAndArrows.Engine;
using PawsAndArrows.Game;
using PawsAndArrows.Game.Models;

namespace PawsAndArrows.Bench;

/// <summary>
/// A whole battle in the real game scene on the headless host: 15 allies of both families (evolutions up to e10)
/// against 20 enemies. A first battle warms everything up; three more are measured from the start to the result
/// (and a fourth against 4 enemies, a win, counts in the allocation; a won battle warms up too):
/// one frame's cost (median and 99th percentile, the best of the three battles, since a shared machine stalls now
/// and then for whole runs), the 99th percentile of the first battle's first 600 frames (where paths taken for the
/// first time show; the game's code is compiled ahead as the window does once it shows) and the bytes allocated per
/// frame over all three. The analytics SDK runs as in the
/// shipped game (started, without server addresses, so nothing is sent); a stopped SDK would log its
/// "initialization incomplete" warning on every coin record instead.
/// </summary>
public sealed class BattleBench : IQuickBench
{
    public string Name => "Battle";

    public void Run(IDictionary<string, double> figures, TextWriter report)
    {
        using var game = new BenchGame("battle", 7, () =>
        {
            PrefData.level_unlock = 2; // a player past the tutorial levels, whose hints hold the start button back
        });
        var world = game.World;
        var host = game.Host;
        PawsAndArrows.Game.Ads.CorvelXOQA.Instance.Init();
        var started = Stopwatch.StartNew(); // the SDK starts on a worker: wait in real time
        while (!CorvelMain.InitComplete && started.Elapsed.TotalSeconds < 10) { host.RunFrame(); Thread.Sleep(1); }
        if (!CorvelMain.InitComplete) throw new InvalidOperationException("the analytics SDK did not start");
        // Its one-off start-up records (retention) wait a second of wall-clock time; let them go out first.
        started.Restart();
        while (started.Elapsed.TotalSeconds < 1.5) { host.RunFrame(); Thread.Sleep(1); }
        host.RunSeconds(1.2f);

        // As the window does once it shows: the game's code compiled before its paths are first taken.
        var compiling = Stopwatch.StartNew();
        int compiled = JitWarmup.Run(PawsAndArrows.App.DesktopLauncher.GameAssemblies);
        report.WriteLine($"   {compiled} methods compiled ahead in {compiling.ElapsedMilliseconds} ms");
        // The first battle of the process: where a path taken for the first time shows.
        var warm = Battle(host, measure: true);
        double cold = FirstFramesP99(warm.Times);
        report.WriteLine($"   first battle: {warm.Frames} frames, {warm.Result}; first 600 frames p99 {cold:0.000} ms, max {warm.Times.Max():0.000} ms");
        // A won one too: a win's end takes other paths than a loss's (its first run grows a list or two).
        host.RunSeconds(6f);
        var warmWin = Battle(host, measure: false, enemies: 4);
        report.WriteLine($"   warm-up battle: {warmWin.Frames} frames, {warmWin.Result}");
        var runs = new List<Outcome>();
        for (int r = 0; r < 3; r++)
        {
            host.RunSeconds(6f); // the result dialog opens a few seconds after the last death
            runs.Add(Battle(host, measure: true));
        }
        double p50 = double.MaxValue, p99 = double.MaxValue, early = double.MaxValue;
        long bytes = 0;
        int frames = 0;
        foreach (var run in runs)
        {
            double e = FirstFramesP99(run.Times);
            early = Math.Min(early, e);
            run.Times.Sort();
            double m = run.Times[run.Times.Count / 2];
            double q = run.Times[Math.Min(run.Times.Count - 1, (int)(run.Times.Count * 0.99))];
            p50 = Math.Min(p50, m);
            p99 = Math.Min(p99, q);
            bytes += run.Bytes;
            frames += run.Times.Count;
            report.WriteLine($"   battle: {run.Frames} frames ({run.Frames / 60.0:0.0} s), {run.Result}; p50 {m:0.000} ms, p99 {q:0.000} ms, max {run.Times[^1]:0.000} ms, first 600 frames p99 {e:0.000} ms; {run.Bytes} bytes in {run.FramesWithAlloc} frames");
        }
        // A won battle too: the frame that decides a win starts other waits than a loss does.
        host.RunSeconds(6f);
        var won = Battle(host, measure: true, enemies: 4);
        bytes += won.Bytes;
        frames += won.Times.Count;
        report.WriteLine($"   battle: {won.Frames} frames ({won.Frames / 60.0:0.0} s), {won.Result}; {won.Bytes} bytes in {won.FramesWithAlloc} frames");
        double perFrame = bytes / (double)Math.Max(1, frames);
        figures["battle_frame_ms_p50"] = p50;
        figures["battle_frame_ms_p99"] = p99;
        figures["battle_first600_p99_ms"] = cold;
        figures["battle_frame_alloc_bytes"] = perFrame;
        report.WriteLine($"   best p50 {p50:0.000} ms, best p99 {p99:0.000} ms, first-600 p99 {cold:0.000} ms in the first battle, {early:0.000} ms at best later; {perFrame:0.0} bytes per frame");
        Probe(report);
        Scaling(host, figures, report);
    }

    /// <summary>
    /// How a frame's cost grows with the enemies: the best median frame of battles against 25 and against 200 enemies
    /// (rows of ten behind the layout's first slot), each per enemy, the larger against the smaller: 1 when the cost
    /// grows with the unit count, more when it grows faster.
    /// </summary>
    private static void Scaling(HeadlessHost host, IDictionary<string, double> figures, TextWriter report)
    {
        const int few = 25, many = 200;
        double Best(int enemies)
        {
            double best = double.MaxValue;
            for (int r = 0; r < 3; r++)
            {
                host.RunSeconds(6f);
                var run = Battle(host, measure: true, enemies: enemies, rows: true);
                run.Times.Sort();
                double m = run.Times.Count > 0 ? run.Times[run.Times.Count / 2] : double.NaN;
                report.WriteLine($"   {enemies} enemies: {run.Frames} frames, {run.Result}; p50 {m:0.000} ms");
                best = Math.Min(best, m);
            }
            return best;
        }
        double small = Best(few), large = Best(many);
        double ratio = large / many / (small / few);
        figures["battle_cost_per_unit_ratio"] = ratio;
        report.WriteLine($"   {few} -> {many} enemies: p50 {small:0.000} -> {large:0.000} ms ({large / small:0.0}x for {many / few}x the enemies), per-unit ratio {ratio:0.00}");
    }

    /// <summary>What each hit on an enemy allocates outside the units: the balance write and the resource record.</summary>
    private static void Probe(TextWriter report)
    {
        static double Bytes(Action a)
        {
            a(); a();
            long b = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++) a();
            return (GC.GetAllocatedBytesForCurrentThread() - b) / 100.0;
        }
        double coin = Bytes(() => PrefData.long_coin += 3);
        double record = Bytes(() => PawsAndArrows.Game.Ads.CorvelXOQA.Instance.LogResource(1, PawsAndArrows.Analytics.FlowType.Source, "enemy_die", "enemy_die", "coin", 5));
        report.WriteLine($"   per hit, outside the units: balance write {coin:0} bytes, resource record {record:0} bytes");
    }

    private static double FirstFramesP99(List<double> times)
    {
        var first = times.Take(600).OrderBy(t => t).ToList();
        return first.Count > 0 ? first[Math.Min(first.Count - 1, (int)(first.Count * 0.99))] : 0;
    }

    private sealed record Outcome(int Frames, winstatus Result, List<double> Times, long Bytes, int FramesWithAlloc);

    private static Outcome Battle(HeadlessHost host, bool measure, int enemies = 20, bool rows = false)
    {
        var lc = LevelControl.instance!;
        // A player closes the result dialog before the next battle; left open, its sweeping bar would be measured too.
        UIController.instace?.winPopup?.Hide();
        lc.ClearLevel();
        lc.winstatus = winstatus.none;
        host.RunFrame();
        if (rows) PlaceRows(lc, enemies);
        else Place(lc, enemies);
        host.RunFrames(2);
        lc.StartBattle();
        var times = new List<double>(8192);
        long bytes = 0;
        int allocating = 0;
        int frames = 0;
        double toMs = 1000.0 / Stopwatch.Frequency;
        while (lc.winstatus == winstatus.none && frames < 60 * 120)
        {
            long background = host.World.TimeProvider.BackgroundAllocated;
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            // The world's frame alone: the host's own frame log grows now and then, which is the harness, not the game.
            host.World.Frame(host.Step);
            long end = Stopwatch.GetTimestamp();
            // As the headless host counts: the analytics SDK's due steps that ran on this thread are its background
            // work (a worker's, in the shipped game), not the frame's.
            long used = GC.GetAllocatedBytesForCurrentThread() - before
                - (host.World.TimeProvider.BackgroundAllocated - background);
            frames++;
            if (!measure) continue;
            times.Add((end - start) * toMs);
            bytes += used;
            if (used > 0) allocating++;
        }
        return new Outcome(frames, lc.winstatus, times, bytes, allocating);
    }

    /// <summary>The fifteen allies of <see cref="Place"/> and any number of enemies in rows of ten, from the layout's first slot away from the grid.</summary>
    private static void PlaceRows(LevelControl lc, int enemies)
    {
        Place(lc, 0);
        var level = lc.levelobj!;
        var first = level.slots[0].Transform.Position;
        float away = first.Z >= lc.grid!.grids[0].Transform.Position.Z ? 1f : -1f;
        var manager = ObjectPool.instance!;
        for (int i = 0; i < enemies; i++)
        {
            var family = i % 3 == 0 ? animal_type.human : animal_type.animal;
            var evo = (evolution)(2 + i % 7);
            var pools = family == animal_type.human ? lc.enemy_humans_pool : lc.enemy_animals_pool;
            var copy = manager.Get(pools[(int)evo]);
            copy.Transform.Position = new System.Numerics.Vector3((i % 10 - 4.5f) * 1.8f, first.Y, first.Z + away * 2f * (i / 10));
            copy.SetActive(true);
            copy.GetComponent<Enemy>()?.SetData(lc.animal_level_data!.getData(family, evo));
        }
    }

    /// <summary>Fifteen allies on the grid (both families, e1 to e10) and (normally) twenty enemies on the enemy slots.</summary>
    private static void Place(LevelControl lc, int enemies)
    {
        var grid = lc.grid!.grids;
        for (int i = 0; i < 15; i++)
        {
            var family = i % 2 == 0 ? animal_type.animal : animal_type.human;
            lc.SpawnAlly(grid[i], (evolution)(i % 10), family, false, false, false);
        }
        var level = lc.levelobj!;
        level.Reload(0);
        for (int i = 0; i < enemies; i++)
        {
            var family = i % 3 == 0 ? animal_type.human : animal_type.animal;
            var evo = (evolution)(2 + i % 7);
            var pools = family == animal_type.human ? lc.enemy_humans_pool : lc.enemy_animals_pool;
            var copy = level.Spawn(pools[(int)evo]);
            copy?.GetComponent<Enemy>()?.SetData(lc.animal_level_data!.getData(family, evo));
        }
    }
}
