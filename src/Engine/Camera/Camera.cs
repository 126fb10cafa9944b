using System.Numerics;

namespace PawsAndArrows.Engine;

/// <summary>A ray with a normalised direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// Perspective camera looking along its forward (+z). Screen points are pixels from the top-left corner of the
/// world's screen. The main camera is the first enabled one marked <see cref="IsMain"/>.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.3f;
    public float Far { get; set; } = 1000f;
    public bool IsMain { get; set; } = true;

    /// <summary>Sky colours from the top of the screen to the horizon.</summary>
    public Color SkyTop { get; set; } = new(0.38f, 0.62f, 0.92f);
    public Color SkyBottom { get; set; } = new(0.80f, 0.90f, 0.98f);

    /// <summary>
    /// Where the view axis lands on screen, in normalised units (-1 to 1 from the left or bottom edge to the other):
    /// (0, 0) is the centre. A shift moves the picture without moving or turning the camera, to frame what matters
    /// between interface bars.
    /// </summary>
    public Vector2 LensShift { get; set; }

    /// <summary>Offset added by the shake effect (vibration on the desktop); the pose itself is untouched.</summary>
    public Vector3 ShakeOffset { get; internal set; }

    public static Camera? Main(World world) => world.MainCamera;

    internal override void EngineActivate() => World.RegisterCamera(this);
    internal override void EngineDeactivate() => World.UnregisterCamera(this);

    public float Aspect => World.Screen.Height > 0 ? (float)World.Screen.Width / World.Screen.Height : 1f;

    /// <summary>Where the picture is taken from: the pose plus the shake. Picking and projection ignore the shake.</summary>
    public Vector3 EyePosition => Transform.Position + ShakeOffset;

    /// <summary>World point to screen pixels; z is the distance along the camera's forward (negative: behind).</summary>
    public Vector3 WorldToScreen(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        float tan = MathF.Tan(FieldOfView * 0.5f * MathEx.Deg2Rad);
        float z = local.Z;
        float div = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
        float ndcX = local.X / (div * tan * Aspect) + LensShift.X;
        float ndcY = local.Y / (div * tan) + LensShift.Y;
        var s = World.Screen;
        return new Vector3((ndcX + 1f) * 0.5f * s.Width, (1f - ndcY) * 0.5f * s.Height, z);
    }

    /// <summary>The ray from the eye through a screen point.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var dir = Vector3.Transform(LocalDirection(screen), Transform.Rotation);
        return new Ray(Transform.Position, Vector3.Normalize(dir));
    }

    /// <summary>The world point under a screen point at <paramref name="depth"/> along the camera's forward.</summary>
    public Vector3 ScreenToWorld(Vector2 screen, float depth) =>
        Transform.Position + Vector3.Transform(LocalDirection(screen) * depth, Transform.Rotation);

    private Vector3 LocalDirection(Vector2 screen)
    {
        var s = World.Screen;
        float ndcX = (s.Width > 0 ? screen.X / s.Width * 2f - 1f : 0f) - LensShift.X;
        float ndcY = (s.Height > 0 ? 1f - screen.Y / s.Height * 2f : 0f) - LensShift.Y;
        float tan = MathF.Tan(FieldOfView * 0.5f * MathEx.Deg2Rad);
        return new Vector3(ndcX * tan * Aspect, ndcY * tan, 1f);
    }

    /// <summary>World-to-view matrix (row-vector form; view space: x right, y up, z forward).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(EyePosition);
            Matrix4x4.Invert(world, out var view);
            return view;
        }
    }
}
