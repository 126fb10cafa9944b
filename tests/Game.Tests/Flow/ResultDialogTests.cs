/*
 * Plays battles through the pointer to a win or a loss and checks what the result dialog shows,
 * pays and saves; a second class checks the unit catalogue and the new-unit coin offer. In the
 * battle tests Play seeds the saved values, starts the fight and returns once the result popup is
 * up, so the test bodies begin at the open dialog. Saved values live in static PrefData and popups
 * are reached through static instances, so a game must exist before either is read. Level indexes
 * in saved data count from zero, while the level number shown to the player counts from one.
 */
using PawsAndArrows.Engine;
using PawsAndArrows.Game.Tests.Battle;
using static PawsAndArrows.Game.animal_type;
using static PawsAndArrows.Game.evolution;

namespace PawsAndArrows.Game.Tests.Flow;

/// <summary>Real battles on the game scene to a result, then the dialog's buttons through the pointer.</summary>
public sealed class ResultDialogTests : IDisposable
{
    private BattleGame? g;

    /// <summary>
    /// The field is still null if a test fails before Play has assigned it, hence the conditional
    /// call.
    /// </summary>
    public void Dispose() => g?.Dispose();

    /// <summary>
    /// Builds the game on the zero-based level with the given team, given as kind, evolution and
    /// slot, and runs it until the result dialog shows. The seeded 500 coins and 7 gems are the
    /// baselines that the tests compare against later.
    /// </summary>
    private BattleGame Play(int levelIndex, params (animal_type, evolution, int)[] team)
    {
        // The popup's win record is static and outlives a game. Without this reset, the checks
        // that win_chains holds exactly one entry would also see results from earlier tests.
        WinPopup.ResetProcessState();
        // Stored in the field before anything can fail, so that Dispose releases the game even
        // when a later assertion throws.
        g = new BattleGame(() =>
        {
            PrefData.level_unlock = levelIndex;
            PrefData.long_coin = 500;
            PrefData.gem = 7;
            BattleGame.SaveTeam(team);
        });
        // Every fifth level offers its bundle first; a player says no thanks.
        if (UIController.instace!.Only1TimePopup is { IsOpen: true } offer)
        {
            g.Host.ClickElement(offer.SceneObject.FindDeep("btn_close")!);
            // The offer needs a moment to close before the start button is clicked.
            g.Host.RunSeconds(0.3f);
        }
        g.Host.ClickElement(g.Lc.btn_start!);
        // The time limits turn a battle that never ends, or a dialog that never opens, into a
        // failed assertion instead of a hang.
        Assert.True(g.Host.RunUntil(() => g.Lc.winstatus != winstatus.none, 90f));
        Assert.True(g.Host.RunUntil(() => Popup.IsShown, 5f));
        return g;
    }

    private WinPopup Popup => UIController.instace!.winPopup!;

    [Fact]
    public void A_win_shows_the_short_coins_and_gems_and_continue_unlocks_the_next_level_and_pays_the_gems()
    {
        var game = Play(2, (animal, e8, 6), (animal, e8, 7), (human, e8, 8));
        var lc = game.Lc;
        // Read after the battle, so it already holds the coins paid for hits. The same figure is
        // expected again after continue, which shows that the dialog does not pay them twice.
        long balance = PrefData.long_coin;
        int gem = lc.level_data!.levels[2].gem;
        Assert.True(gem > 0);
        Assert.True(balance > 500, "hits paid coins during the battle");

        Assert.Equal("VICTORY", Popup.txt_title!.Text);
        Assert.Equal("Level Completed Bonus up to x5", Popup.txt_x10!.Text);
        Assert.True(Popup.win_obj!.ActiveSelf);
        Assert.False(Popup.lose_obj!.ActiveSelf);
        Assert.Equal("+" + gem, Popup.txt_gem!.Text);
        // The label is the rounded coin count in short form, so the expected text goes through the
        // same two helpers instead of printing lc.coin directly.
        Assert.Equal("+" + Utils.GetNumberAroundString(Utils.GetNumberAround(lc.coin)), Popup.txt_coin_levels[0].Text);
        Assert.True(Popup.bonus!.ActiveSelf);
        Assert.Equal(1.5f, Popup.x10Coin);
        // The offered sum is the multiplier times the rounded earnings, with any fraction dropped:
        // 5,000 earned at 1.5 gives 7,500.
        Assert.Equal((long)(1.5f * Popup.earned), WinPopup.coin);

        // The continue button waits 3.5 s, then grows in as "No thanks".
        Assert.False(Popup.btn_next!.SceneObject.ActiveSelf);
        game.Host.RunSeconds(3.6f);
        Assert.True(Popup.btn_next.SceneObject.ActiveSelf);
        Assert.Equal("No thanks", Popup.txt_continue!.Text);

        game.Host.ClickElement(Popup.btn_next.SceneObject);
        game.Host.ClickElement(Popup.btn_next.SceneObject); // a second press is ignored
        Assert.Equal(Utils.AmountText(Popup.earned, "coin"), NotiPopup.instance!.Text);
        // The gems are credited by the press itself, before the wait for the next level. The same
        // total is checked again after that wait, so a second payment from the ignored press would
        // show.
        Assert.Equal(7 + gem, PrefData.gem);
        game.Host.RunSeconds(0.7f);

        // The saved index moves from 2 to 3, which the level control reports as level 4.
        Assert.Equal(3, PrefData.level_unlock);
        Assert.Equal(4, lc.cur_level);
        Assert.False(Popup.IsShown);
        Assert.Equal(balance, PrefData.long_coin); // the battle's coins were already credited
        Assert.Equal(7 + gem, PrefData.gem);
        Assert.Equal([true], WinPopup.win_chains);
        Assert.Equal(0, game.W.Count(LogLevel.Error));
    }

    [Fact]
    public void A_loss_on_level_2_offers_no_video_and_retries_the_level_at_once_without_gems()
    {
        // Index 1 is level 2, and one e1 animal is expected to lose there. The next assertion
        // confirms the loss, since the remaining checks mean nothing after a win.
        var game = Play(1, (animal, e1, 7));
        Assert.Equal(winstatus.lose, game.Lc.winstatus);
        Assert.Equal("DEFEAT", Popup.txt_title!.Text);
        Assert.True(Popup.lose_obj!.ActiveSelf);
        Assert.False(Popup.bonus!.ActiveSelf);
        Assert.False(Popup.btn_next!.SceneObject.ActiveSelf);
        var retry = Popup.btn_next_lose_lv3!.SceneObject;
        Assert.True(retry.ActiveSelf);
        // The share of enemy health removed, cut to a whole percent. The cast makes the division
        // fractional: 30 left of 120 gives 1 - 0.25 = 0.75, shown as 75%.
        int share = (int)((1f - (float)game.Lc.end_enemy_hp / game.Lc.total_enemy_hp) * 100f);
        Assert.Equal(share + "%", Popup.txt_enemy_hp_percent!.Text);

        game.Host.ClickElement(retry);
        game.Host.RunSeconds(0.7f);
        Assert.Equal(1, PrefData.level_unlock);
        Assert.Equal(2, game.Lc.cur_level);
        // Still the seeded 7, so neither the loss nor the retry paid gems.
        Assert.Equal(7, PrefData.gem);
        Assert.Equal([false], WinPopup.win_chains);
    }

    /// <summary>
    /// Both cases lose with the same weak team and leave by the same button; just the level
    /// differs, which pins the boundary between index 2 and index 3.
    /// </summary>
    [Theory]
    [InlineData(2, false)] // level 3: the loss replays the level
    [InlineData(3, true)]  // level 4: the first with the offer
    public void The_bonus_level_offer_follows_a_loss_from_level_4_on(int levelIndex, bool offered)
    {
        var game = Play(levelIndex, (animal, e1, 7));
        Assert.Equal(winstatus.lose, game.Lc.winstatus);
        // The continue button appears 3.5 s after the dialog, so a click before then would find it
        // hidden.
        game.Host.RunSeconds(3.6f);
        game.Host.ClickElement(Popup.btn_next!.SceneObject);
        game.Host.RunSeconds(0.7f);
        Assert.False(Popup.IsShown);
        Assert.Equal(offered, UIController.instace!.BonusLevelPopup!.IsOpen);
        Assert.Equal(levelIndex, PrefData.level_unlock);
        // The label counts from one: index 3 must read "LEVEL 4", which shows that the loss did
        // not move the player on.
        Assert.Equal("LEVEL " + (levelIndex + 1), game.Lc.txt_level!.Text);
    }

    [Fact]
    public void A_loss_from_level_4_on_goes_to_the_bonus_level_offer_and_keeps_the_level()
    {
        // An archer lands a few shots before the level's enemies reach it, so the loss earns coins to multiply.
        var game = Play(5, (human, e1, 7));
        Assert.Equal(winstatus.lose, game.Lc.winstatus);
        Assert.True(Popup.bonus!.ActiveSelf);
        Assert.Equal("DEFEAT", Popup.txt_title!.Text);
        Assert.Equal("Watch the video to keep more coins up to x5", Popup.txt_x10!.Text);
        Assert.Equal(2f, Popup.x10Coin); // level 6 sets 1, one loss adds 1
        game.Host.RunSeconds(3.6f);
        game.Host.ClickElement(Popup.btn_next!.SceneObject);
        game.Host.RunSeconds(0.7f);
        Assert.True(UIController.instace!.BonusLevelPopup!.IsOpen);
        Assert.False(Popup.IsShown);
        Assert.Equal(5, PrefData.level_unlock);
        Assert.Equal(7, PrefData.gem);
    }
}

/// <summary>
/// Checks the catalogue and the new-unit popup on a loaded level without fighting a battle. The
/// saved levels set how many units count as reached: three animals and one human.
/// </summary>
public sealed class CatalogueTests : IDisposable
{
    private readonly BattleGame g = new(() =>
    {
        PrefData.level_unlock = 3;
        PrefData.animal_level = 3;
        PrefData.human_level = 1;
        BattleGame.SaveTeam((animal, e3, 4));
    });

    public void Dispose() => g.Dispose();

    [Fact]
    public void Reached_units_show_their_names_the_rest_read_locked_and_every_entry_shows_its_figures()
    {
        var book = (DictionaryPopup)UIController.instace!.DictionaryPopup!;
        var data = g.Lc.animal_level_data!;
        g.Host.ClickElement(UIController.instace.btn_card!);
        g.Host.RunSeconds(0.4f);
        Assert.True(book.IsShown);
        Assert.Equal(15, book.animal_names.Count);
        // With animal_level at 3, indexes 0 to 2 show their names and index 3 is the first to read
        // "LOCKED". The health and damage figures are expected on locked entries too.
        for (int i = 0; i < 15; i++)
        {
            Assert.Equal(i < 3 ? data.animal_levels[i].name : "LOCKED", book.animal_names[i].Text);
            Assert.Equal(i >= 3, book.animal_locks[i].ActiveSelf);
            Assert.Equal(i < 3, book.animal_unlocks[i].ActiveSelf);
            Assert.Equal(Utils.GetNumberAroundString(data.animal_levels[i].hp), book.animal_hps[i].Text);
            Assert.Equal(Utils.GetNumberAroundString(data.human_levels[i].damage), book.human_damages[i].Text);
        }
        Assert.Equal(data.human_levels[0].name, book.human_names[0].Text);
        Assert.Equal("LOCKED", book.human_names[1].Text);

        // Clicking the tab must switch both the page and its highlight, so the two animal objects
        // have to be off once the human ones are on.
        g.Host.ClickElement(book.SceneObject.FindDeep("tab_human")!);
        Assert.True(book.human!.ActiveSelf && book.img_active_human!.ActiveSelf);
        Assert.False(book.animal!.ActiveSelf || book.img_active_animal!.ActiveSelf);
        g.Host.ClickElement(book.SceneObject.FindDeep("btn_close")!);
        g.Host.RunSeconds(0.4f);
        Assert.False(book.IsShown);
    }

    [Fact]
    public void Entries_show_pictures_of_the_units_own_models_that_cost_no_frame_headless()
    {
        var book = (DictionaryPopup)UIController.instace!.DictionaryPopup!;
        g.Host.ClickElement(UIController.instace.btn_card!);
        g.Host.RunSeconds(0.4f);
        g.Host.ClickElement(book.SceneObject.FindDeep("tab_human")!);
        g.Host.RunFrame();
        var templates = Models.UnitTemplates.Of(g.World);
        // Reached units only: the others show a lock, and their pictures are never made.
        foreach (var (items, family, reached) in new[] { (book.animal_items, animal, 3), (book.human_items, human, 1) })
            for (int i = 0; i < 15; i++)
            {
                if (i >= reached)
                {
                    // A locked entry still has its view component, but with no model assigned; the
                    // lookup includes inactive objects because the picture may be hidden.
                    Assert.Null(items[i].GetComponentInChildren<UIModelView>(includeInactive: true)!.Target);
                    continue;
                }
                var view = items[i].GetComponentInChildren<UIModelView>(includeInactive: true)!;
                var model = view.Target!;
                Assert.Equal(UnitPictures.Of(g.World).PictureName(family, i), view.KeepAs);
                // The unit's own drawn parts, still, on the layer the main camera leaves out.
                var own = new List<MeshRenderer>();
                // A throwaway copy of the template gives the expected number of mesh parts under
                // its body. It is destroyed once they are listed, so it does not stay in the
                // scene, and the list keeps its count for the comparison.
                var copy = templates.Get(family, (evolution)i, enemy: false).Instantiate(null);
                copy.Find("body")!.GetComponentsInChildren(own, includeInactive: true);
                copy.Destroy();
                Assert.Equal(own.Count, view.Renderers.Count);
                Assert.All(view.Renderers, r => Assert.Equal(UIModelView.ViewLayer, r.SceneObject.Layer));
                var behaviours = new List<Behaviour>();
                model.GetComponentsInChildren(behaviours, includeInactive: true);
                // The pictured model may carry no behaviours, so none of a live unit's scripts can
                // run on it.
                Assert.Empty(behaviours);
                Assert.Equal(0f, view.TurnSpeed);
            }
        // The same unit on another dialog shares the picture and its model.
        var again = UnitPictures.Of(g.World).Model(g.World, animal, 2);
        // Compared by reference: a second request for the animal at index 2 must return the very
        // model the catalogue shows, not an equal copy.
        Assert.Same(book.animal_items[2].GetComponentInChildren<UIModelView>(includeInactive: true)!.Target, again);

        // Lets one-time work finish before measuring, so that the 120 frames below show the steady
        // cost of an open dialog.
        g.Host.RunFrames(30);
        // Counted as the host counts a frame: the analytics SDK's due steps run on this thread at times that follow
        // the wall clock, and what they allocate is the SDK's background work, not the dialog's.
        long background = g.World.TimeProvider.BackgroundAllocated;
        // This counter covers the current thread alone and grows steadily, so the difference
        // between two readings is what the frames in between allocated.
        long before = GC.GetAllocatedBytesForCurrentThread();
        g.Host.RunFrames(120);
        long sdk = g.World.TimeProvider.BackgroundAllocated - background;
        // Subtracting the background share leaves the dialog's own cost: 4,096 bytes allocated
        // with 4,096 of them in the background gives 0. One stray allocation per frame would fail
        // here.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before - sdk);
    }

    /// <summary>
    /// The larger price is multiplied by four and then rounded down to what the short label can
    /// show. 3,100 gives 12,400, cut to 12,000; 1,250 and 1,300 give 5,000 and 5,200, and both end
    /// at 5,000. The second row has the human price as the larger one, and the last covers prices
    /// of zero.
    /// </summary>
    [Theory]
    [InlineData(3100, 3000, 12_000)]
    [InlineData(200, 900, 3600)]
    [InlineData(1250, 40, 5000)]
    [InlineData(1300, 40, 5000)]
    [InlineData(0, 0, 0)]
    public void The_new_unit_offer_is_four_times_the_larger_price_cut_to_its_short_form(long animalPrice, long humanPrice, long offer)
    {
        g.Lc.price_animal = animalPrice;
        g.Lc.price_human = humanPrice;
        var unit = NewLevelPopupHolder.instance!;
        unit.Show(new List<int> { 0, 2 });
        var button = unit.SceneObject.FindDeep("btn_add_coin")!;
        Assert.False(button.ActiveSelf); // not before its amount is known
        // The amount and its button appear a moment after the popup opens, so they are read after
        // this wait.
        g.Host.RunSeconds(0.6f);
        Assert.Equal(offer, unit.coin_add_video);
        // A video for nothing is not offered.
        Assert.Equal(offer > 0, button.ActiveSelf);
        if (offer > 0) Assert.Equal(Utils.GetNumberAroundString(offer), unit.txt_add_coin!.Text);
    }
}
