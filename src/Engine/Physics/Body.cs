using System.Numerics;

namespace PawsAndArrows.Engine;

[Flags]
public enum BodyConstraints
{
    None = 0,
    FreezePositionX = 1,
    FreezePositionY = 2,
    FreezePositionZ = 4,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotationX = 8,
    FreezeRotationY = 16,
    FreezeRotationZ = 32,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// Makes an object move under physics: each step it travels by <see cref="Velocity"/> and is pushed out of solid
/// colliders. It owns the colliders on its object and on descendants that have no body of their own.
/// Kinematic bodies only move when scripts move them, and push others without being pushed.
/// The physics world never turns a body, so the rotation flags only record intent for the scripts that do.
/// </summary>
public sealed class Body : Component
{
    private float mass = 1f;

    public Vector3 Velocity { get; set; }
    public bool IsKinematic { get; set; }
    public BodyConstraints Constraints { get; set; }

    /// <summary>Adds the world's gravity to the velocity every step (off by default: the battlefield is flat).</summary>
    public bool UseGravity { get; set; }

    /// <summary>Shares of a push between two bodies follow their masses; must be positive and finite.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                (Owner?.World ?? World.CurrentOrNull)?.Log.Warning($"Body on {Owner?.Name ?? "(detached)"}: mass {value} is not a positive number; keeping {mass}");
                return;
            }
            mass = value;
        }
    }

    internal int Slot = -1;

    /// <summary>1 on the axes the body may move along, 0 on frozen ones.</summary>
    internal Vector3 FreeAxes => new(
        (Constraints & BodyConstraints.FreezePositionX) != 0 ? 0f : 1f,
        (Constraints & BodyConstraints.FreezePositionY) != 0 ? 0f : 1f,
        (Constraints & BodyConstraints.FreezePositionZ) != 0 ? 0f : 1f);

    internal float InverseMass => IsKinematic ? 0f : 1f / mass;

    internal override void EngineActivate() => World.Physics.AddBody(this);
    internal override void EngineDeactivate() => World.Physics.RemoveBody(this);
}
