namespace PawsAndArrows.Engine;

// Placeholder; the tween module replaces this file.
public sealed class TweenRunner
{
    private readonly World world;
    internal TweenRunner(World world) => this.world = world;
    internal void Update() { }
}
