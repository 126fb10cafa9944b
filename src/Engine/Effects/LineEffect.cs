using System.Numerics;

namespace PawsAndArrows.Engine;

/// <summary>
/// A drawn polyline of <see cref="PositionCount"/> points (aiming lines and the like), <see cref="Width"/> units wide
/// in <see cref="Color"/>. Points are in world space, or relative to the object when <see cref="WorldSpace"/> is off.
/// A line with fewer than two points draws nothing.
/// </summary>
public sealed class LineEffect : Behaviour
{
    private Vector3[] points = new Vector3[4];
    private int count;
    private bool warnedRange;
    internal int RegistrySlot = -1;

    public float Width { get; set; } = 0.05f;
    public Color Color { get; set; } = Color.White;
    public bool WorldSpace { get; set; } = true;

    /// <summary>Number of points; growing keeps the existing ones and adds points at the origin, shrinking drops the last ones.</summary>
    public int PositionCount
    {
        get => count;
        set
        {
            if (value < 0) value = 0;
            if (value > points.Length) Array.Resize(ref points, Math.Max(value, points.Length * 2));
            for (int i = count; i < value; i++) points[i] = Vector3.Zero;
            count = value;
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)count) { WarnRange(index); return; }
        points[index] = position;
    }

    /// <summary>The point at <paramref name="index"/>; the origin (and a warning) when out of range.</summary>
    public Vector3 GetPosition(int index)
    {
        if ((uint)index < (uint)count) return points[index];
        WarnRange(index);
        return Vector3.Zero;
    }

    /// <summary>Sets the point count and every point at once.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        PositionCount = positions.Length;
        positions.CopyTo(points);
    }

    /// <summary>The points as stored (see <see cref="WorldSpace"/>).</summary>
    public ReadOnlySpan<Vector3> Positions => new(points, 0, count);

    /// <summary>A point in world space whatever <see cref="WorldSpace"/> says.</summary>
    public Vector3 GetWorldPosition(int index)
    {
        var p = GetPosition(index);
        return WorldSpace ? p : Transform.TransformPoint(p);
    }

    private void WarnRange(int index)
    {
        // Once per line: a game loop that gets this wrong would flood the log.
        if (warnedRange) return;
        warnedRange = true;
        var world = World.CurrentOrNull ?? SceneObject.World;
        world.Log.Warning($"Line point {index} is out of range (the line has {count})", this);
    }

    internal override void EngineActivate() => World.Service<EffectRegistry>().Add(this);
    internal override void EngineDeactivate() => World.Service<EffectRegistry>().Remove(this);
}
