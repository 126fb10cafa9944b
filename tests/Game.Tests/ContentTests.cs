/*
 * Checks the game's data files and the level object built from layout data. The loaders write to
 * the log of the test world, so counting its error lines shows whether a load went through
 * cleanly. ContentTests reads the shipped files first and, in its last test, points the shared
 * data folder at a damaged copy. LevelLayoutTests then builds a Level from the fallback layout and
 * spawns pooled objects into its slots. xUnit makes a new class instance for each test, so worlds
 * and error counts do not carry over.
 */
using System.Numerics;
using PawsAndArrows.Engine;

namespace PawsAndArrows.Game.Tests;

public sealed class ContentTests : IDisposable
{
    private readonly GameWorld w = new(o => { o.ScreenWidth = 1080; o.ScreenHeight = 1920; });
    public void Dispose() => w.Dispose();

    [Fact]
    public void Shipped_files_load_cleanly_and_every_level_fits_the_layout()
    {
        // The layout is loaded first because its enemy slot count is handed to the level loader as
        // the limit for one level's enemies.
        var layout = LayoutData.Load(w.World.Log);
        var data = LevelData.Load(layout.EnemySlotCount, w.World.Log);
        Assert.Equal(0, w.Count(LogLevel.Error));
        Assert.True(layout.EnemySlotCount >= 20);
        Assert.True(data.levels.Count >= 60);
        Assert.Equal(data.levels.Count, data.levels.Select(l => l.name).Distinct().Count());
        foreach (var lv in data.levels)
        {
            Assert.InRange(lv.enemies.Count, 1, layout.EnemySlotCount);
            Assert.True(lv.gem > 0, lv.name);
        }
        Assert.Equal([new enemy_data(animal_type.animal, evolution.e1)], data.levels[0].enemies, new EnemyEq());
    }

    /// <summary>
    /// Equality needs both fields while the hash uses the evolution alone. Equal entries still
    /// share a hash; an animal e2 and a human e2 merely collide and are then told apart by Equals.
    /// </summary>
    private sealed class EnemyEq : IEqualityComparer<enemy_data>
    {
        public bool Equals(enemy_data? a, enemy_data? b) => a!.animal_type == b!.animal_type && a.evolution == b.evolution;
        public int GetHashCode(enemy_data e) => (int)e.evolution;
    }

    [Fact]
    public void Units_grow_about_2_2_per_evolution_and_archers_trade_hit_points()
    {
        var units = AnimalLevelData.Load(w.World.Log);
        Assert.Equal(0, w.Count(LogLevel.Error));
        Assert.Equal(15, units.animal_levels.Count);
        Assert.Equal(15, units.human_levels.Count);
        var names = units.animal_levels.Concat(units.human_levels).Select(u => u.name).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
        foreach (var list in new[] { units.animal_levels, units.human_levels })
            for (int i = 1; i < 15; i++)
            {
                // The cast to double matters: integer division would turn a ratio of 2.6 into 2
                // and let it pass.
                Assert.InRange(list[i].hp / (double)list[i - 1].hp, 2.0, 2.45);
                Assert.InRange(list[i].damage / (double)list[i - 1].damage, 2.0, 2.45);
                Assert.True(list[i].cost_gem > list[i - 1].cost_gem);
                // Widening to long before the multiplication keeps the check itself from
                // overflowing. The factor is 225, so a damage of 9,544,371 still passes and
                // 9,544,372 does not.
                Assert.True((long)list[i].damage * 15 * 15 < int.MaxValue); // coins per hit multiply in 32 bits
            }
        for (int i = 0; i < 15; i++) Assert.True(units.human_levels[i].hp < units.animal_levels[i].hp);

        var (hp, dmg, dur, speed) = units.getData(animal_type.human, evolution.e1);
        Assert.Equal((units.human_levels[0].hp, units.human_levels[0].damage, 4f / 3f, 3f), (hp, dmg, dur, speed));
        Assert.Equal(units.animal_levels[0].hp, units.getData(animal_type.animal, evolution.e1).hp);
    }

    [Fact]
    public void Layout_is_framed_by_both_cameras_in_portrait()
    {
        var layout = LayoutData.Load(w.World.Log);
        Assert.Equal(15, layout.GridSlotCount);
        Assert.Equal(11, layout.maps.Count);
        Assert.Equal(11, layout.maps.Select(m => m.ground).Distinct().Count());
        Assert.All(layout.maps, m => Assert.True(m.props.Count >= 8, m.name));

        // One camera serves both poses; its field of view is set once, and position and angles are
        // replaced on each turn of the loop.
        var cam = new SceneObject("cam").AddComponent<Camera>(c => c.FieldOfView = layout.camera_fov);
        foreach (var pose in new[] { layout.prep_camera, layout.battle_camera })
        {
            cam.Transform.Position = pose.Position;
            cam.Transform.Euler = pose.Euler;
            // Own units must fall between 45% and 80% of the screen height and enemies between 8%
            // and 45%, so the two sides share no more than the border line.
            for (int i = 0; i < layout.GridSlotCount; i++) AssertOnScreen(cam, layout.GridSlot(i), 0.05f, 0.45f, 0.80f);
            for (int i = 0; i < layout.EnemySlotCount; i++) AssertOnScreen(cam, layout.EnemySlot(i), 0.05f, 0.08f, 0.45f);
        }
        // the first two levels: slot 2 front centre, slot 12 straight behind it, 1 and 11 beside them
        Assert.Equal(0f, layout.GridSlot(2).X);
        Assert.True(layout.GridSlot(12).Z < layout.GridSlot(2).Z && layout.GridSlot(12).X == 0f);
        Assert.True(layout.GridSlot(1).X < 0 && layout.GridSlot(11).X < 0);
        Assert.True(layout.EnemySlot(0).Z > layout.GridSlot(0).Z + 5f);
    }

    /// <summary>
    /// The depth check comes first because a point behind the camera can still project to plausible
    /// X and Y values. With a margin of 0.05, X has to lie between 54 and 1026 of the 1080 pixels.
    /// </summary>
    private static void AssertOnScreen(Camera cam, Vector3 p, float marginX, float minY, float maxY)
    {
        var s = cam.WorldToScreen(p);
        Assert.True(s.Z > 0);
        Assert.InRange(s.X / 1080f, marginX, 1 - marginX);
        Assert.InRange(s.Y / 1920f, minY, maxY);
    }

    [Fact]
    public void Damaged_files_log_an_error_and_fall_back()
    {
        // The data folder is static, so it is kept here and put back in the finally block;
        // otherwise later tests would read the broken files.
        string saved = ContentFiles.DataFolder;
        string dir = Path.Combine(w.DataFolder, "broken");
        Directory.CreateDirectory(dir);
        // This text stops in the middle of an object, so it cannot be parsed. No layout file is
        // written to the folder at all.
        File.WriteAllText(Path.Combine(dir, AnimalLevelData.FileName), "{\"animal_levels\": [ {\"name\": \"x\"");
        // This file parses, but its first enemy names the evolution e30. Of the four enemies three
        // outlast the drop, and the limit of two slots passed to Load leaves two.
        File.WriteAllText(Path.Combine(dir, LevelData.FileName),
            "{\"levels\":[{\"name\":\"a\",\"gem\":3,\"enemies\":[{\"animal_type\":\"human\",\"evolution\":\"e30\"}," +
            "{\"animal_type\":\"animal\",\"evolution\":\"e2\"},{\"animal_type\":\"animal\",\"evolution\":\"e2\"},{\"animal_type\":\"animal\",\"evolution\":\"e2\"}]}]}");
        ContentFiles.DataFolder = dir;
        try
        {
            var layout = LayoutData.Load(w.World.Log);
            var data = LevelData.Load(2, w.World.Log);
            Assert.Null(layout.Problem());
            Assert.Null(data.AnimalLevelData.Problem());
            Assert.Equal(2, data.levels[0].enemies.Count); // the bad entry dropped, then cut to the slots
            Assert.True(w.Count(LogLevel.Error) >= 4);
        }
        finally { ContentFiles.DataFolder = saved; }
    }
}

public sealed class LevelLayoutTests : IDisposable
{
    private readonly GameWorld w = new();
    public void Dispose() => w.Dispose();

    [Fact]
    public void Slots_fill_in_order_reload_frees_them_and_the_map_index_is_clamped()
    {
        var manager = new SceneObject("Pools").AddComponent<ObjectPool>();
        var data = LayoutData.Fallback();
        // Three enemy slots and eight maps remain, so that a fourth spawn and map index 10 both
        // run past the end.
        data.enemy_slots.RemoveRange(3, data.enemy_slots.Count - 3);
        data.maps.RemoveRange(8, data.maps.Count - 8);
        var level = Level.Build(data);
        Assert.All(level.slots, s => Assert.False(s.GetChild(0).ActiveSelf));

        var pool = manager.TryAddPoolByScript(new Pool("enemy", new Template("enemy", _ => { }), 0));
        level.Reload(10);
        // Index 10 is clamped to 7, the last of eight maps, and the next check makes sure that no
        // other map stays on beside it.
        Assert.Equal(7, level.maps.FindIndex(m => m.ActiveSelf));
        Assert.Single(level.maps, m => m.ActiveSelf);

        var spawned = Enumerable.Range(0, 3).Select(_ => level.Spawn(pool)!).ToList();
        for (int i = 0; i < 3; i++)
        {
            Assert.True(spawned[i].ActiveInHierarchy);
            Assert.Equal(data.EnemySlot(i), spawned[i].Transform.Position);
        }
        // With the three slots taken, a fourth spawn gives null and logs one error. The active
        // count stays at three, so the refusal leaves no stray copy in use.
        Assert.Null(level.Spawn(pool));
        Assert.Equal(3, pool.actives.Count);
        Assert.Equal(1, w.Count(LogLevel.Error));

        // The pool takes its objects back before the reload frees the slots, after which filling
        // starts at slot 0 again.
        manager.ReturnAllPool();
        level.Reload(0);
        Assert.Equal(data.EnemySlot(0), level.Spawn(pool)!.Transform.Position);
    }
}
