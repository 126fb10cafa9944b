using System.Numerics;

namespace PawsAndArrows.Engine;

/// <summary>
/// Places an interface element inside its parent's rectangle. The anchors mark a region of the parent
/// (0..1 on each axis); the element's size is that region plus <see cref="SizeDelta"/>, and its pivot sits
/// at the anchors' reference point plus <see cref="AnchoredPosition"/>. The object's local scale (x, y) and
/// its rotation about z apply around the pivot. The transform's local position is not used: interface
/// elements move through <see cref="AnchoredPosition"/> (or <see cref="CanvasPosition"/>).
/// A parent without a UIRect passes its own parent's rectangle through.
/// </summary>
public sealed class UIRect : Component
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100f, 100f);

    public Vector2 AnchorMin { get => anchorMin; set { anchorMin = value; Changed(); } }
    public Vector2 AnchorMax { get => anchorMax; set { anchorMax = value; Changed(); } }
    public Vector2 Pivot { get => pivot; set { pivot = value; Changed(); } }
    public Vector2 AnchoredPosition { get => anchoredPosition; set { anchoredPosition = value; Changed(); } }
    public Vector2 SizeDelta { get => sizeDelta; set { sizeDelta = value; Changed(); } }

    public float AnchoredX { get => anchoredPosition.X; set => AnchoredPosition = new Vector2(value, anchoredPosition.Y); }
    public float AnchoredY { get => anchoredPosition.Y; set => AnchoredPosition = new Vector2(anchoredPosition.X, value); }

    /// <summary>Anchors both corners to one point of the parent and sets a fixed size.</summary>
    public UIRect Set(Vector2 anchor, Vector2 anchoredPosition, Vector2 size, Vector2? pivot = null)
    {
        this.anchorMin = anchor;
        this.anchorMax = anchor;
        this.anchoredPosition = anchoredPosition;
        this.sizeDelta = size;
        if (pivot is { } p) this.pivot = p;
        Changed();
        return this;
    }

    /// <summary>Stretches over the parent, inset by the given margins (canvas units).</summary>
    public UIRect Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(bottom + top));
        anchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        Changed();
        return this;
    }

    private void Changed()
    {
        if (Owner != null) Transform.Touch();
    }

    /// <summary>Rotation about z in degrees, counter-clockwise as seen on screen (y up).</summary>
    public float RotationZ
    {
        get => RotationOf(Transform.LocalRotation) * MathEx.Rad2Deg;
        set => Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * MathEx.Deg2Rad);
    }

    /// <summary>The canvas this element belongs to (the topmost one above it), or null.</summary>
    public Canvas? Canvas => UISystem.FindRootCanvas(SceneObject);

    /// <summary>The resolved rectangle in the element's own space (origin at the pivot, canvas units, before scale).</summary>
    public RectF LocalRect
    {
        get
        {
            Resolve(out _, out var rect, out _);
            return rect;
        }
    }

    public float Width => LocalRect.Width;
    public float Height => LocalRect.Height;

    /// <summary>Element space to canvas units (row-vector form).</summary>
    public Matrix3x2 LocalToCanvas
    {
        get
        {
            Resolve(out var m, out _, out _);
            return m;
        }
    }

    /// <summary>Corners in canvas units, in the order bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetCanvasCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Needs room for four corners", nameof(corners));
        Resolve(out var m, out var r, out _);
        UISystem.Corners(r, m, corners);
    }

    /// <summary>Corners in screen pixels (top-left origin, y down), in the order bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Needs room for four corners", nameof(corners));
        if (!Resolve(out var m, out var r, out var canvas)) { corners[..4].Clear(); return; }
        UISystem.Corners(r, m, corners);
        float k = canvas!.ScaleFactor, h = World.Screen.Height;
        for (int i = 0; i < 4; i++) corners[i] = Canvas.CanvasToScreen(corners[i], k, h);
    }

    /// <summary>Centre of the rectangle on screen, in pixels.</summary>
    public Vector2 ScreenCenter
    {
        get
        {
            if (!Resolve(out var m, out var r, out var canvas)) return Vector2.Zero;
            return canvas!.CanvasToScreen(Vector2.Transform(r.Center, m));
        }
    }

    /// <summary>Where the pivot is in canvas units; setting it moves <see cref="AnchoredPosition"/> (flying icons between elements).</summary>
    public Vector2 CanvasPosition
    {
        get
        {
            Resolve(out var m, out _, out _);
            return new Vector2(m.M31, m.M32);
        }
        set
        {
            var parent = SceneObject.Parent;
            if (parent == null) return;
            if (!UISystem.Resolve(parent, out var pm, out _, out _)) return;
            if (!Matrix3x2.Invert(pm, out var inv)) return;
            Vector2 inParent = Vector2.Transform(value, inv);
            Vector2 current = new(LocalToParent.M31, LocalToParent.M32);
            AnchoredPosition = anchoredPosition + (inParent - current);
        }
    }

    /// <summary>Where the pivot is on screen, in pixels; setting it moves <see cref="AnchoredPosition"/>.</summary>
    public Vector2 ScreenPosition
    {
        get
        {
            var canvas = Canvas;
            return canvas == null ? Vector2.Zero : canvas.CanvasToScreen(CanvasPosition);
        }
        set
        {
            var canvas = Canvas;
            if (canvas != null) CanvasPosition = canvas.ScreenToCanvas(value);
        }
    }

    private Matrix3x2 LocalToParent
    {
        get
        {
            var parent = SceneObject.Parent;
            if (parent == null || !UISystem.Resolve(parent, out _, out var prect, out _)) return Matrix3x2.Identity;
            Layout(prect, out var local, out _);
            return local;
        }
    }

    /// <summary>Tests a screen point against the (possibly rotated) rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        if (!Resolve(out var m, out var r, out var canvas)) return false;
        return UISystem.HitLocal(canvas!.ScreenToCanvas(screen), m, r);
    }

    // The last answer of Resolve, kept while nothing it depends on moved: a transform or rect up the chain (their
    // stamps), the canvas and its size, or which objects carry rects and canvases at all (the epoch).
    private long resolvedVersion = -1;
    private int resolvedEpoch;
    private Canvas? resolvedCanvas;
    private RectF resolvedCanvasRect, resolvedRect;
    private Matrix3x2 resolvedMatrix;

    /// <summary>Moves on whenever a rect or a canvas is made or goes anywhere: a chain's layout may change with it.</summary>
    internal static int LayoutEpoch;

    internal static void ResetLayoutEpoch() => LayoutEpoch = 0;

    internal static void LayoutChanged() => Interlocked.Increment(ref LayoutEpoch);

    internal bool Resolve(out Matrix3x2 toCanvas, out RectF rect, out Canvas? canvas)
    {
        long version = Transform.Version;
        int epoch = Volatile.Read(ref LayoutEpoch);
        var known = resolvedCanvas;
        if (known != null && version == resolvedVersion && epoch == resolvedEpoch && known.Rect == resolvedCanvasRect)
        {
            toCanvas = resolvedMatrix;
            rect = resolvedRect;
            canvas = known;
            return true;
        }
        bool found = UISystem.Resolve(SceneObject, out toCanvas, out rect, out canvas);
        resolvedCanvas = found ? canvas : null;
        if (found)
        {
            resolvedVersion = version;
            resolvedEpoch = epoch;
            resolvedCanvasRect = canvas!.Rect;
            resolvedMatrix = toCanvas;
            resolvedRect = rect;
        }
        return found;
    }

    // The last layout, kept while the parent rectangle (bit for bit) and this transform's own stamp (which every
    // setter of the rect and every move of the transform renews) stay the same: walks of the interface lay every
    // element out each frame.
    private bool laidOut;
    private long laidOutStamp;
    private RectF laidOutParent, laidOutRect;
    private Matrix3x2 laidOutMatrix;

    /// <summary>Lays this element out in a parent rectangle given in the parent's own space.</summary>
    internal void Layout(in RectF parent, out Matrix3x2 localToParent, out RectF rect)
    {
        long stamp = Transform.OwnStamp;
        if (laidOut && stamp == laidOutStamp && SameBits(parent, laidOutParent))
        {
            localToParent = laidOutMatrix;
            rect = laidOutRect;
            return;
        }
        LayoutFresh(parent, out localToParent, out rect);
        laidOut = true;
        laidOutStamp = stamp;
        laidOutParent = parent;
        laidOutMatrix = localToParent;
        laidOutRect = rect;
    }

    private static bool SameBits(in RectF a, in RectF b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Width) == BitConverter.SingleToInt32Bits(b.Width)
        && BitConverter.SingleToInt32Bits(a.Height) == BitConverter.SingleToInt32Bits(b.Height);

    private void LayoutFresh(in RectF parent, out Matrix3x2 localToParent, out RectF rect)
    {
        Vector2 a0 = parent.Min + parent.Size * anchorMin;
        Vector2 a1 = parent.Min + parent.Size * anchorMax;
        Vector2 size = a1 - a0 + sizeDelta;
        Vector2 pivotPos = a0 + (a1 - a0) * pivot + anchoredPosition;
        rect = new RectF(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);

        var t = Transform;
        Vector3 s = t.LocalScale;
        float angle = RotationOf(t.LocalRotation);
        float c = MathF.Cos(angle), sn = MathF.Sin(angle);
        // Scale, then rotate, then move to the pivot, in row-vector form.
        localToParent = new Matrix3x2(
            s.X * c, s.X * sn,
            -s.Y * sn, s.Y * c,
            pivotPos.X, pivotPos.Y);
    }

    /// <summary>Angle in radians of the local x axis in the screen plane.</summary>
    internal static float RotationOf(Quaternion q)
    {
        if (q.IsIdentity) return 0f;
        var x = Vector3.Transform(Vector3.UnitX, q);
        return MathF.Atan2(x.Y, x.X);
    }

    internal override void EngineCreate()
    {
        if (SceneObject.Layer == 0) SceneObject.Layer = UISystem.UILayer;
        LayoutChanged();
    }

    internal override void EngineDestroy() => LayoutChanged();
}
