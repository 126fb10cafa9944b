/*
 * Gives each test a world with its own data folder, named by a new GUID so that runs never share
 * files, and a fixed start time.
 */
namespace PawsAndArrows.Engine.Desktop.Tests;

/// <summary>A fresh world in a temporary data folder, current on the test thread.</summary>
public sealed class TestWorld : IDisposable
{
    private readonly World.CurrentScope scope;

    public TestWorld()
    {
        DataFolder = Path.Combine(Path.GetTempPath(), "paws-desktop-tests", Guid.NewGuid().ToString("N"));
        World = new World(new WorldOptions
        {
            DataFolder = DataFolder,
            LogToConsole = false,
            RethrowHookExceptions = true,
            ClockStartUtc = new DateTime(2026, 1, 5, 9, 0, 0, DateTimeKind.Utc),
        });
        scope = World.MakeCurrent();
    }

    public World World { get; }
    public string DataFolder { get; }

    public void Dispose()
    {
        // The scope ends before its world is disposed, and the folder goes last. Failed deletion
        // is ignored, so leftovers don't fail a test.
        scope.Dispose();
        World.Dispose();
        try { Directory.Delete(DataFolder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
