using System.Numerics;

namespace PawsAndArrows.Engine;

/// <summary>How a canvas turns screen pixels into canvas units.</summary>
public enum CanvasScaleMode
{
    /// <summary>The reference rectangle fits the screen whole: the canvas is at least the reference in both directions, larger in one.</summary>
    Fit,

    /// <summary>The reference width, height or a log-space blend of both (<see cref="Canvas.MatchWidthOrHeight"/>) fits the screen.</summary>
    MatchWidthOrHeight,
}

/// <summary>
/// Root of an interface tree, drawn over the whole screen. Canvas units have y up and their origin at the
/// bottom-left corner; the canvas is as many units wide and high as the screen is in pixels divided by
/// <see cref="ScaleFactor"/>, so the layout is authored once for the 1080 x 1920 portrait reference. By default
/// the reference fits any window whole: a wide window gets room at the sides, a narrow one above and below,
/// and nothing is stretched or cut.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 DefaultReferenceResolution = new(1080f, 1920f);

    private int sortOrder;

    public Vector2 ReferenceResolution { get; set; } = DefaultReferenceResolution;

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.Fit;

    /// <summary>With <see cref="CanvasScaleMode.MatchWidthOrHeight"/>: 0 fits the reference width to the screen, 1 the reference height; values between blend in log space.</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>Higher orders draw on top and take the pointer first.</summary>
    public int SortOrder
    {
        get => sortOrder;
        set => sortOrder = value;
    }

    /// <summary>Screen pixels per canvas unit when the reference rectangle fits the screen whole.</summary>
    public static float ComputeFitScale(float screenWidth, float screenHeight, Vector2 reference)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || reference.X <= 0 || reference.Y <= 0) return 1f;
        return MathF.Min(screenWidth / reference.X, screenHeight / reference.Y);
    }

    /// <summary>Screen pixels per canvas unit for a screen of the given size.</summary>
    public static float ComputeScale(float screenWidth, float screenHeight, Vector2 reference, float match)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || reference.X <= 0 || reference.Y <= 0) return 1f;
        float m = MathEx.Clamp01(match);
        float logW = MathF.Log(screenWidth / reference.X);
        float logH = MathF.Log(screenHeight / reference.Y);
        return MathF.Exp(MathEx.Lerp(logW, logH, m));
    }

    public float ScaleFactor
    {
        get
        {
            var s = World.Screen;
            return ScaleMode == CanvasScaleMode.Fit
                ? ComputeFitScale(s.Width, s.Height, ReferenceResolution)
                : ComputeScale(s.Width, s.Height, ReferenceResolution, MatchWidthOrHeight);
        }
    }

    /// <summary>Size of the canvas in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            var s = World.Screen;
            float k = ScaleFactor;
            return new Vector2(s.Width / k, s.Height / k);
        }
    }

    /// <summary>The canvas rectangle in its own units: origin bottom-left.</summary>
    public RectF Rect
    {
        get
        {
            var size = Size;
            return new RectF(0, 0, size.X, size.Y);
        }
    }

    public Vector2 CanvasToScreen(Vector2 p) => CanvasToScreen(p, ScaleFactor, World.Screen.Height);

    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        float k = ScaleFactor;
        return new Vector2(screen.X / k, (World.Screen.Height - screen.Y) / k);
    }

    internal static Vector2 CanvasToScreen(Vector2 p, float scale, float screenHeight) => new(p.X * scale, screenHeight - p.Y * scale);

    /// <summary>True when no canvas sits above this one; nested canvases are laid out as plain elements.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var p = SceneObject.Parent; p != null; p = p.Parent)
                if (p.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    internal override void EngineCreate()
    {
        if (SceneObject.Layer == 0) SceneObject.Layer = UISystem.UILayer;
        UIRect.LayoutChanged();
    }

    internal override void EngineDestroy() => UIRect.LayoutChanged();

    internal override void EngineActivate() => World.UI.Register(this);
    internal override void EngineDeactivate() => World.UI.Unregister(this);
}

/// <summary>An axis-aligned rectangle (x, y is the minimum corner).</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}
