/*
 * Checks the result dialog's rewarded video, once with ads that load and once with ads that do
 * not. Run builds a world with the wanted ad behaviour, loads the game scene, opens a won result
 * with a fixed coin count and hands both to the test body. No battle is fought, so the amounts are
 * known in advance. The scene leaves static instances behind, which Run clears whether or not the
 * body throws.
 */
using PawsAndArrows.Engine;
using PawsAndArrows.Game.Ads;
using PawsAndArrows.Game.Tests.Ads;
using PawsAndArrows.Sdks;

namespace PawsAndArrows.Game.Tests.Flow;

/// <summary>The result dialog's video offer on the game scene with the ad stand-in.</summary>
public sealed class VideoOfferTests
{
    /// <summary>
    /// Takes the ad fill mode and the checks to run on the open dialog. The checks run inside the
    /// try block, so a failed assertion still reaches the cleanup.
    /// </summary>
    private static void Run(string fill, Action<AdsWorld, WinPopup> body)
    {
        using var w = new AdsWorld(fill);
        var previous = GameBoot.Templates;
        GameBoot.Templates = () => Models.UnitTemplates.Of().ToLists();
        try
        {
            PrefData.level_unlock = 4;
            PrefData.current_team = "";
            PrefData.rated = true; // the rating request would open over the offer on level 5
            // Game and ads are both registered before the scene loads, so that the scene's objects
            // find them when they start.
            GameBoot.Register(w.World);
            AdsSetup.Install(w.World);
            w.World.Scenes.LoadNow(SceneIndex.Game);
            Assert.True(w.Host.RunUntil(() => LevelControl.instance is { IsReady: true }, 10f));
            w.Host.RunSeconds(1f);
            // Reset after the scene has loaded and before the result is shown, so that the
            // multiplier starts from a clean record.
            WinPopup.ResetProcessState();
            var popup = UIController.instace!.winPopup!;
            LevelControl.instance!.coin = 5_432;
            popup.Show(true);
            w.Host.RunSeconds(0.3f);
            body(w, popup);
        }
        finally
        {
            // These statics outlive the world; left in place, they would hand the next test
            // objects of a disposed world.
            GameBoot.Templates = previous;
            LevelControl.instance = null;
            UIController.instace = null;
            NotiPopup.instance = null;
            WinPopup.instance = null;
            WinPopup.ResetProcessState();
            NewLevelPopupHolder.instance = null;
        }
    }

    [Fact]
    public void A_watched_video_pays_the_reward_under_the_pointer_and_turns_the_button_to_continue()
    {
        Run("always", (w, popup) =>
        {
            Assert.Equal(5000, popup.earned); // cut to the shown "5K"
            // 1.5 times 5,000 is 7,500, the base that the pointer's box multiplies further.
            Assert.Equal((long)(1.5f * 5000), WinPopup.coin);
            // The level's interstitial comes first; close it as a player would.
            var net = AdNetwork.Of(w.World);
            Assert.True(w.Host.RunUntil(() => net.CanClose, 5f));
            net.CloseAd();
            popup.bonusrw!.arrow!.sweeping = false; // hold the pointer still over its box
            w.Host.RunFrame();
            Assert.True(popup.bonusrw.reward > 0);
            long before = PrefData.long_coin;
            long r = popup.bonusrw.reward;
            // The box's factor times the base: a box of 2 would pay 15,000. The value is read
            // after the pointer stops, so it cannot change before the click.
            Assert.Equal(popup.bonusrw.arrow!.bonus * WinPopup.coin, r);

            w.Host.ClickElement(popup.btn_bonus_coin!.SceneObject);
            Assert.Equal(AdShowing.RewardedVideo, net.Showing);
            Assert.True(w.Host.RunUntil(() => PrefData.long_coin != before, 10f));

            Assert.Equal(before + r, PrefData.long_coin);
            Assert.Equal(Utils.AmountText(r, "coin"), NotiPopup.instance!.Text);
            Assert.False(popup.bonus!.ActiveSelf);
            Assert.True(popup.i_next!.ActiveSelf);
            Assert.True(popup.btn_next!.SceneObject.ActiveSelf);
            Assert.True(popup.btn_next.SceneObject.GetChild(0).ActiveSelf);
            Assert.Equal("Continue", popup.txt_continue!.Text);
            Assert.Equal(popup.end_next_y, popup.btn_next.AnchoredPosition.Y);
            // The waiting "No thanks" routine was stopped: the caption stays.
            net.CloseAd();
            // Longer than the 3.5 s after which the "No thanks" caption would have appeared, so a
            // routine still running would overwrite the text here.
            w.Host.RunSeconds(4f);
            Assert.Equal("Continue", popup.txt_continue.Text);
            Assert.Equal(0, w.G.Count(LogLevel.Error));
        });
    }

    [Fact]
    public void A_video_that_cannot_load_changes_nothing_and_says_so()
    {
        Run("never", (w, popup) =>
        {
            // Comparing with this balance shows that a failed video pays nothing, while the bonus
            // area stays up for another try.
            long before = PrefData.long_coin;
            w.Host.ClickElement(popup.btn_bonus_coin!.SceneObject);
            w.Host.RunSeconds(0.2f);
            Assert.Equal("Load failed! Please try again", NotiPopup.instance!.Text);
            Assert.Equal(before, PrefData.long_coin);
            Assert.True(popup.bonus!.ActiveSelf);
            Assert.False(popup.i_next!.ActiveSelf);
        });
    }
}
