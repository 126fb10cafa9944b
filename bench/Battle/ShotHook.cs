using PawsAndArrows.Engine;

namespace PawsAndArrows.Bench;

/// <summary>Runs a picture tool's script once per frame, as a scene component.</summary>
internal sealed class ShotHook : Behaviour
{
    public Action? Each;
    protected internal override void EachFrame() => Each?.Invoke();
}
