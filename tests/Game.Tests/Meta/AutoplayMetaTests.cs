/*
 * Runs the whole game on autoplay for a returning player and checks the run report for the
 * activities it should have found. The saved state is written first, with enough keys, gems and
 * elapsed time for those activities to be open, and the game is installed on top of it. The checks
 * then read counters from the report, not the screen. Static state is reset before the run and
 * again afterwards.
 */
using System.Globalization;
using PawsAndArrows.App;
using PawsAndArrows.Engine;
using PawsAndArrows.Game.Tests.Ads;

namespace PawsAndArrows.Game.Tests.Meta;

public sealed class AutoplayMetaTests
{
    [Fact]
    public void A_returning_player_on_autoplay_takes_the_offline_coins_spins_summons_and_opens_the_lucky_box()
    {
        UIController.ResetProcessState();
        WinPopup.ResetProcessState();
        using var w = new AdsWorld(createFacade: false);
        var previous = GameBoot.Templates;
        GameBoot.Templates = () => Models.UnitTemplates.Of().ToLists();
        try
        {
            PrefData.level_unlock = 7;
            PrefData.animal_level = 4;
            PrefData.human_level = 3;
            PrefData.long_coin = 2_000;
            PrefData.gem = 40;
            KeyStore.key_count = 3;
            // Places the wheel's time an hour in the past.
            PrefData.wheel_spin_at = PrefData.SecondsNow() - 3_600;
            // Whole minutes since the start of year 1, read from the world's clock, not the
            // machine's. Storing the value less 90 makes the player appear to have been away for
            // an hour and a half.
            long now = (long)(World.Current.Clock.Now - DateTime.MinValue).TotalMinutes;
            World.Current.Prefs.SetString("login_time", (now - 90).ToString(CultureInfo.InvariantCulture));
            PrefData.current_team = new current_team(new List<team_position>
            {
                new(animal_type.animal, evolution.e6, 2), new(animal_type.animal, evolution.e6, 7), new(animal_type.human, evolution.e5, 1),
            }).ToJson();

            // Comes after the saved values, because the game reads them once it is installed and
            // running.
            GameSetup.Install(w.World, new AppOptions { Autoplay = true, Headless = true });
            w.Host.RunSeconds(150f);

            var fields = RunReport.Collect(w.World, w.Host.Stats, w.Host.FramesRun, 1.0);
            // The full report serves as the failure message, so a missed counter can be judged
            // against the others.
            string state = RunReport.ToJson(fields);
            foreach (var k in new[] { "daily_rewards", "wheel_spins", "summons", "lucky_boxes", "gifts", "offers", "offline_rewards" })
                Assert.True(fields.ContainsKey(k), k);
            // Exactly one, since the absence may be paid a single time; the activities below can
            // repeat, so they have just a minimum.
            Assert.Equal(1, (int)fields["offline_rewards"]);
            Assert.True((int)fields["wheel_spins"] >= 1, state);
            Assert.True((int)fields["summons"] >= 1, state);
            Assert.True((int)fields["lucky_boxes"] >= 1, state);
            Assert.True((int)fields["battles"] >= 1, state);
            // Every full-screen ad stopped the game's clock, and every video reward was paid after its ad closed.
            Assert.True((int)fields["ads_clock_held"] >= 1, state);
            Assert.Equal(0, (int)fields["ads_clock_ran"]);
            Assert.True((int)fields["rewards_paid_after_close"] >= 1, state);
            Assert.Equal(0, (int)fields["rewards_paid_under_ad"]);
            Assert.True((double)fields["held_seconds"] > 0, state);
            Assert.Equal(0, w.G.Count(LogLevel.Error));
        }
        finally
        {
            // Restores the template source and clears the static instances even after a failure,
            // so later tests start without this run's objects.
            GameBoot.Templates = previous;
            LevelControl.instance = null;
            UIController.instace = null;
            UIController.ResetProcessState();
            NotiPopup.instance = null;
            WinPopup.instance = null;
            WinPopup.ResetProcessState();
            NewLevelPopupHolder.instance = null;
        }
    }
}
