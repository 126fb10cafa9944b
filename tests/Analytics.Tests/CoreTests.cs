/*
 * Checks the SDK's start-up order, job scheduler, stop and continue hooks, bounded queue and saved
 * key-value store. Three probe components come first; a filter passed to SdkProcess lets them into
 * start-up, where two of them record their runs in one shared static queue. Apart from the
 * LimitQueue test, the tests build an SdkProcess over a new folder, and those that start the SDK
 * drive it by running simulated frames. They then judge the outcome from log lines, counters and
 * the store. A process must be disposed before the next one opens the same folder, since the SDK's
 * state is process-wide.
 */
using System.Collections.Concurrent;
using PawsAndArrows.Engine;

namespace PawsAndArrows.Analytics.Tests;

// Start-up components only the core tests let in (through the component filter).
public sealed class ProbeEarly : ICorvelInit
{
    /// <summary>
    /// Shared by ProbeEarly and ProbeMain, which enqueue from different threads, hence a concurrent
    /// queue. Being static, it outlives an SdkProcess, so a test must clear it before start-up to
    /// see just its own runs.
    /// </summary>
    public static readonly ConcurrentQueue<(string Name, int Thread)> Runs = new();
    public void Init() => Runs.Enqueue((nameof(ProbeEarly), Environment.CurrentManagedThreadId));
    public int GetPriority() => 10;
    public bool InitInMainThread() => false;
}

public sealed class ProbeThrows : ICorvelInit
{
    /// <summary>
    /// Priority 15 puts this failure between ProbeEarly (10) and ProbeMain (20), so a recorded run
    /// of ProbeMain proves that start-up went on past the exception.
    /// </summary>
    public void Init() => throw new InvalidOperationException("probe failed on purpose");
    public int GetPriority() => 15;
    public bool InitInMainThread() => false;
}

public sealed class ProbeMain : ICorvelInit
{
    /// <summary>
    /// Enqueues into ProbeEarly's queue rather than one of its own, so that a single queue holds
    /// the relative order of both runs.
    /// </summary>
    public void Init() => ProbeEarly.Runs.Enqueue((nameof(ProbeMain), Environment.CurrentManagedThreadId));
    public int GetPriority() => 20;
    public bool InitInMainThread() => true;
}

public sealed class CoreTests
{
    private static bool Probes(Type t) => t == typeof(ProbeEarly) || t == typeof(ProbeThrows) || t == typeof(ProbeMain);

    [Fact]
    public void StartUp_runs_components_in_priority_order_on_their_threads_once_and_survives_a_throwing_one()
    {
        ProbeEarly.Runs.Clear();
        using var p = new SdkProcess(SdkProcess.NewFolder(), null, null, Probes);
        int mainThread = Environment.CurrentManagedThreadId;
        // Init is called twice before start-up completes and once more after it; the log must
        // still show a single start and a single completion.
        CorvelMain.Init(p.Options);
        CorvelMain.Init(p.Options);
        Assert.True(CorvelMain.InitStarted);
        Assert.True(p.Pump(() => CorvelMain.InitComplete));
        CorvelMain.Init(p.Options);
        // A few more frames give a wrongly repeated start-up the time to write its log lines
        // before they are counted.
        p.PumpFor(0.1);

        Assert.Equal(1, p.Count("Sdk Initialize Started"));
        Assert.Equal(1, p.Count("Initialize complete"));
        var runs = ProbeEarly.Runs.ToArray();
        Assert.Equal([nameof(ProbeEarly), nameof(ProbeMain)], runs.Select(r => r.Name));
        // ProbeEarly answers false to InitInMainThread and so must run on another thread;
        // ProbeMain answers true and must run on this one.
        Assert.NotEqual(mainThread, runs[0].Thread);
        Assert.Equal(mainThread, runs[1].Thread);
        Assert.Contains(p.LinesAt(LogLevel.Error), l => l.Contains("probe failed on purpose"));

        // Components report in ascending priority; the throwing one does not report.
        string[] order = [typeof(CorvelData).FullName!, typeof(ProbeEarly).FullName!, typeof(CorvelInfoUtils).FullName!, typeof(RealConfig).FullName!,
            typeof(DwhMessage.CorvelMessageInit).FullName!, typeof(DWHLog).FullName!];
        var completes = p.Lines.Where(l => l.Contains(" init complete")).ToList();
        // FindIndex gives -1 for a component that never reported. The check for >= 0 has to come
        // before the order check, because a leading -1 would still pass as sorted.
        var positions = order.Select(name => completes.FindIndex(l => l.Contains(name + " init complete"))).ToArray();
        Assert.All(positions, i => Assert.True(i >= 0));
        Assert.Equal(positions.Order(), positions);
        Assert.DoesNotContain(completes, l => l.Contains(nameof(ProbeThrows)));
        Assert.Equal(Environment.CurrentManagedThreadId, CorvelMain.MainThreadId);
    }

    [Fact]
    public void Scheduled_job_runs_at_first_tick_never_overlaps_and_a_second_schedule_only_changes_the_interval()
    {
        using var p = new SdkProcess(SdkProcess.NewFolder(), null, null);
        p.Start();
        int runs = 0, inside = 0, maxInside = 0;
        Action job = () =>
        {
            // Counts the runs that are inside the job at this moment. Two overlapping runs would
            // bring it to 2, and maxInside would keep that peak after both had left.
            int now = Interlocked.Increment(ref inside);
            InterlockedMax(ref maxInside, now);
            Interlocked.Increment(ref runs);
            CorvelTimeUtils.Sleep(TimeSpan.FromSeconds(3)); // three scheduler ticks
            Interlocked.Decrement(ref inside);
        };
        // The same delegate instance is scheduled twice. The second call must return the existing
        // job with its interval raised from 1 to 2 ms, not add a second job.
        var first = CorvelThreadUtils.Schedule(job, TimeSpan.FromMilliseconds(1));
        var second = CorvelThreadUtils.Schedule(job, TimeSpan.FromMilliseconds(2));
        Assert.Same(first, second);
        Assert.Equal(TimeSpan.FromMilliseconds(2), first!.TimeSpan);
        // Each run sleeps three simulated seconds, so a fourth start needs at least nine, well
        // within Pump's default of 60. With a 2 ms interval the job is overdue during each sleep,
        // which gives an overlap every chance to show.
        Assert.True(p.Pump(() => Volatile.Read(ref runs) >= 4));
        Assert.Equal(1, maxInside);

        // Main-thread requests run one per frame, in order.
        var order = new ConcurrentQueue<int>();
        // The copy n is needed because the closures would otherwise share the loop variable i and
        // all enqueue its final value, 3.
        for (int i = 0; i < 3; i++) { int n = i; CorvelHostUtils.Trigger(() => order.Enqueue(n), null); }
        p.Host.RunFrame();
        Assert.True(order.Count <= 1);
        Assert.True(p.Pump(() => order.Count == 3));
        Assert.Equal([0, 1, 2], order);
    }

    [Fact]
    public void Scheduled_job_with_nothing_to_do_takes_no_worker_and_runs_again_once_it_has_work()
    {
        using var p = new SdkProcess(SdkProcess.NewFolder(), null, null);
        p.Start();
        var clock = (EngineTimeProvider)CorvelTimeUtils.Clock;
        bool pending = false;
        int runs = 0;
        // The last argument tells the scheduler that there is nothing to do. The job clears the
        // flag itself, so setting pending once leads to one run.
        var job = CorvelThreadUtils.Schedule(() => { Interlocked.Increment(ref runs); Volatile.Write(ref pending, false); },
            TimeSpan.FromSeconds(1), () => !Volatile.Read(ref pending))!;
        long before = Interlocked.Read(ref job.LastInvokeMillis);
        p.PumpFor(3);
        Assert.Equal(0, runs);
        Assert.True(Interlocked.Read(ref job.LastInvokeMillis) > before); // skipped runs count as runs for the interval
        Assert.Equal(0, clock.Busy);

        Volatile.Write(ref pending, true);
        Assert.True(p.Pump(() => Volatile.Read(ref runs) == 1));
        // Three more seconds cover several one-second intervals; the count stays at 1 because the
        // run has cleared pending.
        p.PumpFor(3);
        Assert.Equal(1, runs);
    }

    /// <summary>
    /// Raises target to value unless it is already as high. If another thread changes target
    /// between the read and the exchange, the exchange returns something other than seen and the
    /// loop reads again. With target 1 and value 2, seen is 1, the exchange returns 1 and the loop
    /// ends with target at 2.
    /// </summary>
    private static void InterlockedMax(ref int target, int value)
    {
        int seen;
        while ((seen = Volatile.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen) { }
    }

    [Fact]
    public void Stop_and_continue_hooks_run_once_per_transition_and_quit_after_a_stop_adds_none()
    {
        using var p = new SdkProcess(SdkProcess.NewFolder(), null, null);
        p.Start();
        // Losing focus and then being paused is one transition, so the second notice must not run
        // the stop hooks again. The way back is counted after both notices, which leaves open
        // which of them continues the game.
        p.World.NotifyFocus(false);
        p.World.NotifyPause(true);
        Assert.Equal(1, p.Count("On Game Stop"));
        p.World.NotifyPause(false);
        p.World.NotifyFocus(true);
        Assert.Equal(1, p.Count("On Game Continue"));
        p.World.NotifyFocus(false);
        // The game is already stopped here, so quitting adds neither a third stop nor a quit line.
        p.World.NotifyQuit();
        Assert.Equal(2, p.Count("On Game Stop"));
        Assert.Equal(0, p.Count("On Game Quit"));
        Assert.False(CorvelHostUtils.ApplicationRunning);
        // The store hook ran last on every stop.
        Assert.True(CorvelData.WaitForSaves(TimeSpan.FromSeconds(5)));
        Assert.Equal(2, p.Count("Save Data finished"));
    }

    [Fact]
    public void LimitQueue_of_100_keeps_the_newest_101()
    {
        var q = new LimitQueue<int>(100);
        for (int i = 0; i < 150; i++) q.Enqueue(i);
        // Of 0 to 149, the oldest 49 values (0 to 48) are dropped, which leaves 49 to 149: 101
        // values, one more than the limit passed in.
        Assert.Equal(Enumerable.Range(49, 101), q.ToArray());

        // Going round many times (the head taken and put back) keeps the order and the count, past the ring's end.
        for (int i = 0; i < 1000; i++)
        {
            Assert.True(q.TryDequeue(out int x));
            q.Enqueue(x);
        }
        // 1000 % 101 is 91, so the queue has turned by 91 places: it now starts at 49 + 91 = 140,
        // runs to 149 and goes on with 49 to 139.
        Assert.Equal(Enumerable.Range(49, 101).Skip(1000 % 101).Concat(Enumerable.Range(49, 1000 % 101)), q.ToArray());
        Assert.True(q.TryPeek(out int first) && first == 49 + 1000 % 101);
        Assert.True(q.Any(static (v, limit) => v == limit, 149));
        Assert.False(q.Any(static (v, limit) => v > limit, 149));
        q.Clear();
        Assert.True(q.IsEmpty);
        Assert.False(q.TryDequeue(out _));
        // The queue must be usable again after Clear, with nothing left from before.
        q.EnqueueAll([1, 2]);
        Assert.Equal([1, 2], q.ToArray());
    }

    [Fact]
    public void Store_is_written_atomically_as_ascii_json_and_read_back_with_its_rules()
    {
        string folder = SdkProcess.NewFolder();
        using (var p = new SdkProcess(folder, null, null).StoreOnly())
        {
            var store = CorvelData.Instance;
            store.Save("name", "Zoë");
            store.Save("count", 3);
            store.SaveRaw("blank", "   ");
            // The key was never saved, yet deleting it leaves an entry: the file holds it as JSON
            // null, while HasKey reports it as absent.
            store.Delete("gone");
            store.SaveRaw("bad", "not json");
            Assert.False(store.HasKey("gone"));
            store.SaveData();
            store.SaveData(); // two saves at once must not interleave
            Assert.True(CorvelData.WaitForSaves(TimeSpan.FromSeconds(5)));
            byte[] bytes = File.ReadAllBytes(p.StorePath);
            // The ë of the saved name must therefore be written as a JSON escape; parsing the file
            // brings it back.
            Assert.All(bytes, b => Assert.True(b < 128));
            var root = System.Text.Json.JsonDocument.Parse(bytes).RootElement;
            Assert.Equal(System.Text.Json.JsonValueKind.Null, root.GetProperty("gone").ValueKind);
            // Each value is stored as JSON text inside a JSON string, so the quotes around the
            // name are part of the string read here.
            Assert.Equal("\"Zoë\"", root.GetProperty("name").GetString());
            Assert.False(File.Exists(p.StorePath + ".tmp"));
        }
        // A second process over the same folder loads what the first one wrote, so these checks
        // cover reading the file, not values still in memory.
        using (var p = new SdkProcess(folder, null, null).StoreOnly())
        {
            var store = CorvelData.Instance;
            Assert.Equal("Zoë", store.GetOrDefault("name", ""));
            Assert.Equal(3, store.GetOrSet("count", 0));
            Assert.False(store.HasKey("blank")); // only spaces counts as no value
            Assert.Equal(7, store.GetOrSet("bad", 7)); // unreadable: the default is stored and returned
            Assert.Equal(7, store.GetOrDefault("bad", 0));
            Assert.Equal(0, store.GetOrDefault("name", 0)); // unreadable as int: deleted
            Assert.False(store.HasKey("name"));
        }
    }

    [Fact]
    public void Damaged_store_file_starts_an_empty_store_and_the_sdk_still_starts()
    {
        string folder = SdkProcess.NewFolder();
        Directory.CreateDirectory(Path.Combine(folder, "data", "Sdk"));
        // Max_Level comes before the point where the JSON breaks off, yet MaxLevel must be 0
        // below: nothing is rescued from a damaged file. It is written before Start so that
        // start-up meets it.
        File.WriteAllText(Path.Combine(folder, "data", "Sdk", "Data.txt"), "{\"Max_Level\": \"4\", trunc");
        using var p = new SdkProcess(folder, null, null).Start();
        Assert.True(p.Logged("Failed to load data from: "));
        Assert.Equal(0, AnalyticData.MaxLevel);
        // Start-up has put a new key into the empty store, so the store works after the failed
        // load.
        Assert.True(CorvelData.Instance.HasKey("FIRST_DATE"));
    }
}
