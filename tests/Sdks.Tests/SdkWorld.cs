using PawsAndArrows.Engine;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace PawsAndArrows.Sdks.Tests;

/// <summary>
/// A fresh headless world in a temporary data folder, current on the test thread; log lines are kept, or, with
/// <c>logToFile</c>, written to the log file only with nobody listening (as in the game, for allocation checks).
/// </summary>
public sealed class SdkWorld : IDisposable
{
    private readonly World.CurrentScope scope;
    private readonly bool ownsFolder;

    public SdkWorld(Dictionary<string, string>? settings = null, string? dataFolder = null, DateTime? clockUtc = null, bool logToFile = false)
    {
        ownsFolder = dataFolder == null;
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "paws-sdk-tests", Guid.NewGuid().ToString("N"));
        var options = new WorldOptions
        {
            DataFolder = DataFolder,
            Headless = true,
            LogToConsole = false,
            LogToFile = logToFile,
            RethrowHookExceptions = true,
            ClockStartUtc = clockUtc ?? new DateTime(2026, 1, 5, 9, 0, 0, DateTimeKind.Utc),
        };
        if (settings != null) foreach (var (k, v) in settings) options.SettingOverrides[k] = v;
        World = new World(options);
        if (!logToFile) World.Log.Line += (level, text) => { lock (Lines) Lines.Add((level, text)); };
        scope = World.MakeCurrent();
        Host = new HeadlessHost(World);
    }

    public World World { get; }
    public HeadlessHost Host { get; }
    public string DataFolder { get; }
    public List<(LogLevel Level, string Text)> Lines { get; } = new();

    public void Dispose()
    {
        scope.Dispose();
        World.Dispose();
        if (!ownsFolder) return;
        // A locked or protected file leaves the temporary folder behind instead of failing the
        // test.
        try { Directory.Delete(DataFolder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    public static Dictionary<string, string> Fill(string fill) => new() { ["ad_fill"] = fill };
}
