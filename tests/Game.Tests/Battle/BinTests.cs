/*
 * Drives the unit bin through pointer input, from picking a unit up to the confirmation popup and
 * its two answers. PickUp leaves the pointer pressed over empty ground, MoveTo shifts it and runs
 * one frame, and the test then releases it over the bin or a slot. Results are read from the
 * popup, the grid, the saved team and the object pool. Frame counts matter: Deleting.holding
 * outlasts the pointer's leaving by one frame, so adding or merging frames changes what is tested.
 */
using System.Numerics;
using PawsAndArrows.Engine;
using static PawsAndArrows.Game.animal_type;
using static PawsAndArrows.Game.evolution;

namespace PawsAndArrows.Game.Tests.Battle;

/// <summary>The unit bin beside the grid and the removal confirmation, through the pointer.</summary>
public sealed class BinTests : IDisposable
{
    /// <summary>
    /// Three units on slots 6, 7 and 8 leave slot 3 free as a drop target. The coins start at 0 so
    /// that a refund would show, and the level is high enough for the bin to appear.
    /// </summary>
    private readonly BattleGame g = new(() =>
    {
        PrefData.level_unlock = 3;
        PrefData.long_coin = 0;
        BattleGame.SaveTeam((animal, e3, 6), (human, e4, 7), (animal, e1, 8));
    });

    public void Dispose() => g.Dispose();

    private SceneObject Bin => UIController.instace!.btn_delete!;
    private DeletePopup Confirm => (DeletePopup)UIController.instace!.DeletePopup!;
    private Vector2 BinPoint => g.Host.ScreenPointOfElement(Bin);
    /// <summary>
    /// The tint sits on the image of the bin's first child, not on the bin object itself.
    /// </summary>
    private Color BinColor => Bin.GetChild(0).GetComponent<UIImage>()!.Color;

    /// <summary>Picks up the unit on <paramref name="slot"/> and holds it over empty ground, so the bin shows.</summary>
    private Ally PickUp(int slot)
    {
        // The slot must hold a unit. The caller must release the pointer, which is still down on
        // return.
        var a = g.AllyOn(slot)!;
        var host = g.Host;
        var from = g.PointOfUnit(a);
        host.PointerPress(from);
        host.RunFrame();
        var ground = g.Host.ScreenPointOf(new Vector3(0.8f, 0f, -6f));
        // Five moves at 1/5, 2/5 and so on to the full way, each in its own frame, so the game
        // sees a drag and not a jump.
        for (int i = 1; i <= 5; i++)
        {
            host.PointerMove(Vector2.Lerp(from, ground, i / 5f));
            host.RunFrame();
        }
        return a;
    }

    private void MoveTo(Vector2 p)
    {
        g.Host.PointerMove(p);
        g.Host.RunFrame();
    }

    [Fact]
    public void The_bin_shows_only_while_dragging_turns_red_under_the_pointer_and_opens_the_confirmation_with_the_units_picture()
    {
        Assert.False(Bin.ActiveSelf);
        var unit = PickUp(7);
        Assert.True(Bin.ActiveSelf);
        Assert.False(Deleting.holding);
        Assert.Equal(Color.White, BinColor);

        MoveTo(BinPoint);
        Assert.True(Deleting.holding);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), BinColor);
        g.Host.PointerRelease();
        g.Host.RunFrame();

        Assert.False(Bin.ActiveSelf);
        Assert.False(Deleting.holding);
        Assert.True(Confirm.IsOpen);
        Assert.Same(unit, Confirm.ally);
        Assert.Same(g.Slot(7), unit.grid);            // back home until the player decides
        Assert.Equal(g.Slot(7).Transform.Position, unit.Transform.Position);
        // Looks through the pictures of both families: exactly one may be active, the human one
        // for e4.
        Assert.Equal([Confirm.humans[(int)e4]], Confirm.humans.Concat(Confirm.animals).Where(p => p.ActiveSelf));
        Assert.Equal(g.Lc.animal_level_data!.Item(human, e4).name, Confirm.txt_name!.Text);
    }

    [Fact]
    public void Confirming_removes_the_unit_from_the_grid_the_saved_team_and_frees_its_slot_keep_leaves_it()
    {
        var lc = g.Lc;
        PickUp(6);
        MoveTo(BinPoint);
        g.Host.PointerRelease();
        g.Host.RunFrame();
        g.Host.ClickElement(Confirm.SceneObject.FindDeep("btn_keep")!);
        g.Host.RunSeconds(0.2f);
        Assert.False(Confirm.IsOpen);
        Assert.Equal(3, lc.allies.Count);
        // Keeping the unit must leave the grid and the saved record in step as well.
        Assert.Equal(g.OnGrid(), g.Saved());

        // The same slot again, which also shows that a kept unit can still be dragged.
        var unit = PickUp(6);
        MoveTo(BinPoint);
        g.Host.PointerRelease();
        g.Host.RunFrame();
        // Read after the drop, so the single vibration expected below belongs to the confirmation.
        int vibrations = g.World.App.VibrationCount;
        g.Host.ClickElement(Confirm.SceneObject.FindDeep("btn_confirm")!);
        g.Host.RunSeconds(0.2f);
        Assert.False(Confirm.IsOpen);
        Assert.Equal([(human, e4, 7), (animal, e1, 8)], g.OnGrid());
        Assert.Equal(g.OnGrid(), g.Saved());
        Assert.False(unit.SceneObject.ActiveSelf);
        // The removed unit is switched off and handed back to a pool.
        Assert.Contains(ObjectPool.instance!.pools, p => p.deactives.Contains(unit.SceneObject));
        Assert.Equal(vibrations + 1, g.World.App.VibrationCount);
        Assert.False(lc.IsSlotTaken(g.Slot(6)));
        // Nothing is refunded.
        Assert.Equal(0, PrefData.long_coin);
    }

    [Fact]
    public void Passing_over_the_bin_and_away_clears_holding_a_frame_later_and_the_drop_elsewhere_is_a_plain_move()
    {
        var unit = PickUp(8);
        MoveTo(BinPoint);
        Assert.True(Deleting.holding);
        var slot3 = g.PointOfSlot(3);
        MoveTo(slot3);                                // away in the next frame: still held for this one frame
        Assert.True(Deleting.holding);
        MoveTo(slot3);
        Assert.False(Deleting.holding);
        Assert.Equal(Color.White, BinColor);

        // Back over and away again before the clear lands: the pointer over it wins.
        MoveTo(BinPoint);
        // Leaving starts a clear that would land one frame later, and the return to the bin falls
        // in that frame. The second move over the bin gives a stale clear time to land, so holding
        // must still be true after it.
        MoveTo(slot3);
        MoveTo(BinPoint);
        MoveTo(BinPoint);
        Assert.True(Deleting.holding);
        // Two frames away from the bin: holding survives the first and is cleared in the second,
        // so the release below is an ordinary drop.
        MoveTo(slot3);
        MoveTo(slot3);

        g.Host.PointerRelease();
        g.Host.RunFrame();
        Assert.False(Confirm.IsOpen);
        Assert.Same(g.Slot(3), unit.grid);
        Assert.Equal(g.OnGrid(), g.Saved());
    }

    [Fact]
    public void On_the_first_two_levels_no_bin_shows()
    {
        // A second game beside the fixture's g. PickUp and MoveTo act on g, so the pointer is
        // driven through early.Host directly.
        using var early = new BattleGame(() =>
        {
            PrefData.level_unlock = 1;
            BattleGame.SaveTeam((animal, e1, 6), (animal, e2, 7));
        });
        var a = early.AllyOn(6)!;
        early.Host.PointerPress(early.PointOfUnit(a));
        early.Host.RunFrame();
        early.Host.PointerMove(early.PointOfSlot(3));
        early.Host.RunFrame();
        // Checked while the unit is still being dragged, the moment when the bin would otherwise
        // be visible.
        Assert.False(UIController.instace!.btn_delete!.ActiveSelf);
        early.Host.PointerRelease();
        early.Host.RunFrame();
    }
}
