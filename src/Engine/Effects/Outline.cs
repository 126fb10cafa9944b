namespace PawsAndArrows.Engine;

/// <summary>
/// Marks the model below its object for an outline highlight (a held unit): while it is enabled and its object is
/// active, the renderer draws every mesh under the object again, grown by <see cref="Width"/> pixels, in
/// <see cref="Color"/>, behind the model. Switch it with <see cref="Behaviour.IsEnabled"/>.
/// </summary>
public sealed class Outline : Behaviour
{
    internal int RegistrySlot = -1;

    public Color Color { get; set; } = new(1f, 0.85f, 0.2f);

    /// <summary>Thickness of the outline in screen pixels.</summary>
    public float Width { get; set; } = 4f;

    internal override void EngineActivate() => World.Service<EffectRegistry>().Add(this);
    internal override void EngineDeactivate() => World.Service<EffectRegistry>().Remove(this);
}
