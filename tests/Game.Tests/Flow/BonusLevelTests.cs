/*
 * Plays bonus levels through pointer input on the game scene, from the offer to the result popup.
 * Enter opens the offer, takes the free entry and activates a chosen layout, and Swipe then drags
 * across its units, which merges them into one ally. The tests check the merge itself, repeated
 * touches, the object pools after two rounds, and the coins paid in battle. Enter has to come
 * before Swipe, and after a swipe the tests let time run before they look for the merged ally.
 */
using System.Numerics;
using PawsAndArrows.Engine;
using PawsAndArrows.Game.Tests.Battle;
using static PawsAndArrows.Game.animal_type;
using static PawsAndArrows.Game.evolution;

namespace PawsAndArrows.Game.Tests.Flow;

/// <summary>The bonus level on the real game scene: entered through its offer, the units joined by a swipe.</summary>
public sealed class BonusLevelTests : IDisposable
{
    /// <summary>
    /// The callback stores the progress and prices the game is to start from. The saved e2 animal
    /// in slot 7 belongs to the normal board and is not expected among the bonus level's allies.
    /// </summary>
    private readonly BattleGame g = new(() =>
    {
        PrefData.level_unlock = 6; // past level 6, whose load brings the one-time offer
        PrefData.long_coin = 2000;
        PrefData.rated = true;
        // Prices the bonus coins are a share of.
        PrefData.animal_spawn_count = 10;
        PrefData.human_spawn_count = 8;
        BattleGame.SaveTeam((animal, e2, 7));
    });

    public void Dispose() => g.Dispose();

    private BonusLevelPopup Offer => (BonusLevelPopup)UIController.instace!.BonusLevelPopup!;

    /// <summary>Opens the offer, takes the free entry and swaps in layout <paramref name="index"/> for the random pick.</summary>
    private LevelBonus Enter(int index)
    {
        // The offer gets one frame after Show before its free button is clicked.
        Offer.Show(null);
        g.Host.RunFrame();
        g.Host.ClickElement(Offer.btn_go_free!);
        Assert.NotNull(LevelBonus.instance);
        var lc = g.Lc;
        // All layouts are switched off before the wanted one goes on, so that only one is active.
        // LevelBonus.instance is read again at the end because the random pick may have been a
        // different layout.
        for (int i = 0; i < lc.level_bonus.Count; i++) lc.level_bonus[i].SetActive(false);
        lc.level_bonus[index].SetActive(true);
        g.Host.RunSeconds(0.5f);
        return LevelBonus.instance!;
    }

    /// <summary>
    /// Aims half a unit above the ally's position and projects it to the screen at the moment of
    /// the call.
    /// </summary>
    private Vector2 PointOf(Ally a) => g.Host.ScreenPointOf(a.Transform.Position + new Vector3(0f, 0.5f, 0f));

    /// <summary>One press, then a slide through the units in order (several frames between two units), then the release.</summary>
    private void Swipe(IReadOnlyList<Ally> units)
    {
        var host = g.Host;
        // With a single unit, as in layout 0, the loop below does not run and the swipe is just a
        // press and a release.
        host.PointerPress(PointOf(units[0]));
        host.RunFrame();
        for (int i = 1; i < units.Count; i++)
        {
            var from = PointOf(units[i - 1]);
            var to = PointOf(units[i]);
            // Steps run from 1/6 to 6/6, so the last one lands exactly on the next unit. Each gets
            // its own frame for the game to see the pointer there: twelve units take 11 x 6 = 66
            // moving frames.
            for (int s = 1; s <= 6; s++)
            {
                host.PointerMove(Vector2.Lerp(from, to, s / 6f));
                host.RunFrame();
            }
        }
        host.PointerRelease();
        host.RunFrame();
    }

    /// <summary>
    /// Each row gives the layout index, its number of units and the evolution expected from joining
    /// them all. Twelve units in layout 6, for example, make an e10.
    /// </summary>
    public static TheoryData<int, int, evolution> Layouts => new()
    {
        { 0, 1, e4 }, { 1, 4, e5 }, { 2, 5, e6 }, { 3, 7, e7 }, { 4, 9, e8 }, { 5, 11, e9 }, { 6, 12, e10 },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void A_swipe_over_every_unit_makes_one_animal_whose_evolution_grows_with_the_count(int layout, int units, evolution expected)
    {
        var bonus = Enter(layout);
        var lc = g.Lc;
        Assert.Equal(units, bonus.allies.Count);
        Assert.True(bonus.hand!.ActiveSelf);
        // The saved team stays out, so the level has no ally at all until the swipe makes one.
        Assert.Empty(lc.allies);
        var own = new List<Enemy>();
        bonus.SceneObject.GetComponentsInChildren(own);
        Assert.Equal(own, lc.enemies); // the layout's own enemies, and no level enemies
        Assert.Equal("BONUS LEVEL", lc.txt_level!.Text);

        // Start before the merge is refused.
        g.Host.ClickElement(lc.btn_start!);
        Assert.Equal("Drag to merge all allies", NotiPopup.instance!.Text);

        Swipe(bonus.allies);
        // The merged flag, the hidden hand and the cleared line are checked straight after the
        // release, whereas the new ally is looked for only after another 1.1 seconds.
        Assert.True(bonus.merged);
        Assert.False(bonus.hand.ActiveSelf);
        Assert.Equal(0, bonus.renderer!.PositionCount);
        g.Host.RunSeconds(1.1f);

        var made = Assert.Single(lc.allies);
        Assert.Same(made.SceneObject, bonus.ally_merged);
        Assert.Equal((animal, expected), (made.animalType, made.evolution));
        // The merged ally must have the plain table health for its evolution, with nothing added
        // for the number of units joined.
        Assert.Equal(lc.animal_level_data!.getData(animal, expected).hp, made.hp);
        g.Host.RunSeconds(1.1f);
        Assert.All(bonus.allies, a => Assert.False(a.SceneObject.ActiveSelf));
        Assert.Equal(0, g.W.Count(LogLevel.Error));
    }

    [Fact]
    public void Touching_a_unit_again_during_the_swipe_joins_it_once_and_the_line_grows_one_point_per_unit()
    {
        var bonus = Enter(6);
        var a = bonus.allies;
        var host = g.Host;
        host.PointerPress(PointOf(a[0]));
        host.RunFrame();
        // The finger goes forward, back to the first unit, forward again and on to the third. Four
        // moves after the press must therefore leave three joined units, in the order of first
        // touch.
        foreach (var p in new[] { a[1], a[0], a[1], a[2] })
        {
            host.PointerMove(PointOf(p));
            host.RunFrame();
            host.RunFrame();
        }
        Assert.Equal([a[0], a[1], a[2]], bonus.line_allies);
        Assert.Equal(3, bonus.renderer!.PositionCount);
        // Line points sit one unit above the ally they belong to, and index 2 is the third ally
        // joined.
        Assert.Equal(a[2].Transform.Position + Vector3.UnitY, bonus.renderer.GetPosition(2));
        // Three of the layout's twelve units are joined, which is not enough to merge.
        Assert.False(bonus.merged);
        Assert.Equal(2, bonus.trail!.PositionCount); // the segment to the finger while it is down
        host.PointerRelease();
        host.RunFrame();
        Assert.Equal(0, bonus.trail.PositionCount);
    }

    [Fact]
    public void Playing_one_layout_twice_queues_every_pool_copy_once_and_the_second_merge_takes_a_copy_as_usual()
    {
        var lc = g.Lc;
        var pools = ObjectPool.instance!;
        SceneObject? first = null;
        for (int round = 0; round < 2; round++)
        {
            // The free entry again (the video one is tested with the ads).
            g.World.Prefs.SetInt("play_bonus_level_count", 0);
            var bonus = Enter(2);
            Assert.Equal(1, lc.play_bonus_level_count);
            // The second round enters the same layout object, so the ally merged in the first
            // round must have been forgotten by now.
            Assert.Null(bonus.ally_merged);
            Swipe(bonus.allies);
            g.Host.RunSeconds(1.2f);
            Assert.NotNull(bonus.ally_merged);
            if (round == 0) first = bonus.ally_merged;
            else Assert.Contains(pools.pools, p => p.actives.Contains(bonus.ally_merged!));

            g.Host.ClickElement(lc.btn_start!);
            Assert.True(g.Host.RunUntil(() => lc.winstatus == winstatus.win, 120f), "the bonus battle was not won");
            var win = UIController.instace!.winPopup!;
            Assert.True(g.Host.RunUntil(() => win.IsShown, 10f));
            Assert.Equal(WinPopup.OfferCaption(true, bonusLevel: true, 5), win.txt_x10!.Text);
            g.Host.RunSeconds(3.6f);
            g.Host.ClickElement(win.btn_next!.SceneObject);
            g.Host.RunSeconds(0.7f);
            Assert.Null(LevelBonus.instance);
            Assert.Equal(6, PrefData.level_unlock); // a won bonus level does not move the player on
            // The label shows one more than the stored level_unlock, so 6 reads as LEVEL 7.
            Assert.Equal("LEVEL 7", lc.txt_level!.Text);
        }
        Assert.NotNull(first);
        foreach (var p in pools.pools)
        {
            // A copy returned twice would sit in the queue twice and make Distinct shorter than
            // the list. The next line rules out a copy that is queued while still in use.
            Assert.Equal(p.deactives.Count, p.deactives.Distinct().Count());
            Assert.Empty(p.actives.Intersect(p.deactives));
        }
        Assert.DoesNotContain(g.W.Lines, l => l.Text.Contains("returned twice"));
        Assert.Equal(0, g.W.Count(LogLevel.Error));
    }

    [Fact]
    public void Every_hit_in_the_bonus_battle_takes_a_fifth_and_pays_a_share_of_the_cheaper_price_and_allies_take_nothing()
    {
        var lc = g.Lc;
        var bonus = Enter(0);
        // The expected pay comes from the game's own formula and the current prices, which follow
        // from the spawn counts set in the constructor callback.
        long perHit = Enemy.BonusCoinsForHit(lc.price_human, lc.price_animal, false);
        Assert.True(perHit > 0);
        Swipe(bonus.allies);
        g.Host.RunSeconds(1.2f);
        long before = PrefData.long_coin;
        g.Host.ClickElement(lc.btn_start!);
        // The list is copied at the start of the battle so that the count below does not depend on
        // what happens to lc.enemies during it.
        var enemies = lc.enemies.ToList();
        g.Host.RunSeconds(0.5f);
        Assert.False(lc.SceneObject.World.Find("Canvas")!.FindDeep("battle_ui")!.ActiveInHierarchy); // no extra ally on offer
        // Waiting for any result rather than a win lets a lost battle fail on the next line with
        // its actual status.
        Assert.True(g.Host.RunUntil(() => lc.winstatus != winstatus.none, 120f));
        Assert.Equal(winstatus.win, lc.winstatus);
        // A hit takes a fifth of an enemy's health, so each enemy pays five times. Three enemies
        // would pay 15 x perHit, both into the purse and into the level's own tally.
        Assert.Equal(5 * enemies.Count * perHit, PrefData.long_coin - before);
        Assert.Equal(5 * enemies.Count * perHit, lc.coin);
        var ally = Assert.Single(lc.allies);
        Assert.Equal(ally.hp, ally.curhp);
    }
}
