using PawsAndArrows.Engine;
using static PawsAndArrows.Game.animal_type;
using static PawsAndArrows.Game.evolution;

namespace PawsAndArrows.Game.Tests.Battle;

public sealed class GridTests
{
    private static BattleGame Game(Action? prepare = null) => new(prepare);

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
        for (int i = 1; i < start.ChildCount; i++) Assert.False(start.GetChild(i).ActiveSelf);
        // With one unit on the first level nothing follows the pointer.
        var a = g.AllyOn(2)!;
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
        int spawns = PrefData.animal_spawn_count + PrefData.human_spawn_count;
        g.DragSlot(0, 6);

        if (merges)
        {
            Assert.Equal([(targetType, targetEvo + 1, 6)], g.OnGrid());
            Assert.Equal(spawns + 1, PrefData.animal_spawn_count + PrefData.human_spawn_count);
            int best = targetType == animal ? PrefData.animal_level : PrefData.human_level;
            Assert.Equal((int)targetEvo + 2, best);
        }
        else Assert.Equal([(draggedType, draggedEvo, 0), (targetType, targetEvo, 6)], g.OnGrid());
        Assert.Equal(g.OnGrid(), g.Saved());
        Assert.Null(Ally.current);
    }

    [Fact]
    public void A_merge_into_a_new_best_runs_the_close_up_and_a_known_best_does_not()
    {
        using var g = Game(() =>
        {
            PrefData.level_unlock = 3;
            PrefData.animal_level = 2;
            BattleGame.SaveTeam((animal, e1, 0), (animal, e1, 1), (animal, e2, 5), (animal, e2, 6));
        });
        var cam = g.World.MainCamera!.Transform;
        var prep = cam.Position;

        g.DragSlot(0, 1); // e2 is already known: no close-up
        g.Host.RunSeconds(0.5f);
        Assert.Equal(prep, cam.Position);

        g.DragSlot(5, 6); // e3 is new
        Assert.Equal(3, PrefData.animal_level);
        g.Host.RunSeconds(1.5f);
        Assert.False(g.Lc.start_ui!.ActiveSelf);
        Assert.False(g.AllyOn(1)!.SceneObject.ActiveSelf);
        Assert.True(System.Numerics.Vector3.Distance(cam.Position, prep) > 2f);
        g.Host.RunSeconds(6f);
        Assert.True(System.Numerics.Vector3.Distance(cam.Position, prep) < 0.01f);
        Assert.True(g.Lc.start_ui.ActiveSelf);
        Assert.True(g.AllyOn(1)!.SceneObject.ActiveSelf);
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
        Assert.Equal(g.Slot(10).Transform.Position, g.AllyOn(10)!.Transform.Position);

        // Far up the battlefield, off every slot.
        var a = g.AllyOn(4)!;
        g.DragTo(a, g.Host.ScreenPointOf(new System.Numerics.Vector3(0f, 0f, 8f)));
        Assert.Same(g.Slot(4), a.grid);
        Assert.Equal(g.Slot(4).Transform.Position, a.Transform.Position);
        Assert.Equal(g.OnGrid(), g.Saved());
    }

    [Fact]
    public void On_the_first_level_with_two_units_only_slot_12_takes_a_move()
    {
        using var g = Game(() => BattleGame.SaveTeam((animal, e1, 2), (human, e1, 7)));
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
        g.Host.PointerMove(g.PointOfSlot(8));
        g.Host.RunFrame();
        Assert.Same(a, Ally.current);
        Assert.Same(g.Slot(8), GridSelection.current_grid);
        for (int i = 0; i < 15; i++) Assert.Equal(i == 8, g.Grid.grid_sprites[i].IsEnabled);
        Assert.True(System.Numerics.Vector3.Distance(a.Transform.Position, g.Slot(8).Transform.Position) < 0.3f);
        g.Host.PointerRelease();
        g.Host.RunFrame();
        Assert.All(g.Grid.grid_sprites, s => Assert.False(s.IsEnabled));
        Assert.Null(GridSelection.current_grid);
    }

    [Fact]
    public void The_saved_team_equals_the_grid_after_random_moves_and_merges()
    {
        for (int seed = 1; seed <= 3; seed++)
        {
            var rng = new Random(seed);
            using var g = Game(() =>
            {
                PrefData.level_unlock = 5;
                var units = new List<(animal_type, evolution, int)>();
                foreach (int slot in Enumerable.Range(0, 15).OrderBy(_ => rng.Next()).Take(10))
                    units.Add((rng.Next(2) == 0 ? animal : human, (evolution)rng.Next(3), slot));
                BattleGame.SaveTeam(units.ToArray());
            });
            for (int step = 0; step < 12; step++)
            {
                var from = g.Lc.allies[rng.Next(g.Lc.allies.Count)];
                g.DragTo(from, g.PointOfSlot(rng.Next(15)));
                Assert.Equal(g.OnGrid(), g.Saved());
                Assert.Equal(g.OnGrid().Count, g.OnGrid().Select(x => x.Item3).Distinct().Count());
            }
            g.Host.RunSeconds(8f); // any close-up ends
        }
    }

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
        Assert.Equal(raw, g.World.Prefs.GetString(PrefData.KeyTeamBackup, ""));
        Assert.True(g.W.Count(LogLevel.Error) >= 1);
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
        g.Lc.RemoveAlly(g.AllyOn(9)!);
        Assert.Empty(g.Saved());
        Assert.Equal(15, g.Lc.GetGridAvailable().Count);

        var cam = g.World.MainCamera!.Transform.Position;
        g.Host.ClickElement(g.Lc.btn_start!);
        Assert.Equal("Drop an ally", NotiPopup.instance!.Text);
        g.Host.RunSeconds(1.2f);
        Assert.Equal(cam, g.World.MainCamera!.Transform.Position);
        Assert.True(g.Lc.start_ui!.ActiveSelf);
        g.Host.RunSeconds(1f);
        Assert.Equal("", NotiPopup.instance.Text);
    }

    [Fact]
    public void Filling_the_grid_places_only_as_many_units_as_slots_and_shows_the_notice()
    {
        using var g = Game(() =>
        {
            PrefData.level_unlock = 3;
            BattleGame.SaveTeam(Enumerable.Range(0, 13).Select(i => (animal, e1, i)).ToArray());
        });
        Assert.False(g.Lc.txt_all_positio_filled!.ActiveSelf);
        g.Lc.SpawnMultipleAlly(human, e1, 4);
        Assert.Equal(15, g.Lc.allies.Count);
        Assert.True(g.Lc.txt_all_positio_filled.ActiveSelf);
        Assert.Equal(g.OnGrid(), g.Saved());
    }
}
