namespace PawsAndArrows.Engine;

/// <summary>Settings that apply to every element below this object: fade a dialog, or shut its buttons while it animates.</summary>
public sealed class UIGroup : Component
{
    private float alpha = 1f;

    /// <summary>Multiplies the alpha of everything below, 0..1 (nested groups multiply).</summary>
    public float Alpha
    {
        get => alpha;
        set => alpha = float.IsNaN(value) ? 0f : MathEx.Clamp01(value);
    }

    /// <summary>When false, buttons below neither press nor click.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>When false, elements below let the pointer through.</summary>
    public bool BlocksRaycasts { get; set; } = true;
}
