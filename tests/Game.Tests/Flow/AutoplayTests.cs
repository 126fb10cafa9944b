using PawsAndArrows.App;
using PawsAndArrows.Engine;
using PawsAndArrows.Game.Ads;
using PawsAndArrows.Game.Tests.Ads;

namespace PawsAndArrows.Game.Tests.Flow;

public sealed class AutoplayTests
{
    [Fact]
    public void Autoplay_from_a_fresh_folder_plays_level_after_level_with_no_error()
    {
        using var w = new AdsWorld(consent: null, createFacade: false);
        var previous = GameBoot.Templates;
        GameBoot.Templates = () => Models.UnitTemplates.Of().ToLists();
        try
        {
            GameSetup.Install(w.World, new AppOptions { Autoplay = true, Headless = true });
            w.Host.RunSeconds(180f);

            var fields = RunReport.Collect(w.World, w.Host.Stats, w.Host.FramesRun, 1.0);
            string state = RunReport.ToJson(fields) + " " + Describe();
            Assert.True(PopupGDPR.rate_gdpr, state);
            Assert.Equal(0, w.G.Count(LogLevel.Error));
            Assert.True((int)fields["levels_won"] >= 3, state);
            Assert.Equal((int)fields["levels_won"] + (int)fields["levels_lost"], (int)fields["battles"]);
            Assert.True((int)fields["level_unlock"] >= 3, state);
            Assert.Equal(PrefData.long_coin, (long)fields["coins"]);
        }
        finally
        {
            GameBoot.Templates = previous;
            LevelControl.instance = null;
            UIController.instace = null;
            NotiPopup.instance = null;
            WinPopup.instance = null;
            WinPopup.ResetProcessState();
            NewLevelPopupHolder.instance = null;
        }
    }

    private static string Hit(SceneObject? o)
    {
        if (o == null) return "";
        var w = World.Current;
        var p = w.UI.GetScreenCenter(o);
        if (p == null) return "nopos";
        string path = ""; for (var h = w.UI.Raycast(p.Value); h != null; h = h.Parent) path = h.Name + "/" + path;
        return path;
    }

    private static string R(SceneObject? o) { var r = o?.GetComponent<UIRect>(); return r == null ? "" : r.AnchoredPosition + "/" + r.SizeDelta; }

    private static string Describe()
    {
        var lc = LevelControl.instance;
        var win = WinPopup.instance;
        return $"win shown={win?.IsShown} next={win?.btn_next?.SceneObject.ActiveInHierarchy} unit={NewLevelPopupHolder.instance?.IsShown} " +
               $"status={lc?.winstatus} start_ui={lc?.start_ui?.ActiveInHierarchy} start={lc?.btn_start?.ActiveInHierarchy} tut={lc?.tutorial?.CompleteTutorial()} " +
               $"allies={lc?.allies.Count} fade={lc?.tutorial?.fade_button?.ActiveSelf} merge={lc?.tutorial?.arrow_merge?.ActiveSelf} move={lc?.tutorial?.arrow_move_animal?.ActiveSelf} in={lc?.tutorial?.in_tutorial} spawn={PrefData.animal_spawn_count} al={PrefData.animal_level} ba={lc?.buy_animal?.ActiveSelf}/{lc?.buy_animal?.ActiveInHierarchy} parent={lc?.buy_animal?.Parent?.Name}:{lc?.buy_animal?.Parent?.ActiveSelf} last={lc?.buy_animal?.GetChild(lc.buy_animal.ChildCount - 1).Name}:{lc?.buy_animal?.GetChild(lc.buy_animal.ChildCount - 1).ActiveSelf} hit={Hit(lc?.buy_animal)} mid={Hit(lc?.txt_level?.SceneObject)} part0={R(lc?.tutorial?.fade_button?.GetChild(0))} part1={R(lc?.tutorial?.fade_button?.GetChild(1))}";
    }
}
