/*
 * Draws rows of unit templates in a window and saves a picture, or only reports a skip when no
 * path is set or no display can be opened. Run reads its settings from the environment, registers
 * Build as the content of scene 50 and loads it, then hands the world to the desktop host for a
 * run limited to 40 frames. Build relies on the world Run has made current, since the objects it
 * creates are given none.
 */
using System.Numerics;
using PawsAndArrows.Engine;
using PawsAndArrows.Engine.Desktop;
using PawsAndArrows.Game;
using PawsAndArrows.Game.Models;

namespace PawsAndArrows.Bench;

/// <summary>
/// Renders all sixty unit templates in four rows (ally animals, ally humans, enemy animals, enemy humans) to a
/// picture, for looking at the models. Runs only when PAWS_LINEUP_PNG names the picture to write (and a display
/// is at hand, e.g. under Xvfb). PAWS_LINEUP_CLIP may name a clip to pose every model in (walk, die, victory...).
/// </summary>
public sealed class ModelLineup : IQuickBench
{
    public string Name => "ModelLineup";

    public void Run(IDictionary<string, double> figures, TextWriter report)
    {
        string? path = Environment.GetEnvironmentVariable("PAWS_LINEUP_PNG");
        if (string.IsNullOrEmpty(path)) { report.WriteLine("   skipped (set PAWS_LINEUP_PNG to render the lineup)"); return; }
        if (!DesktopHost.CanOpenDisplay(out var reason)) { report.WriteLine("   skipped: " + reason); return; }
        string clip = Environment.GetEnvironmentVariable("PAWS_LINEUP_CLIP") ?? "idle";
        string rows = Environment.GetEnvironmentVariable("PAWS_LINEUP_ROWS") ?? "0123";
        // A missing or unreadable number falls back to the default: from 5 with a count of 3 draws
        // templates 5, 6 and 7 of each chosen row, and neither set draws 0 to 14.
        int first = int.TryParse(Environment.GetEnvironmentVariable("PAWS_LINEUP_FROM"), out var f) ? f : 0;
        int count = int.TryParse(Environment.GetEnvironmentVariable("PAWS_LINEUP_COUNT"), out var c) ? c : 15;

        var folder = Path.Combine(Path.GetTempPath(), "paws-lineup");
        using var world = new World(new WorldOptions { DataFolder = folder, ScreenWidth = 1800, ScreenHeight = 1000, LogToFile = false });
        // Declared after the world, so it is disposed first: the world stops being current before
        // it goes away.
        using var _ = world.MakeCurrent();
        world.Scenes.Register(50, "lineup", scene => Build(world, clip, rows, first, count));
        world.Scenes.LoadNow(50);
        report.WriteLine($"   renderers {world.Service<RenderRegistry>().Renderers.Count}, roots {world.Scenes.ActiveScene.Roots.Count}, camera {world.MainCamera?.Transform.Position}");
        var result = DesktopHost.Run(world, new DesktopRunOptions
        {
            Width = 1800, Height = 1000, FrameLimit = 40, ScreenshotPath = path, Audio = false, Resizable = false,
        });
        report.WriteLine($"   window {result.WindowOpened}, picture written {result.ScreenshotWritten}: {path} {result.Error}");
    }

    private static void Build(World world, string clip, string rows, int first, int count)
    {
        var lighting = world.Service<SceneLighting>();
        lighting.SetSun(30f, 50f);
        var templates = UnitTemplates.Of(world);
        var lists = new[] { templates.animal_evolutions, templates.human_evolutions, templates.enemy_animal_evolutions, templates.enemy_human_evolutions };
        var ground = new SceneObject("ground");
        ground.AddPart("grass", MeshFactory.UnitPlane, new Color(0.45f, 0.66f, 0.35f), Vector3.Zero, new Vector3(80f, 1f, 40f), castsShadow: false);
        var holder = new SceneObject("units");
        float spacing = 2.6f;
        int rowIndex = 0;
        foreach (char r in rows)
        {
            int row = r - '0';
            // The cast turns negative values into huge ones, so one test drops both sides: a space
            // (-16) and '7' are both skipped. A skipped character leaves no gap, as rowIndex rises
            // only for drawn rows.
            if ((uint)row > 3) continue;
            for (int i = first; i < Math.Min(15, first + count); i++)
            {
                var unit = lists[row][i].Instantiate(holder);
                // Columns are centred on x = 0: with 15 units the first stands at (0 - 7) * 2.6 =
                // -18.2 and the last at 18.2.
                unit.Transform.Position = new Vector3((i - first - (count - 1) * 0.5f) * spacing, 0f, rowIndex * 3.2f);
                // Turn towards the camera.
                unit.Transform.LocalEuler = new Vector3(0f, 180f, 0f);
                var anim = unit.GetComponentInChildren<AnimationPlayer>();
                if (anim != null)
                {
                    var ally = unit.GetComponent<Ally>();
                    var enemy = unit.GetComponent<Enemy>();
                    var set = new[] { ally?.idle ?? enemy?.idle, ally?.walk ?? enemy?.walk, ally?.die ?? enemy?.die, ally?.victory ?? enemy?.victory }
                        .Concat(ally?.attacks ?? enemy?.attacks ?? Array.Empty<AnimationClip>())
                        .Concat(new[] { ally?.fly_up });
                    // The first match in the order idle, walk, die, victory, attacks, fly_up wins,
                    // compared by case. Without a match no clip is started here.
                    var pick = set.FirstOrDefault(x => x != null && x.Name.EndsWith(clip, StringComparison.Ordinal));
                    if (pick != null) anim.Play(pick, restart: true);
                }
                // Goes by template index, not by column: 0, 4, 8 and 12 show their key.
                if (unit.GetComponent<Enemy>() is { } en && en.key_drop != null && i % 4 == 0) en.key_drop.SetActive(true);
            }
            rowIndex++;
        }
        var cam = new SceneObject("Main Camera");
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 34f;
        // The camera starts from the middle row and backs off as the rows widen: four rows of 15
        // give depth 4.8 and width 39, so it stands at y 11.8 and z -34.3.
        float depth = (rowIndex - 1) * 3.2f * 0.5f;
        float width = count * spacing;
        cam.Transform.Position = new Vector3(0f, 4f + width * 0.2f, depth - 4f - width * 0.9f);
        cam.Transform.LocalEuler = new Vector3(20f, 0f, 0f);
    }
}
