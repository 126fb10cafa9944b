/*
 * Gives each test a world of its own, made current so that new scene objects land in it, and a
 * host that steps its frames. The constructor applies the caller's options last, so they win over
 * the defaults. Dispose ends the current scope before the world, then deletes the folder.
 */
namespace PawsAndArrows.Engine.Tests;

/// <summary>A fresh headless world in a temporary data folder, current on the test thread.</summary>
public sealed class TestWorld : IDisposable
{
    private readonly World.CurrentScope scope;

    public TestWorld(int seed = 1, Action<WorldOptions>? configure = null)
    {
        DataFolder = Path.Combine(Path.GetTempPath(), "paws-tests", Guid.NewGuid().ToString("N"));
        var options = new WorldOptions
        {
            Seed = seed,
            DataFolder = DataFolder,
            Headless = true,
            LogToConsole = false,
            RethrowHookExceptions = true,
            ClockStartUtc = new DateTime(2026, 1, 5, 9, 0, 0, DateTimeKind.Utc),
        };
        configure?.Invoke(options);
        World = new World(options);
        scope = World.MakeCurrent();
        Host = new HeadlessHost(World);
    }

    public World World { get; }
    public HeadlessHost Host { get; }
    public string DataFolder { get; }

    public void Dispose()
    {
        scope.Dispose();
        World.Dispose();
        // A folder that was never created raises an IOException subclass, so it is ignored like a
        // locked one.
        try { Directory.Delete(DataFolder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
