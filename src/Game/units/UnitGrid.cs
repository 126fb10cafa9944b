using System.Numerics;
using System.Runtime.CompilerServices;
using PawsAndArrows.Engine;

namespace PawsAndArrows.Game;

internal static class UnitGrid
{
    /// <summary>Lists shorter than this are scanned whole: the grid costs more than it saves on a few units.</summary>
    internal static int ScanBelow = 48;
}

/// <summary>
/// A uniform grid over one side's unit list, so the nearest-target search and the walkers' give-way look at the units
/// near a point instead of the whole list, with the answers of the full scan: the grid only proposes candidates,
/// which are then judged by their present positions in list order.
/// <para>
/// It is made again at the first question of each frame and whenever the list itself changes. Within a frame the
/// units move by their own walking steps alone (the physics step runs before them), so every stored position is at
/// most one step of the fastest unit (<see cref="slack"/>) from where the unit stands when it is asked about. A
/// change of a unit's drawn size or speed (<see cref="UnitKit.SizeEpoch"/>) makes it again too.
/// </para>
/// </summary>
internal sealed class UnitGrid<T> where T : CombatUnit
{
    // The list's change counter: any add, remove, replace or sort moves it, so a changed list is never missed.
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_version")]
    private static extern ref int ListVersion(List<T> list);

    private const int MaxSide = 64;

    private bool scan;
    private int[] everyone = new int[1];

    private List<T>? list;
    private World? world;
    private long frame = -1;
    private int version;
    private int epoch;

    private float minX, minZ, cell, inverse;
    private int nx, nz;
    private int[] cellStart = new int[2], fill = new int[1];
    private int[] entries = new int[16];   // list indices, by cell and within a cell by index
    private float[] xs = new float[16], zs = new float[16], rs = new float[16];
    private int[] cellOf = new int[16];
    private int[] odd = new int[4];        // units at no finite position: every question looks at them
    private int oddCount;
    private float maxRadius;

    /// <summary>How far a unit may be from its stored position (one step of the fastest unit, and rounding).</summary>
    private float slack;

    private int[] found = new int[64];

    /// <summary>Brings the grid up to date with <paramref name="units"/> for the present frame.</summary>
    public void Refresh(List<T> units, World w)
    {
        long f = w.Time.FrameCount;
        int v = ListVersion(units);
        int e = UnitKit.SizeEpoch;
        if (ReferenceEquals(units, list) && ReferenceEquals(w, world) && f == frame && v == version && e == epoch) return;
        list = units;
        world = w;
        frame = f;
        version = v;
        epoch = e;
        scan = units.Count < UnitGrid.ScanBelow;
        if (scan)
        {
            if (everyone.Length < units.Count)
            {
                everyone = new int[Math.Max(units.Count, UnitGrid.ScanBelow)];
                for (int i = 0; i < everyone.Length; i++) everyone[i] = i;
            }
            return;
        }
        Build(units, w.Time.Delta);
    }

    private void Build(List<T> units, float delta)
    {
        int n = units.Count;
        if (xs.Length < n)
        {
            int room = Math.Max(n, xs.Length * 2);
            xs = new float[room];
            zs = new float[room];
            rs = new float[room];
            cellOf = new int[room];
            entries = new int[room];
            found = new int[room + odd.Length];
        }
        oddCount = 0;
        maxRadius = 0f;
        float speed = 0f;
        float loX = float.MaxValue, loZ = float.MaxValue, hiX = float.MinValue, hiZ = float.MinValue;
        int placed = 0;
        for (int i = 0; i < n; i++)
        {
            var u = units[i];
            cellOf[i] = -1;
            if (u == null) continue;
            var p = u.GroundPosition;
            rs[i] = u.DrawnRadius;
            maxRadius = MathF.Max(maxRadius, rs[i]);
            speed = MathF.Max(speed, MathF.Abs(u.move_speed));
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Z))
            {
                if (oddCount == odd.Length) Array.Resize(ref odd, odd.Length * 2);
                odd[oddCount++] = i;
                continue;
            }
            xs[i] = p.X;
            zs[i] = p.Z;
            cellOf[i] = 0;
            loX = MathF.Min(loX, p.X);
            hiX = MathF.Max(hiX, p.X);
            loZ = MathF.Min(loZ, p.Z);
            hiZ = MathF.Max(hiZ, p.Z);
            placed++;
        }
        float step = float.IsFinite(speed * delta) ? speed * delta : 0f;
        slack = step * 1.001f + 0.01f;
        if (!float.IsFinite(maxRadius)) maxRadius = 0f;
        if (placed == 0)
        {
            nx = nz = 0;
            return;
        }
        // Cells about a give-way reach wide: a walker's neighbours lie in the 3 x 3 cells around it.
        float size = MathF.Max(2f * maxRadius * UnitKit.SpreadShare + 2f * slack, 1f);
        float spanX = hiX - loX, spanZ = hiZ - loZ;
        int side = Math.Clamp((int)MathF.Sqrt(4f * placed) + 1, 1, MaxSide);
        size = MathF.Max(size, MathF.Max(spanX, spanZ) / side);
        if (!float.IsFinite(size) || size <= 0f) size = 1f;
        cell = size;
        inverse = 1f / size;
        minX = loX;
        minZ = loZ;
        nx = (int)Math.Clamp(spanX * inverse, 0f, MaxSide) + 1;
        nz = (int)Math.Clamp(spanZ * inverse, 0f, MaxSide) + 1;
        int cells = nx * nz;
        // Room for the most cells a list this long can have, made when the list grows: a battle that spreads out makes none.
        int most = Math.Max(cells, (side + 1) * (side + 1));
        if (fill.Length < most)
        {
            fill = new int[most];
            cellStart = new int[most + 1];
        }
        Array.Clear(cellStart, 0, cells + 1);
        for (int i = 0; i < n; i++)
        {
            if (cellOf[i] < 0) continue;
            int c = CellX(xs[i]) + CellZ(zs[i]) * nx;
            cellOf[i] = c;
            cellStart[c + 1]++;
        }
        for (int c = 0; c < cells; c++) cellStart[c + 1] += cellStart[c];
        // Counting sort in list order keeps each cell's indices ascending.
        cellStart.AsSpan(0, cells).CopyTo(fill);
        for (int i = 0; i < n; i++)
        {
            int c = cellOf[i];
            if (c < 0) continue;
            entries[fill[c]++] = i;
        }
    }

    private int CellX(float x) => Math.Clamp((int)((x - minX) * inverse), 0, nx - 1);
    private int CellZ(float z) => Math.Clamp((int)((z - minZ) * inverse), 0, nz - 1);

    /// <summary>
    /// The nearest living unit by straight-line distance from <paramref name="from"/>, nearer than
    /// <paramref name="range"/>; of equally near ones the first in the list, as a scan of the whole list finds it.
    /// </summary>
    public T? Nearest(Vector3 from, float range)
    {
        var units = list!;
        T? best = null;
        float bestDistance = range;
        int bestIndex = int.MaxValue;
        if (scan)
        {
            for (int i = 0; i < units.Count; i++) Judge(units, i, from, ref best, ref bestDistance, ref bestIndex);
            return best;
        }
        for (int k = 0; k < oddCount; k++) Judge(units, odd[k], from, ref best, ref bestDistance, ref bestIndex);
        if (nx == 0) return best;
        if (!float.IsFinite(from.X) || !float.IsFinite(from.Z))
        {
            for (int k = 0; k < cellStart[nx * nz]; k++) Judge(units, entries[k], from, ref best, ref bestDistance, ref bestIndex);
            return best;
        }
        // Rings of cells around the point's own (which may lie off the grid: pulled in, a point only looks nearer).
        int cx = (int)Math.Clamp(MathF.Floor((from.X - minX) * inverse), -1e6f, 1e6f);
        int cz = (int)Math.Clamp(MathF.Floor((from.Z - minZ) * inverse), -1e6f, 1e6f);
        int first = Math.Max(Math.Max(0, Math.Max(-cx, cx - (nx - 1))), Math.Max(-cz, cz - (nz - 1)));
        int last = Math.Max(Math.Max(cx, nx - 1 - cx), Math.Max(cz, nz - 1 - cz));
        for (int r = first; r <= last; r++)
        {
            // Every unit of ring r or farther stands at least r - 1 cells off, less the slack.
            float bound = ((r - 1) * cell - slack) * 0.99999f - 1e-4f;
            if (bound > bestDistance) break;
            int x0 = cx - r, x1 = cx + r, z0 = cz - r, z1 = cz + r;
            int xa = Math.Max(x0, 0), xb = Math.Min(x1, nx - 1);
            if (z0 >= 0 && z0 < nz) Row(units, z0, xa, xb, from, ref best, ref bestDistance, ref bestIndex);
            if (r > 0 && z1 >= 0 && z1 < nz) Row(units, z1, xa, xb, from, ref best, ref bestDistance, ref bestIndex);
            int za = Math.Max(z0 + 1, 0), zb = Math.Min(z1 - 1, nz - 1);
            if (x0 >= 0 && x0 < nx) Column(units, x0, za, zb, from, ref best, ref bestDistance, ref bestIndex);
            if (r > 0 && x1 >= 0 && x1 < nx) Column(units, x1, za, zb, from, ref best, ref bestDistance, ref bestIndex);
        }
        return best;
    }

    private void Row(List<T> units, int z, int xa, int xb, Vector3 from, ref T? best, ref float bestDistance, ref int bestIndex)
    {
        for (int x = xa; x <= xb; x++) Cell(units, x + z * nx, from, ref best, ref bestDistance, ref bestIndex);
    }

    private void Column(List<T> units, int x, int za, int zb, Vector3 from, ref T? best, ref float bestDistance, ref int bestIndex)
    {
        for (int z = za; z <= zb; z++) Cell(units, x + z * nx, from, ref best, ref bestDistance, ref bestIndex);
    }

    private void Cell(List<T> units, int c, Vector3 from, ref T? best, ref float bestDistance, ref int bestIndex)
    {
        for (int k = cellStart[c]; k < cellStart[c + 1]; k++) Judge(units, entries[k], from, ref best, ref bestDistance, ref bestIndex);
    }

    private static void Judge(List<T> units, int i, Vector3 from, ref T? best, ref float bestDistance, ref int bestIndex)
    {
        var u = units[i];
        if (u == null || u.dead || !u.IsAlive) return;
        float d = Vector3.Distance(from, u.Transform.Position);
        if (d < bestDistance || d == bestDistance && best != null && i < bestIndex)
        {
            bestDistance = d;
            best = u;
            bestIndex = i;
        }
    }

    /// <summary>
    /// The list indices, ascending, of every unit that may stand within the give-way room of a walker of drawn
    /// radius <paramref name="mine"/> at <paramref name="at"/> on both ground axes (a superset: the caller judges
    /// them by their present positions).
    /// </summary>
    public ReadOnlySpan<int> Near(Vector3 at, float mine)
    {
        if (scan) return everyone.AsSpan(0, list!.Count);
        int count = 0;
        for (int k = 0; k < oddCount; k++) Add(ref count, odd[k]);
        if (nx > 0)
        {
            float h = (mine + maxRadius) * UnitKit.SpreadShare + slack;
            int x0, x1, z0, z1;
            if (float.IsFinite(at.X) && float.IsFinite(at.Z) && float.IsFinite(h))
            {
                x0 = CellX(at.X - h);
                x1 = CellX(at.X + h);
                z0 = CellZ(at.Z - h);
                z1 = CellZ(at.Z + h);
            }
            else
            {
                x0 = z0 = 0;
                x1 = nx - 1;
                z1 = nz - 1;
            }
            for (int z = z0; z <= z1; z++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    int c = x + z * nx;
                    for (int k = cellStart[c]; k < cellStart[c + 1]; k++)
                    {
                        int i = entries[k];
                        float room = (mine + rs[i]) * UnitKit.SpreadShare + slack + 1e-3f;
                        if (MathF.Abs(xs[i] - at.X) >= room || MathF.Abs(zs[i] - at.Z) >= room) continue;
                        Add(ref count, i);
                    }
                }
            }
        }
        var span = found.AsSpan(0, count);
        span.Sort();
        return span;
    }

    private void Add(ref int count, int i)
    {
        if (count == found.Length) Array.Resize(ref found, found.Length * 2);
        found[count++] = i;
    }
}
