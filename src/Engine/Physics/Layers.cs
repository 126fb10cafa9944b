namespace PawsAndArrows.Engine;

/// <summary>
/// The 32 physics layers by name. Layer numbers go into <see cref="SceneObject.Layer"/>; masks have one bit per layer.
/// The table is shared by every world in the process: the game defines its layers once at start-up.
/// </summary>
public static class Layers
{
    public const int Count = 32;
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int UI = 5;
    public const int Grid = 8;
    public const int Ally = 9;
    public const int Enemy = 10;

    /// <summary>Every layer.</summary>
    public const int AllMask = -1;

    private static readonly object Gate = new();
    private static readonly string?[] Names = MakeDefaults();

    private static string?[] MakeDefaults()
    {
        var n = new string?[Count];
        n[Default] = "Default";
        n[IgnoreRaycast] = "Ignore Raycast";
        n[UI] = "UI";
        n[Grid] = "grid";
        n[Ally] = "ally";
        n[Enemy] = "enemy";
        return n;
    }

    /// <summary>The layer number of a name (exact, case-sensitive), or -1 when no layer has it.</summary>
    public static int NameToLayer(string? name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        lock (Gate)
        {
            for (int i = 0; i < Count; i++) if (Names[i] == name) return i;
        }
        return -1;
    }

    /// <summary>The name of a layer, or "" for an unnamed or out-of-range layer.</summary>
    public static string LayerToName(int layer)
    {
        if ((uint)layer >= Count) return "";
        lock (Gate) return Names[layer] ?? "";
    }

    /// <summary>The mask with the bits of the named layers; unknown names are logged and left out.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        if (names == null) return 0;
        for (int i = 0; i < names.Length; i++)
        {
            int layer = NameToLayer(names[i]);
            if (layer < 0)
            {
                World.CurrentOrNull?.Log.Warning($"Layers.GetMask: no layer is named \"{names[i]}\"; it is left out of the mask");
                continue;
            }
            mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>The mask of one layer number (0 for a number out of range).</summary>
    public static int MaskOf(int layer) => (uint)layer < Count ? 1 << layer : 0;

    /// <summary>Names a layer (or renames it). A name already used by another layer is refused, as lookups would become ambiguous.</summary>
    public static bool Define(int layer, string name)
    {
        if ((uint)layer >= Count || string.IsNullOrEmpty(name))
        {
            World.CurrentOrNull?.Log.Warning($"Layers.Define: layer {layer} with name \"{name}\" is out of range or unnamed; ignored");
            return false;
        }
        lock (Gate)
        {
            for (int i = 0; i < Count; i++)
            {
                if (i != layer && Names[i] == name)
                {
                    World.CurrentOrNull?.Log.Warning($"Layers.Define: \"{name}\" already names layer {i}; layer {layer} keeps its name");
                    return false;
                }
            }
            Names[layer] = name;
        }
        return true;
    }
}
