namespace PawsAndArrows.Engine;

// Placeholder; the interface toolkit replaces this file.
public sealed class UISystem
{
    private readonly World world;
    internal UISystem(World world) => this.world = world;
    public bool IsPointerOverUI => false;
    internal void DispatchPointer() { }
    public System.Numerics.Vector2? GetScreenCenter(SceneObject element) => null;
}
