/*
 * Opens the new-unit popup in a real game world and lets the desktop host draw it until a
 * game-time limit ends the run. Run builds a world on a fresh temporary folder and installs a
 * driver object before the game scene loads. That driver's per-frame callback opens the popup once
 * and then samples the thread's allocation counter. The callback hands its counts back through
 * captured locals, which Run reads only after the host has returned.
 */
using PawsAndArrows.Engine;
using PawsAndArrows.Engine.Desktop;
using PawsAndArrows.Game;
using PawsAndArrows.Game.Models;

namespace PawsAndArrows.Bench;

/// <summary>
/// A picture of the game with the new-unit popup open over the grid, its model turning. Runs only when
/// PAWS_NEWUNIT_PNG names the picture (and a display is at hand); PAWS_NEWUNIT gives "family,evolution"
/// (family 1 human, 0 animal; evolution from 0), PAWS_NEWUNIT_SIZE the window ("960x540"). Also counts the bytes allocated per frame while the popup is up.
/// </summary>
public sealed class NewUnitShot : IQuickBench
{
    public string Name => "NewUnitShot";

    public void Run(IDictionary<string, double> figures, TextWriter report)
    {
        string? path = Environment.GetEnvironmentVariable("PAWS_NEWUNIT_PNG");
        if (string.IsNullOrEmpty(path)) { report.WriteLine("   skipped (set PAWS_NEWUNIT_PNG to take the picture)"); return; }
        if (!DesktopHost.CanOpenDisplay(out var reason)) { report.WriteLine("   skipped: " + reason); return; }
        int family = 0, evo = 4;
        var pick = (Environment.GetEnvironmentVariable("PAWS_NEWUNIT") ?? "").Split(',');
        // Both numbers must parse or both defaults stay: "1,6" gives a human at evolution 6, while
        // "1" or "1,x" leaves animal at 4.
        if (pick.Length == 2 && int.TryParse(pick[0], out var f) && int.TryParse(pick[1], out var e)) { family = f; evo = e; }
        int w = 540, h = 960;
        var size = (Environment.GetEnvironmentVariable("PAWS_NEWUNIT_SIZE") ?? "").Split('x');
        if (size.Length == 2 && int.TryParse(size[0], out var sw) && int.TryParse(size[1], out var sh)) { w = sw; h = sh; }
        var folder = Path.Combine(Path.GetTempPath(), "paws-newunit-shot", Guid.NewGuid().ToString("N"));
        using var world = new World(new WorldOptions { DataFolder = folder, LogToFile = false, ScreenWidth = w, ScreenHeight = h });
        using var _ = world.MakeCurrent();
        var previous = GameBoot.Templates;
        GameBoot.Templates = () => UnitTemplates.Of(world).ToLists();
        bool shown = false;
        int frames = 0;
        long allocStart = 0, allocEnd = 0;
        int measured = 0;
        var driver = new SceneObject("shot driver");
        // The driver exists before LoadNow, so it has to outlive that load for its callback to run
        // in the game scene.
        driver.SurviveSceneLoads();
        driver.AddComponent<ShotHook>().Each = () =>
        {
            if (LevelControl.instance is not { IsReady: true }) return;
            if (!shown)
            {
                shown = true;
                NewLevelPopupHolder.Open(family == 1 ? animal_type.human : animal_type.animal, evo);
                return;
            }
            frames++;
            // The first 59 counted frames are left out, so the cost of opening does not enter the
            // average. The frame that opens the popup is not counted.
            if (frames == 60) allocStart = GC.GetAllocatedBytesForCurrentThread();
            // Overwritten each frame, so the last frame drawn closes the span: 200 counted frames
            // give 140 measured.
            if (frames > 60) { allocEnd = GC.GetAllocatedBytesForCurrentThread(); measured = frames - 60; }
        };
        try
        {
            GameBoot.Register(world);
            world.Scenes.LoadNow(SceneIndex.Game);
            // The first level's lesson overlay would sit over the popup.
            if (world.FindFirst<LevelControl>() is { tutorial: { } lesson } lc)
            {
                lc.tutorial = null;
                lesson.SceneObject.Destroy();
            }
            var result = DesktopHost.Run(world, new DesktopRunOptions { Width = w, Height = h, ScreenshotPath = path, GameSecondsLimit = 4.5, Audio = false });
            // NaN, not zero, when the run ended before frame 61 and nothing was measured.
            double perFrame = measured > 0 ? (double)(allocEnd - allocStart) / measured : double.NaN;
            figures["newunit_alloc_bytes_per_frame"] = perFrame;
            report.WriteLine($"   picture written {result.ScreenshotWritten}: {path} {result.Error}; {perFrame:0.#} bytes a frame over {measured} frames; draw calls {result.LastRender.DrawCalls}");
        }
        finally
        {
            // Both are static and would otherwise carry this world into the next bench, even after
            // a failed run.
            GameBoot.Templates = previous;
            LevelControl.instance = null;
        }
    }
}
