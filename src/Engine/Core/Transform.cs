using System.Numerics;

namespace PawsAndArrows.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent.
/// World values are computed on demand from the parent chain; hierarchies here are shallow.
/// </summary>
public sealed class Transform
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }
    public Transform? Parent => SceneObject.Parent?.Transform;
    public int ChildCount => SceneObject.ChildCount;
    public Transform GetChild(int index) => SceneObject.GetChild(index).Transform;

    /// <summary>Changes whenever this transform or an ancestor moves; lets followers cache world values.</summary>
    /// <remarks>
    /// Each move takes a fresh stamp from one rising counter, so the newest stamp up the chain changes exactly when
    /// something on it moved (or it was re-parented, which stamps too). A move costs one stamp however large the
    /// subtree below; the chains read here are a few links long.
    /// </remarks>
    public long Version
    {
        get
        {
            long v = stamp;
            for (var o = SceneObject.Parent; o != null; o = o.Parent)
            {
                long p = o.Transform.stamp;
                if (p > v) v = p;
            }
            return v;
        }
    }

    private long stamp;
    private static long lastStamp;

    internal static void ResetStamps() => lastStamp = 0;

    /// <summary>This transform's own stamp, renewed by each change of its local values (not its ancestors').</summary>
    internal long OwnStamp => stamp;

    public Vector3 LocalPosition { get => localPosition; set { localPosition = value; Touch(); } }
    /// <summary>
    /// Normalizing on each write stops rounding errors from building up when rotations are
    /// multiplied repeatedly, as Rotate does.
    /// </summary>
    public Quaternion LocalRotation { get => localRotation; set { localRotation = Quaternion.Normalize(value); Touch(); } }
    public Vector3 LocalScale { get => localScale; set { localScale = value; Touch(); } }

    public Vector3 LocalEuler
    {
        get => MathEx.ToEuler(localRotation);
        set => LocalRotation = MathEx.FromEuler(value);
    }

    public Vector3 Position
    {
        get => Parent is { } p ? p.TransformPoint(localPosition) : localPosition;
        // With an unrotated parent at x = 10 and scale 2, setting world x = 14 stores local x =
        // (14 - 10) / 2 = 2.
        set => LocalPosition = Parent is { } p ? p.InverseTransformPoint(value) : value;
    }

    public Quaternion Rotation
    {
        // The right operand of a quaternion product applies first: local rotation, then the
        // parent's. The setter multiplies by the parent's inverse on the left to cancel it.
        get => Parent is { } p ? p.Rotation * localRotation : localRotation;
        set => LocalRotation = Parent is { } p ? Quaternion.Inverse(p.Rotation) * value : value;
    }

    public Vector3 Euler
    {
        get => MathEx.ToEuler(Rotation);
        set => Rotation = MathEx.FromEuler(value);
    }

    /// <summary>Product of the local scales up the chain (ignores rotation skew).</summary>
    public Vector3 LossyScale => Parent is { } p ? p.LossyScale * localScale : localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Local-to-world matrix in System.Numerics' row-vector form (v' = v * M).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            // Row vectors meet the leftmost matrix first, so this scales, rotates, then
            // translates, in the same order as TransformPoint.
            var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
            return Parent is { } p ? local * p.LocalToWorld : local;
        }
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        Vector3 v = Vector3.Transform(local * localScale, localRotation) + localPosition;
        return Parent is { } p ? p.TransformPoint(v) : v;
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        // Undoes TransformPoint in reverse: ancestors first, then translation, rotation and scale.
        // An axis with zero scale has no inverse and yields 0 instead of a division by zero.
        Vector3 v = Parent is { } p ? p.InverseTransformPoint(world) : world;
        v = Vector3.Transform(v - localPosition, Quaternion.Inverse(localRotation));
        return new Vector3(
            localScale.X != 0 ? v.X / localScale.X : 0,
            localScale.Y != 0 ? v.Y / localScale.Y : 0,
            localScale.Z != 0 ? v.Z / localScale.Z : 0);
    }

    /// <summary>
    /// Uses rotation only, so position and scale leave a direction's length unchanged.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 up)
    {
        Vector3 d = worldTarget - Position;
        // A target at this position gives no direction, so the current rotation is kept.
        if (d.LengthSquared() < 1e-12f) return;
        Rotation = MathEx.LookRotation(d, up);
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Turns by Euler degrees in local space.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = localRotation * MathEx.FromEuler(eulerDegrees);

    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    internal void Touch() => stamp = Interlocked.Increment(ref lastStamp);

    public override string ToString() => $"{SceneObject.Name} @ {Position}";
}
