using System.Numerics;

namespace PawsAndArrows.Engine;

/// <summary>
/// Text drawn over the 3D scene at its object's position (plus <see cref="Offset"/>, in world units), seen
/// through the main camera. Sizes are screen pixels, so a label reads the same at any distance. Drawn under
/// the canvases and hidden while behind the camera.
/// </summary>
public sealed class WorldLabel : Component
{
    private LabelText content;

    /// <summary>The label's text. Reading it after <see cref="SetText"/> makes a string once per change.</summary>
    public string Text
    {
        get => content.Get();
        set => content.Set(value);
    }

    /// <summary>Sets the text from characters without making a string (floating numbers that change per hit).</summary>
    public void SetText(ReadOnlySpan<char> value) => content.Set(value);

    /// <summary>Makes the buffer <see cref="SetText"/> writes into now, so that a label's first text during play allocates nothing.</summary>
    public void ReserveChars(int length) => content.Reserve(length);

    /// <summary>The text's characters, however it was set; valid until the text next changes.</summary>
    public ReadOnlySpan<char> Chars => content.Chars;

    internal ReadOnlyMemory<char> CharsMemory => content.Memory;

    /// <summary>Goes up whenever the text changes (the measure cache compares it).</summary>
    internal int Version => content.Version;
    public float FontSize { get; set; } = 28f;
    public Color Color { get; set; } = Color.White;
    public bool Bold { get; set; } = true;
    public Color OutlineColor { get; set; } = Color.Black;
    public float OutlineWidth { get; set; } = 2f;
    public Vector3 Offset { get; set; }

    /// <summary>Multiplies the size (pop and shrink animations).</summary>
    public float Scale { get; set; } = 1f;

    /// <summary>Shifts the label on screen, in pixels, y up (floating texts rise through this).</summary>
    public Vector2 ScreenOffset { get; set; }

    public bool Visible { get; set; } = true;

    internal int MeasuredVersion = -1;
    internal float MeasuredFor;
    internal bool MeasuredBold;
    internal Vector2 MeasuredBlock;
    internal ITextMeasurer? MeasuredWith;

    internal override void EngineActivate() => World.UI.Register(this);
    internal override void EngineDeactivate() => World.UI.Unregister(this);
}

/// <summary>
/// A bar (hit points) over its object: a back rectangle and a front one filled from the left by <see cref="Fill"/>.
/// Size in screen pixels; drawn under the canvases and hidden while behind the camera.
/// </summary>
public sealed class WorldBar : Component
{
    private float fill = 1f;

    public float Fill
    {
        get => fill;
        set => fill = float.IsNaN(value) ? 0f : MathEx.Clamp01(value);
    }

    public Color ForeColor { get; set; } = new(0.35f, 0.85f, 0.3f);
    public Color BackColor { get; set; } = new(0.1f, 0.1f, 0.1f, 0.75f);
    public Vector2 Size { get; set; } = new(60f, 8f);
    public Vector3 Offset { get; set; }

    /// <summary>Shifts the bar on screen, in pixels, y up (a badge beside another bar).</summary>
    public Vector2 ScreenOffset { get; set; }

    /// <summary>Rounds the ends when above 0 (pixels).</summary>
    public float CornerRadius { get; set; }

    public bool Visible { get; set; } = true;

    /// <summary>Not drawn while full (a unit's bar shows from its first hit on).</summary>
    public bool HideWhenFull { get; set; }

    /// <summary>
    /// Kept from touching the other bars that keep apart: where two would meet on screen, the one higher up is
    /// drawn higher still, clear of the other by <see cref="UISystem.BarGap"/> pixels.
    /// </summary>
    public bool KeepApart { get; set; }

    internal override void EngineActivate() => World.UI.Register(this);
    internal override void EngineDeactivate() => World.UI.Unregister(this);
}
