using PawsAndArrows.Engine;

namespace PawsAndArrows.Game;

/// <summary>Makes a world object with a collider tappable; taps through the interface do nothing.</summary>
public sealed class ButtonCollider : Behaviour
{
    public event Action? onClick;

    protected override void PointerPressed()
    {
        if (Utils.IsPointerOverUIElement()) return;
        onClick?.Invoke();
    }
}
