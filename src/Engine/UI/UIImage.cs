namespace PawsAndArrows.Engine;

public enum UIShape : byte
{
    Rect,
    /// <summary>Rectangle with corners rounded by <see cref="UIImage.CornerRadius"/>.</summary>
    RoundedRect,
    /// <summary>Ellipse filling the rectangle.</summary>
    Circle,
    /// <summary>Elliptic ring, <see cref="UIImage.Thickness"/> wide.</summary>
    Ring,
    /// <summary>Points up (towards the element's top edge).</summary>
    Triangle,
    Diamond,
    /// <summary><see cref="UIImage.StarPoints"/> points, inner radius <see cref="UIImage.StarInnerRatio"/> of the outer.</summary>
    Star,
    /// <summary>The pixels of <see cref="UIImage.Picture"/>, stretched over the rectangle.</summary>
    Picture,
}

public enum UIFillMethod : byte { Horizontal, Vertical, Radial360 }

/// <summary>Where the fill starts: Left/Right for horizontal, Bottom/Top for vertical, any of the four for radial.</summary>
public enum UIFillOrigin : byte { Left, Right, Bottom, Top }

/// <summary>A coloured shape or picture filling its element's rectangle.</summary>
public sealed class UIImage : Component
{
    private float fillAmount = 1f;

    public Color Color { get; set; } = Color.White;
    public UIShape Shape { get; set; } = UIShape.Rect;

    /// <summary>Corner radius of <see cref="UIShape.RoundedRect"/>, canvas units.</summary>
    public float CornerRadius { get; set; } = 16f;

    /// <summary>Ring width of <see cref="UIShape.Ring"/>, canvas units.</summary>
    public float Thickness { get; set; } = 10f;

    public int StarPoints { get; set; } = 5;
    public float StarInnerRatio { get; set; } = 0.45f;

    public Picture? Picture { get; set; }

    /// <summary>With a picture: shrink the drawn rectangle to the picture's aspect, centred.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Share of the shape drawn, 0..1, along <see cref="FillMethod"/> from <see cref="FillOrigin"/>.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : MathEx.Clamp01(value);
    }

    public UIFillMethod FillMethod { get; set; } = UIFillMethod.Horizontal;
    public UIFillOrigin FillOrigin { get; set; } = UIFillOrigin.Left;

    /// <summary>Radial fills sweep clockwise from the origin when true.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Takes the pointer (blocks what lies below it).</summary>
    public bool RaycastTarget
    {
        get => raycastTarget;
        set { if (raycastTarget != value) { raycastTarget = value; Owner?.ForgetUITargets(); } }
    }

    private bool raycastTarget = true;

    /// <summary>When false the image is neither drawn nor hit, though its object stays active.</summary>
    public bool Visible
    {
        get => visible;
        set { if (visible != value) { visible = value; Owner?.ForgetUITargets(); } }
    }

    private bool visible = true;

    /// <summary>Multiplier set by a button's press state; kept apart from <see cref="Color"/> so colour tweens and tints do not fight.</summary>
    public Color Tint { get; internal set; } = Color.White;

    internal override void EngineCreate()
    {
        if (SceneObject.Layer == 0) SceneObject.Layer = UISystem.UILayer;
    }
}

/// <summary>
/// A small RGBA picture made in code (icons, gradients). Rows run from the top; four bytes a pixel.
/// Renderers upload it again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Picture
{
    public Picture(int width, int height)
    {
        if (width <= 0 || height <= 0 || (long)width * height > 4096L * 4096L)
            throw new ArgumentOutOfRangeException(nameof(width), $"Picture size {width} x {height} is out of range");
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public int Version { get; private set; }

    /// <summary>Optional name for logs and texture caches.</summary>
    public string Name { get; set; } = "";

    public float Aspect => (float)Width / Height;

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        Pixels[i] = ToByte(c.R);
        Pixels[i + 1] = ToByte(c.G);
        Pixels[i + 2] = ToByte(c.B);
        Pixels[i + 3] = ToByte(c.A);
        Version++;
    }

    public Color GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return Color.Clear;
        int i = (y * Width + x) * 4;
        return new Color(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }

    public void Fill(Color c)
    {
        byte r = ToByte(c.R), g = ToByte(c.G), b = ToByte(c.B), a = ToByte(c.A);
        for (int i = 0; i < Pixels.Length; i += 4)
        {
            Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a;
        }
        Version++;
    }

    /// <summary>Call after writing <see cref="Pixels"/> directly.</summary>
    public void MarkChanged() => Version++;

    private static byte ToByte(float v) => (byte)MathF.Round(MathEx.Clamp01(float.IsNaN(v) ? 0f : v) * 255f);
}
