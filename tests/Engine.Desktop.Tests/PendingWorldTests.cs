/*
 * Runs DesktopHost on a task that is still building its world, once where the world arrives and
 * once where the task throws. The first test checks that a complaint raised before the world
 * existed reaches its log and that the main thread becomes the one that called Run. The second
 * checks that the task's own exception comes out of Run and that another window can open
 * afterwards. Both share a temporary folder that is made fresh for each test and deleted in
 * Dispose.
 */
namespace PawsAndArrows.Engine.Desktop.Tests;

/// <summary>The window made while the world is still being set up on another thread.</summary>
[Collection(WindowCollection.Name)]
public sealed class PendingWorldTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "paws-desktop-tests", Guid.NewGuid().ToString("N"));

    public PendingWorldTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [DisplayFact]
    public void A_world_set_up_elsewhere_runs_on_the_windows_thread_and_gets_what_was_said_before_it_existed()
    {
        // A damaged placement file is read (and complained about) before the world exists.
        string placement = Path.Combine(folder, "window.json");
        File.WriteAllText(placement, "{ not json");
        var lines = new List<string>();
        var pending = Task.Run(() =>
        {
            Thread.Sleep(200); // still busy when the window is there
            var w = new World(new WorldOptions { DataFolder = folder, LogToConsole = false, RethrowHookExceptions = true });
            // Lines can arrive on the task's thread or on the window's, so the list is locked here
            // and again where it is read.
            w.Log.Line += (_, text) => { lock (lines) lines.Add(text); };
            using (w.MakeCurrent()) DemoScene.Build(w);
            return w;
        });

        var result = DesktopHost.Run(pending, new DesktopRunOptions { FrameLimit = 5, Audio = false, WindowStateFile = placement });
        // Disposed when the test method ends, before Dispose deletes the folder this world uses
        // for its data.
        using var world = pending.Result;

        Assert.True(result.WindowOpened, result.Error);
        Assert.Equal(5, result.Frames);
        Assert.True(world.MainThread.IsMainThread, "the world's main thread is still the one that set it up");
        lock (lines) Assert.Contains(lines, l => l.Contains(placement, StringComparison.Ordinal));
        Assert.Equal(0, world.Log.ErrorCount);
    }

    [DisplayFact]
    public void A_set_up_that_fails_ends_the_run_with_its_exception_and_closes_the_window()
    {
        var failing = Task.Run(World () => throw new InvalidDataException("content is broken"));
        // Assert.Throws wants this exact type, so an AggregateException wrapped around it would
        // fail the test.
        var ex = Assert.Throws<InvalidDataException>(() => DesktopHost.Run(failing, new DesktopRunOptions { FrameLimit = 5, Audio = false }));
        Assert.Equal("content is broken", ex.Message);

        // The window was closed: the next one opens.
        using var t = new TestWorld();
        DemoScene.Build(t.World);
        Assert.True(DesktopHost.Run(t.World, new DesktopRunOptions { FrameLimit = 2, Audio = false }).WindowOpened);
    }
}
