using PawsAndArrows.Engine;
using PawsAndArrows.Game.Tests.Meta;
using static PawsAndArrows.Game.animal_type;
using static PawsAndArrows.Game.evolution;

namespace PawsAndArrows.Game.Tests.Flow;

/// <summary>The bonus level offer's three buttons, with the ad stand-in behind the video one.</summary>
public sealed class BonusOfferTests
{
    /// <summary>
    /// A count of 0 brings the free button, 1 or 2 the video one. The store is reached through
    /// World.Current because the game object is still being constructed when the callback runs.
    /// </summary>
    private static MetaGame Game(int bonusLevelsPlayed, string fill = "always") => new(() =>
    {
        PrefData.level_unlock = 6; // past level 6, whose load brings the one-time offer
        PrefData.rated = true;
        PrefData.animal_spawn_count = 6;
        World.Current.Prefs.SetInt("play_bonus_level_count", bonusLevelsPlayed);
        MetaGame.Fill(7);
    }, fill);

    /// <summary>
    /// Showing the popup by hand avoids playing and losing a level first; one frame is run before
    /// its buttons are used.
    /// </summary>
    private static BonusLevelPopup Offer(MetaGame g)
    {
        var offer = (BonusLevelPopup)g.Ui.BonusLevelPopup!;
        offer.Show(null);
        g.Host.RunFrame();
        return offer;
    }

    [Fact]
    public void The_first_offer_is_free_and_enters_the_bonus_level_on_the_same_index()
    {
        using var g = Game(0);
        var offer = Offer(g);
        Assert.True(offer.btn_go_free!.ActiveSelf);
        Assert.False(offer.btn_go_by_video!.ActiveSelf);
        Assert.False(offer.btn_close!.ActiveSelf);

        g.Host.ClickElement(offer.btn_go_free);
        Assert.NotNull(LevelBonus.instance);
        Assert.False(BonusLevelPopup.by_video);
        // Entering raises the play count at once, while the unlocked level stays at index 6.
        Assert.Equal(1, g.Lc.play_bonus_level_count);
        Assert.Equal(6, PrefData.level_unlock);
        Assert.Equal("BONUS LEVEL", g.Lc.txt_level!.Text);
        Assert.Empty(g.Lc.allies);                    // the saved team stays home
        Assert.False(g.Lc.btn_summon!.ActiveSelf);
        g.Host.RunSeconds(0.3f);
        Assert.False(offer.IsOpen);
        Assert.False(g.Lc.buy_animal!.ActiveInHierarchy);
        // The saved team is still the single animal e1 in slot 7, although the board shows no
        // allies.
        Assert.Equal(PrefData.current_team, new current_team([new team_position(animal, e1, 7)]).ToJson());
    }

    [Fact]
    public void Later_offers_cost_a_video_which_enters_with_the_video_bonus_once_watched()
    {
        using var g = Game(1);
        // Waits for the ads first, so that the click plays a video instead of taking the failure
        // path of the next test.
        g.WaitForAds();
        var offer = Offer(g);
        Assert.False(offer.btn_go_free!.ActiveSelf);
        Assert.True(offer.btn_go_by_video!.ActiveSelf);

        g.Host.ClickElement(offer.btn_go_by_video);
        Assert.Null(LevelBonus.instance);             // nothing before the video has paid
        Assert.True(g.Host.RunUntil(() => LevelBonus.instance != null, 40f));
        Assert.True(BonusLevelPopup.by_video);
        Assert.Equal(2, g.Lc.play_bonus_level_count);
        Assert.Equal(6, PrefData.level_unlock);
        g.Host.RunSeconds(0.3f);
        Assert.False(offer.IsOpen);
    }

    [Fact]
    public void A_failed_video_keeps_the_offer_and_closing_it_after_three_seconds_replays_the_lost_level()
    {
        // With fill set to "never" no video can be had, so the click ends in the toast and neither
        // the offer nor the count changes.
        using var g = Game(2, fill: "never");
        var offer = Offer(g);
        g.Host.ClickElement(offer.btn_go_by_video!);
        g.Host.RunSeconds(0.2f);
        Assert.Equal("Watch failed, try again!", g.Toast);
        Assert.True(offer.IsOpen);
        Assert.Null(LevelBonus.instance);
        Assert.Equal(2, g.Lc.play_bonus_level_count);

        // With the 0.2 seconds already run this makes 2.7, just short of the three-second mark;
        // the next 0.4 goes past it to 3.1.
        g.Host.RunSeconds(2.5f);
        Assert.False(offer.btn_close!.ActiveSelf);
        g.Host.RunSeconds(0.4f);
        Assert.True(offer.btn_close.ActiveSelf);
        g.Host.ClickElement(offer.btn_close);
        g.Host.RunSeconds(0.3f);
        Assert.False(offer.IsOpen);
        Assert.Null(LevelBonus.instance);
        // The label counts from one, so index 6 reads LEVEL 7, the level that was lost.
        Assert.Equal("LEVEL 7", g.Lc.txt_level!.Text);
        Assert.Equal([(animal, e1)], g.Lc.allies.Select(a => (a.animalType, a.evolution)));
        Assert.Equal(2, g.Lc.play_bonus_level_count);
    }

    [Fact]
    public void A_unit_gift_claimed_during_a_bonus_level_waits_and_never_lands_on_the_saved_teams_slots()
    {
        using var g = Game(0);
        var offer = Offer(g);
        g.Host.ClickElement(offer.btn_go_free!);
        g.Host.RunSeconds(0.5f);
        // Taken before the claim, so any write to the saved team would show up as a difference.
        string team = PrefData.current_team;
        // The daily gift comes up by itself at a level load, a bonus level's too.
        var daily = (DailyReward)g.Ui.DailyRewardPopup!;
        daily.Show(1);
        g.Host.RunSeconds(0.3f);
        g.Host.ClickElement(daily.btn_claim!.SceneObject);
        g.Host.RunSeconds(0.5f);
        // The board looks empty here, yet the gift is refused, because its slot numbers would be
        // those of the saved team. The claimed flag stays false, so the gift is not used up.
        Assert.Equal("Lack of space", g.Toast);
        Assert.False(daily.claimed);
        Assert.Equal(team, PrefData.current_team);
        Assert.Empty(g.Lc.allies);
    }
}
