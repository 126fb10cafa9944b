/*
 * Takes one picture per named dialog, each in a World of its own with a new temporary data folder
 * and a seeded save. Run takes the names and window size from the environment; Shot seeds the
 * save, boots the game scene and runs it in the desktop host for a few seconds of game time.
 * Meanwhile a driver component watches the clock, opens the dialog through Open and makes any
 * follow-up move. Controllers and templates sit in statics, so Shot clears or restores them before
 * the next run.
 */
using System.Globalization;
using PawsAndArrows.Engine;
using PawsAndArrows.Engine.Desktop;
using PawsAndArrows.Game;
using PawsAndArrows.Game.Models;

namespace PawsAndArrows.Bench;

/// <summary>
/// Pictures of the meta dialogs open over the game in a real window, one run per dialog, for looking at them.
/// Runs only when PAWS_META_SHOTS names a folder (and a display is at hand); PAWS_META_SIZE gives the window
/// ("960x540"), PAWS_META_ONLY a comma-separated subset of: home, daily, daily_next, wheel, wheel_spun, summon,
/// summon_human, gift, luckybox, offer, offline, catalogue, result.
/// </summary>
public sealed class MetaDialogShot : IQuickBench
{
    public string Name => "MetaDialogShot";

    /// <summary>
    /// "home" has no case in Open, so the driver opens nothing and the picture is of the game scene
    /// itself.
    /// </summary>
    private static readonly string[] All =
        { "home", "daily", "daily_next", "wheel", "wheel_spun", "summon", "summon_human", "gift", "luckybox", "offer", "offline", "catalogue", "result" };

    public void Run(IDictionary<string, double> figures, TextWriter report)
    {
        string? folder = Environment.GetEnvironmentVariable("PAWS_META_SHOTS");
        if (string.IsNullOrEmpty(folder)) { report.WriteLine("   skipped (set PAWS_META_SHOTS to take the pictures)"); return; }
        if (!DesktopHost.CanOpenDisplay(out var reason)) { report.WriteLine("   skipped: " + reason); return; }
        int w = 540, h = 960;
        // Both halves must parse or both defaults stay: "960x540" gives a landscape window, while
        // "960" or nothing keeps 540 by 960.
        var size = (Environment.GetEnvironmentVariable("PAWS_META_SIZE") ?? "").Split('x');
        if (size.Length == 2 && int.TryParse(size[0], out var sw) && int.TryParse(size[1], out var sh)) { w = sw; h = sh; }
        var only = (Environment.GetEnvironmentVariable("PAWS_META_ONLY") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries);
        Directory.CreateDirectory(folder);
        foreach (var name in only.Length > 0 ? only : All)
        {
            string path = Path.Combine(folder, $"{name}-{w}x{h}.png");
            Shot(name, path, w, h, report);
        }
    }

    private static void Shot(string name, string path, int w, int h, TextWriter report)
    {
        var data = Path.Combine(Path.GetTempPath(), "paws-meta-shot", Guid.NewGuid().ToString("N"));
        UIController.ResetProcessState();
        using var world = new World(new WorldOptions { DataFolder = data, LogToFile = false, ScreenWidth = w, ScreenHeight = h });
        using var _ = world.MakeCurrent();
        // The save is seeded before the scene loads, so the game starts from it, and after
        // MakeCurrent, because PrefData is told no world.
        PrefData.level_unlock = name == "offer" ? 5 : 7;
        PrefData.long_coin = 25_000;
        PrefData.gem = 60;
        PrefData.animal_level = 5;
        PrefData.human_level = 3;
        PrefData.day_count_from_install = 3;
        PrefData.day_claimed = 2;
        PrefData.login_day = world.Clock.Now.Day;
        KeyStore.key_count = 3;
        PrefData.current_team = new current_team(new List<team_position>
        {
            new(animal_type.animal, evolution.e4, 2), new(animal_type.human, evolution.e3, 1), new(animal_type.animal, evolution.e2, 7),
            new(animal_type.human, evolution.e2, 6), new(animal_type.animal, evolution.e1, 12),
        }).ToJson();
        var previous = GameBoot.Templates;
        // The delegate captures this world, which is disposed when Shot returns, so the finally
        // block has to put the previous one back.
        GameBoot.Templates = () => UnitTemplates.Of(world).ToLists();
        int step = 0;
        var driver = new SceneObject("shot driver");
        // The driver is made before LoadNow, so it has to outlive the scene change to do its work.
        driver.SurviveSceneLoads();
        // By game time: a software-drawn window may run at a few frames a second.
        driver.AddComponent<FrameHook>().Each = () =>
        {
            // Until both controllers exist and the level is ready, step stays 0 while game time
            // goes on. If the first ready frame comes at 1.3, the dialog opens and its follow-up
            // is made in that same frame.
            if (LevelControl.instance is not { IsReady: true } || UIController.instace is not { } ui) return;
            double t = world.Time.Time;
            if (step == 0 && t >= 0.5) { step = 1; Open(name, ui); }
            if (step != 1 || t < 1.2) return;
            step = 2;
            if (name == "wheel_spun" && ui.LuckyWheelPopup is LuckyWheelPopup wheel) wheel.Spin(true);
            if (name == "daily_next" && ui.DailyRewardPopup is DailyReward daily) daily.Claim();
            if (name == "luckybox" && ui.LuckyBoxPopup is LuckyBoxPopup box) { box.OpenBox(0); box.OpenBox(4); }
            if (name == "summon_human" && ui.SummonPopup is SummonPopup summon) summon.ShowHuman();
            if (name == "result" && ui.RatingPopup is { } rating && rating.SceneObject.ActiveSelf) rating.Hide();
        };
        try
        {
            GameBoot.Register(world);
            world.Scenes.LoadNow(SceneIndex.Game);
            // The dialog opens at about 0.5 and the follow-up comes at about 1.2, which leaves the
            // spun wheel 3.3 s, the result 5.0 s from its opening and the other dialogs 3.0 s.
            double seconds = name == "wheel_spun" ? 4.5 : name == "result" ? 5.5 : 3.5;
            var result = DesktopHost.Run(world, new DesktopRunOptions { Width = w, Height = h, ScreenshotPath = path, GameSecondsLimit = seconds, Audio = false });
            report.WriteLine(string.Format(CultureInfo.InvariantCulture, "   {0}: {1} {2}", name, result.ScreenshotWritten ? path : "no picture", result.Error));
        }
        finally
        {
            GameBoot.Templates = previous;
            // The next shot's driver tests these statics; left set, they could pass for its own
            // scene before that one has loaded.
            LevelControl.instance = null;
            UIController.instace = null;
            UIController.ResetProcessState();
            try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// A dialog and its follow-up variant share a case where they open alike, since Shot makes the
    /// extra move later. A null popup is passed over and the run goes on to its picture.
    /// </summary>
    private static void Open(string name, UIController ui)
    {
        switch (name)
        {
            case "daily" or "daily_next": ui.DailyRewardPopup?.Show(3); break;
            case "wheel": ui.LuckyWheelPopup?.Show(false); break;
            case "wheel_spun": ui.LuckyWheelPopup?.Show(true); break;
            case "summon" or "summon_human": ui.ShowSummon(); break;
            case "gift": ui.GiftPopup?.Show(null); break;
            case "luckybox": ui.ShowLuckyBox(); break;
            case "offer": ui.Only1TimePopup?.Show(null); break;
            case "offline": ui.OfflineEarningPopup?.Show(1500L); break;
            case "catalogue": ui.ShowDictionary(); break;
            case "result": if (LevelControl.instance is { } lc) lc.coin = 1200; ui.winPopup?.Show(true); break;
        }
    }

    private sealed class FrameHook : Behaviour
    {
        public Action? Each;
        protected internal override void EachFrame() => Each?.Invoke();
    }
}
