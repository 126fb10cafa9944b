/*
 * Checks what a hit on an enemy does: lost health, coins paid, the coin texts above it and the key
 * it may drop. Each test sets preferences through UnitsGame's callback, clears the field, places
 * its own enemies and calls StartAttack on them before dealing damage. A hit pays into the stored
 * balance, and the coin texts carry the paid amounts, so the tests can check one against the
 * other. Time is run only where texts or keys need it to move on.
 */
using System.Numerics;
using PawsAndArrows.Engine;
using static PawsAndArrows.Game.animal_type;
using static PawsAndArrows.Game.evolution;

namespace PawsAndArrows.Game.Tests.Units;

public sealed class EnemyTests
{
    /// <summary>
    /// The pay is damage x human level x animal level x a factor for the level index. The rows
    /// stand on both sides of its steps: index 0 gives 0.25, indexes 1 and 3 give 0.125, and 4 and
    /// 9 give 0.7.
    /// </summary>
    [Theory]
    [InlineData(0, 150)]  // 0.25 x 100 x 2 x 3
    [InlineData(1, 75)]   // 0.125 x
    [InlineData(3, 75)]
    [InlineData(4, 420)]  // 0.7 x
    [InlineData(9, 420)]
    public void Every_hit_pays_coins_by_level_index_to_the_level_and_the_balance_at_once(int levelIndex, long expected)
    {
        using var g = new UnitsGame(() =>
        {
            PrefData.level_unlock = levelIndex;
            PrefData.human_level = 2;
            PrefData.animal_level = 3;
            PrefData.long_coin = 1000;
        });
        g.ClearField();
        var e = g.Enemy(animal, e10, new Vector3(0, 0, 6));
        e.StartAttack();
        // Taken as a starting value, so the check does not depend on the level's total being zero.
        long levelCoins = g.Lc.coin;

        e.TakeDamage(100, false);
        // A second equal hit shows that coins and damage add up hit by hit. The e10 enemy has to
        // survive both for the health check to hold.
        e.TakeDamage(100, false);

        Assert.Equal(levelCoins + 2 * expected, g.Lc.coin);
        Assert.Equal(1000 + 2 * expected, PrefData.long_coin);
        Assert.Equal(e.hp - 200, e.curhp);
    }

    [Fact]
    public void The_killing_hit_pays_and_later_hits_are_ignored()
    {
        using var g = new UnitsGame(() => PrefData.level_unlock = 0);
        g.ClearField();
        var e = g.Enemy(animal, e1, new Vector3(0, 0, 6));
        e.StartAttack();
        e.TakeDamage(e.hp, false); // leaves exactly 0
        long coins = PrefData.long_coin;
        Assert.True(e.dead);
        // The whole balance equals the pay of this one hit, at level index 0 and both unit levels
        // 1, so nothing else has paid in this game.
        Assert.Equal(Enemy.CoinsForHit(e.hp, 0, 1, 1), coins);
        Assert.Contains(e, g.Lc.enemies_dead);
        // The only enemy is dead, so the same hit also ends the battle as a win.
        Assert.Equal(winstatus.win, g.Lc.winstatus);

        // A hit on a dead enemy must not pay, push its health below 0 or list it among the dead a
        // second time.
        e.TakeDamage(50, false);
        Assert.Equal(coins, PrefData.long_coin);
        Assert.Equal(0, e.curhp);
        Assert.Single(g.Lc.enemies_dead);
    }

    [Fact]
    public void In_a_bonus_level_every_hit_removes_a_fifth_and_pays_a_share_of_the_cheaper_price()
    {
        using var g = new UnitsGame();
        g.ClearField();
        // The presence of this component is what makes the level a bonus level, through the static
        // LevelBonus.instance.
        var bonus = new SceneObject("bonus").AddComponent<LevelBonus>();
        try
        {
            g.Lc.price_human = 500;
            g.Lc.price_animal = 330;
            var e = g.Enemy(human, e3, new Vector3(0, 0, 6));
            e.StartAttack();
            long before = PrefData.long_coin;
            // The damage passed is only 1: in a bonus level each hit takes hp / 5 whatever it
            // carries, so the fifth one kills.
            for (int i = 0; i < 4; i++) e.TakeDamage(1, false);
            Assert.Equal(e.hp - 4 * (e.hp / 5), e.curhp);
            Assert.Equal(before + 4 * 150, PrefData.long_coin); // 330 / 2.2
            e.TakeDamage(1, false);
            Assert.True(e.dead);
            // The rate by video is higher for the same prices: 157 against the 150 paid for a
            // plain hit.
            Assert.Equal(157, Enemy.BonusCoinsForHit(500, 330, byVideo: true));

            var ally = g.Ally(animal, e1, 2);
            ally.StartAttack();
            ally.TakeDamage(1000, false);
            Assert.Equal(ally.hp, ally.curhp); // allies lose nothing in a bonus level
        }
        finally { bonus.SceneObject.Destroy(); g.Host.RunFrame(); }
        // The finally block destroys the component and runs a frame even when a check fails; an
        // instance left behind would turn later tests into bonus levels.
        Assert.Null(LevelBonus.instance);
    }

    /// <summary>
    /// The first hit shows its text at once. Those that follow 0.1 s later are held back and appear
    /// together 0.3 s after the first.
    /// </summary>
    [Fact]
    public void Coin_texts_of_a_burst_wait_for_the_same_moment_and_show_on_different_texts()
    {
        using var g = new UnitsGame();
        g.ClearField();
        var e = g.Enemy(animal, e10, new Vector3(0, 0, 6));
        e.StartAttack();
        float first = (float)g.World.Time.Time;
        e.TakeDamage(10, false);
        Assert.True(e.txt_moneys[0].IsShowing);
        g.Host.RunSeconds(0.1f);
        e.TakeDamage(10, false);
        e.TakeDamage(10, false);
        e.TakeDamage(10, false);
        // Three texts rotate: the first is taken again for the third of the burst.
        Assert.True(e.txt_moneys[1].IsWaiting && e.txt_moneys[2].IsWaiting && e.txt_moneys[0].IsWaiting);
        g.Host.RunUntil(() => !e.txt_moneys[1].IsWaiting, 1f);
        Assert.True(e.txt_moneys[1].IsShowing && e.txt_moneys[2].IsShowing && e.txt_moneys[0].IsShowing);
        // Time moves in frame steps, so the texts may show up to one step late; the small slack
        // below 0.3 allows for rounding in the float subtraction.
        Assert.InRange(e.text_show_at - first, 0.3f - 1e-4f, 0.3f + g.World.Time.NominalStep);
        Assert.StartsWith("+", e.txt_moneys[1].Text);
        g.Host.RunSeconds(2.2f);
        Assert.False(e.txt_moneys[0].IsShowing || e.txt_moneys[1].IsShowing || e.txt_moneys[2].IsShowing);
    }

    /// <summary>
    /// Twelve enemies are hit once each in the same frame, which asks for more texts than the cap
    /// lets show.
    /// </summary>
    [Fact]
    public void Past_the_cap_the_coins_of_further_hits_go_into_the_newest_texts_running_total()
    {
        using var g = new UnitsGame(() => PrefData.level_unlock = 30);
        g.ClearField();
        // Two rows of six. The whole-number division i / 6 picks the row: for i = 7 that is x = 1
        // x 1.8 - 4.5 = -2.7 and z = 6 + 2 = 8.
        var crowd = Enumerable.Range(0, 12).Select(i => g.Enemy(animal, e10, new Vector3((i % 6) * 1.8f - 4.5f, 0, 6 + i / 6 * 2f))).ToList();
        foreach (var e in crowd) e.StartAttack();
        g.Host.RunSeconds(0.2f);
        long before = PrefData.long_coin;
        foreach (var e in crowd) e.TakeDamage(7_000, false);
        g.Host.RunFrame();
        var texts = crowd.SelectMany(e => e.txt_moneys).ToList();
        var showing = texts.Where(t => t.IsShowing).ToList();
        Assert.Equal(CoinTextStack.Cap, showing.Count);
        // Nothing paid is lost from sight: the texts add up to what the hits paid.
        Assert.Equal(PrefData.long_coin - before, showing.Sum(t => t.Amount));
        // All hits are equal, so the text that took in the coins of the hits past the cap is the
        // one with the largest amount.
        var newest = showing.MaxBy(t => t.Amount)!;
        Assert.Equal("+" + Utils.GetNumberAroundString(newest.Amount), newest.Text);
        Assert.True(newest.Amount > showing.Min(t => t.Amount));
        // Short-lived: gone a little after a second.
        g.Host.RunSeconds(CoinText.PopTime + CoinText.RiseTime + CoinText.ShrinkTime + 0.1f);
        Assert.DoesNotContain(texts, t => t.IsShowing);
    }

    /// <summary>
    /// Looks at the real draw list frame by frame, so it tests where the texts end up on screen and
    /// not only the lifts they were given. Bursts land on frames 0, 20, 40, 60, 80 and 100, while
    /// older texts are still moving.
    /// </summary>
    [Fact]
    public void Coin_texts_of_a_burst_and_of_a_neighbour_stack_upward_and_never_cover_each_other()
    {
        using var g = new UnitsGame(() => PrefData.level_unlock = 30);
        g.ClearField();
        var e = g.Enemy(animal, e10, new Vector3(0, 0, 6));
        var next = g.Enemy(animal, e10, new Vector3(1.7f, 0, 6));
        e.StartAttack();
        next.StartAttack();
        g.Host.RunSeconds(0.5f);
        var items = new List<UIDrawItem>();
        int worst = 0;
        for (int frame = 0; frame < 110; frame++)
        {
            if (frame % 20 == 0)
            {
                // Bursts as a crowd of attackers lands them: three on one, one on the one beside it.
                e.TakeDamage(7_000, false); e.TakeDamage(7_000, false); e.TakeDamage(7_000, false);
                next.TakeDamage(7_000, false);
            }
            g.Host.RunFrame();
            items.Clear();
            g.World.UI.BuildDrawList(items);
            // The plus sign, the gold colour and the world flag together pick the coin texts out
            // of the other things drawn.
            var gold = items.Where(i => i.IsWorld && i.Kind == UIDrawKind.Text && i.Text != null && i.Text.StartsWith('+') && i.Color == Models.Palette.Gold).ToList();
            worst = Math.Max(worst, gold.Count);
            for (int a = 0; a < gold.Count; a++)
                for (int b = a + 1; b < gold.Count; b++)
                {
                    var d = Vector2.Abs(gold[a].Center - gold[b].Center);
                    // Two boxes overlap only when their centres are closer than half the summed
                    // sizes on both axes. With widths 60 and 40 that is 50 across; an overlap of
                    // up to 1 is let pass for rounding.
                    var room = (gold[a].Size + gold[b].Size) / 2f;
                    Assert.False(d.X < room.X - 1f && d.Y < room.Y - 1f,
                        $"frame {frame}: {gold[a].Text} at {gold[a].Center} covers {gold[b].Text} at {gold[b].Center}");
                }
        }
        // The pair check passes trivially when few texts are drawn, so this makes sure that at
        // least four were up at once.
        Assert.True(worst >= 4, "texts showing at once: " + worst);
        Assert.True(e.txt_moneys.Max(t => t.Lift) > 0f);
    }

    /// <summary>
    /// The count goes up at the kill, before the key has travelled. Holding 2, the third key fills
    /// the box at once, so it stays on the ground like the surplus one when 3 are held; holding 0,
    /// it flies to the slot.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(2, 3, 3)]
    [InlineData(3, 3, 3)]
    public void A_dropped_key_raises_the_count_up_to_three_and_stays_on_the_ground_once_the_box_is_full(int held, int expected, int afterArrival)
    {
        using var g = new UnitsGame(() => KeyStore.key_count = held);
        g.ClearField();
        int refreshed = 0;
        // Counts the refresh that comes with a key reaching its slot, which should happen once for
        // a key that travels and not at all for one that stays.
        KeyStore.KeysChanged = () => refreshed++;
        g.Enemy(animal, e1, new Vector3(4, 0, 12)); // keeps the battle going
        var e = g.Enemy(animal, e1, new Vector3(0, 0, 6));
        e.key_drop!.SetActive(true); // a carried key
        e.StartAttack();
        e.TakeDamage(e.hp, false);
        Assert.Equal(expected, KeyStore.key_count);
        // The key leaves its enemy, so it can lie or fly on its own after the enemy is gone.
        Assert.Null(e.key_drop.Parent);
        g.Host.RunSeconds(5.5f);
        Assert.Equal(afterArrival, KeyStore.key_count);
        // With the box full the key stays where it landed; otherwise it reaches the slot and goes away.
        Assert.Equal(held >= 2, e.key_drop.ActiveSelf);
        Assert.Equal(held >= 2 ? 0 : 1, refreshed);

        // Reused from the pool: the key is back under its enemy, hidden.
        g.ClearField();
        var again = g.Enemy(animal, e1, new Vector3(0, 0, 6));
        Assert.Same(e, again);
        Assert.Same(again.SceneObject, again.key_drop!.Parent);
        Assert.False(again.key_drop.ActiveSelf);
    }
}
