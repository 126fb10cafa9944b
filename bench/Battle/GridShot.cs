using System.Globalization;
using System.Numerics;
using PawsAndArrows.Engine;
using PawsAndArrows.Engine.Desktop;
using PawsAndArrows.Game;
using PawsAndArrows.Game.Models;

namespace PawsAndArrows.Bench;

/// <summary>
/// A picture of the grid at a late level, for looking at what the player sees while preparing: PAWS_GRID_WHAT
/// "drag" holds a unit over the grid between slots (its merge partners glow), "closeup" merges two units into a
/// new best and takes the picture during the close-up, "book" and "book_human" open the catalogue on a tab, "summon" the summon list. Runs only when PAWS_GRID_PNG names the picture (and a
/// display is at hand); PAWS_GRID_SIZE gives the window as WxH (540x960 by default), PAWS_GRID_SLOT the slot
/// the close-up's unit stands on.
/// </summary>
public sealed class GridShot : IQuickBench
{
    public string Name => "GridShot";

    public void Run(IDictionary<string, double> figures, TextWriter report)
    {
        string? path = Environment.GetEnvironmentVariable("PAWS_GRID_PNG");
        if (string.IsNullOrEmpty(path)) { report.WriteLine("   skipped (set PAWS_GRID_PNG to take the picture)"); return; }
        if (!DesktopHost.CanOpenDisplay(out var reason)) { report.WriteLine("   skipped: " + reason); return; }
        string what = Environment.GetEnvironmentVariable("PAWS_GRID_WHAT") ?? "drag";
        var size = (Environment.GetEnvironmentVariable("PAWS_GRID_SIZE") ?? "540x960").Split('x');
        int w = int.Parse(size[0], CultureInfo.InvariantCulture), h = int.Parse(size[1], CultureInfo.InvariantCulture);
        int slot = int.TryParse(Environment.GetEnvironmentVariable("PAWS_GRID_SLOT"), out var sl) ? sl : 10;
        float after = float.TryParse(Environment.GetEnvironmentVariable("PAWS_GRID_AFTER"), CultureInfo.InvariantCulture, out var af) ? af : 0.9f;

        var folder = Path.Combine(Path.GetTempPath(), "paws-grid-shot", Guid.NewGuid().ToString("N"));
        using var world = new World(new WorldOptions { DataFolder = folder, LogToFile = false, ScreenWidth = w, ScreenHeight = h });
        using var _ = world.MakeCurrent();
        var previous = GameBoot.Templates;
        GameBoot.Templates = () => UnitTemplates.Of(world).ToLists();
        PrefData.level_unlock = 34;
        PrefData.animal_level = 4;
        PrefData.human_level = 11;
        PrefData.long_coin = 2_500_000;
        Pawsition[] team =
        {
            new(animal_type.animal, 3, slot), new(animal_type.animal, 3, slot == 12 ? 13 : 12), new(animal_type.human, 2, 0),
            new(animal_type.human, 6, 1), new(animal_type.animal, 1, 2), new(animal_type.human, 2, 3), new(animal_type.animal, 5, 4),
            new(animal_type.human, 8, 6), new(animal_type.animal, 1, 7), new(animal_type.human, 4, 8), new(animal_type.animal, 3, 14),
        };
        PrefData.current_team = new current_team(team.Select(p => new team_position(p.Type, (evolution)p.Evo, p.Slot)).Distinct().ToList()).ToJson();

        double startAt = -1;
        Vector2 from = default, to = default;
        int step = 0;
        var driver = new SceneObject("shot driver");
        driver.SurviveSceneLoads();
        driver.AddComponent<ShotHook>().Each = () =>
        {
            var lc = LevelControl.instance;
            if (lc is not { IsReady: true }) return;
            if (startAt < 0) { startAt = world.Time.Time + 1.5; return; }
            if (world.Time.Time < startAt) return;
            if (world.Time.Time >= startAt + after) { world.Quit(); return; }
            var cam = world.MainCamera!;
            Ally? On(int i) => lc.allies.FirstOrDefault(a => ReferenceEquals(a.grid, lc.grid!.grids[i]));
            Vector2 Screen(Vector3 p) { var s = cam.WorldToScreen(p); return new Vector2(s.X, s.Y); }
            if (what == "summon")
            {
                if (step++ == 0) UIController.instace?.ShowSummon();
                return;
            }
            if (what.StartsWith("book", StringComparison.Ordinal))
            {
                if (what == "book_closed" && step == 20) UIController.instace?.DictionaryPopup?.Hide();
                if (step++ != 0) return;
                UIController.instace?.ShowDictionary();
                if (what == "book_human" && UIController.instace?.DictionaryPopup is DictionaryPopup book) book.ShowHuman();
                return;
            }
            if (what == "closeup")
            {
                if (step++ == 0 && On(slot) is { } a1 && On(slot == 12 ? 13 : 12) is { } a2) lc.Merge(a1, a2, a1.animalType);
                return;
            }
            // A drag: press on the unit, then move it over the grid and hold it there.
            if (step == 0)
            {
                var held = On(12);
                if (held == null) return;
                from = Screen(held.Transform.Position + new Vector3(0f, 0.5f, 0f));
                to = Screen((lc.grid!.grids[6].Transform.Position + lc.grid.grids[11].Transform.Position) * 0.5f);
            }
            float k = Math.Min(1f, step / 20f);
            driver.AddComponent<PointerFeed>().Sample = (Vector2.Lerp(from, to, k), true);
            step++;
        };
        try
        {
            GameBoot.Register(world);
            world.Scenes.LoadNow(SceneIndex.Game);
            var result = DesktopHost.Run(world, new DesktopRunOptions
            {
                Width = w, Height = h, ScreenshotPath = path, Audio = false,
                GameSecondsLimit = 30,
            });
            report.WriteLine($"   picture written {result.ScreenshotWritten}: {path} {result.Error}");
        }
        finally
        {
            GameBoot.Templates = previous;
            LevelControl.instance = null;
        }
    }

    private readonly record struct Pawsition(animal_type Type, int Evo, int Slot);


    /// <summary>Writes one pointer sample after the host's own at the start of the next frame, then goes.</summary>
    private sealed class PointerFeed : Behaviour
    {
        public (Vector2 pos, bool held) Sample;

        protected internal override void Started()
        {
            World.Input.SetPointer(Sample.pos, Sample.held);
            SceneObject.RemoveComponent(this);
        }
    }
}
