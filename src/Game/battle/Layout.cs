#pragma warning disable CS8981 // lower-case names are the game's record names
using System.Globalization;
using System.Numerics;
using PawsAndArrows.Engine;

namespace PawsAndArrows.Game;

/// <summary>A camera position and Euler angles (degrees).</summary>
[Serializable]
public sealed class CameraPose
{
    public float[] position = new float[3];
    public float[] euler = new float[3];

    public Vector3 Position => LayoutData.Vec(position);
    public Vector3 Euler => LayoutData.Vec(euler);
}

/// <summary>One decoration on a map: a primitive kind the scene builder knows, where it stands, how it looks.</summary>
[Serializable]
public sealed class PropData
{
    /// <summary>"tree", "pine", "rock", "bush", "cactus", "crystal", "mushroom", "stump", "lamp", "tombstone", "flower", "snowman", "palm", "pillar", "cloud".</summary>
    public string kind = "rock";
    public float[] position = new float[3];
    public float yaw;
    public float scale = 1f;
    public string color = "#808080";

    public Vector3 Position => LayoutData.Vec(position);
    public Color Tint => LayoutData.ParseColor(color);
}

/// <summary>The look of one background map.</summary>
[Serializable]
public sealed class MapData
{
    public string name = "";
    public string ground = "#6DAA4C";
    /// <summary>Colour of the battle lane between the two armies.</summary>
    public string lane = "#86BF5E";
    public string sky_top = "#5E9EEB";
    public string sky_bottom = "#CCE6FA";
    public List<PropData> props = new();
}

/// <summary>
/// The authored battlefield: enemy slots in placing order, the merge grid's slots (3 rows of 5, index 0 at the
/// front left), the two camera poses and the eleven maps.
/// </summary>
[Serializable]
public sealed class LayoutData
{
    public const string FileName = "layout.json";

    public List<float[]> enemy_slots = new();
    public List<float[]> grid_slots = new();
    public int grid_columns = 5;
    public float camera_fov = 60f;
    public CameraPose prep_camera = new();
    public CameraPose battle_camera = new();
    public List<MapData> maps = new();

    public int EnemySlotCount => enemy_slots.Count;
    public int GridSlotCount => grid_slots.Count;
    public Vector3 EnemySlot(int i) => Vec(enemy_slots[i]);
    public Vector3 GridSlot(int i) => Vec(grid_slots[i]);

    internal static Vector3 Vec(float[]? a) => a is { Length: >= 3 } ? new Vector3(a[0], a[1], a[2]) : Vector3.Zero;

    /// <summary>"#RRGGBB" or "#RRGGBBAA"; anything else reads as grey.</summary>
    public static Color ParseColor(string? hex)
    {
        if (hex != null && hex.Length is 7 or 9 && hex[0] == '#'
            && uint.TryParse(hex.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
            return Color.FromHex(v, withAlpha: hex.Length == 9);
        return Color.Gray;
    }

    public static LayoutData Load(Logger? log = null)
    {
        log ??= ContentFiles.LogOf(null);
        var data = ContentFiles.TryRead<LayoutData>(FileName, log);
        string? problem = data == null ? "unreadable" : data.Problem();
        if (problem == null) return data!;
        log.Error($"Content file {FileName} cannot be used ({problem}); using the emergency layout");
        return Fallback();
    }

    public string? Problem()
    {
        if (enemy_slots == null || enemy_slots.Count == 0) return "no enemy slots";
        if (grid_slots == null || grid_slots.Count != 15) return $"{grid_slots?.Count ?? 0} grid slots, 15 needed";
        for (int i = 0; i < enemy_slots.Count; i++) if (enemy_slots[i] is not { Length: 3 }) return $"enemy slot {i} is not x, y, z";
        for (int i = 0; i < grid_slots.Count; i++) if (grid_slots[i] is not { Length: 3 }) return $"grid slot {i} is not x, y, z";
        if (maps == null || maps.Count == 0) return "no maps";
        if (prep_camera?.position is not { Length: 3 } || prep_camera.euler is not { Length: 3 }) return "no preparation camera";
        if (battle_camera?.position is not { Length: 3 } || battle_camera.euler is not { Length: 3 }) return "no battle camera";
        return null;
    }

    /// <summary>A bare field with the usual geometry, only for an unreadable layout file.</summary>
    public static LayoutData Fallback()
    {
        var d = new LayoutData
        {
            prep_camera = new CameraPose { position = [0f, 13.5f, -17.5f], euler = [42f, 0f, 0f] },
            battle_camera = new CameraPose { position = [0f, 16.76f, -11.09f], euler = [60f, 0f, 0f] },
        };
        for (int r = 0; r < 5; r++)
            for (int c = 0; c < 5; c++) d.enemy_slots.Add([(c - 2) * 1.8f, 0f, 5f + r * 2f]);
        for (int r = 0; r < 3; r++)
            for (int c = 0; c < 5; c++) d.grid_slots.Add([(c - 2) * 1.8f, 0f, -3f - r * 2f]);
        for (int m = 0; m < 11; m++) d.maps.Add(new MapData { name = "Field " + m });
        return d;
    }
}

/// <summary>Data component of a map object: the scene builder draws the ground and props from it.</summary>
public sealed class MapLook : Component
{
    public MapData data = new();
}

/// <summary>
/// The battlefield layout: enemy standing points in placing order, the slots still free in this level,
/// and the background maps, of which exactly one shows.
/// </summary>
public sealed class Level : Behaviour
{
    /// <summary>Enemy standing points; each slot's first child is an editor marker, hidden at creation.</summary>
    public List<SceneObject> slots = new();
    public Queue<SceneObject> queues = new();
    public SceneObject? map_parent;
    public List<SceneObject> maps = new();

    /// <summary>Raised by the gift control on the layout; the gift dialog listens.</summary>
    public event Action? GiftClicked;

    protected override void Created()
    {
        for (int i = 0; i < slots.Count; i++)
            if (slots[i].ChildCount > 0) slots[i].GetChild(0).SetActive(false);
    }

    /// <summary>Frees every slot and shows map <paramref name="map_index"/> (the last map past the end).</summary>
    public void Reload(int map_index)
    {
        queues = new Queue<SceneObject>(slots);
        for (int i = 0; i < maps.Count; i++) maps[i].SetActive(false);
        if (maps.Count > 0) maps[Math.Clamp(map_index, 0, maps.Count - 1)].SetActive(true);
    }

    /// <summary>
    /// A copy from <paramref name="pool"/>, active, on the next free slot. With every slot taken it logs an error
    /// and returns null without touching the pool.
    /// </summary>
    /// <summary>Least distance between two rows of the formation, world units: a thrower's drawn body then leaves
    /// most of the one behind it in sight from the battle camera.</summary>
    public const float FormationRowGap = 2.5f;

    /// <summary>
    /// Where an enemy on <paramref name="slot"/> stands: the authored rows pulled apart to at least
    /// <see cref="FormationRowGap"/>, so the formation grows deeper with the count of its rows, and every other row
    /// shifted by half a column, so a unit stands between the two in front of it instead of behind one.
    /// </summary>
    public Vector3 SpotOf(SceneObject slot)
    {
        var p = slot.Transform.Position;
        if (slots.Count == 0) return p;
        float front = float.MaxValue, rowGap = float.MaxValue, columnGap = float.MaxValue;
        for (int i = 0; i < slots.Count; i++) front = MathF.Min(front, slots[i].Transform.Position.Z);
        for (int i = 0; i < slots.Count; i++)
        {
            var a = slots[i].Transform.Position;
            float dz = a.Z - front;
            if (dz > 0.01f) rowGap = MathF.Min(rowGap, dz);
            for (int j = 0; j < slots.Count; j++)
            {
                var b = slots[j].Transform.Position;
                float dx = MathF.Abs(a.X - b.X);
                if (MathF.Abs(a.Z - b.Z) < 0.01f && dx > 0.01f) columnGap = MathF.Min(columnGap, dx);
            }
        }
        if (rowGap == float.MaxValue) return p;
        int row = (int)MathF.Round((p.Z - front) / rowGap);
        float gap = MathF.Max(rowGap, FormationRowGap);
        float shift = columnGap == float.MaxValue ? 0f : (row % 4 == 1 ? 0.5f : row % 4 == 3 ? -0.5f : 0f) * columnGap;
        return new Vector3(p.X + shift, p.Y, front + row * gap);
    }

    public SceneObject? Spawn(Pool pool)
    {
        if (queues.Count == 0)
        {
            World.Log.Error($"No free enemy slot for {pool.name}: the level has more enemies than the layout's {slots.Count} slots", this);
            return null;
        }
        var manager = ObjectPool.instance ?? throw new InvalidOperationException("No pool manager in the scene");
        var slot = queues.Dequeue();
        var clone = manager.Get(pool);
        clone.Transform.Position = SpotOf(slot);
        clone.SetActive(true);
        return clone;
    }

    public void OnClickGift() => GiftClicked?.Invoke();

    /// <summary>
    /// Builds the layout object from data under <paramref name="parent"/>: "slots/slotN" (with a marker child)
    /// and "maps/mapN" (each with its <see cref="MapLook"/>), then adds the component.
    /// </summary>
    public static Level Build(LayoutData data, SceneObject? parent = null)
    {
        var root = new SceneObject("Level", parent);
        var slotRoot = new SceneObject("slots", root);
        var mapRoot = new SceneObject("maps", root);
        var level = new Level { map_parent = mapRoot };
        for (int i = 0; i < data.enemy_slots.Count; i++)
        {
            var s = new SceneObject("slot" + i, slotRoot);
            s.Transform.LocalPosition = data.EnemySlot(i);
            new SceneObject("marker", s);
            level.slots.Add(s);
        }
        for (int i = 0; i < data.maps.Count; i++)
        {
            var m = new SceneObject("map" + i, mapRoot);
            var look = data.maps[i];
            m.AddComponent<MapLook>(c => c.data = look);
            m.SetActive(false);
            level.maps.Add(m);
        }
        root.AddComponent(level);
        return level;
    }
}
