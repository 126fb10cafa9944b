/*
 * Checks where key presses go on the real game scene when dialogs, ads or the consent question lie
 * on top of each other. Only the topmost layer may react: Escape works through its close button,
 * Space and Enter through its primary button, and a full-screen ad swallows them all. Most tests
 * drive a MetaGame, pressing keys and then reading which popup is open, what the ad network shows
 * and what is stored. The consent test builds its own world, because it needs a player who has not
 * answered yet.
 */
using PawsAndArrows.Engine;
using PawsAndArrows.Game.Ads;
using PawsAndArrows.Game.Tests.Ads;
using PawsAndArrows.Game.Tests.Battle;
using PawsAndArrows.Sdks;
using static PawsAndArrows.Game.animal_type;
using static PawsAndArrows.Game.evolution;

namespace PawsAndArrows.Game.Tests.Meta;

/// <summary>The keyboard on the real game scene: Escape backs out of the top dialog, Space and Enter press its primary button.</summary>
public sealed class KeyboardTests
{
    /// <summary>
    /// Scene path of the close button on a full-screen ad. The tests click it only once the network
    /// reports CanClose.
    /// </summary>
    private const string AdClose = "SdkHost/AdCanvas/Ads/FullScreen/Close";

    /// <summary>A stand-in settings dialog: a full-screen backdrop that hides with its root.</summary>
    private static Popup FakeSettings(MetaGame g)
    {
        var o = new SceneObject("SettingPopupForTest", g.Ui.SceneObject);
        // Stretching the backdrop over the full screen is what puts START underneath it, so that
        // Space has something to be kept from.
        o.AddComponent<UIRect>().Stretch();
        o.AddComponent<UIImage>(i => i.Color = new Color(0, 0, 0, 0.5f));
        var popup = o.AddComponent<Popup>();
        // Starts hidden, so that the first Escape has a closed dialog to open.
        o.SetActive(false);
        g.Ui.SettingPopup = popup;
        return popup;
    }

    /// <summary>
    /// True only between START and the result: the start screen has been hidden and no outcome is
    /// set yet. A missing start screen counts as not fighting.
    /// </summary>
    private static bool Fighting(MetaGame g) => g.Lc.start_ui is { ActiveSelf: false } && g.Lc.winstatus == winstatus.none;

    [Fact]
    public void On_the_home_screen_escape_opens_and_closes_the_settings_and_the_top_dialog_and_space_presses_only_the_top_screens_button()
    {
        using var g = new MetaGame(() => { PrefData.level_unlock = 4; PrefData.animal_level = 2; MetaGame.Fill(6, 7); });
        var settings = FakeSettings(g);
        var book = g.Ui.DictionaryPopup!;

        g.Host.PressKey("Escape");
        Assert.True(settings.IsOpen);
        g.Host.PressKey("Space");                          // START lies under the settings' backdrop
        Assert.False(Fighting(g));
        g.Host.PressKey("Escape");
        Assert.False(settings.IsOpen);

        g.Host.ClickElement(g.Ui.btn_card!);
        Assert.True(book.IsOpen);
        g.Host.PressKey("Escape");                         // through its close button, not the settings
        // The catalogue closes over a short time, so IsOpen is read only after 0.4 seconds.
        g.Host.RunSeconds(0.4f);
        Assert.False(book.IsOpen);
        Assert.False(settings.IsOpen);

        g.Host.ClickElement(g.Ui.btn_card!);
        g.Host.PressKey("Enter");                          // the catalogue's primary: CLOSE
        g.Host.RunSeconds(0.4f);
        Assert.False(book.IsOpen);
        Assert.False(Fighting(g));

        g.Host.PressKey("Space");                          // now START is the top screen's primary
        Assert.True(Fighting(g));
        Assert.Equal(0, g.A.G.Count(LogLevel.Error));
    }

    [Fact]
    public void Escape_waits_for_a_close_button_the_dialog_holds_back_and_then_presses_it()
    {
        using var g = new MetaGame(() => PrefData.level_unlock = 4);
        var dialog = FakeSettings(g);
        dialog.SceneObject.SetActive(true);
        var close = new SceneObject("btn_close", dialog.SceneObject);
        close.AddComponent<UIRect>().Set(new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(300, 100));
        close.AddComponent<UIImage>();
        int pressed = 0;
        // Counting the clicks shows that Escape goes through the button: a dialog hidden directly
        // would be closed with the count still at 0.
        close.AddComponent<UIButton>().Click += () => { pressed++; dialog.Hide(); };
        close.SetActive(false);                            // a "No thanks" that shows after a while

        // With its close button inactive the dialog must stay open; the same key closes it as soon
        // as the button is active.
        g.Host.PressKey("Escape");
        Assert.True(dialog.IsOpen);
        close.SetActive(true);
        g.Host.PressKey("Escape");
        Assert.Equal(1, pressed);
        Assert.False(dialog.IsOpen);
    }

    [Theory]
    [InlineData("Escape")]
    [InlineData("Space")]
    [InlineData("Enter")]
    public void The_result_takes_keys_only_once_its_continue_shows_and_they_never_show_or_skip_a_video(string key)
    {
        using var g = new MetaGame(() =>
        {
            WinPopup.ResetProcessState();
            PrefData.level_unlock = 4;
            PrefData.rated = true; // no rating request over the result
            // Three e8 units win level 4, and the test needs that win: the step to level 5 at the
            // end happens only after a victory.
            BattleGame.SaveTeam((animal, e8, 6), (animal, e8, 7), (human, e8, 8));
        });
        g.WaitForAds();
        g.Host.PressKey("Space");
        Assert.True(g.Host.RunUntil(() => g.Ui.winPopup!.IsShown, 90f));
        var result = g.Ui.winPopup!;

        // The level's interstitial is on top: the keys leave it and the dialog under it alone.
        Assert.True(g.Host.RunUntil(() => g.A.Network.Showing == AdShowing.Interstitial, 3f));
        g.Host.PressKey(key);
        Assert.Equal(AdShowing.Interstitial, g.A.Network.Showing);
        Assert.True(g.Host.RunUntil(() => g.A.Network.CanClose, 10f));
        g.Host.ClickElement(AdClose);
        Assert.Equal(AdShowing.None, g.A.Network.Showing);
        // Taken after the interstitial is closed, so an unchanged count at the end proves that the
        // key on continue led to no further ad.
        int ads = g.World.Prefs.GetInt(AdsAdapter.KeyAdsCount, 0);

        g.Host.PressKey(key);                              // continue is not out yet (3.5 s)
        Assert.True(result.IsShown);
        Assert.Equal(4, PrefData.level_unlock);

        // Once the continue button is active the same key works; the 0.8 seconds leave time for
        // the result to close and the next level to be stored.
        Assert.True(g.Host.RunUntil(() => result.btn_next!.SceneObject.ActiveSelf, 5f));
        g.Host.PressKey(key);
        g.Host.RunSeconds(0.8f);
        Assert.False(result.IsShown);
        Assert.Equal(5, PrefData.level_unlock);
        Assert.Equal(AdShowing.None, g.A.Network.Showing);
        Assert.Equal(ads, g.World.Prefs.GetInt(AdsAdapter.KeyAdsCount, 0));
    }

    [Fact]
    public void Escape_and_space_during_a_rewarded_video_neither_skip_it_nor_pay_it_nor_reach_the_dialog_under_it()
    {
        using var g = new MetaGame(() =>
        {
            WinPopup.ResetProcessState();
            PrefData.level_unlock = 4;
            PrefData.rated = true; // no rating request over the result
            BattleGame.SaveTeam((animal, e8, 6), (animal, e8, 7), (human, e8, 8));
        });
        g.WaitForAds();
        g.Host.ClickElement(g.Lc.btn_start!);
        var result = g.Ui.winPopup!;
        // The level's interstitial comes up over the result and has to be closed before the bonus
        // button can be clicked.
        Assert.True(g.Host.RunUntil(() => result.IsShown && g.A.Network.CanClose, 90f));
        g.Host.ClickElement(AdClose);
        Assert.True(g.Host.RunUntil(() => result.btn_next!.SceneObject.ActiveSelf, 5f));
        long coins = PrefData.long_coin;

        g.Host.ClickElement(result.btn_bonus_coin!.SceneObject);
        Assert.Equal(AdShowing.RewardedVideo, g.A.Network.Showing);
        foreach (var key in new[] { "Escape", "Space", "Enter", "Escape" }) g.Host.PressKey(key);
        g.Host.RunSeconds(1f);                             // what a key started would have shown by now
        Assert.Equal(AdShowing.RewardedVideo, g.A.Network.Showing);
        Assert.Equal(coins, PrefData.long_coin);
        Assert.True(result.IsShown);
        // The continue button is active beneath the video, so a key that got through would have
        // closed the result and moved the level on to 5.
        Assert.Equal(4, PrefData.level_unlock);
    }

    [Fact]
    public void The_consent_question_takes_no_escape_and_enter_accepts_it()
    {
        UIController.ResetProcessState();
        // A null consent means the question has not been answered, which makes it appear on top of
        // the game scene.
        using var w = new AdsWorld(consent: null, createFacade: false);
        try
        {
            // The game and the ads are installed in the world before the scene loads, since the
            // scene's load is what brings the question up.
            GameBoot.Register(w.World);
            AdsSetup.Install(w.World);
            w.World.Scenes.LoadNow(SceneIndex.Game);
            Assert.True(w.Host.RunUntil(() => LevelControl.instance is { IsReady: true }, 5f));
            w.Host.RunSeconds(1f);
            var question = w.World.FindFirst<PopupGDPR>()!;
            // A settings dialog is put in place so that Escape has something it could open;
            // without one the check below would prove nothing.
            var settings = new SceneObject("SettingPopupForTest", UIController.instace!.SceneObject).AddComponent<Popup>();
            settings.SceneObject.SetActive(false);
            UIController.instace.SettingPopup = settings;
            settings.SceneObject.AddComponent<UIRect>().Stretch();

            w.Host.PressKey("Escape");
            Assert.False(settings.IsOpen);
            Assert.False(question.Answered);
            Assert.False(PopupGDPR.rate_gdpr);

            w.Host.PressKey("Enter");
            Assert.True(question.Answered);
            Assert.True(PopupGDPR.rate_gdpr_value);
            Assert.True(w.Network.Consent);
        }
        finally
        {
            // These statics outlive the world, so they are cleared even after a failed assertion
            // to keep the next test from finding dead objects.
            LevelControl.instance = null;
            UIController.instace = null;
            UIController.ResetProcessState();
            SoundControl.instance = null;
            NotiPopup.instance = null;
        }
    }
}
