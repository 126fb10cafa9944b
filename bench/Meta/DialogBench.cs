using System.Diagnostics;
using PawsAndArrows.Engine;
using PawsAndArrows.Game;
using PawsAndArrows.Game.Models;

namespace PawsAndArrows.Bench;

/// <summary>
/// Frames of the real game scene on the headless host with each meta dialog open: the daily reward (its highlight
/// turning), the lucky wheel (lights blinking, then a whole spin), the summon list, the gift, the lucky box, the
/// one-time offer and offline earnings. After a warm-up, the bytes allocated per frame and the frame cost (median)
/// with the dialog up; the wheel's spin is measured on its own, up to the frame that pays.
/// </summary>
public sealed class DialogBench : IQuickBench
{
    public string Name => "MetaDialogs";

    public void Run(IDictionary<string, double> figures, TextWriter report)
    {
        using var game = new BenchGame("dialogs", 5, () =>
        {
            PrefData.level_unlock = 7;
            PrefData.long_coin = 50_000;
            PrefData.gem = 100;
            PrefData.animal_level = 6;
            PrefData.human_level = 4;
            KeyStore.key_count = 3;
            PrefData.current_team = new current_team(new List<team_position>
            {
                new(animal_type.animal, evolution.e5, 2), new(animal_type.human, evolution.e4, 1), new(animal_type.animal, evolution.e3, 7),
            }).ToJson();
        });
        var world = game.World;
        var host = game.Host;
        host.RunSeconds(3f);
        var ui = UIController.instace!;

        double worst = 0, worstMs = 0;
        var dialogs = new (string name, Popup popup, object? data)[]
        {
            ("daily", ui.DailyRewardPopup!, 3), ("wheel", ui.LuckyWheelPopup!, false), ("summon", ui.SummonPopup!, null),
            ("gift", ui.GiftPopup!, null), ("luckybox", ui.LuckyBoxPopup!, null), ("offer", ui.Only1TimePopup!, null),
            ("offline", ui.OfflineEarningPopup!, 90L),
        };
        foreach (var (name, popup, data) in dialogs)
        {
            popup.Show(data);
            host.RunFrames(120); // the scale-in and a first pass of every animation
            var (bytes, ms, n) = Measure(host, 300, () => true);
            report.WriteLine($"   {name}: {bytes:0.0} bytes a frame over {n} frames, p50 {ms:0.000} ms");
            figures["meta_" + name + "_frame_alloc_bytes"] = bytes;
            worst = Math.Max(worst, bytes);
            worstMs = Math.Max(worstMs, ms);
            popup.Hide();
            host.RunFrames(30);
        }

        // A whole spin, twice: the first warms the spin's path up.
        var wheel = (LuckyWheelPopup)ui.LuckyWheelPopup!;
        double spinBytes = 0, spinMs = 0;
        int spinFrames = 0;
        for (int round = 0; round < 2; round++)
        {
            wheel.Show(false);
            host.RunFrames(30);
            wheel.Spin(false);
            (spinBytes, spinMs, spinFrames) = Measure(host, 600, () => !wheel.spin_completed);
            host.RunSeconds(3f);
            wheel.Hide();
            host.RunFrames(30);
        }
        report.WriteLine($"   wheel spin: {spinBytes:0.0} bytes a frame over {spinFrames} frames, p50 {spinMs:0.000} ms");
        figures["meta_wheel_spin_frame_alloc_bytes"] = spinBytes;
        figures["meta_dialog_frame_alloc_bytes"] = Math.Max(worst, spinBytes);
        figures["meta_dialog_frame_ms_p50"] = Math.Max(worstMs, spinMs);
    }

    /// <summary>Bytes per frame and the median frame cost over up to <paramref name="frames"/> frames while <paramref name="go"/> holds before each.</summary>
    private static (double bytes, double ms, int frames) Measure(HeadlessHost host, int frames, Func<bool> go)
    {
        var times = new List<double>(frames);
        long total = 0;
        double toMs = 1000.0 / Stopwatch.Frequency;
        for (int i = 0; i < frames && go(); i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.World.Frame(host.Step);
            long t1 = Stopwatch.GetTimestamp();
            // The frame that ends the spin pays the prize (coins fly, a record goes out): that one is not a spinning frame.
            if (!go() && times.Count > 0) break;
            total += GC.GetAllocatedBytesForCurrentThread() - before;
            times.Add((t1 - t0) * toMs);
        }
        times.Sort();
        return (total / (double)Math.Max(1, times.Count), times.Count == 0 ? 0 : times[times.Count / 2], times.Count);
    }
}
