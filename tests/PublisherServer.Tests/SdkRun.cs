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
        // A simulated clock: the SDK runs on it at its production intervals, and a test waits frames, not seconds.
        World = new World(new WorldOptions
        {
            DataFolder = dataFolder, Headless = true, LogToConsole = false, LogToFile = false,
            ClockStartUtc = new DateTime(2026, 3, 2, 10, 0, 0, DateTimeKind.Utc),
        });
        World.Log.Line += (_, text) => { lock (lines) lines.Add(text); };
        scope = World.MakeCurrent();
        Host = new HeadlessHost(World);
        CorvelMain.Init(new CorvelOptions
        {
            AnalyticsUrl = serverUrl,
            AbConfigUrl = serverUrl,
            SendTimeout = TimeSpan.FromSeconds(2),
            AbTimeout = TimeSpan.FromSeconds(5),
            ComponentFilter = t => t.Assembly == typeof(CorvelMain).Assembly,
        });
        Assert.True(Pump(() => CorvelMain.InitComplete), "the SDK did not finish starting");
    }

    public World World { get; }
    public HeadlessHost Host { get; }

    /// <summary>
    /// Runs frames until the condition holds or <paramref name="seconds"/> of simulated time have passed; each frame
    /// waits for the SDK's requests in flight.
    /// </summary>
    public bool Pump(Func<bool> condition, double seconds = 120)
    {
        double end = World.Time.RealTime + seconds;
        var wall = Stopwatch.StartNew();
        while (!condition())
        {
            if (World.Time.RealTime >= end || wall.Elapsed > TimeSpan.FromSeconds(60)) return condition();
            Host.RunFrame();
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
