using System.Diagnostics;
using PawsAndArrows.Analytics;
using PawsAndArrows.Engine;

namespace PawsAndArrows.PublisherServer.Tests;

/// <summary>Tests that start the real analytics SDK in this process; its state is process-wide, so they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SdkCollection
{
    public const string Name = "In-process analytics SDK";
}

/// <summary>
/// One run of the SDK, as the game starts it: a headless world over a data folder, pointed at a server. Disposing
/// it ends the "process"; a new one over the same folder is the next start.
/// </summary>
public sealed class SdkRun : IDisposable
{
    private readonly World.CurrentScope scope;
    private readonly List<string> lines = new();
    private bool disposed;

    public SdkRun(string dataFolder, string serverUrl)
    {
        CorvelMain.ResetProcessState();
        Directory.CreateDirectory(dataFolder);
        World = new World(new WorldOptions { DataFolder = dataFolder, Headless = true, LogToConsole = false, LogToFile = false });
        World.Log.Line += (_, text) => { lock (lines) lines.Add(text); };
        scope = World.MakeCurrent();
        Host = new HeadlessHost(World);
        // Production intervals shortened, so a test waits seconds rather than minutes.
        CorvelMain.Init(new CorvelOptions
        {
            AnalyticsUrl = serverUrl,
            AbConfigUrl = serverUrl,
            SchedulerTick = TimeSpan.FromMilliseconds(20),
            FlushInterval = TimeSpan.FromMilliseconds(100),
            SendSpacing = TimeSpan.FromMilliseconds(10),
            SendTimeout = TimeSpan.FromSeconds(2),
            AbTimeout = TimeSpan.FromSeconds(5),
            MainInitPoll = TimeSpan.FromMilliseconds(5),
            RetentionPoll = TimeSpan.FromMilliseconds(20),
            ComponentFilter = t => t.Assembly == typeof(CorvelMain).Assembly,
        });
        Assert.True(Pump(() => CorvelMain.InitComplete), "the SDK did not finish starting");
    }

    public World World { get; }
    public HeadlessHost Host { get; }

    /// <summary>Runs frames, letting the SDK's workers run, until the condition holds or the time is up.</summary>
    public bool Pump(Func<bool> condition, double seconds = 15)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > seconds) return condition();
            Host.RunFrame();
            Thread.Sleep(2);
        }
        return true;
    }

    public void PumpFor(double seconds) => Pump(() => false, seconds);

    /// <summary>How many of the SDK's log lines so far hold <paramref name="fragment"/>.</summary>
    public int Count(string fragment)
    {
        lock (lines) return lines.Count(l => l.Contains(fragment, StringComparison.Ordinal));
    }

    /// <summary>The game goes to the background and comes back: the SDK stores its unsent messages and reloads them.</summary>
    public void BackgroundAndBack()
    {
        World.NotifyFocus(false);
        Host.RunFrame();
        World.NotifyFocus(true);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        // The game quits: the SDK's stop hooks write its store, which the next start reads.
        World.NotifyQuit();
        CorvelMain.ResetProcessState();
        scope.Dispose();
        World.Dispose();
    }
}
