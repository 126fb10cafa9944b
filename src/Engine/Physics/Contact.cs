using System.Numerics;

namespace PawsAndArrows.Engine;

/// <summary>
/// One side's view of two solid colliders touching. <see cref="Normal"/> points from the other collider towards
/// this one (the way this one is pushed out); <see cref="Depth"/> is the overlap, slightly negative while the two
/// only rest against each other within the contact margin.
/// </summary>
public readonly struct Contact
{
    public Contact(Collider self, Collider other, Body? body, Body? otherBody, Vector3 point, Vector3 normal, float depth)
    {
        This = self;
        Other = other;
        Body = body;
        OtherBody = otherBody;
        Point = point;
        Normal = normal;
        Depth = depth;
    }

    /// <summary>The collider whose behaviours receive this contact.</summary>
    public Collider This { get; }
    public Collider Other { get; }

    /// <summary>The body that owns <see cref="This"/>, if any.</summary>
    public Body? Body { get; }

    /// <summary>The body that owns <see cref="Other"/>, if any.</summary>
    public Body? OtherBody { get; }

    /// <summary>The other side's object that counts: its body's object, else the collider's own object.</summary>
    public SceneObject OtherObject => OtherBody?.SceneObject ?? Other.SceneObject;

    public Vector3 Point { get; }
    public Vector3 Normal { get; }
    public float Depth { get; }

    public override string ToString() => $"{This} touching {Other} (depth {Depth:0.###})";
}

/// <summary>What a ray cast struck.</summary>
public readonly struct RaycastHit
{
    public RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    public Collider Collider { get; }
    public Vector3 Point { get; }

    /// <summary>Surface normal at the hit point, facing the ray's origin side.</summary>
    public Vector3 Normal { get; }
    public float Distance { get; }

    /// <summary>The object carrying the collider (read only after a cast that hit).</summary>
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
    public Body? Body => Collider.AttachedBody;

    public override string ToString() => $"{Collider} at {Point} ({Distance:0.###})";
}
