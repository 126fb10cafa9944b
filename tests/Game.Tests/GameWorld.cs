using PawsAndArrows.Engine;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace PawsAndArrows.Game.Tests;

/// <summary>A fresh headless world in a temporary data folder, current on the test thread; log lines are kept.</summary>
public sealed class GameWorld : IDisposable
{
    private readonly World.CurrentScope scope;

    /// <param name="dataFolder">an existing folder to start on (a restart); it is then left in place at dispose</param>
    public GameWorld(Action<WorldOptions>? configure = null, string? dataFolder = null)
    {
        KeepFolder = dataFolder != null;
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "paws-game-tests", Guid.NewGuid().ToString("N"));
        var options = new WorldOptions
        {
            Seed = 1,
            DataFolder = DataFolder,
            Headless = true,
            LogToConsole = false,
            LogToFile = false,
            RethrowHookExceptions = true,
            ClockStartUtc = new DateTime(2026, 1, 5, 9, 0, 0, DateTimeKind.Utc),
        };
        configure?.Invoke(options);
        World = new World(options);
        World.Log.Line += (level, text) => { lock (Lines) Lines.Add((level, text)); };
        scope = World.MakeCurrent();
        Host = new HeadlessHost(World);
    }

    public World World { get; }
    public HeadlessHost Host { get; }
    public string DataFolder { get; }

    /// <summary>Leave the data folder at dispose (the next run of a restart test starts on it).</summary>
    public bool KeepFolder { get; set; }
    public List<(LogLevel Level, string Text)> Lines { get; } = new();

    public int Count(LogLevel level) => Lines.Count(l => l.Level == level);

    public void Dispose()
    {
        scope.Dispose();
        World.Dispose();
        if (KeepFolder) return;
        try { Directory.Delete(DataFolder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
