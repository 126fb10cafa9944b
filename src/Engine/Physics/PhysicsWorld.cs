namespace PawsAndArrows.Engine;

// Placeholder shapes; the physics module replaces this file.
public abstract class Collider : Component { }

public readonly record struct Contact(Collider This, Collider Other);

public sealed class PhysicsWorld
{
    private readonly World world;
    internal PhysicsWorld(World world) => this.world = world;
    internal void DispatchPointer() { }
    internal void Step(float dt) { }
}
