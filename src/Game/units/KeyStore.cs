#pragma warning disable CS8981 // lower-case names are the game's field names
using System.Numerics;
using PawsAndArrows.Engine;

namespace PawsAndArrows.Game;

/// <summary>
/// The keys collected toward the lucky box (stored under "key_count", 0 to 3) and where a won key flies to.
/// The interface registers its key slots through <see cref="SlotProvider"/> and its refresh through
/// <see cref="KeysChanged"/>; without them a key flies to the top-left corner of the view.
/// </summary>
public static class KeyStore
{
    public const string Key = "key_count";
    public const int Max = 3;

    private static readonly StoredInt Count = new(Key, 0, 0, Max);

    /// <summary>The stored count, checked: a value outside 0..3 reads (and is repaired) as the nearest of them.</summary>
    public static int key_count
    {
        get => Count.Value;
        set => Count.Value = value;
    }

    /// <summary>World position of the slot the next key flies to, given the slot index (the held count, at most 2).</summary>
    public static Func<int, Vector3?>? SlotProvider;

    /// <summary>Called when a key has arrived, so the key icons can be redrawn.</summary>
    public static Action? KeysChanged;

    /// <summary>One more key, never above three.</summary>
    public static void AddKeyData() => Count.Add(1);

    public static void AddKeyUI() => KeysChanged?.Invoke();

    public static Vector3 SlotPosition(World world)
    {
        int n = key_count;
        int slot = n >= Max ? Max - 1 : n;
        if (SlotProvider?.Invoke(slot) is { } p) return p;
        var cam = world.MainCamera;
        if (cam == null) return Vector3.Zero;
        return cam.ScreenToWorld(new Vector2(world.Screen.Width * 0.12f, world.Screen.Height * 0.1f), 6f);
    }
}
