/*
 * Shows the game scene in a desktop window, fills it with 15 allies and 20 enemies, and has the
 * window host save a picture. Run sets everything up before the scene loads; the rest happens in a
 * per-frame callback on a driver object, which waits for the level, places the units once and
 * later starts the battle once. The unit templates and the level instance are process-wide, so
 * both are put back or cleared at the end. No figures are recorded.
 */
using PawsAndArrows.Engine;
using PawsAndArrows.Engine.Desktop;
using PawsAndArrows.Game;
using PawsAndArrows.Game.Models;

namespace PawsAndArrows.Bench;

/// <summary>
/// A picture of the real game scene with the unit models, on the grid or in battle, for looking at the units at
/// the game's own scale. Runs only when PAWS_BATTLE_PNG names the picture (and a display is at hand);
/// PAWS_BATTLE_SECONDS sets how long the battle runs before the picture (0: the preparation view).
/// </summary>
public sealed class BattleShot : IQuickBench
{
    public string Name => "BattleShot";

    public void Run(IDictionary<string, double> figures, TextWriter report)
    {
        string? path = Environment.GetEnvironmentVariable("PAWS_BATTLE_PNG");
        if (string.IsNullOrEmpty(path)) { report.WriteLine("   skipped (set PAWS_BATTLE_PNG to take the picture)"); return; }
        if (!DesktopHost.CanOpenDisplay(out var reason)) { report.WriteLine("   skipped: " + reason); return; }
        // The invariant culture makes "2.5" read the same on every machine; an unset or unreadable
        // value gives 4.
        float seconds = float.TryParse(Environment.GetEnvironmentVariable("PAWS_BATTLE_SECONDS"), System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 4f;
        var folder = Path.Combine(Path.GetTempPath(), "paws-battle-shot", Guid.NewGuid().ToString("N"));
        using var world = new World(new WorldOptions { DataFolder = folder, LogToFile = false });
        using var _ = world.MakeCurrent();
        var previous = GameBoot.Templates;
        GameBoot.Templates = () => UnitTemplates.Of(world).ToLists();
        bool placed = false, started = false;
        double startAt = 0;
        var driver = new SceneObject("shot driver");
        // The driver is created before the scene is loaded, so it has to outlive that load to do
        // its work.
        driver.SurviveSceneLoads();
        driver.AddComponent<ShotHook>().Each = () =>
        {
            var lc = LevelControl.instance;
            if (lc is not { IsReady: true }) return;
            if (!placed)
            {
                placed = true;
                lc.ClearLevel();
                var grid = lc.grid!.grids;
                // Evolutions wrap after ten and families alternate: unit 11 is a human with
                // evolution index 1.
                for (int i = 0; i < 15; i++) lc.SpawnAlly(grid[i], (evolution)(i % 10), i % 2 == 0 ? animal_type.animal : animal_type.human, false, false, false);
                var level = lc.levelobj!;
                level.Reload(0);
                for (int i = 0; i < 20; i++)
                {
                    // Numbers 0, 3, 6 and so on up to 18 are human, which makes 7 humans and 13
                    // animals.
                    var family = i % 3 == 0 ? animal_type.human : animal_type.animal;
                    var evo = (evolution)(i % 10);
                    var copy = level.Spawn((family == animal_type.human ? lc.enemy_humans_pool : lc.enemy_animals_pool)[(int)evo]);
                    copy?.GetComponent<Enemy>()?.SetData(lc.animal_level_data!.getData(family, evo));
                }
                // The battle waits one second of game time after the units are placed.
                startAt = world.Time.Time + 1.0;
            }
            else if (!started && seconds > 0 && world.Time.Time >= startAt)
            {
                started = true;
                lc.StartBattle();
            }
        };
        try
        {
            GameBoot.Register(world);
            world.Scenes.LoadNow(SceneIndex.Game);
            // The limit has to cover the wait for the level and the one-second pause as well as
            // the battle; the default 4 gives 7.5 seconds.
            var result = DesktopHost.Run(world, new DesktopRunOptions { ScreenshotPath = path, GameSecondsLimit = 3.5 + seconds, Audio = false });
            report.WriteLine($"   picture written {result.ScreenshotWritten}: {path} {result.Error}");
        }
        finally
        {
            GameBoot.Templates = previous;
            LevelControl.instance = null;
        }
    }
}
