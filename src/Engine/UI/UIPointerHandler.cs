namespace PawsAndArrows.Engine;

/// <summary>
/// Receives the pointer over its element: enter and exit while hovering, down and up for a press that began
/// here (up follows wherever the pointer was released), click when the press is released over the same element.
/// A hit on an element without a handler goes to the nearest handler above it, so labels and icons inside a
/// button leave the click to the button. Subclasses override the hooks; others subscribe to the events.
/// </summary>
public class UIPointerHandler : Behaviour
{
    public event Action? PointerEnter;
    public event Action? PointerExit;
    public event Action? PointerDown;
    public event Action? PointerUp;
    public event Action? Click;

    /// <summary>The pointer is over this element (or a child without a handler of its own).</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>A press that began on this element is still held.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Whether down, up and click are delivered; enter and exit always are.</summary>
    public virtual bool AcceptsPress => true;

    protected internal virtual void HandlePointerEnter() => PointerEnter?.Invoke();
    protected internal virtual void HandlePointerExit() => PointerExit?.Invoke();
    protected internal virtual void HandlePointerDown() => PointerDown?.Invoke();
    protected internal virtual void HandlePointerUp() => PointerUp?.Invoke();
    protected internal virtual void HandleClick() => Click?.Invoke();

    internal override void EngineCreate()
    {
        if (SceneObject.Layer == 0) SceneObject.Layer = UISystem.UILayer;
    }

    internal override void EngineDeactivate()
    {
        // A hidden button must not stay pressed or hovered for when it comes back.
        IsHovered = false;
        IsPressed = false;
        OnStateReset();
    }

    private protected virtual void OnStateReset() { }
}

/// <summary>
/// A button: raises <see cref="UIPointerHandler.Click"/> on release over it, and tints its image while pressed.
/// A button that is not interactable (itself, or through a <see cref="UIGroup"/> above) neither presses nor clicks,
/// but still blocks the pointer.
/// </summary>
public class UIButton : UIPointerHandler
{
    private bool interactable = true;

    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable == value) return;
            interactable = value;
            if (!value) IsPressed = false;
            ApplyTint();
        }
    }

    /// <summary>The button Space and Enter press when it is visible on the topmost screen (START, Continue, Claim, OK).</summary>
    public bool Primary { get; set; }

    /// <summary>Tint the target image while pressed.</summary>
    public bool TintOnPress { get; set; } = true;
    public Color PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledTint { get; set; } = Color.White;

    /// <summary>The image that shows the press; the image on the button's own object when left unset.</summary>
    public UIImage? TargetImage { get; set; }

    // Slot in the interface's register of buttons, -1 when not in it.
    internal int RegisterSlot = -1;

    internal override void EngineCreate()
    {
        base.EngineCreate();
        World.UI.Register(this);
    }

    internal override void EngineDestroy() => World.UI.Unregister(this);

    /// <summary>Own flag and every <see cref="UIGroup"/> above.</summary>
    public bool IsInteractable => interactable && UISystem.GroupsAllowInteraction(SceneObject);

    public override bool AcceptsPress => IsInteractable;

    protected internal override void HandlePointerEnter() { base.HandlePointerEnter(); ApplyTint(); }
    protected internal override void HandlePointerExit() { base.HandlePointerExit(); ApplyTint(); }
    protected internal override void HandlePointerDown() { base.HandlePointerDown(); ApplyTint(); }
    protected internal override void HandlePointerUp() { base.HandlePointerUp(); ApplyTint(); }

    private protected override void OnStateReset() => ApplyTint();

    /// <summary>Pressed tint while held over the button, disabled tint while not interactable.</summary>
    internal void ApplyTint()
    {
        var img = TargetImage ?? (Owner != null ? GetComponent<UIImage>() : null);
        if (img == null) return;
        if (!interactable) img.Tint = DisabledTint;
        else if (TintOnPress && IsPressed && IsHovered) img.Tint = PressedTint;
        else img.Tint = Color.White;
    }
}
