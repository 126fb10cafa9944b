/*
 * Lets the autoplay player run the whole game unattended for 180 simulated seconds and judges the
 * run by its report. The test installs the game with autoplay on, steps the host, then collects
 * the report fields and checks progress, battle counts and the aids met on the way. Describe adds
 * the live screen state to failure messages. The static template source and popup instances are
 * put back at the end, since they outlast the world.
 */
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
            // The text is built before the assertions so that a failure shows the report and the
            // screen as they stood at the stop.
            string state = RunReport.ToJson(fields) + " " + Describe();
            Assert.True(PopupGDPR.rate_gdpr, state);
            Assert.Equal(0, w.G.Count(LogLevel.Error));
            Assert.True((int)fields["levels_won"] >= 3, state);
            // Every battle started has ended, but for one that may be running at the stop.
            Assert.InRange((int)fields["battles"] - (int)fields["levels_won"] - (int)fields["levels_lost"], 0, 1);
            Assert.InRange((double)fields["longest_battle_s"], 1.0, 120.0);
            Assert.True((int)fields["level_unlock"] >= 3, state);
            // No frame runs between collecting the report and this line, so the two coin figures
            // must agree exactly.
            Assert.Equal(PrefData.long_coin, (long)fields["coins"]);
            foreach (var key in new[] { "bonus_levels", "ratings", "units_binned", "coin_texts_merged" }) Assert.True(fields.ContainsKey(key), key);
            // The board's and the battles' aids were all met on the way.
            foreach (var key in new[] { "close_ups", "merge_glows", "unit_pictures", "coin_texts_stacked" })
                Assert.True((int)fields[key] > 0, key + ": " + state);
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

    /// <summary>
    /// Every step is null-conditional because the run may stop before a popup or level exists. A
    /// missing object then prints as an empty value instead of hiding the real failure behind an
    /// exception.
    /// </summary>
    private static string Describe()
    {
        var lc = LevelControl.instance;
        var win = WinPopup.instance;
        return $"result={win?.IsShown} unit={NewLevelPopupHolder.instance?.IsShown} status={lc?.winstatus} " +
               $"start={lc?.btn_start?.ActiveInHierarchy} lesson done={lc?.tutorial?.CompleteTutorial()} allies={lc?.allies.Count}";
    }
}
