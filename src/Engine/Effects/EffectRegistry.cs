using System.Runtime.InteropServices;

namespace PawsAndArrows.Engine;

/// <summary>
/// The effects a renderer has to draw in one world (<c>world.Service&lt;EffectRegistry&gt;()</c>): every active
/// <see cref="ParticleEffect"/>, enabled <see cref="LineEffect"/> and enabled <see cref="Outline"/>. Components join
/// when they become active and enabled and leave when they stop; order is not kept. Read the spans between frames
/// (the host draws after <see cref="World.Frame"/>); they are valid until the next frame runs.
/// </summary>
public sealed class EffectRegistry
{
    private readonly List<ParticleEffect> particles = new();
    private readonly List<LineEffect> lines = new();
    private readonly List<Outline> outlines = new();
    private int effectsMade;

    public ReadOnlySpan<ParticleEffect> Particles => CollectionsMarshal.AsSpan(particles);
    public ReadOnlySpan<LineEffect> Lines => CollectionsMarshal.AsSpan(lines);
    public ReadOnlySpan<Outline> Outlines => CollectionsMarshal.AsSpan(outlines);

    public int ParticleEffectCount => particles.Count;
    public int LineCount => lines.Count;
    public int OutlineCount => outlines.Count;

    /// <summary>Live particles over every registered effect.</summary>
    public int LiveParticleCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < particles.Count; i++) n += particles[i].LiveCount;
            return n;
        }
    }

    /// <summary>A distinct number per effect made in this world, mixed into its random seed.</summary>
    internal int NextEffectNumber() => ++effectsMade;

    internal void Add(ParticleEffect e) => Add(particles, e, ref e.RegistrySlot);
    internal void Remove(ParticleEffect e) => Remove(particles, e, ref e.RegistrySlot, static (x, i) => x.RegistrySlot = i);
    internal void Add(LineEffect e) => Add(lines, e, ref e.RegistrySlot);
    internal void Remove(LineEffect e) => Remove(lines, e, ref e.RegistrySlot, static (x, i) => x.RegistrySlot = i);
    internal void Add(Outline e) => Add(outlines, e, ref e.RegistrySlot);
    internal void Remove(Outline e) => Remove(outlines, e, ref e.RegistrySlot, static (x, i) => x.RegistrySlot = i);

    private static void Add<T>(List<T> list, T item, ref int slot)
    {
        if (slot >= 0) return;
        slot = list.Count;
        list.Add(item);
    }

    private static void Remove<T>(List<T> list, T item, ref int slot, Action<T, int> setSlot)
    {
        if (slot < 0) return;
        int last = list.Count - 1;
        if (slot != last)
        {
            var moved = list[last];
            list[slot] = moved;
            setSlot(moved, slot);
        }
        list.RemoveAt(last);
        slot = -1;
    }
}
