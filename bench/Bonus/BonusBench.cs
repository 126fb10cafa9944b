using System.Diagnostics;
using System.Numerics;
using PawsAndArrows.Engine;
using PawsAndArrows.Game;
using PawsAndArrows.Game.Models;

namespace PawsAndArrows.Bench;

/// <summary>
/// Frames of the real game scene on the headless host in a bonus level on its largest layout: the hand sweeping
/// over the units, the swipe growing the line, and the bonus battle of the merged unit. After a first play of the
/// layout (the warm-up), the bytes allocated per frame and the median frame cost of each phase of a second play.
/// </summary>
public sealed class BonusBench : IQuickBench
{
    public string Name => "BonusLevel";

    public void Run(IDictionary<string, double> figures, TextWriter report)
    {
        using var game = new BenchGame("bonus", 5, () =>
        {
            PrefData.level_unlock = 7;
            PrefData.rated = true;
            PrefData.animal_spawn_count = 10;
            PrefData.human_spawn_count = 8;
            PrefData.current_team = new current_team(new List<team_position> { new(animal_type.animal, evolution.e3, 7) }).ToJson();
        });
        var world = game.World;
        var host = game.Host;
        host.RunSeconds(2f);

        (double bytes, double ms) hand = default, swipe = default, battle = default;
        for (int round = 0; round < 2; round++)
        {
            var bonus = Enter(host);
            host.RunFrames(60);
            hand = Measure(host, 180, () => { });
            swipe = Swipe(host, bonus);
            host.RunSeconds(1.5f);
            var lc = LevelControl.instance!;
            lc.StartBattle();
            host.RunFrames(120);
            battle = Measure(host, 600, () => { }, () => lc.winstatus == winstatus.none);
            host.RunUntil(() => lc.winstatus != winstatus.none, 120f);
            host.RunSeconds(4f);
            UIController.instace!.winPopup!.Next();
            host.RunSeconds(1f);
        }
        Report(figures, report, "hand", hand);
        Report(figures, report, "swipe", swipe);
        Report(figures, report, "battle", battle);
    }

    private static void Report(IDictionary<string, double> figures, TextWriter report, string phase, (double bytes, double ms) m)
    {
        report.WriteLine($"   {phase}: {m.bytes:0.0} bytes a frame, p50 {m.ms:0.000} ms");
        figures["bonus_" + phase + "_frame_alloc_bytes"] = m.bytes;
        figures["bonus_" + phase + "_frame_ms_p50"] = m.ms;
    }

    /// <summary>The free entry on the layout with the most units.</summary>
    private static LevelBonus Enter(HeadlessHost host)
    {
        var lc = LevelControl.instance!;
        host.World.Prefs.SetInt("play_bonus_level_count", 0);
        lc.GoBonusLevel();
        int biggest = 0;
        for (int i = 0; i < lc.level_bonus.Count; i++)
        {
            lc.level_bonus[i].SetActive(false);
            if (lc.level_bonus[i].ChildCount > lc.level_bonus[biggest].ChildCount) biggest = i;
        }
        lc.level_bonus[biggest].SetActive(true);
        return LevelBonus.instance!;
    }

    /// <summary>A press on the first unit and a slide over the rest, measured frame by frame.</summary>
    private static (double bytes, double ms) Swipe(HeadlessHost host, LevelBonus bonus)
    {
        var points = new List<Vector2>();
        foreach (var a in bonus.allies) points.Add(host.ScreenPointOf(a.Transform.Position + new Vector3(0f, 0.5f, 0f)));
        host.PointerPress(points[0]);
        host.RunFrame();
        int step = 0;
        var result = Measure(host, (points.Count - 1) * 8, () =>
        {
            int seg = Math.Min(step / 8, points.Count - 2);
            host.PointerMove(Vector2.Lerp(points[seg], points[seg + 1], (step % 8 + 1) / 8f));
            step++;
        });
        host.PointerRelease();
        host.RunFrame();
        return result;
    }

    private static (double bytes, double ms) Measure(HeadlessHost host, int frames, Action before, Func<bool>? go = null)
    {
        var times = new List<double>(frames);
        long total = 0;
        double toMs = 1000.0 / Stopwatch.Frequency;
        for (int i = 0; i < frames && (go == null || go()); i++)
        {
            before();
            long b = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.World.Frame(host.Step);
            long t1 = Stopwatch.GetTimestamp();
            total += GC.GetAllocatedBytesForCurrentThread() - b;
            times.Add((t1 - t0) * toMs);
        }
        times.Sort();
        return (total / (double)Math.Max(1, times.Count), times.Count == 0 ? 0 : times[times.Count / 2]);
    }
}
