/*
 * Drives the settings dialog and the rating request in the real game scene, with the ads facade
 * installed. The settings tests share one MetaGame per test and open the dialog by its gear
 * button, then compare each switch with the stored preference and with the audio, screen,
 * vibration or ad service behind it. The rating tests build their own game, show a result dialog
 * through Result and see whether the rating opens on top. Two kinds of memory matter there:
 * process state, which ResetProcessState clears to imitate a new run, and stored preferences,
 * which outlive it.
 */
using PawsAndArrows.Engine;
using PawsAndArrows.Game.Ads;
using PawsAndArrows.Sdks;

namespace PawsAndArrows.Game.Tests.Meta;

/// <summary>The settings dialog from the gear button, and the rating request, with the ads facade in the scene.</summary>
public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for every test, so each one gets a freshly loaded
    /// scene, and Dispose clears the static singletons afterwards.
    /// </summary>
    private readonly MetaGame g = new(() =>
    {
        PrefData.level_unlock = 3;
        MetaGame.Fill(7);
    });

    public void Dispose() => g.Dispose();

    /// <summary>
    /// Goes through the gear button rather than calling Show, and waits 0.3 s so the scale-in is
    /// over before anything inside is clicked or measured.
    /// </summary>
    private SettingPopup Open()
    {
        var gear = g.Ui.SceneObject.FindDeep("btn_setting")!;
        g.Host.ClickElement(gear);
        g.Host.RunSeconds(0.3f);
        var popup = (SettingPopup)g.Ui.SettingPopup!;
        Assert.True(popup.IsOpen);
        return popup;
    }

    /// <summary>
    /// A switch holds two pictures, child 0 for on and child 1 for off. Both are checked, so a
    /// switch showing both or neither fails either way.
    /// </summary>
    private static bool ShowsOn(Transform? sw) => sw!.SceneObject.GetChild(0).ActiveSelf && !sw.SceneObject.GetChild(1).ActiveSelf;
    private static bool ShowsOff(Transform? sw) => !sw!.SceneObject.GetChild(0).ActiveSelf && sw.SceneObject.GetChild(1).ActiveSelf;

    [Fact]
    public void The_sound_switch_mutes_every_source_and_switching_back_unmutes_them_with_its_own_click_heard()
    {
        g.WaitForAds();
        var net = AdNetwork.Of(g.World);
        // Hidden first, so that the banner seen below can only come from opening the dialog.
        net.HideBanner();
        var popup = Open();
        Assert.True(net.IsBannerVisible);             // opening the settings asks for the banner
        Assert.True(ShowsOn(popup.sound));
        var sc = SoundControl.instance!;
        var audio = g.World.Audio;

        g.Host.ClickElement(popup.sound!.SceneObject);
        Assert.Equal(0, PrefData.sound);
        Assert.True(ShowsOff(popup.sound));
        Assert.All(sc.sound_sources, s => Assert.True(s.Mute));
        int played = audio.PlayedCount;
        // While the sound is off the shot is not started at all: the play count stays put, rather
        // than a muted clip being counted.
        sc.PlayShot(sc.win, 1f);
        Assert.Equal(played, audio.PlayedCount);

        g.Host.ClickElement(popup.sound.SceneObject);
        Assert.Equal(1, PrefData.sound);
        Assert.True(ShowsOn(popup.sound));
        Assert.All(sc.sound_sources, s => Assert.False(s.Mute));
        Assert.Equal(played + 1, audio.PlayedCount);  // the switch's click, once it is on again
        Assert.Equal("click", audio.Recording.LastClip);
    }

    [Fact]
    public void The_volume_slider_sets_the_level_effects_play_at_and_leaves_the_sound_switch_alone()
    {
        var popup = Open();
        var slider = popup.volume!.SceneObject;
        // Corners 0 and 2 lie diagonally opposite, so they give the slider's width and the height
        // of its middle line.
        var corners = new System.Numerics.Vector2[4];
        slider.GetComponent<UIRect>()!.GetScreenCorners(corners);
        float y = (corners[0].Y + corners[2].Y) / 2f;
        // Drags from 80% to 25% of the width; the value follows the release point and is stored as
        // a whole percentage, 25.
        g.Host.Drag(new(corners[0].X + (corners[2].X - corners[0].X) * 0.8f, y), new(corners[0].X + (corners[2].X - corners[0].X) * 0.25f, y));
        Assert.Equal(25, PrefData.sound_volume);
        Assert.Equal("25%", popup.txt_volume!.Text);
        Assert.Equal(1, PrefData.sound);
        var sc = SoundControl.instance!;
        // The stored volume scales the requested one: 1 x 25% is played at 0.25.
        sc.PlayShot(sc.win, 1f);
        Assert.Equal(0.25f, g.World.Audio.Recording.LastVolume, 3);

        // Stored, so a reopened dialog shows it.
        g.Host.ClickElement(popup.SceneObject.FindDeep("btn_close")!);
        g.Host.RunSeconds(0.3f);
        Assert.False(popup.IsOpen);
        // Opens the dialog a second time, since the slider has to take its position from the
        // stored value when shown.
        Open();
        Assert.Equal(0.25f, popup.volume.value, 3);
    }

    [Fact]
    public void Music_vibration_fullscreen_and_battle_speed_switch_and_show_what_they_hold()
    {
        var popup = Open();
        // Music and sound are separate preferences; switching one off must leave the other at 1.
        g.Host.ClickElement(popup.music!.SceneObject);
        Assert.Equal(0, PrefData.music);
        Assert.True(ShowsOff(popup.music));
        Assert.Equal(1, PrefData.sound);

        Assert.True(ShowsOn(popup.vibrate));
        g.Host.ClickElement(popup.vibrate!.SceneObject);
        Assert.Equal(0, PrefData.vibrate);
        Assert.True(ShowsOff(popup.vibrate));
        // Switching vibration off also takes the screen shake to zero, and switching it on brings
        // the shake back.
        Assert.Equal(0f, g.World.App.ShakeAmplitude);
        int before = g.World.App.VibrationCount;
        g.Host.ClickElement(popup.vibrate.SceneObject);
        Assert.True(g.World.App.ShakeAmplitude > 0f);
        Assert.Equal(before + 1, g.World.App.VibrationCount); // a short one to feel it is back

        Assert.True(ShowsOff(popup.fullscreen));
        g.Host.ClickElement(popup.fullscreen!.SceneObject);
        Assert.True(g.World.Screen.Fullscreen);
        Assert.True(ShowsOn(popup.fullscreen));
        // The value changes behind the dialog's back, and one frame later the switch must follow,
        // so the dialog has to keep reading the live state and not only its own clicks.
        g.World.Screen.Fullscreen = false;           // F11 while the dialog is open
        g.Host.RunFrame();
        Assert.True(ShowsOff(popup.fullscreen));

        // The same stored choice as the battle overlay's 1x/2x button.
        Assert.True(ShowsOff(popup.battle_speed));
        g.Host.ClickElement(popup.battle_speed!.SceneObject);
        Assert.True(BattleSpeed.Fast);
        Assert.True(ShowsOn(popup.battle_speed));
        BattleSpeed.Fast = false;                     // the overlay's button
        g.Host.RunFrame();
        Assert.True(ShowsOff(popup.battle_speed));
    }

    [Fact]
    public void Privacy_asks_the_consent_question_again_with_both_answers_and_the_new_answer_reaches_the_ad_network()
    {
        g.WaitForAds();
        var popup = Open();
        g.Host.ClickElement(popup.SceneObject.FindDeep("btn_privacy")!);
        g.Host.RunSeconds(0.3f);
        // The question is looked up in the world, as it is a dialog of its own and not part of the
        // settings popup.
        var question = g.World.FindFirst<PopupGDPR>();
        Assert.NotNull(question);
        Assert.True(question.btn_no!.ActiveInHierarchy);
        // MetaGame starts with consent given, so "no" is the answer that shows a change.
        g.Host.ClickElement(question.btn_no);
        Assert.False(PopupGDPR.rate_gdpr_value);
        Assert.False(AdNetwork.Of(g.World).Consent);
        // The question closes and leaves the settings dialog underneath open.
        Assert.True(g.Host.RunUntil(() => g.World.FindFirst<PopupGDPR>() == null, 5f));
        Assert.True(popup.IsOpen);
        Assert.Equal(0, g.A.G.Count(LogLevel.Error));
    }
}

/// <summary>
/// The rating request that may follow a won level, from the conditions for offering it to what each
/// number of stars does.
/// </summary>
public sealed class RatingTests
{
    /// <summary>
    /// The extra setup runs last, so a test can override the level set here.
    /// </summary>
    private static MetaGame Game(Action? more = null) => new(() =>
    {
        PrefData.level_unlock = 3;
        MetaGame.Fill(7);
        more?.Invoke();
    });

    private static RatingPopup Rating(MetaGame g) => (RatingPopup)g.Ui.RatingPopup!;

    /// <summary>The result dialog of a finished level, with the interstitial it asks for out of the way.</summary>
    private static void Result(MetaGame g, bool won)
    {
        g.Ui.winPopup!.Show(won);
        // The result dialog asks for an interstitial; the rating is only examined once no ad is
        // showing and the dialogs have had time to scale in.
        var net = AdNetwork.Of(g.World);
        Assert.True(g.Host.RunUntil(() => net.Showing == AdShowing.None, 10f));
        g.Host.RunSeconds(0.3f);
    }

    public static TheoryData<int, bool, bool, bool> OfferCases => new()
    {
        // level number, won, already rated, opens
        { 4, true, false, true },
        { 3, true, false, false },
        { 4, false, false, false },
        { 9, true, true, false },
    };

    [Theory, MemberData(nameof(OfferCases))]
    public void A_win_from_level_4_offers_the_rating_unless_the_player_has_rated(int level, bool won, bool rated, bool opens)
    {
        // level_unlock is one below the level number: level 4 is played with level_unlock 3.
        using var g = Game(() => { PrefData.level_unlock = level - 1; PrefData.rated = rated; });
        Result(g, won);
        Assert.Equal(opens, Rating(g).IsOpen);
        // The once-a-run flag is set only when the dialog really opened, so a lost or too early
        // level does not use up the offer.
        Assert.Equal(opens, UIController.show_rate_in_day);
        if (opens) Assert.Equal("Enjoying " + g.World.App.ProductName + "?", Rating(g).txt_title!.Text);
    }

    [Fact]
    public void The_rating_is_offered_once_a_run_and_three_stars_only_thank_the_player_for_good()
    {
        using var g = Game();
        Result(g, true);
        var rating = Rating(g);
        Assert.True(rating.IsOpen);
        Assert.True(rating.hand!.ActiveSelf);
        g.Host.ClickElement(rating.SceneObject.FindDeep("btn_close")!);
        g.Host.RunSeconds(0.3f);
        Assert.False(rating.IsOpen);
        Assert.False(PrefData.rated);                 // "Later" is no answer

        // A second win in the same run is refused by the process flag, as nothing has been rated
        // yet.
        Result(g, true);
        Assert.False(rating.IsOpen);                  // once a run

        UIController.ResetProcessState();             // the next run
        Result(g, true);
        Assert.True(rating.IsOpen);
        g.Host.ClickElement(rating.SceneObject.FindDeep("star3")!);
        Assert.Equal(3, rating.count);
        // Stars light up from the first to the one clicked, and the pointing hand goes away with
        // the first choice.
        Assert.Equal([true, true, true, false, false], rating.stars.Select(s => s.ActiveSelf));
        Assert.False(rating.hand.ActiveSelf);
        g.Host.ClickElement(rating.SceneObject.FindDeep("btn_rate")!);
        Assert.Equal("Thank you!", g.Toast);
        // Three stars are answered with thanks only: no page is opened, yet the player counts as
        // having rated.
        Assert.Equal(0, g.World.App.OpenedUrlCount);
        Assert.True(PrefData.rated);
        Assert.Equal(1, g.World.Prefs.GetInt("rate_use", 0));

        // With the run flag cleared again, only the stored rating can still hold the dialog back.
        UIController.ResetProcessState();
        Result(g, true);
        Assert.False(rating.IsOpen);                  // never again
    }

    [Theory]
    [InlineData(null, "https://play.google.com/store/apps/details?id=com.pawsandarrows.game")]
    [InlineData("https://store.example.org/", "https://store.example.org/store/apps/details?id=com.pawsandarrows.game")]
    public void Four_stars_open_the_store_page_of_the_game(string? storeUrl, string page)
    {
        // Without a setting the default store is used. A configured address replaces only the
        // front part: the path and game id are appended, and its trailing slash is not doubled.
        using var g = storeUrl == null ? Game() : new MetaGame(() => { PrefData.level_unlock = 3; MetaGame.Fill(7); }, settings: new() { ["store_url"] = storeUrl });
        Result(g, true);
        var rating = Rating(g);
        g.Host.ClickElement(rating.SceneObject.FindDeep("star4")!);
        g.Host.ClickElement(rating.SceneObject.FindDeep("btn_rate")!);
        Assert.Equal(page, g.World.App.LastOpenedUrl);
        Assert.Equal(1, g.World.App.OpenedUrlCount);
        // Opening the page counts as rated, whether or not the player leaves a rating there.
        Assert.True(PrefData.rated);
        g.Host.RunSeconds(0.3f);
        Assert.False(rating.IsOpen);
    }

    [Fact]
    public void A_store_address_that_is_not_a_web_page_is_refused_and_nothing_is_launched()
    {
        // The address uses a file scheme, which the operating system could open locally, so the
        // click must launch nothing and leave a warning in the log.
        using var g = new MetaGame(() => { PrefData.level_unlock = 3; MetaGame.Fill(7); }, settings: new() { ["store_url"] = "file:///etc" });
        Result(g, true);
        var rating = Rating(g);
        g.Host.ClickElement(rating.SceneObject.FindDeep("star5")!);
        g.Host.ClickElement(rating.SceneObject.FindDeep("btn_rate")!);
        Assert.Equal(0, g.World.App.OpenedUrlCount);
        Assert.Contains(g.A.G.Lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("Refused to open"));
    }
}
