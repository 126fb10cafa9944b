using PawsAndArrows.Analytics;
using PawsAndArrows.Engine;
using PawsAndArrows.Game;
using PawsAndArrows.Game.Models;

namespace PawsAndArrows.Bench;

/// <summary>
/// The real game scene on the headless host for a bench: a fresh data folder, the stored state the bench sets up
/// (<c>prepare</c>, run with the world current), then the scene loaded and its level ready. The world stays current
/// until disposed; disposing clears what the scene left in static fields and removes the folder.
/// </summary>
internal sealed class BenchGame : IDisposable
{
    private readonly string folder;
    private readonly World.CurrentScope scope;

    public World World { get; }
    public HeadlessHost Host { get; }

    public BenchGame(string name, int seed, Action? prepare = null, int width = 540, int height = 960)
    {
        folder = Path.Combine(Path.GetTempPath(), "paws-bench-" + name, Guid.NewGuid().ToString("N"));
        UIController.ResetProcessState();
        CorvelMain.ResetProcessState();
        World = new World(new WorldOptions { Seed = seed, DataFolder = folder, Headless = true, ScreenWidth = width, ScreenHeight = height, LogToConsole = false, LogToFile = false });
        scope = World.MakeCurrent();
        Host = new HeadlessHost(World);
        var previous = GameBoot.Templates;
        GameBoot.Templates = () => UnitTemplates.Of(World).ToLists();
        try
        {
            prepare?.Invoke();
            GameBoot.Register(World);
            World.Scenes.LoadNow(SceneIndex.Game);
            if (!Host.RunUntil(() => LevelControl.instance is { IsReady: true }, 10f)) throw new InvalidOperationException("the game scene did not start");
        }
        catch
        {
            Dispose();
            throw;
        }
        finally { GameBoot.Templates = previous; }
    }

    public void Dispose()
    {
        LevelControl.instance = null;
        UIController.instace = null;
        SoundControl.instance = null;
        LevelBonus.instance = null;
        Ally.current = null;
        UIController.ResetProcessState();
        CorvelMain.ResetProcessState();
        scope.Dispose();
        World.Dispose();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
