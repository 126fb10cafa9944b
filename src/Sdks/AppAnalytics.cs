using PawsAndArrows.Engine;

namespace PawsAndArrows.Sdks;

/// <summary>Outcome of the app analytics service's start-up check.</summary>
public enum DependencyStatus { Available, Disabled, Missing, Failed }

/// <summary>A named event parameter: text or a number.</summary>
public readonly record struct AnalyticsParameter(string Name, string? Text, double Number)
{
    public static AnalyticsParameter Of(string name, string value) => new(name, value ?? "", 0);
    public static AnalyticsParameter Of(string name, double value) => new(name, null, value);
}

/// <summary>
/// The app analytics service on the desktop. The start-up check runs on a worker and answers on the main thread;
/// events go to events/app_analytics.jsonl under the data folder and to the log. The setting "app_analytics" = "off"
/// makes the check answer <see cref="DependencyStatus.Disabled"/>.
/// </summary>
public sealed class AppAnalytics
{
    public const string FileName = "events/app_analytics.jsonl";
    public const string EnabledSetting = "app_analytics";

    private readonly World world;
    private readonly EventFile file;
    private int checksStarted;

    private AppAnalytics(World world)
    {
        this.world = world;
        file = new EventFile(world, FileName, "AppAnalytics");
    }

    public static AppAnalytics Of(World world)
    {
        if (world.TryGetService(out AppAnalytics? a) && a != null) return a;
        a = new AppAnalytics(world);
        world.SetService(a);
        return a;
    }

    public string FilePath => file.FilePath;
    public IReadOnlyList<RecordedEvent> Events => file.Recent;

    /// <summary>How many start-up checks were asked for in this world.</summary>
    public int ChecksStarted => Volatile.Read(ref checksStarted);

    /// <summary>Checks that the service can run (its folder is writable, it is not switched off), off the main thread.
    /// <paramref name="done"/> runs on the main thread in a later frame.</summary>
    public void CheckDependencies(Action<DependencyStatus> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        Interlocked.Increment(ref checksStarted);
        bool enabled = world.App.Settings.GetBool(EnabledSetting, true);
        string folder = Path.GetDirectoryName(file.FilePath)!;
        var queue = world.MainThread;
        Task.Run(() =>
        {
            var status = enabled ? Probe(folder) : DependencyStatus.Disabled;
            queue.Post(() => done(status));
        });
    }

    private static DependencyStatus Probe(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            string probe = Path.Combine(folder, $".probe-{Environment.ProcessId}-{Environment.CurrentManagedThreadId}");
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return DependencyStatus.Available;
        }
        catch (UnauthorizedAccessException) { return DependencyStatus.Missing; }
        catch (IOException) { return DependencyStatus.Failed; }
    }

    /// <summary>An event of one text parameter (a level's start): recorded without making anything.</summary>
    public void LogEvent(string name, string key, string value)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("Event name is empty", nameof(name));
        file.Write(name, key, value ?? "");
    }

    /// <summary>Records an event; a missing name is refused with an exception.</summary>
    public void LogEvent(string name, params AnalyticsParameter[] parameters)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("Event name is empty", nameof(name));
        file.Begin();
        try
        {
            foreach (var a in parameters)
                if (a.Text != null) file.Add(null, a.Name, a.Text);
                else file.Add(null, a.Name, a.Number);
        }
        catch { file.Cancel(); throw; }
        file.End(name);
    }
}
