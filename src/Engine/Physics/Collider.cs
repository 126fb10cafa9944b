using System.Numerics;

namespace PawsAndArrows.Engine;

/// <summary>
/// A volume the physics world tests for contacts, triggers and ray hits. Its pose comes from the object's
/// transform (lossy scale included). It takes part while its object is active in the hierarchy and
/// <see cref="IsEnabled"/> is true.
/// </summary>
public abstract class Collider : Component
{
    private bool isEnabled = true;
    private Vector3 center;

    /// <summary>Switches the collider off without touching its object; touching pairs end on the next step.</summary>
    public bool IsEnabled
    {
        get => isEnabled;
        set
        {
            if (isEnabled == value) return;
            isEnabled = value;
            var owner = Owner;
            if (owner == null || IsDestroyed || !IsActiveAndEnabled) return;
            if (value) owner.World.Physics.Register(this);
            else owner.World.Physics.Unregister(this);
        }
    }

    /// <summary>A trigger reports enter and exit and never pushes or is pushed.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>Centre in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set { center = value; ShapeDirty = true; }
    }

    /// <summary>The body that owns this collider (its object's or the nearest ancestor's), if any.</summary>
    public Body? AttachedBody
    {
        get
        {
            if (Slot >= 0) World.Physics.EnsureBodies();
            return Slot >= 0 ? body : FindBody();
        }
    }

    /// <summary>True while the physics world sees this collider.</summary>
    public bool IsRegistered => Slot >= 0;

    /// <summary>World-space bounds as of the last step or query.</summary>
    public Vector3 BoundsMin => AabbMin;
    public Vector3 BoundsMax => AabbMax;

    // ---- physics world bookkeeping ----
    internal int Slot = -1;
    internal int Seq;
    internal bool InSorted;
    internal Body? body;
    internal SceneObject? Root;
    internal SceneObject? CachedParent;
    internal long PoseVersion = -1;
    /// <summary>A fresh number from the physics world's rising counter each time <see cref="Shape"/> is rebuilt.</summary>
    internal long ShapeStamp;
    internal bool ShapeDirty = true;
    internal WorldShape Shape;
    internal Vector3 AabbMin, AabbMax;
    internal bool PoseValid;

    internal override void EngineActivate()
    {
        if (isEnabled) World.Physics.Register(this);
    }

    internal override void EngineDeactivate() => World.Physics.Unregister(this);

    internal Body? FindBody()
    {
        for (var o = Owner; o != null; o = o.Parent)
        {
            var comps = o.ComponentList;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Body b && !b.IsDestroyed && b.IsActiveAndEnabled) return b;
        }
        return null;
    }

    /// <summary>Rebuilds the world shape when the transform or the collider's own numbers changed.</summary>
    internal void EnsurePose()
    {
        var t = Transform;
        long version = t.Version;
        if (PoseVersion == version && !ShapeDirty) return;
        PoseVersion = version;
        ShapeDirty = false;
        ShapeStamp = ++World.Physics.ShapeStamps;
        BuildShape(t, out Shape);
        Geometry.Bounds(in Shape, out AabbMin, out AabbMax);
        PoseValid = float.IsFinite(AabbMin.X) && float.IsFinite(AabbMin.Y) && float.IsFinite(AabbMin.Z)
                    && float.IsFinite(AabbMax.X) && float.IsFinite(AabbMax.Y) && float.IsFinite(AabbMax.Z);
        if (!PoseValid)
        {
            // Keep broken poses out of the sweep; sorting NaNs would scramble it.
            AabbMin = AabbMax = new Vector3(float.MaxValue);
        }
    }

    private protected abstract void BuildShape(Transform t, out WorldShape shape);

    private protected static float NonNegative(float v, string what, Collider c)
    {
        if (v >= 0f && float.IsFinite(v)) return v;
        (c.Owner?.World ?? World.CurrentOrNull)?.Log.Warning($"{c.GetType().Name} on {c.Owner?.Name ?? "(detached)"}: {what} {v} is not a size; using 0");
        return 0f;
    }

    private protected static Vector3 AbsScale(Transform t)
    {
        var s = t.LossyScale;
        return new Vector3(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z));
    }
}

public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set { radius = NonNegative(value, "radius", this); ShapeDirty = true; }
    }

    private protected override void BuildShape(Transform t, out WorldShape shape)
    {
        var s = AbsScale(t);
        shape = default;
        shape.Kind = ShapeKind.Capsule;
        shape.C = t.TransformPoint(Center);
        shape.P0 = shape.P1 = shape.C;
        shape.R = radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
    }
}

public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    /// <summary>Full edge lengths in the object's local space.</summary>
    public Vector3 Size
    {
        get => size;
        set
        {
            size = new Vector3(NonNegative(value.X, "size.x", this), NonNegative(value.Y, "size.y", this), NonNegative(value.Z, "size.z", this));
            ShapeDirty = true;
        }
    }

    private protected override void BuildShape(Transform t, out WorldShape shape)
    {
        var s = AbsScale(t);
        var rot = t.Rotation;
        shape = default;
        shape.Kind = ShapeKind.Box;
        shape.C = t.TransformPoint(Center);
        shape.Ax = Vector3.Transform(Vector3.UnitX, rot);
        shape.Ay = Vector3.Transform(Vector3.UnitY, rot);
        shape.Az = Vector3.Transform(Vector3.UnitZ, rot);
        shape.E = size * s * 0.5f;
    }
}

public enum CapsuleDirection { X = 0, Y = 1, Z = 2 }

public sealed class CapsuleCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;

    public float Radius
    {
        get => radius;
        set { radius = NonNegative(value, "radius", this); ShapeDirty = true; }
    }

    /// <summary>Full length along <see cref="Direction"/>, end caps included.</summary>
    public float Height
    {
        get => height;
        set { height = NonNegative(value, "height", this); ShapeDirty = true; }
    }

    public CapsuleDirection Direction { get; set { field = value; ShapeDirty = true; } } = CapsuleDirection.Y;

    private protected override void BuildShape(Transform t, out WorldShape shape)
    {
        var s = AbsScale(t);
        float along, across;
        Vector3 axis;
        switch (Direction)
        {
            case CapsuleDirection.X: along = s.X; across = MathF.Max(s.Y, s.Z); axis = Vector3.UnitX; break;
            case CapsuleDirection.Z: along = s.Z; across = MathF.Max(s.X, s.Y); axis = Vector3.UnitZ; break;
            default: along = s.Y; across = MathF.Max(s.X, s.Z); axis = Vector3.UnitY; break;
        }
        shape = default;
        shape.Kind = ShapeKind.Capsule;
        shape.C = t.TransformPoint(Center);
        shape.R = radius * across;
        float half = MathF.Max(0f, height * along * 0.5f - shape.R);
        var dir = Vector3.Transform(axis, t.Rotation);
        shape.P0 = shape.C - dir * half;
        shape.P1 = shape.C + dir * half;
    }
}
