/*
 * Exercises the daily reward dialog: claiming a day's units, taking the following day early for a
 * video, and keeping a gift that has no room. The tests open the dialog with Show and a day count,
 * click its buttons and compare the stored day, the saved team and the toast. A claim touches all
 * three, so they are checked together. Simulated time is advanced after each step because the
 * dialog and the new units take a moment to settle.
 */
using PawsAndArrows.Engine;
using static PawsAndArrows.Game.animal_type;
using static PawsAndArrows.Game.evolution;

namespace PawsAndArrows.Game.Tests.Meta;

public sealed class DailyRewardTests
{
    /// <summary>
    /// Starts a game with one unit in each given slot and the given day as the last one claimed.
    /// </summary>
    private static MetaGame Game(int dayClaimed, params int[] slots) => new(() =>
    {
        MetaGame.Fill(slots);
        PrefData.level_unlock = 3;
        PrefData.animal_level = 2;
        PrefData.long_coin = 10;
        PrefData.day_claimed = dayClaimed;
    });

    private static DailyReward Daily(MetaGame g) => (DailyReward)g.Ui.DailyRewardPopup!;

    /// <summary>
    /// Reads the saved team back and skips the units that were there before, which relies on gifts
    /// being appended behind them. With one unit on the grid, skipping 1 leaves just the gift.
    /// </summary>
    private static List<(animal_type, evolution)> Added(MetaGame g, int before) =>
        current_team.Parse(PrefData.current_team, 15, new List<string>()).positions.Skip(before).Select(p => (p.type, p.evolution)).ToList();

    [Fact]
    public void Claiming_places_the_days_units_then_the_next_day_is_offered_for_a_video()
    {
        using var g = Game(2, 0);
        g.WaitForAds();
        var daily = Daily(g);
        int storedDays = PrefData.day_count_from_install;
        daily.Show(3);
        g.Host.RunSeconds(0.3f);
        Assert.True(daily.btn_claim!.SceneObject.ActiveSelf);
        Assert.True(daily.btn_claimx2!.SceneObject.ActiveSelf);
        Assert.False(daily.btn_claim_next_day!.SceneObject.ActiveSelf);
        // The marks are indexed from 0, so day 3 is index 2: the days before it are marked
        // claimed, the days after it locked, and day 3 itself carries neither mark, only the
        // highlight.
        Assert.Equal(new[] { true, true, false, false, false, false, false }, daily.claimed_marks.Select(m => m.ActiveSelf));
        Assert.Equal(new[] { false, false, false, true, true, true, true }, daily.locked_marks.Select(m => m.ActiveSelf));
        Assert.True(daily.highlights[2].ActiveSelf);

        g.Host.ClickElement(daily.btn_claim.SceneObject);
        Assert.Equal(3, PrefData.day_claimed);                 // stored before the units arrive
        g.Host.RunSeconds(0.3f);
        Assert.Equal(new[] { (animal, e2), (human, e2) }, Added(g, 1));
        // One unit at the start plus the two of the gift: the units stand on the live grid as well
        // as in the saved team.
        Assert.Equal(3, g.Lc.allies.Count);
        Assert.Equal(UnitGift.Toast, g.Toast);

        // Now the following day is on offer, for a video, as often as the player watches.
        Assert.False(daily.btn_claim.SceneObject.ActiveSelf);
        Assert.True(daily.btn_claim_next_day.SceneObject.ActiveSelf);
        Assert.Equal(3, daily.Index);
        Assert.True(daily.highlights[3].ActiveSelf);
        g.Host.ClickElement(daily.btn_claim_next_day.SceneObject);
        Assert.True(g.Host.RunUntil(() => PrefData.day_claimed == 5, 10f));
        g.Host.RunSeconds(0.3f);
        // The early claim adds its e3 unit behind the two from day 3, so both gifts are on the
        // grid.
        Assert.Equal(new[] { (animal, e2), (human, e2), (animal, e3) }, Added(g, 1));
        Assert.Equal(4, daily.Index);
        Assert.Equal(storedDays, PrefData.day_count_from_install);  // early claims leave the count alone

        // The dialog turns its highlight while it shows and closes with its button.
        float angle = daily.highlights[4].GetComponent<UIRect>()!.RotationZ;
        g.Host.RunSeconds(0.5f);
        Assert.NotEqual(angle, daily.highlights[4].GetComponent<UIRect>()!.RotationZ);
        g.Host.ClickElement(daily.SceneObject.FindDeep("btn_close")!);
        g.Host.RunSeconds(0.2f);
        Assert.False(daily.IsOpen);
    }

    /// <summary>
    /// The week repeats every seven days and the index starts at 0: day 16 gives (16 - 1) % 7 = 1,
    /// the second day, and day 8 gives 0 again.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(7, 6)]
    [InlineData(8, 0)]
    [InlineData(16, 1)]
    public void A_day_count_selects_its_day_of_the_week_cycle(int dayCount, int index) =>
        Assert.Equal(index, DailyReward.IndexOf(dayCount));

    [Fact]
    public void A_claimed_day_opens_on_the_next_day_offer_and_day_buttons_say_what_they_can()
    {
        using var g = Game(8, 0);
        var daily = Daily(g);
        daily.Show(8);
        g.Host.RunSeconds(0.3f);
        Assert.False(daily.btn_claim!.SceneObject.ActiveSelf);
        Assert.True(daily.btn_claim_next_day!.SceneObject.ActiveSelf);
        Assert.Equal(0, daily.Index);                           // day 8 is day 1 again

        // Index 3 lies beyond the day on offer, so the button answers with a toast in the failure
        // colour instead of a claim.
        g.Host.ClickElement(daily.btns[3].SceneObject);
        Assert.Equal(DailyReward.NextDayToast, g.Toast);
        Assert.Equal(g.Ui.notiPopup!.failColor, g.Ui.notiPopup.txtNoti!.Color);

        // On day 3 the first two days are past: pressing them does nothing.
        daily.Show(3);
        // Two seconds let the earlier toast run out; otherwise the empty text checked below could
        // not show that this press stayed silent.
        g.Host.RunSeconds(2f);
        g.Host.ClickElement(daily.btns[0].SceneObject);
        g.Host.RunFrame();
        Assert.Equal("", g.Toast);
        Assert.False(daily.btns[0].IsInteractable);
    }

    [Fact]
    public void A_gift_that_does_not_fit_on_the_grid_waits_for_room_instead_of_being_lost()
    {
        using var g = Game(2, Enumerable.Range(0, 14).ToArray());   // one slot free, the day's gift has two units
        var daily = Daily(g);
        daily.Show(3);
        g.Host.RunSeconds(0.3f);
        // The gift is placed whole or not at all: although one of the 15 slots is free, neither
        // unit may land, the day stays unclaimed and the claim button stays up for another try.
        var before = g.State();
        g.Host.ClickElement(daily.btn_claim!.SceneObject);
        Assert.Equal(UnitGift.NoRoom, g.Toast);
        Assert.Equal(2, PrefData.day_claimed);
        Assert.Equal(before, g.State());
        Assert.True(daily.btn_claim.SceneObject.ActiveSelf);
    }
}
