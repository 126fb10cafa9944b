/*
 * Plays the preparation grid through the pointer on a headless scene: moves, merges, the close-up
 * on a new best unit, merge glow, evolution numbers and loading of the saved team. A test writes
 * level and team to the store first, because the scene reads them while loading, then drags units
 * and runs frames so that the scene reacts. Many tests compare OnGrid with Saved, since a change
 * on the grid must also reach the stored record. The evolution enum counts from zero, so e3 has
 * value 2, while animal_level and human_level hold 3 for it.
 */
using System.Numerics;
using PawsAndArrows.Engine;
using static PawsAndArrows.Game.animal_type;
using static PawsAndArrows.Game.evolution;

namespace PawsAndArrows.Game.Tests.Battle;

public sealed class GridTests
{
    private static BattleGame Game(Action? prepare = null) => new(prepare);

    // Two e2 animals to merge, on target and from, and humans on the other even slots around them.
    private static void CloseUpTeam(int target, int from)
    {
        // The best animal so far is number 2, so merging two e2 into an e3 gives a new best, and
        // that is what starts the close-up.
        PrefData.level_unlock = 3;
        PrefData.animal_level = 2;
        var team = new List<(animal_type, evolution, int)> { (animal, e2, target), (animal, e2, from) };
        // For target 7 and from 12 the humans stand on 0, 2, 4, 6, 8, 10 and 14. The remainder by
        // 5 keeps them between e1 and e5, so slot 14 gets value 4, an e5.
        for (int s = 0; s < 15; s++)
            if (s != target && s != from && s % 2 == 0) team.Add((human, (evolution)(s % 5), s));
        BattleGame.SaveTeam(team.ToArray());
    }

    [Fact]
    public void A_fresh_start_puts_one_e1_animal_on_slot_2_and_saves_it()
    {
        using var g = Game();
        Assert.Equal("LEVEL 1", g.Lc.txt_level!.Text);
        Assert.Equal([(animal, e1, 2)], g.OnGrid());
        Assert.Equal(g.OnGrid(), g.Saved());
        Assert.Equal(1, PrefData.animal_spawn_count);
        Assert.Contains("start_level", g.World.Audio.Recording.Recent());
        var start = g.Lc.start_ui!;
        Assert.True(start.GetChild(0).ActiveSelf);
        // On a first start only the first child of the start interface is shown; the others stay
        // hidden.
        for (int i = 1; i < start.ChildCount; i++) Assert.False(start.GetChild(i).ActiveSelf);
        // With one unit on the first level nothing follows the pointer.
        var a = g.AllyOn(2)!;
        // Slot 7 is free, so the refusal comes from the first-level rule and not from an occupied
        // target.
        g.DragTo(a, g.PointOfSlot(7));
        Assert.Same(g.Slot(2), a.grid);
    }

    [Fact]
    public void With_sound_off_the_level_loads_silently()
    {
        using var g = Game(() => PrefData.sound = 0);
        Assert.DoesNotContain("start_level", g.World.Audio.Recording.Recent());
        Assert.Equal(0, g.World.Audio.PlayedCount);
    }

    /// <summary>
    /// Covers both families, the highest pair that merges (e9), the first that does not (e10), and
    /// pairs that differ in family or in evolution alone.
    /// </summary>
    public static TheoryData<animal_type, evolution, animal_type, evolution, bool> MergeCases => new()
    {
        { animal, e1, animal, e1, true },
        { human, e5, human, e5, true },
        { animal, e9, animal, e9, true },
        { animal, e10, animal, e10, false },
        { animal, e3, human, e3, false },
        { animal, e3, animal, e4, false },
    };

    [Theory, MemberData(nameof(MergeCases))]
    public void Dropping_on_a_unit_merges_only_same_family_and_evolution_up_to_e9(
        animal_type draggedType, evolution draggedEvo, animal_type targetType, evolution targetEvo, bool merges)
    {
        using var g = Game(() =>
        {
            PrefData.level_unlock = 3;
            BattleGame.SaveTeam((draggedType, draggedEvo, 0), (targetType, targetEvo, 6));
        });
        // The two counters are added up so that one check serves animals and humans alike.
        int spawns = PrefData.animal_spawn_count + PrefData.human_spawn_count;
        g.DragSlot(0, 6);

        if (merges)
        {
            // The merged unit stands on the target's slot, one evolution higher, and the slot it
            // was dragged from is empty.
            Assert.Equal([(targetType, targetEvo + 1, 6)], g.OnGrid());
            // A merge counts as one more spawn of the family.
            Assert.Equal(spawns + 1, PrefData.animal_spawn_count + PrefData.human_spawn_count);
            int best = targetType == animal ? PrefData.animal_level : PrefData.human_level;
            // One is added for the higher evolution and one for counting from 1: two e5 (value 4)
            // make an e6, so the best becomes 6.
            Assert.Equal((int)targetEvo + 2, best);
        }
        else Assert.Equal([(draggedType, draggedEvo, 0), (targetType, targetEvo, 6)], g.OnGrid());
        // Holds for refused drops as well: the dragged unit is back on its slot and the record
        // still matches.
        Assert.Equal(g.OnGrid(), g.Saved());
        Assert.Null(Ally.current);
    }

    [Fact]
    public void A_merge_into_a_known_best_keeps_the_camera()
    {
        using var g = Game(() =>
        {
            PrefData.level_unlock = 3;
            // Two e1 make an e2, number 2, which equals the stored best and does not exceed it, so
            // no close-up may start.
            PrefData.animal_level = 2;
            BattleGame.SaveTeam((animal, e1, 0), (animal, e1, 1));
        });
        var cam = g.World.MainCamera!.Transform;
        var prep = cam.Position;
        g.DragSlot(0, 1);
        g.Host.RunSeconds(0.5f);
        Assert.Equal(prep, cam.Position);
        Assert.False(g.Lc.InCloseUp);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(7, 12)]
    [InlineData(14, 9)]
    public void In_a_landscape_window_the_close_up_keeps_every_slot_below_the_top_interface(int target, int from)
    {
        using var g = new BattleGame(() => CloseUpTeam(target, from), configure: o => { o.ScreenWidth = 960; o.ScreenHeight = 540; });
        var cam = g.World.MainCamera!;
        float w = g.World.Screen.Width, h = g.World.Screen.Height;
        var corners = new Vector2[4];
        // A missing element counts as edge 0, the top of the screen, so it cannot raise the
        // maximum taken below.
        float LowestEdge(SceneObject? o)
        {
            if (o?.GetComponent<UIRect>() is not { } r) return 0f;
            r.GetScreenCorners(corners);
            return corners.Max(c => c.Y);
        }
        var ui = UIController.instace!;
        float hud = new[] { LowestEdge(ui.PanelMoney?.SceneObject), LowestEdge(ui.PanelGem?.SceneObject), LowestEdge(g.Lc.level_checks[0].Parent) }
            .Concat(ui.keys.Select(LowestEdge)).Max();

        g.DragSlot(from, target);
        Assert.True(g.Lc.InCloseUp);
        float began = (float)g.World.Time.Time;
        int looked = 0;
        // Follows the close-up through its way in and its hold; the way back is not examined here.
        while (g.World.Time.Time - began < LevelControl.CloseUpIn + LevelControl.CloseUpHold)
        {
            g.Host.RunFrame();
            // While the camera is still moving in, slots may lie anywhere. The extra 0.05 s leaves
            // a few frames of margin after its arrival.
            if (g.World.Time.Time - began < LevelControl.CloseUpIn + 0.05f) continue;
            foreach (var slot in g.Lc.grid!.grids)
            {
                var s = cam.WorldToScreen(slot.Transform.Position);
                Assert.InRange(s.X, 0f, w);
                // Stricter than being on screen: a slot must also lie under the lowest edge of the
                // money, gem, level and key elements.
                Assert.True(s.Y > hud && s.Y < h, $"slot at {s} against the interface's lowest edge {hud}");
            }
            // The units on the grid too, up to the tops of their bars.
            foreach (var a in g.Lc.allies)
            {
                if (!a.SceneObject.ActiveInHierarchy || a.hp_fill == null) continue;
                var top = cam.WorldToScreen(a.hp_fill.Transform.Position + a.hp_fill.Offset);
                Assert.True(top.Y > hud, $"{a.SceneObject.Name}'s bar at {top} against the interface's lowest edge {hud}");
            }
            looked++;
        }
        // Without a frame examined, the checks in the loop would have proved nothing.
        Assert.True(looked > 0);
    }

    [Theory]
    [InlineData(1, 0)]    // front row, left end
    [InlineData(4, 3)]    // front row, right end
    [InlineData(7, 12)]   // middle of the grid, the back row in front of the camera
    [InlineData(10, 11)]  // back row, left end
    [InlineData(14, 9)]   // back row, right end
    public void A_new_best_is_framed_whole_on_any_slot_with_the_others_in_view_and_its_popup_comes_soon(int target, int from)
    {
        using var g = Game(() => CloseUpTeam(target, from));
        var cam = g.World.MainCamera!;
        // The pose is taken before the merge, to be compared once the close-up is over.
        var prep = (cam.Transform.Position, cam.Transform.Rotation);
        // The two merging units are left out, so this counts the bystanders.
        int others = g.Lc.allies.Count - 2;
        // A strip at the bottom is kept free for the banner: 150 parts of 1920, which is 75 pixels
        // in a window 960 high.
        float w = g.World.Screen.Width, h = g.World.Screen.Height, banner = h * 150f / 1920f;

        g.DragSlot(from, target);
        var unit = g.AllyOn(target)!;
        Assert.Equal(e3, unit.evolution);
        Assert.True(g.Lc.InCloseUp);
        float began = (float)g.World.Time.Time;
        var popup = NewLevelPopupHolder.instance!;
        bool framed = false;
        // Ends when the popup appears; the 1.5 s limit inside fails the test if it does not come,
        // so the loop cannot run on for ever.
        while (!popup.IsShown)
        {
            g.Host.RunFrame();
            Assert.True(g.World.Time.Time - began <= 1.5f, "no popup 1.5 s after the merge");
            Assert.False(g.Lc.start_ui!.ActiveSelf);
            // Once the camera has come round: feet and top of the unit on screen, above the banner.
            if (g.World.Time.Time - began < LevelControl.CloseUpIn + 0.05f) continue;
            var feet = cam.WorldToScreen(unit.Transform.Position);
            var top = cam.WorldToScreen(unit.hp_fill!.Transform.Position + unit.hp_fill.Offset);
            Assert.InRange(feet.Y, 0f, h - banner);
            // The top must be on screen and not lower than the feet, so the unit is seen upright.
            Assert.InRange(top.Y, 0f, feet.Y);
            Assert.InRange(feet.X, 0.1f * w, 0.9f * w);
            // Seen face on; as large as the whole grid in the picture lets it be.
            Assert.True(feet.Y - top.Y > 0.03f * h, $"the unit is {feet.Y - top.Y} pixels high");
            // The whole grid stays in the picture.
            foreach (var slot in g.Lc.grid!.grids)
            {
                var s = cam.WorldToScreen(slot.Transform.Position);
                Assert.InRange(s.X, 0f, w);
                Assert.InRange(s.Y, 0f, h);
            }
            // Set only after a frame has passed the checks above; a popup that came before the
            // camera arrived would leave it false and fail the test.
            framed = true;
            // The others stay; at most one that would stand in front of it steps aside.
            Assert.True(g.Lc.allies.Count(a => a != unit && a.SceneObject.ActiveSelf) >= others - 1);
        }
        Assert.True(framed);

        // The way back starts with the popup, so the full time for it is allowed before pose, shop
        // and hidden units are checked.
        g.Host.RunSeconds(LevelControl.CloseUpOut + 0.1f);
        Assert.False(g.Lc.InCloseUp);
        Assert.True(Vector3.Distance(cam.Transform.Position, prep.Position) < 0.01f);
        // A quaternion and its negative describe the same rotation, so a dot product near 1 or
        // near -1 both mean that the camera is back.
        Assert.True(Quaternion.Dot(cam.Transform.Rotation, prep.Rotation) is > 0.9999f or < -0.9999f);
        Assert.True(g.Lc.start_ui!.ActiveSelf);
        Assert.All(g.Lc.allies, a => Assert.True(a.SceneObject.ActiveSelf));
    }

    [Fact]
    public void While_a_unit_is_held_the_units_it_would_merge_with_glow_until_it_is_let_go()
    {
        using var g = Game(() =>
        {
            PrefData.level_unlock = 3;
            // Slots 4 and 12 match the unit on slot 0. Slot 2 differs in family and slot 7 in
            // evolution, and the two e10 are kept for the second half of the test.
            BattleGame.SaveTeam((animal, e3, 0), (animal, e3, 4), (animal, e3, 12), (human, e3, 2), (animal, e2, 7),
                (animal, e10, 10), (animal, e10, 14));
        });
        // An enabled outline is not enough, because the held unit has one too; the colour tells a
        // merge partner from it.
        bool Glows(int slot) => g.AllyOn(slot)!.outline is { IsEnabled: true } o && o.Color == MergeGlow.GlowColor;

        var held = g.AllyOn(0)!;
        g.Host.PointerPress(g.PointOfUnit(held));
        g.Host.RunFrame();
        // A point between the free slots 6 and 11, so the unit is held over no possible partner
        // and letting go merges nothing.
        g.Host.PointerMove((g.PointOfSlot(6) + g.PointOfSlot(11)) / 2f);
        g.Host.RunFrames(3);
        Assert.True(Glows(4) && Glows(12));
        Assert.False(Glows(2) || Glows(7) || Glows(10) || Glows(14)); // another family, another evolution
        Assert.True(held.outline!.IsEnabled);                       // the held one in its own colour
        Assert.NotEqual(MergeGlow.GlowColor, held.outline.Color);
        g.Host.PointerRelease();
        g.Host.RunFrame();
        // Letting go has to switch off both the partners' glow and the outline of the unit that
        // was held.
        Assert.All(g.Lc.allies, a => Assert.False(a.outline!.IsEnabled));

        // The last evolution that merges on the grid is e9: a held e10 lights nothing.
        g.Host.PointerPress(g.PointOfUnit(g.AllyOn(10)!));
        g.Host.RunFrame();
        g.Host.PointerMove(g.PointOfSlot(11));
        g.Host.RunFrames(3);
        Assert.False(Glows(14));
        g.Host.PointerRelease();
        g.Host.RunFrame();
    }

    [Fact]
    public void Every_ally_on_the_grid_shows_its_evolution_number_and_a_battle_puts_the_numbers_away()
    {
        using var g = Game(() =>
        {
            PrefData.level_unlock = 3;
            BattleGame.SaveTeam((animal, e1, 0), (human, e4, 1), (animal, e9, 2), (human, e12, 3), (animal, e15, 4));
        });
        var items = new List<UIDrawItem>();
        // Draws the interface afresh and picks the world texts of at most two digits. They are
        // sorted as text, which is why 12 and 15 come before 4. The list is left filled for the
        // position checks that follow.
        List<string> Numbers()
        {
            items.Clear();
            g.World.UI.BuildDrawList(items);
            return items.Where(i => i.IsWorld && i.Kind == UIDrawKind.Text && i.Text is { Length: <= 2 } t && t.All(char.IsDigit))
                .Select(i => i.Text!).Order().ToList();
        }
        Assert.Equal(new[] { "1", "12", "15", "4", "9" }, Numbers());
        // Each number sits over its unit, where its bar shows once hit.
        foreach (var a in g.Lc.allies)
        {
            var bar = g.Host.ScreenPointOf(a.hp_fill!.Transform.Position + a.hp_fill.Offset);
            // Each ally here has a different evolution, so exactly one text matches; two equal
            // units would make Single throw.
            var number = items.Single(i => i.IsWorld && i.Kind == UIDrawKind.Text && i.Text == ((int)a.evolution + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            Assert.InRange(number.Center.Y, bar.Y - 8f, bar.Y + 8f);
            Assert.InRange(bar.X - number.Center.X, -2f, 2f);
        }

        g.Host.ClickElement(g.Lc.btn_start!);
        g.Host.RunFrame();
        // The call rebuilds the draw list, so this looks at the battle view and not at the items
        // collected before the click.
        Assert.Empty(Numbers());
    }

    [Fact]
    public void Drops_move_to_free_slots_and_return_from_outside_the_grid()
    {
        using var g = Game(() =>
        {
            PrefData.level_unlock = 2;
            BattleGame.SaveTeam((human, e2, 3), (animal, e1, 4));
        });
        g.DragSlot(3, 10);
        Assert.Equal([(animal, e1, 4), (human, e2, 10)], g.OnGrid());
        Assert.Equal(g.OnGrid(), g.Saved());
        // Exact equality: the unit snaps to the centre of the slot and does not stay where the
        // pointer let go.
        Assert.Equal(g.Slot(10).Transform.Position, g.AllyOn(10)!.Transform.Position);

        // Far up the battlefield, off every slot.
        var a = g.AllyOn(4)!;
        // Slots are dropped on by screen position, so a world point ahead of the grid is projected
        // to pixels first.
        g.DragTo(a, g.Host.ScreenPointOf(new System.Numerics.Vector3(0f, 0f, 8f)));
        Assert.Same(g.Slot(4), a.grid);
        Assert.Equal(g.Slot(4).Transform.Position, a.Transform.Position);
        Assert.Equal(g.OnGrid(), g.Saved());
    }

    [Fact]
    public void On_the_first_level_with_two_units_only_slot_12_takes_a_move()
    {
        // No level is set, so the fresh store starts on level 1, where the restriction applies.
        using var g = Game(() => BattleGame.SaveTeam((animal, e1, 2), (human, e1, 7)));
        // Slot 5 is empty and still refuses the unit; the same unit is then accepted by slot 12.
        g.DragSlot(7, 5);
        Assert.Equal([(animal, e1, 2), (human, e1, 7)], g.OnGrid());
        g.DragSlot(7, 12);
        Assert.Equal([(animal, e1, 2), (human, e1, 12)], g.OnGrid());
        Assert.Equal(g.OnGrid(), g.Saved());
    }

    [Fact]
    public void The_slot_under_a_dragged_unit_lights_up_and_the_unit_follows_the_pointer()
    {
        using var g = Game(() =>
        {
            PrefData.level_unlock = 4;
            BattleGame.SaveTeam((animal, e1, 0));
        });
        var a = g.AllyOn(0)!;
        g.Host.PointerPress(g.PointOfUnit(a));
        g.Host.RunFrame();
        // The button stays down, so the checks below see the drag in progress.
        g.Host.PointerMove(g.PointOfSlot(8));
        g.Host.RunFrame();
        Assert.Same(a, Ally.current);
        Assert.Same(g.Slot(8), GridSelection.current_grid);
        // Exactly one of the 15 slot sprites may be lit, the one under the pointer.
        for (int i = 0; i < 15; i++) Assert.Equal(i == 8, g.Grid.grid_sprites[i].IsEnabled);
        // While held, the unit only has to be near the slot; it snaps exactly when dropped.
        Assert.True(System.Numerics.Vector3.Distance(a.Transform.Position, g.Slot(8).Transform.Position) < 0.3f);
        g.Host.PointerRelease();
        g.Host.RunFrame();
        Assert.All(g.Grid.grid_sprites, s => Assert.False(s.IsEnabled));
        Assert.Null(GridSelection.current_grid);
    }

    [Fact]
    public void The_saved_team_equals_the_grid_after_random_moves_and_merges()
    {
        // Fixed seeds make a failing sequence repeatable. The game is disposed at the end of each
        // round, before the next one sets the static instances again.
        for (int seed = 1; seed <= 3; seed++)
        {
            var rng = new Random(seed);
            using var g = Game(() =>
            {
                PrefData.level_unlock = 5;
                var units = new List<(animal_type, evolution, int)>();
                // Shuffling the 15 slots and taking ten gives distinct places, so the starting
                // team has no two units on one slot.
                foreach (int slot in Enumerable.Range(0, 15).OrderBy(_ => rng.Next()).Take(10))
                    units.Add((rng.Next(2) == 0 ? animal : human, (evolution)rng.Next(3), slot));
                BattleGame.SaveTeam(units.ToArray());
            });
            for (int step = 0; step < 12; step++)
            {
                var from = g.Lc.allies[rng.Next(g.Lc.allies.Count)];
                // The target may be free, occupied, a merge partner or the unit's own slot, so
                // moves, merges and refusals get mixed.
                g.DragTo(from, g.PointOfSlot(rng.Next(15)));
                Assert.Equal(g.OnGrid(), g.Saved());
                // As many distinct slots as units means that no two units share one.
                Assert.Equal(g.OnGrid().Count, g.OnGrid().Select(x => x.Item3).Distinct().Count());
            }
            g.Host.RunSeconds(8f); // any close-up ends
        }
    }

    /// <summary>
    /// The first text cannot be parsed at all. The second parses, but slot 99 is outside 0 to 14,
    /// so one of its two units can be placed.
    /// </summary>
    public static TheoryData<string, int> DamagedTeams => new()
    {
        { "{not json", 0 },
        { """{"positions":[{"type":0,"evolution":1,"index_pos":99},{"type":1,"evolution":2,"index_pos":4}]}""", 1 },
    };

    [Theory, MemberData(nameof(DamagedTeams))]
    public void A_damaged_saved_team_loads_what_can_be_placed_and_keeps_the_old_text(string raw, int kept)
    {
        using var g = Game(() =>
        {
            PrefData.level_unlock = 3;
            PrefData.current_team = raw;
        });
        // The damaged text has to survive under the backup key, because the team saved after
        // loading replaces it under the normal one.
        Assert.Equal(raw, g.World.Prefs.GetString(PrefData.KeyTeamBackup, ""));
        Assert.True(g.W.Count(LogLevel.Error) >= 1);
        // With nothing to keep, the grid starts as on a fresh store. In the other case type 1 and
        // evolution 2 load as a human e3 on slot 4.
        if (kept == 0) Assert.Equal([(animal, e1, 2)], g.OnGrid());
        else Assert.Equal([(human, e3, 4)], g.OnGrid());
        Assert.Equal(g.OnGrid(), g.Saved());
    }

    [Fact]
    public void Deleting_the_last_unit_frees_the_grid_and_start_then_asks_for_an_ally()
    {
        using var g = Game(() =>
        {
            PrefData.level_unlock = 3;
            BattleGame.SaveTeam((animal, e2, 9));
        });
        // Removed through the level control and not by a drag; the saved record must be empty as
        // well, or the unit would return on the next load.
        g.Lc.RemoveAlly(g.AllyOn(9)!);
        Assert.Empty(g.Saved());
        Assert.Equal(15, g.Lc.GetGridAvailable().Count);

        var cam = g.World.MainCamera!.Transform.Position;
        g.Host.ClickElement(g.Lc.btn_start!);
        Assert.Equal("Drop an ally", NotiPopup.instance!.Text);
        g.Host.RunSeconds(1.2f);
        // Long enough for the move to the battle view, so an unchanged camera shows that the
        // battle was refused.
        Assert.Equal(cam, g.World.MainCamera!.Transform.Position);
        Assert.True(g.Lc.start_ui!.ActiveSelf);
        // About 2.2 s after the click the notice has cleared itself.
        g.Host.RunSeconds(1f);
        Assert.Equal("", NotiPopup.instance.Text);
    }

    [Fact]
    public void Filling_the_grid_places_only_as_many_units_as_slots_and_shows_the_notice()
    {
        using var g = Game(() =>
        {
            PrefData.level_unlock = 3;
            // Slots 0 to 12 are taken, which leaves two free.
            BattleGame.SaveTeam(Enumerable.Range(0, 13).Select(i => (animal, e1, i)).ToArray());
        });
        Assert.False(g.Lc.txt_all_positio_filled!.ActiveSelf);
        // Four are asked for and two fit, so the count stops at 15 and the rest are not placed.
        g.Lc.SpawnMultipleAlly(human, e1, 4);
        Assert.Equal(15, g.Lc.allies.Count);
        Assert.True(g.Lc.txt_all_positio_filled.ActiveSelf);
        Assert.Equal(g.OnGrid(), g.Saved());

        // A preparation notice: it goes with the shop when the battle starts and stays away while coins come in.
        g.Host.RunSeconds(1f);
        g.Host.ClickElement(g.Lc.btn_start!);
        // Some seconds into the fight, so a notice that came back with incoming coins would be
        // caught.
        g.Host.RunSeconds(3f);
        Assert.True(g.Lc.InBattle);
        Assert.False(g.Lc.txt_all_positio_filled.ActiveSelf);
    }
}
