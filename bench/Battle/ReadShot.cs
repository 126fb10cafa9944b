using System.Globalization;
using PawsAndArrows.Engine;
using PawsAndArrows.Engine.Desktop;
using PawsAndArrows.Game;
using PawsAndArrows.Game.Models;

namespace PawsAndArrows.Bench;

/// <summary>
/// A picture of a level with a full grid, as a player at that level would have it: PAWS_READ_LEVEL (the shown
/// number), PAWS_READ_SIZE (WxH), PAWS_READ_SECONDS of battle before the picture (0: the board before the battle),
/// PAWS_READ_FAST=1 for the 2x speed, PAWS_READ_WHAT "dialog" for the catalogue over the board, "summon" for the summon list. Runs only when
/// PAWS_READ_PNG names the picture (and a display is at hand).
/// </summary>
public sealed class ReadShot : IQuickBench
{
    public string Name => "ReadShot";

    /// <summary>Stored state of a player at level <paramref name="shown"/> with all fifteen slots taken (at level 1, a new player).</summary>
    internal static void FullArmy(int shown)
    {
        int index = Math.Max(0, shown - 1);
        PrefData.level_unlock = index;
        if (index == 0) return; // a new player: the one unit the game gives
        int top = Math.Clamp(2 + shown / 6, 2, 9);
        PrefData.animal_level = top + 1;
        PrefData.human_level = top + 1;
        PrefData.long_coin = 5_000_000;
        var team = new List<team_position>();
        for (int i = 0; i < 15; i++)
        {
            var family = i % 3 == 1 ? animal_type.human : animal_type.animal;
            // Throwers at the back, walkers at the front; a spread of evolutions as merging leaves them.
            if (i >= 10) family = animal_type.human;
            if (i < 5) family = animal_type.animal;
            int evo = Math.Max(0, top - (i * 7 % 4));
            team.Add(new team_position(family, (evolution)evo, i));
        }
        PrefData.current_team = new current_team(team).ToJson();
    }

    public void Run(IDictionary<string, double> figures, TextWriter report)
    {
        string? path = Environment.GetEnvironmentVariable("PAWS_READ_PNG");
        if (string.IsNullOrEmpty(path)) { report.WriteLine("   skipped (set PAWS_READ_PNG to take the picture)"); return; }
        if (!DesktopHost.CanOpenDisplay(out var reason)) { report.WriteLine("   skipped: " + reason); return; }
        var size = (Environment.GetEnvironmentVariable("PAWS_READ_SIZE") ?? "540x960").Split('x');
        int w = int.Parse(size[0], CultureInfo.InvariantCulture), h = int.Parse(size[1], CultureInfo.InvariantCulture);
        int shown = int.TryParse(Environment.GetEnvironmentVariable("PAWS_READ_LEVEL"), out var lv) ? lv : 32;
        float seconds = float.TryParse(Environment.GetEnvironmentVariable("PAWS_READ_SECONDS"), CultureInfo.InvariantCulture, out var s) ? s : 5f;
        bool fast = Environment.GetEnvironmentVariable("PAWS_READ_FAST") == "1";
        string what = Environment.GetEnvironmentVariable("PAWS_READ_WHAT") ?? "";

        var folder = Path.Combine(Path.GetTempPath(), "paws-read-shot", Guid.NewGuid().ToString("N"));
        using var world = new World(new WorldOptions { DataFolder = folder, LogToFile = false, ScreenWidth = w, ScreenHeight = h });
        using var _ = world.MakeCurrent();
        var previous = GameBoot.Templates;
        GameBoot.Templates = () => UnitTemplates.Of(world).ToLists();
        FullArmy(shown);
        BattleSpeed.Fast = fast;
        double startAt = -1;
        bool started = false;
        var driver = new SceneObject("shot driver");
        driver.SurviveSceneLoads();
        driver.AddComponent<ShotHook>().Each = () =>
        {
            var lc = LevelControl.instance;
            if (lc is not { IsReady: true }) return;
            if (startAt < 0)
            {
                startAt = world.Time.Time + 1.5;
                if (what == "dialog") UIController.instace?.ShowDictionary();
                if (what == "summon") UIController.instace?.ShowSummon();
                return;
            }
            if (world.Time.Time < startAt) return;
            if (!started && seconds > 0)
            {
                started = true;
                // The first level's hints would hold the start back: the picture is of the battle.
                if (lc.tutorial != null)
                {
                    lc.tutorial.fade_button?.SetActive(false); // its dimmed cover goes with it
                    lc.tutorial.SceneObject.SetActive(false);
                    lc.tutorial = null;
                }
                lc.StartBattle();
            }
            if (world.Time.Time >= startAt + Math.Max(0.2, seconds)) world.Quit();
        };
        try
        {
            GameBoot.Register(world);
            world.Scenes.LoadNow(SceneIndex.Game);
            var result = DesktopHost.Run(world, new DesktopRunOptions { Width = w, Height = h, ScreenshotPath = path, Audio = false, GameSecondsLimit = 60 });
            report.WriteLine($"   picture written {result.ScreenshotWritten}: {path} {result.Error}");
        }
        finally
        {
            GameBoot.Templates = previous;
            LevelControl.instance = null;
        }
    }
}
