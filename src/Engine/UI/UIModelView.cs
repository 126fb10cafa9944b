using System.Numerics;

namespace PawsAndArrows.Engine;

/// <summary>
/// Shows a scene object's meshes inside the element's rectangle, in interface draw order, from its own camera
/// that frames the object's bounds; the object turns about its upright axis in real time, so it keeps turning
/// while the game is paused. The object should sit on <see cref="ViewLayer"/> (see <see cref="MoveToViewLayer"/>):
/// the world's main pass skips that layer, so only views draw it. Headless it is an element with no pixels.
/// </summary>
public sealed class UIModelView : Behaviour
{
    /// <summary>Objects on this layer are drawn by model views only, never by the main camera.</summary>
    public const int ViewLayer = 30;

    private SceneObject? target;
    private readonly List<MeshRenderer> renderers = new();
    private Bounds localBounds;
    private bool hasBounds;

    /// <summary>The object shown; setting it collects its renderers and fits the camera to its bounds.</summary>
    public SceneObject? Target
    {
        get => target;
        set
        {
            target = value;
            Refit();
        }
    }

    /// <summary>Vertical field of view of the view camera, degrees.</summary>
    public float FieldOfView { get; set; } = 30f;

    /// <summary>How far above the level the camera looks down at the object, degrees.</summary>
    public float Elevation { get; set; } = 12f;

    /// <summary>Camera distance from the framed centre; 0 or less fits the bounds.</summary>
    public float Distance { get; set; }

    /// <summary>Room around the fitted bounds (1 touches the edges; a still view may go below 1, into its box's empty corners).</summary>
    public float Padding { get; set; } = 1.06f;

    /// <summary>Degrees per second of real time; 0 holds the object still.</summary>
    public float TurnSpeed { get; set; } = 90f;

    /// <summary>The object's current turn about its upright axis, degrees.</summary>
    public float Yaw { get; set; }

    /// <summary>Filled behind the object; alpha 0 leaves what lies under the element showing.</summary>
    public Color Background { get; set; } = Color.Clear;

    /// <summary>Takes the pointer (blocks what lies below it).</summary>
    public bool RaycastTarget
    {
        get => raycastTarget;
        set { if (raycastTarget != value) { raycastTarget = value; Owner?.ForgetUITargets(); } }
    }

    private bool raycastTarget = false;

    /// <summary>
    /// Shows the target as a picture kept under this name: the window draws the target once into a picture and from
    /// then on shows that (the target may then go); views with the same name share the picture (a unit's thumbnail).
    /// Null: the target is drawn live every frame. Headless nothing is drawn either way.
    /// </summary>
    public string? KeepAs { get; set; }

    /// <summary>True once a window has made this view's kept picture.</summary>
    public bool PictureKept { get; set; }

    /// <summary>When false the view is neither drawn nor hit, though its object stays active.</summary>
    public bool Visible
    {
        get => visible;
        set { if (visible != value) { visible = value; Owner?.ForgetUITargets(); } }
    }

    private bool visible = true;

    /// <summary>The target's renderers, collected when the target was set.</summary>
    public IReadOnlyList<MeshRenderer> Renderers => renderers;

    /// <summary>The target's meshes in the target's own frame (without the turn), or null with nothing to show.</summary>
    public Bounds? LocalBounds => hasBounds ? localBounds : null;

    internal List<MeshRenderer> RendererList => renderers;

    internal override void EngineCreate()
    {
        if (SceneObject.Layer == 0) SceneObject.Layer = UISystem.UILayer;
    }

    /// <summary>Collects the target's renderers and bounds again (after its parts change).</summary>
    public void Refit()
    {
        renderers.Clear();
        hasBounds = false;
        if (target == null || target.IsDestroyed) return;
        var saved = target.Transform.LocalRotation;
        target.Transform.LocalRotation = Quaternion.Identity;
        target.GetComponentsInChildren(renderers, includeInactive: true);
        Matrix4x4.Invert(target.Transform.LocalToWorld, out var toLocal);
        Span<Vector3> corners = stackalloc Vector3[8];
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < renderers.Count; i++)
        {
            var mesh = renderers[i].Mesh;
            if (mesh == null) continue;
            var m = renderers[i].Transform.LocalToWorld * toLocal;
            var b = mesh.Bounds;
            for (int k = 0; k < 8; k++)
            {
                var p = new Vector3((k & 1) == 0 ? b.Min.X : b.Max.X, (k & 2) == 0 ? b.Min.Y : b.Max.Y, (k & 4) == 0 ? b.Min.Z : b.Max.Z);
                var q = Vector3.Transform(p, m);
                min = Vector3.Min(min, q);
                max = Vector3.Max(max, q);
            }
            hasBounds = true;
        }
        target.Transform.LocalRotation = saved;
        if (hasBounds) localBounds = new Bounds(min, max);
        ApplyTurn();
    }

    protected internal override void EachFrame()
    {
        if (target == null || TurnSpeed == 0f) return;
        Yaw = (Yaw + TurnSpeed * World.Time.RealDelta) % 360f;
        ApplyTurn();
    }

    private void ApplyTurn()
    {
        if (target is { IsDestroyed: false }) target.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Yaw * MathEx.Deg2Rad);
    }

    /// <summary>
    /// Where the view camera stands for a rectangle of <paramref name="aspect"/> (width / height): it looks at
    /// the middle of the bounds on the turning axis from in front of the object (its +z side), as near as it can
    /// while the bounds stay in view at every turn (a still view: at the turn it shows). <paramref name="radius"/> bounds the object around that point.
    /// </summary>
    public bool GetViewPose(float aspect, out Vector3 eye, out Vector3 lookAt, out float radius)
    {
        eye = lookAt = default;
        radius = 0f;
        if (!hasBounds || target == null || target.IsDestroyed) return false;
        var b = localBounds;
        float midY = (b.Min.Y + b.Max.Y) * 0.5f;
        float rx = MathF.Max(MathF.Abs(b.Min.X), MathF.Abs(b.Max.X)), rz = MathF.Max(MathF.Abs(b.Min.Z), MathF.Abs(b.Max.Z));
        float half = (b.Max.Y - b.Min.Y) * 0.5f;
        radius = MathF.Max(1e-3f, MathF.Sqrt(rx * rx + rz * rz + half * half));
        lookAt = target.Transform.Position + new Vector3(0f, midY, 0f);
        float el = Elevation * MathEx.Deg2Rad;
        var back = new Vector3(0f, MathF.Sin(el), MathF.Cos(el));   // from the look point towards the eye
        float d = Distance;
        if (d <= 0f)
        {
            // The nearest distance at which every corner, at every sampled turn, lies inside the view's slopes.
            float tanY = MathF.Tan(Math.Clamp(FieldOfView, 1f, 170f) * 0.5f * MathEx.Deg2Rad);
            float tanX = tanY * (aspect > 0f && float.IsFinite(aspect) ? aspect : 1f);
            var f = -back;
            var r = new Vector3(-1f, 0f, 0f);                        // right of a camera looking back at the object
            var u = Vector3.Cross(f, r);
            d = 0f;
            // A still view fits the turn it shows; a turning one every turn it will show.
            int samples = TurnSpeed == 0f ? 1 : TurnSamples;
            for (int step = 0; step < samples; step++)
            {
                float a = TurnSpeed == 0f ? Yaw * MathEx.Deg2Rad : step * MathF.Tau / TurnSamples, c = MathF.Cos(a), sn = MathF.Sin(a);
                for (int k = 0; k < 8; k++)
                {
                    float x = (k & 1) == 0 ? b.Min.X : b.Max.X, y = ((k & 2) == 0 ? b.Min.Y : b.Max.Y) - midY, z = (k & 4) == 0 ? b.Min.Z : b.Max.Z;
                    var p = new Vector3(x * c + z * sn, y, -x * sn + z * c);
                    float need = MathF.Max(MathF.Abs(Vector3.Dot(p, r)) / tanX, MathF.Abs(Vector3.Dot(p, u)) / tanY) - Vector3.Dot(p, f);
                    if (need > d) d = need;
                }
            }
            // A turning object swings through its whole sphere; a still one only needs to stay in front of the camera.
            // (A still view may also fit closer than its box, whose corners a figure seldom fills: padding below 1.)
            d = MathF.Max(d * (TurnSpeed == 0f ? Padding : MathF.Max(1f, Padding)), TurnSpeed == 0f ? radius * 0.75f : radius * 1.05f);
        }
        eye = lookAt + back * d;
        return true;
    }

    private const int TurnSamples = 48;

    /// <summary>World-to-view matrix of the view camera (row-vector form; view space x right, y up, z forward).</summary>
    public static Matrix4x4 LookAt(Vector3 eye, Vector3 lookAt)
    {
        var f = lookAt - eye;
        f = f.LengthSquared() > 1e-12f ? Vector3.Normalize(f) : Vector3.UnitZ;
        var up = MathF.Abs(f.Y) > 0.999f ? Vector3.UnitZ : Vector3.UnitY;
        var r = Vector3.Normalize(Vector3.Cross(up, f));
        var u = Vector3.Cross(f, r);
        var world = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            eye.X, eye.Y, eye.Z, 1);
        Matrix4x4.Invert(world, out var view);
        return view;
    }

    /// <summary>Puts an object and everything below it on <see cref="ViewLayer"/>.</summary>
    public static void MoveToViewLayer(SceneObject root)
    {
        root.Layer = ViewLayer;
        var children = root.ChildList;
        for (int i = 0; i < children.Count; i++) MoveToViewLayer(children[i]);
    }
}
