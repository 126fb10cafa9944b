using System.Diagnostics;
using PawsAndArrows.Analytics;
using PawsAndArrows.Engine;
using PawsAndArrows.Engine.Desktop;
using PawsAndArrows.Game;
using PawsAndArrows.Game.Models;

namespace PawsAndArrows.Bench;

/// <summary>
/// Whole frames of the real game scene in the window: world frame, drawing, presenting. A battle of ten allies
/// (both families, e4 to e10) against twelve enemies runs once, fast, to warm everything up; then a second one
/// (at the game's 2x, its start included) and a hundred frames of the preparation screen are measured, and the bytes allocated from one frame to the
/// next are averaged: the window's counterpart of the headless battle figure, which is 0 once warm.
/// </summary>
public sealed class WindowFrameBench : IQuickBench
{
    public string Name => "Window frame";

    private const int HomeFrames = 100, Allies = 10, Enemies = 12;

    /// <summary>How fast the unmeasured parts run (the warm-up battle, the waits for the result).</summary>
    private const float WarmUpScale = 4f;

    public void Run(IDictionary<string, double> figures, TextWriter report)
    {
        if (!DesktopHost.CanOpenDisplay(out var reason))
        {
            report.WriteLine($"   skipped: no display ({reason})");
            return;
        }
        var folder = Path.Combine(Path.GetTempPath(), "paws-bench-window", Guid.NewGuid().ToString("N"));
        CorvelMain.ResetProcessState();
        // The log goes to its file, as the game's does, and each level's start reaches the attribution and app-analytics
        // stand-ins through the ads facade, as in the shipped game (which has the facade and its consent dialog).
        var world = new World(new WorldOptions { Seed = 7, DataFolder = folder, LogToConsole = false, LogToFile = true });
        var previous = GameBoot.Templates;
        var previousEvents = LevelControl.LogAFAndFB;
        bool previousAnalytics = PawsAndArrows.Game.Ads.FireBaseRemote.initialized;
        try
        {
            using var scope = world.MakeCurrent();
            GameBoot.Templates = () => UnitTemplates.Of(world).ToLists();
            PrefData.level_unlock = 2; // past the lessons, whose hints hold the start button back
            BattleSpeed.Fast = true;   // the game's own 2x keeps the bench short; frames are frames
            var driver = new SceneObject("bench driver");
            driver.SurviveSceneLoads();
            var d = driver.AddComponent<Driver>();
            GameBoot.Register(world);
            world.Scenes.LoadNow(SceneIndex.Game);
            LevelControl.LogAFAndFB = PawsAndArrows.Game.Ads.AdsAdapter.LogAFAndFB;
            PawsAndArrows.Game.Ads.FireBaseRemote.initialized = true; // as its start-up check would find
            // A smaller window than the game's keeps the software rasteriser of a virtual display quick; what is
            // allocated does not depend on the size.
            var result = DesktopHost.Run(world, new DesktopRunOptions { Width = 360, Height = 640, GameSecondsLimit = 150, Audio = false, Resizable = false });
            if (!result.WindowOpened) throw new BenchFailure($"no window: {result.Error}");
            if (d.Frames == 0) throw new BenchFailure($"nothing was measured (stopped in step {d.Step})");
            double perFrame = d.Bytes / (double)d.Frames;
            figures["window_frame_alloc_bytes"] = perFrame;
            report.WriteLine($"   {d.Frames} frames measured ({d.BattleFrames} of a battle, {d.Frames - d.BattleFrames} preparing): {d.Bytes} bytes " +
                             $"({d.BattleBytes} in the battle) in {d.FramesWithAlloc} frames, {perFrame:0.0} per frame");
        }
        finally
        {
            GameBoot.Templates = previous;
            LevelControl.LogAFAndFB = previousEvents;
            PawsAndArrows.Game.Ads.FireBaseRemote.initialized = previousAnalytics;
            LevelControl.instance = null;
            UIController.instace = null;
            SoundControl.instance = null;
            using (world.MakeCurrent()) CorvelMain.ResetProcessState();
            world.Dispose();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Sets up the battles and measures from inside the run: one look per frame, at the same point of each.</summary>
    private sealed class Driver : Behaviour
    {
        public int Step, Frames, BattleFrames, FramesWithAlloc;
        public long Bytes, BattleBytes;
        private long last = -1;
        private int battles, wait, home;
        private readonly Stopwatch clock = new();


        protected internal override void EachFrame()
        {
            long now = GC.GetAllocatedBytesForCurrentThread();
            bool battle = Step == 4 && battles >= 1, preparing = Step == 7;
            if ((battle || preparing) && last >= 0)
            {
                long used = now - last;
                Bytes += used;
                Frames++;
                if (used > 0) FramesWithAlloc++;
                if (battle) { BattleFrames++; BattleBytes += used; }
            }
            last = now;
            var lc = LevelControl.instance;
            if (lc is not { IsReady: true }) return;
            switch (Step)
            {
                case 0:
                    // The analytics SDK runs as in the shipped game; its start-up records go out first.
                    PawsAndArrows.Game.Ads.CorvelXOQA.Instance.Init();
                    clock.Start();
                    Step = 1;
                    break;
                case 1:
                    // The warm-up battle runs while the SDK starts; the measured one waits for it to be done.
                    if (battles == 0 || CorvelMain.InitComplete && clock.Elapsed.TotalSeconds > 1.5) Step = 2;
                    else if (clock.Elapsed.TotalSeconds > 15) World.Quit();
                    break;
                case 2:
                    SetUp(lc);
                    wait = 3;
                    Step = 3;
                    break;
                case 3:
                    if (--wait > 0) break;
                    // The start itself is measured with the battle's first frame.
                    lc.StartBattle();
                    Step = 4;
                    break;
                case 4:
                    if (lc.winstatus == winstatus.none)
                    {
                        if (battles == 0) World.Time.Scale = WarmUpScale;
                        break;
                    }
                    battles++;
                    Step = 5;
                    break;
                case 5:
                    // The result opens a few seconds after the last death; a player closes it before the next battle.
                    World.Time.Scale = WarmUpScale;
                    if (UIController.instace?.winPopup is not { IsShown: true }) break;
                    World.Time.Scale = 1f;
                    if (battles < 2) { Step = 1; break; }
                    SetUp(lc);
                    wait = 20;
                    Step = 6;
                    break;
                case 6:
                    if (--wait > 0) break;
                    last = -1;
                    Step = 7;
                    break;
                case 7:
                    if (++home >= HomeFrames) World.Quit();
                    break;
            }
        }

        /// <summary>The result closed, ten allies (both families, e4 to e10) on the grid and twelve enemies on their slots.</summary>
        private static void SetUp(LevelControl lc)
        {
            UIController.instace?.winPopup?.Hide();
            lc.ClearLevel();
            lc.winstatus = winstatus.none;
            var grid = lc.grid!.grids;
            for (int i = 0; i < Allies; i++)
                lc.SpawnAlly(grid[i], (evolution)(3 + i % 7), i % 2 == 0 ? animal_type.animal : animal_type.human, false, false, false);
            var level = lc.levelobj!;
            level.Reload(0);
            for (int i = 0; i < Enemies; i++)
            {
                var family = i % 3 == 0 ? animal_type.human : animal_type.animal;
                var evo = (evolution)(2 + i % 7);
                var pools = family == animal_type.human ? lc.enemy_humans_pool : lc.enemy_animals_pool;
                level.Spawn(pools[(int)evo])?.GetComponent<Enemy>()?.SetData(lc.animal_level_data!.getData(family, evo));
            }
        }
    }
}
