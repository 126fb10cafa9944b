/*
 * Photographs one player-facing moment per run by playing a short scripted session in a real
 * window. Shot picks a starting save to suit the moment, installs the ads, loads the game scene
 * and lets a per-frame driver act on game time. The driver closes any paid full-screen ad,
 * triggers the moment once, and for video_paid goes on to take the result's video offer. Static
 * game state is reset on both sides of a run, because the views share one process.
 */
using System.Globalization;
using PawsAndArrows.Engine;
using PawsAndArrows.Engine.Desktop;
using PawsAndArrows.Game;
using PawsAndArrows.Game.Ads;
using PawsAndArrows.Game.Models;
using PawsAndArrows.Sdks;

namespace PawsAndArrows.Bench;

/// <summary>
/// Pictures of what a player is shown at the moments that matter, in a real window, one run each: a video's reward
/// landing after its ad closed, the result after a loss, the new-unit dialog, the bonus offer's example, the tutorial's
/// move and merge steps and the consent question. Runs only when PAWS_VIEW_SHOTS names a folder (and a display is at
/// hand); PAWS_VIEW_ONLY takes a comma-separated subset of: video_paid, result_lose, new_unit, bonus, tutorial_move,
/// tutorial_merge, consent.
/// </summary>
public sealed class PlayerViewShot : IQuickBench
{
    public string Name => "PlayerViewShot";

    private static readonly string[] All = { "video_paid", "result_lose", "new_unit", "bonus", "tutorial_move", "tutorial_merge", "consent" };

    public void Run(IDictionary<string, double> figures, TextWriter report)
    {
        string? folder = Environment.GetEnvironmentVariable("PAWS_VIEW_SHOTS");
        if (string.IsNullOrEmpty(folder)) { report.WriteLine("   skipped (set PAWS_VIEW_SHOTS to take the pictures)"); return; }
        if (!DesktopHost.CanOpenDisplay(out var reason)) { report.WriteLine("   skipped: " + reason); return; }
        var only = (Environment.GetEnvironmentVariable("PAWS_VIEW_ONLY") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries);
        Directory.CreateDirectory(folder);
        foreach (var name in only.Length > 0 ? only : All) Shot(name, Path.Combine(folder, name + ".png"), report);
    }

    private static void Shot(string name, string path, TextWriter report)
    {
        const int w = 540, h = 960;
        var data = Path.Combine(Path.GetTempPath(), "paws-view-shot", Guid.NewGuid().ToString("N"));
        UIController.ResetProcessState();
        WinPopup.ResetProcessState();
        using var world = new World(new WorldOptions { DataFolder = data, LogToFile = false, LogToConsole = false, ScreenWidth = w, ScreenHeight = h });
        using var _ = world.MakeCurrent();
        bool tutorial = name.StartsWith("tutorial", StringComparison.Ordinal);
        // The driver never opens the consent question: that view only leaves these flags untouched
        // and waits for the game to ask. The other views set them beforehand so that the question
        // does not cover their picture.
        if (name != "consent")
        {
            PopupGDPR.rate_gdpr = true;
            PopupGDPR.rate_gdpr_value = true;
        }
        // Three kinds of start come out of this: a progressed save for the ordinary views, a small
        // one for tutorial_merge, and an untouched save for consent and tutorial_move.
        if (!tutorial && name != "consent")
        {
            PrefData.level_unlock = 6;
            PrefData.long_coin = name == "video_paid" ? 900 : 25_000;
            PrefData.gem = 60;
            PrefData.animal_level = 4;
            PrefData.human_level = 3;
            PrefData.rated = true;
            PrefData.current_team = new current_team(new List<team_position>
            {
                new(animal_type.animal, evolution.e4, 2), new(animal_type.human, evolution.e3, 1), new(animal_type.animal, evolution.e2, 7),
            }).ToJson();
        }
        else if (name == "tutorial_merge")
        {
            // The merge step starts with one animal already on the team and 50 coins in hand; the
            // driver's BuyAnimal call then asks for a second.
            PrefData.level_unlock = 1;
            PrefData.animal_level = 1;
            PrefData.animal_spawn_count = 1;
            PrefData.long_coin = 50;
            PrefData.current_team = new current_team(new List<team_position>
            {
                new(animal_type.animal, evolution.e1, 2), new(animal_type.human, evolution.e1, 12),
            }).ToJson();
        }
        var previous = GameBoot.Templates;
        GameBoot.Templates = () => UnitTemplates.Of(world).ToLists();
        int step = 0;
        // NaN means that no ad was closed, and the report then leaves the time out. When several
        // ads close in a run, the last one's time is kept.
        double closedAt = double.NaN;
        var driver = new SceneObject("shot driver");
        driver.SurviveSceneLoads();
        driver.AddComponent<FrameHook>().Each = () =>
        {
            if (LevelControl.instance is not { IsReady: true } lc || UIController.instace is not { } ui) return;
            double t = world.Time.Time;
            var net = AdNetwork.Of(world);
            // A full-screen ad that has paid is closed as a player would, once its countdown is over.
            if (net.Showing != AdShowing.None && net.CountdownLeft == 0 && net.CanClose && net.ShownFor > AdNetwork.RewardedSeconds + 0.3)
            {
                net.CloseAd();
                closedAt = t;
            }
            // Happens once, on the first ready frame at or after 1.0. The level's coins are set
            // before the result popup is shown, so they are in place when it opens.
            if (step == 0 && t >= 1.0)
            {
                step = 1;
                switch (name)
                {
                    case "video_paid": lc.coin = 5_400; ui.winPopup?.Show(true); break;
                    case "result_lose": lc.coin = 5_400; ui.winPopup?.Show(false); break;
                    case "new_unit": NewLevelPopupHolder.Open(animal_type.animal, 4); break;
                    case "bonus": ui.BonusLevelPopup?.Show(null); break;
                    case "tutorial_move": lc.BuyBow(); break;
                    case "tutorial_merge": lc.BuyAnimal(); break;
                }
            }
            // The result's video offer, once its interstitial is gone: the shot is taken just after the video closes.
            if (name == "video_paid" && step == 1 && t >= 1.3 && net.Showing == AdShowing.None && ui.winPopup is { } win)
            {
                step = 2;
                if (win.bonusrw?.arrow is { } arrow) arrow.sweeping = false;
                win.GetBonus();
            }
        };
        try
        {
            GameBoot.Register(world);
            // Comes before the scene load, so the ads are set up by the time the game's objects
            // start.
            AdsSetup.Install(world);
            world.Scenes.LoadNow(SceneIndex.Game);
            // Counted from the trigger at 1.0, a loss gets 4.0 s, the paid video 1.0 s and the
            // other triggered views 1.2 s.
            double seconds = name switch { "result_lose" => 5.0, "video_paid" => 2.0, "consent" => 1.5, _ => 2.2 };
            var result = DesktopHost.Run(world, new DesktopRunOptions { Width = w, Height = h, ScreenshotPath = path, GameSecondsLimit = seconds, Audio = false });
            report.WriteLine(string.Format(CultureInfo.InvariantCulture, "   {0}: {1} {2}{3}", name, result.ScreenshotWritten ? path : "no picture", result.Error,
                double.IsNaN(closedAt) ? "" : $" (ad closed at game time {closedAt:0.00})"));
        }
        finally
        {
            GameBoot.Templates = previous;
            LevelControl.instance = null;
            UIController.instace = null;
            UIController.ResetProcessState();
            WinPopup.ResetProcessState();
            // A folder that is missing or still held does not fail the shot; the next one uses a
            // new Guid and so never meets old data.
            try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private sealed class FrameHook : Behaviour
    {
        public Action? Each;
        protected internal override void EachFrame() => Each?.Invoke();
    }
}
