/*
 * Plays the two lesson levels of a new game as a player would: buy, drag, fight, buy again and
 * merge. The main test is one long sequence in which each step needs the state left by the one
 * before, from the free first purchase to the popup for the merged unit. A second test loads
 * levels directly to check that level 1 resets its coins and level 3 has no lesson. Helpers read
 * the pointing hand and check the drag arrow's geometry in screen space.
 */
using PawsAndArrows.Engine;
using PawsAndArrows.Game.Tests.Battle;
using static PawsAndArrows.Game.animal_type;
using static PawsAndArrows.Game.evolution;

namespace PawsAndArrows.Game.Tests.Flow;

/// <summary>The two lesson levels from a fresh data folder, played through the pointer.</summary>
public sealed class TutorialTests : IDisposable
{
    private readonly BattleGame g;

    public TutorialTests()
    {
        // Clears the popup's static state left by earlier tests before the new game is created.
        WinPopup.ResetProcessState();
        g = new BattleGame(tutorial: true);
    }

    public void Dispose() => g.Dispose();

    private Tutorial T => g.Lc.tutorial!;

    /// <summary>
    /// The hand is expected to be the button's last child; a child added after it would make this
    /// read the wrong object.
    /// </summary>
    private static bool HandOn(SceneObject button) => button.GetChild(button.ChildCount - 1).ActiveSelf;

    // The arrow's shaft and head on screen cover none of the units' points (their feet and their middle), and it
    // points from the first slot towards the second.
    private void AssertShowsTheDrag(SceneObject arrow, int from, int to, params int[] alsoClear)
    {
        // One buffer for four corners, refilled for each arrow part and allocated outside the
        // loops so that the stack does not grow with them.
        Span<System.Numerics.Vector2> q = stackalloc System.Numerics.Vector2[4];
        // Puts both ends of the drag in front of the extra slots: from 1, to 0 and extra 2 are
        // checked as 1, 0, 2.
        foreach (int slot in alsoClear.Prepend(to).Prepend(from))
        {
            var feet = g.PointOfSlot(slot);
            var middle = g.Host.ScreenPointOf(g.Slot(slot).Transform.Position + new System.Numerics.Vector3(0f, 0.6f, 0f));
            foreach (string part in new[] { "shaft", "head" })
            {
                arrow.Find(part)!.GetComponent<UIRect>()!.GetScreenCorners(q);
                Assert.False(Inside(q, feet) || Inside(q, middle), $"the arrow's {part} covers the unit on slot {slot}");
            }
        }
        var tail = arrow.Find("shaft")!.GetComponent<UIRect>()!.ScreenCenter;
        var tip = arrow.Find("head")!.GetComponent<UIRect>()!.ScreenCenter;
        var way = g.PointOfSlot(to) - g.PointOfSlot(from);
        // A positive dot product means the arrow is within 90 degrees of the drag. This checks the
        // general direction, not exact alignment: an arrow of (30, 40) for a drag of (100, 0)
        // gives 3,000 and passes.
        Assert.True(System.Numerics.Vector2.Dot(tip - tail, way) > 0, "the arrow points to where the unit goes");
    }

    /// <summary>
    /// Tests a convex quad by checking on which side of each edge the point lies; it is inside when
    /// the sides agree, whichever way the corners wind. For the square (0,0), (2,0), (2,2), (0,2),
    /// point (1,1) gives 2 on all four edges. Point (3,1) gives 2 on the first and -2 on the
    /// second, so it is outside.
    /// </summary>
    private static bool Inside(ReadOnlySpan<System.Numerics.Vector2> quad, System.Numerics.Vector2 p)
    {
        int sign = 0;
        for (int i = 0; i < 4; i++)
        {
            var a = quad[i];
            var b = quad[(i + 1) % 4];
            float cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            int s = Math.Sign(cross);
            // A point on an edge's line gives zero and does not decide, so a point on the border
            // counts as inside.
            if (s == 0) continue;
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }
        return true;
    }

    [Fact]
    public void Level_1_teaches_buying_a_human_and_moving_then_level_2_buying_an_animal_and_merging()
    {
        var lc = g.Lc;
        // Level 1: 30 coins, the overlay and the hand on the human button; start refuses.
        Assert.Equal(30, PrefData.long_coin);
        Assert.True(T.fade_button!.ActiveSelf);
        Assert.True(HandOn(lc.buy_human!));
        // False means that the lesson still has a step open, which is why the start below is
        // refused with a message.
        Assert.False(T.CompleteTutorial());
        lc.StartBattle();
        Assert.Equal("Follow the hand instructions", NotiPopup.instance!.Text);

        // The overlay blocks the board but leaves the pointed button pressable.
        Assert.Same(T.fade_button, g.World.UI.Raycast(g.Host.ScreenPointOfElement(lc.btn_start!))?.Parent);
        g.Host.ClickElement(lc.buy_human!);
        Assert.False(T.fade_button.ActiveSelf);
        // The bought human stands on slot 1 beside the animal on slot 2, so the drag arrow must
        // also keep clear of slot 2.
        Assert.Equal([(human, e1, 1), (animal, e1, 2)], g.OnGrid());
        Assert.Equal(30, PrefData.long_coin); // the first purchase of a new game is free
        Assert.True(T.in_tutorial);
        g.Host.RunSeconds(0.6f);
        Assert.True(T.arrow_move_animal!.ActiveSelf);
        Assert.False(T.CompleteTutorial());
        AssertShowsTheDrag(T.arrow_move_animal, 1, 0, 2);

        // The arrow points to slot 0, but the unit is dropped on slot 12: a move to another free
        // slot completes the lesson as well.
        g.DragSlot(1, 12);
        Assert.False(T.arrow_move_animal.ActiveSelf);
        Assert.True(T.CompleteTutorial());
        Assert.NotNull(g.AllyOn(12));
        g.Host.RunSeconds(2f);
        Assert.True(lc.btn_start!.ActiveInHierarchy);

        // The battle, the result and on to level 2.
        g.Host.ClickElement(lc.btn_start);
        Assert.True(g.Host.RunUntil(() => lc.winstatus != winstatus.none, 90f));
        Assert.Equal(winstatus.win, lc.winstatus);
        var popup = UIController.instace!.winPopup!;
        Assert.True(g.Host.RunUntil(() => popup.btn_next!.SceneObject.ActiveInHierarchy, 10f));
        Assert.Equal(1f, popup.x10Coin);
        g.Host.ClickElement(popup.btn_next!.SceneObject);
        g.Host.RunSeconds(0.7f);
        Assert.Equal(1, PrefData.level_unlock);
        Assert.Equal(lc.level_data!.levels[0].gem, PrefData.gem);

        // Level 2: the hand on the animal button (price 2), then the merge arrow.
        g.Host.RunSeconds(0.4f);
        Assert.True(T.fade_button.ActiveSelf);
        Assert.True(HandOn(lc.buy_animal!));
        Assert.Equal(2, lc.price_animal);
        // Read just before the purchase, because the battle's earnings are not a fixed number; the
        // price of 2 is then checked as a difference.
        long coins = PrefData.long_coin;
        g.Host.ClickElement(lc.buy_animal!);
        Assert.Equal(coins - 2, PrefData.long_coin);
        Assert.NotNull(g.AllyOn(11));
        g.Host.RunSeconds(0.6f);
        Assert.True(T.arrow_merge!.ActiveSelf);
        Assert.False(T.CompleteTutorial());
        AssertShowsTheDrag(T.arrow_merge, 11, 2);

        // Dropping the bought e1 animal on the one at slot 2 merges them into an e2, which raises
        // animal_level to 2. The popup later shows that unit at index 1.
        g.DragTo(g.AllyOn(11)!, g.PointOfSlot(2));
        Assert.False(T.arrow_merge.ActiveSelf);
        Assert.True(T.CompleteTutorial());
        Assert.Equal(2, PrefData.animal_level);

        // The close-up ends with the new-unit popup for the e2 animal.
        var unit = NewLevelPopupHolder.instance!;
        Assert.True(g.Host.RunUntil(() => unit.IsShown, 12f));
        Assert.Equal(lc.animal_level_data!.animal_levels[1].name, unit.txt_name!.Text);
        Assert.True(unit.animals[1].ActiveSelf);
        g.Host.RunSeconds(0.6f);
        Assert.Equal(Utils.GetNumberAround(4 * Math.Max(lc.price_animal, lc.price_human)), unit.coin_add_video);
        g.Host.ClickElement(unit.SceneObject.FindDeep("btn_close")!);
        g.Host.RunSeconds(0.4f);
        Assert.False(unit.IsShown);
        Assert.Equal(0, g.W.Count(LogLevel.Error));
    }

    [Fact]
    public void Replaying_level_1_sets_30_coins_again_and_level_3_shows_no_lesson()
    {
        // A balance far from 30 shows that loading level 1 overwrites the coins instead of topping
        // them up.
        PrefData.long_coin = 900;
        g.Lc.LoadLevel(0);
        Assert.Equal(30, PrefData.long_coin);
        g.Host.RunSeconds(0.4f);
        Assert.True(T.fade_button!.ActiveSelf);

        // The saved progress is moved to index 2 before that level is loaded, so both agree on
        // level 3.
        PrefData.level_unlock = 2;
        T.OnClickBuyHuman(); // clears the overlay as the purchase would
        g.Lc.LoadLevel(2);
        g.Host.RunSeconds(1f);
        Assert.True(T.CompleteTutorial());
        Assert.False(T.fade_button.ActiveSelf || T.arrow_merge!.ActiveSelf || T.arrow_move_animal!.ActiveSelf);
    }
}
