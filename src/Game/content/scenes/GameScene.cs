/*
 * Assembles the playable scene in one pass and wires its parts to the level controller. The layout
 * is loaded first because its slot counts, camera pose and maps size and place nearly everything
 * after it. The battlefield, grid, pools, sounds and particle effects are then created as separate
 * objects, and LevelControl receives the ones it works with, along with the unit templates. The
 * interface comes after that, since it is built from the filled controller, and the units' dialog
 * copies and pictures are reserved last.
 */
using System.Numerics;
using PawsAndArrows.Engine;

namespace PawsAndArrows.Game;

/// <summary>The unit templates of the game scene, one per evolution in each list.</summary>
public sealed class UnitTemplateLists
{
    /// <summary>
    /// The index in each list is the evolution number. BonusLayouts.Place returns null for an
    /// evolution at or past the end, so a short list leaves units out of a bonus layout instead of
    /// throwing.
    /// </summary>
    public List<Template> enemy_animals = new();
    public List<Template> enemy_humans = new();
    public List<Template> animals = new();
    public List<Template> humans = new();
}

/// <summary>
/// Scene 1: light, camera at the preparation pose, the battlefield and its maps, the merge grid, the pools,
/// the sound player, the level controller and the interface.
/// </summary>
public static class GameScene
{
    /// <summary>Height of the slot tiles above the ground; the drag ray stops on them.</summary>
    public const float SlotHeight = 0.06f;

    private static readonly Color Tile = new(0.93f, 0.91f, 0.83f);
    private static readonly Color TileEdge = new(0.28f, 0.32f, 0.38f);
    private static readonly Color Highlight = new(1f, 0.84f, 0.2f);

    public static void Build(Scene scene, UnitTemplateLists templates)
    {
        var world = World.Current;
        var log = world.Log;
        var layout = LayoutData.Load(log);
        // Needs the layout's enemy slot count, so the layout must be loaded before the levels.
        var levels = LevelData.Load(layout.EnemySlotCount, log);

        var lighting = world.Service<SceneLighting>();
        lighting.SetSun(150f, 55f);
        lighting.LightIntensity = 0.72f;
        lighting.AmbientColor = new Color(0.44f, 0.47f, 0.55f);
        lighting.FogStart = 45f;
        lighting.FogEnd = 110f;

        var camObj = new SceneObject("Main Camera");
        // A field of view of 1 or less, such as a zero, falls back to 60.
        camObj.AddComponent<Camera>(c => c.FieldOfView = layout.camera_fov > 1f ? layout.camera_fov : 60f);
        camObj.Transform.Position = layout.prep_camera.Position;
        camObj.Transform.LocalEuler = layout.prep_camera.Euler;

        var level = Level.Build(layout);
        // Maps are paired by index, so layout.maps needs at least as many entries as level.maps or
        // this throws.
        for (int i = 0; i < level.maps.Count; i++) MapProps.Dress(level.maps[i], layout.maps[i]);

        // The ground the dragged unit slides on.
        var ground = new SceneObject("GroundCollider");
        // The box is 1 high, so a centre at -0.5 puts its top face at y = 0.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>(b => b.Size = new Vector3(80f, 1f, 80f));

        var grid = BuildGrid(layout);

        var pools = new SceneObject("ObjectPool");
        var poolManager = pools.AddComponent<ObjectPool>();

        var sound = new SceneObject("SoundControl");
        var sources = new AudioSource[6];
        for (int i = 0; i < sources.Length; i++) sources[i] = new SceneObject("source" + i, sound).AddComponent<AudioSource>();
        var player = sound.AddComponent<SoundControl>();
        player.sound_sources = sources;
        GameSounds.Fill(player);

        var winPar = new SceneObject("win_par");
        winPar.Transform.Position = new Vector3(0f, 1.5f, 2f);
        var par = winPar.AddComponent<ParticleEffect>();
        par.Count = 60;
        par.SpeedMin = 4f;
        par.SpeedMax = 9f;
        par.LifetimeMin = 0.8f;
        par.LifetimeMax = 1.6f;
        par.StartSize = 0.35f;
        par.StartColor = new Color(1f, 0.85f, 0.25f);
        par.EndColor = new Color(1f, 0.4f, 0.7f, 0f);

        var goldObj = new SceneObject("gold_level_bonus");
        goldObj.Transform.Position = new Vector3(0f, 1f, 0f);
        var gold = goldObj.AddComponent<ParticleEffect>();
        gold.Count = 80;
        gold.Radius = 4f;
        gold.SpeedMin = 2f;
        gold.SpeedMax = 6f;
        gold.LifetimeMin = 1f;
        gold.LifetimeMax = 2f;
        gold.StartSize = 0.25f;
        gold.StartColor = new Color(1f, 0.8f, 0.2f);
        gold.EndColor = new Color(1f, 0.95f, 0.5f, 0f);

        var lcObj = new SceneObject("LevelControl");
        var lc = lcObj.AddComponent<LevelControl>();
        lc.levelobj = level;
        lc.level_data = levels;
        lc.animal_level_data = levels.AnimalLevelData;
        lc.enemy_animal_evolutions = templates.enemy_animals;
        lc.enemy_human_evolutions = templates.enemy_humans;
        lc.animal_evolutions = templates.animals;
        lc.human_evolutions = templates.humans;
        lc.grid = grid;
        lc.win_par = par;
        lc.gold_level_bonus = gold;
        // Broken layouts are dropped on loading, so an index here counts the survivors: if the
        // second of three is dropped, the third becomes index 1. The list can be empty.
        lc.level_bonus = BonusLayouts.Load(log).Build(templates);
        lc.ReserveUnits(poolManager, layout.GridSlotCount);

        GameUI.Build(lc);
        // What the dialogs show of the units is made with the scene too.
        NewLevelPopupHolder.instance?.ReserveCopies();
        UnitPictures.Of(world).Reserve(world);
    }

    private static GridSelection BuildGrid(LayoutData layout)
    {
        var root = new SceneObject("Grid");
        // Tiles and reward chest hang under this child, so deactivating it hides them while
        // GridSelection's own object stays active. BattleOverlay reads its inactive state as one
        // sign that a fight is running.
        var tiles = new SceneObject("grid_obj", root);
        var sprites = new MeshRenderer[layout.GridSlotCount];
        // A dark rim under a light face, so the slots read on every ground, snow included.
        var rimMesh = MeshFactory.RoundedBox(new Vector3(1.56f, 0.04f, 1.76f), 0.2f, 2);
        // The face is 0.2 smaller than the rim both ways, leaving a 0.1 border on each side.
        var tileMesh = MeshFactory.RoundedBox(new Vector3(1.36f, 0.04f, 1.56f), 0.16f, 2);
        var glowMesh = MeshFactory.Plane(1.5f, 1.7f);
        for (int i = 0; i < sprites.Length; i++)
        {
            var slot = new SceneObject("slot" + i, tiles) { Layer = Layers.Grid };
            slot.Transform.Position = layout.GridSlot(i) + new Vector3(0f, 0.04f, 0f);
            // Relative to the layout's slot point the box is centred at 0.04 - 0.02 = 0.02 and
            // spans -0.01 to 0.05.
            slot.AddComponent<BoxCollider>(b => { b.Size = new Vector3(1.6f, SlotHeight, 1.8f); b.Center = new Vector3(0f, -0.02f, 0f); b.IsTrigger = true; });
            slot.AddPart("rim", rimMesh, TileEdge, new Vector3(0f, -0.035f, 0f), castsShadow: false);
            slot.AddPart("tile", tileMesh, Tile, new Vector3(0f, -0.025f, 0f), castsShadow: false);
            var glow = slot.AddComponent<MeshRenderer>();
            glow.Mesh = glowMesh;
            glow.Color = Highlight;
            glow.CastsShadow = false;
            glow.IsEnabled = false;
            // Entry i must stay the highlight of slot i, matching layout.GridSlot(i).
            sprites[i] = glow;
        }
        // The highlight quad sits on the slot itself, a hair above the tile.
        var gs = root.AddComponent<GridSelection>();
        gs.grid_obj = tiles;
        gs.grid_sprites = sprites;
        gs.reward = GridReward.Build(tiles);
        return gs;
    }
}
