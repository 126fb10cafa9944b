/*
 * Measures what analytics calls cost the calling thread, and how long a store of 1,000 keys takes
 * to write and load. Run builds a headless world on its own temporary folder, starts the SDK,
 * steps frames until it reports completion, then times two kinds of log call through Measure and
 * finally the store. The figures go into the dictionary under sdk_ keys and as text into the
 * report. The SDK holds process-wide state, so it is reset before the world is built and again
 * before the world is disposed.
 */
using System.Diagnostics;
using PawsAndArrows.Analytics;
using PawsAndArrows.Engine;

namespace PawsAndArrows.Bench;

/// <summary>Main-thread cost of building and queueing analytics messages, and the store's write and load times.</summary>
public sealed class AnalyticsBench : IQuickBench
{
    public string Name => "Analytics SDK";

    /// <summary>
    /// Serves as both loop count and divisor in Measure, so results are averages per call.
    /// </summary>
    private const int Calls = 10_000;

    public void Run(IDictionary<string, double> figures, TextWriter report)
    {
        string folder = Path.Combine(Path.GetTempPath(), "paws-bench-sdk", Guid.NewGuid().ToString("N"));
        CorvelMain.ResetProcessState();
        var world = new World(new WorldOptions { DataFolder = folder, Headless = true, LogToConsole = false, LogToFile = false });
        var host = new HeadlessHost(world);
        try
        {
            using (world.MakeCurrent())
            {
                // No server addresses: start-up finishes at once and nothing is sent.
                CorvelMain.Init(new CorvelOptions { FlushInterval = TimeSpan.FromHours(1) });
                var sw = Stopwatch.StartNew();
                // Frames are stepped by hand while start-up runs. The limit is ten seconds of
                // wall-clock time, after which the next line throws, so a stopped SDK is not
                // measured.
                while (!CorvelMain.InitComplete && sw.Elapsed.TotalSeconds < 10) { host.RunFrame(); Thread.Sleep(1); }
                if (!CorvelMain.InitComplete) throw new InvalidOperationException("SDK did not start");

                var log = DWHLog.Log;
                // Warm up both paths.
                for (int i = 0; i < 200; i++)
                {
                    // Warm-up uses levels 100,000 to 100,199, which the measured loop (0 to 9,999)
                    // does not repeat.
                    log.LevelLog(100_000 + i, 30, 0, "normal", LevelStatus.Fail);
                    log.ResourceLog(3, FlowType.Source, "coin", "enemy_die", "coin", 5);
                }

                var (levelUs, levelBytes) = Measure(i => log.LevelLog(i, 30, 0, "normal", LevelStatus.Fail));
                // The mask keeps the level between 0 and 7, so these calls keep returning to eight
                // levels, while the level messages above get a new number each time.
                var (resourceUs, resourceBytes) = Measure(i => log.ResourceLog(i & 7, FlowType.Source, "coin", "enemy_die", "coin", 5));
                report.WriteLine($"   level message: {levelUs:0.00} us, {levelBytes:0} B per call; resource summary: {resourceUs:0.00} us, {resourceBytes:0} B per call");
                figures["sdk_message_us"] = (levelUs + resourceUs) / 2;
                figures["sdk_message_alloc_bytes"] = (levelBytes + resourceBytes) / 2;
                figures["sdk_level_message_us"] = levelUs;
                figures["sdk_resource_summary_us"] = resourceUs;

                // A store of 1,000 keys.
                var store = CorvelData.Instance;
                for (int i = 0; i < 1000; i++) store.Save("bench_key_" + i, "value of key " + i);
                sw.Restart();
                DataSaveLoad.Save(store.cache, "Sdk", "Bench");
                double writeMs = sw.Elapsed.TotalMilliseconds;
                sw.Restart();
                var loaded = DataSaveLoad.Load<Dictionary<string, string?>>("Sdk", "Bench");
                double loadMs = sw.Elapsed.TotalMilliseconds;
                // The test is for fewer than 1,000 because the cache may hold other keys besides
                // the ones added here.
                if (loaded == null || loaded.Count < 1000) throw new InvalidOperationException("Store did not load back");
                report.WriteLine($"   store of {loaded.Count} keys: write {writeMs:0.00} ms, load {loadMs:0.00} ms");
                figures["sdk_store_write_ms"] = writeMs;
                figures["sdk_store_load_ms"] = loadMs;
            }
        }
        finally
        {
            using (world.MakeCurrent()) CorvelMain.ResetProcessState();
            world.Dispose();
            // A failed delete is swallowed so that it cannot replace an exception already leaving
            // the try block.
            try { Directory.Delete(folder, true); } catch (Exception) { }
        }
    }

    /// <summary>
    /// The byte counter covers the current thread alone, so work done on other threads is left out.
    /// The cost of invoking the delegate is included.
    /// </summary>
    private static (double Us, double Bytes) Measure(Action<int> call)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < Calls; i++) call(i);
        double us = Stopwatch.GetElapsedTime(t0).TotalMicroseconds / Calls;
        // The cast keeps the fraction: 15,000 bytes over 10,000 calls gives 1.5, where integer
        // division would give 1.
        double bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Calls;
        return (us, bytes);
    }
}
