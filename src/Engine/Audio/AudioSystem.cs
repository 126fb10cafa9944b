namespace PawsAndArrows.Engine;

// Placeholder; the audio module replaces this file.
public sealed class AudioSystem
{
    private readonly World world;
    internal AudioSystem(World world) => this.world = world;
}
