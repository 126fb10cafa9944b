using System.Numerics;

namespace PawsAndArrows.Engine;

/// <summary>
/// Drives the main camera's shake offset while a vibration lasts. Lives on a hidden object that survives scene
/// loads; its noise is its own (smooth value noise over real time), so shaking draws nothing from the world's
/// random sequence and replays the same way.
/// </summary>
internal sealed class CameraShake : Behaviour
{
    internal const string ObjectName = "[App] Camera shake";
    private const float Frequency = 28f;

    private float remaining, duration, amplitude, clock;
    private Camera? shaken;

    public bool Active => remaining > 0f;

    public static CameraShake Create(World world)
    {
        var holder = SceneObject.CreateDetached(ObjectName, world);
        world.Scenes.KeepAcrossLoads(holder);
        return holder.AddComponent<CameraShake>();
    }

    public void Begin(float seconds, float amp)
    {
        // A new hit restarts the decay; a shorter one does not cut a longer shake short.
        if (seconds >= remaining) { remaining = seconds; duration = seconds; }
        amplitude = amp;
    }

    protected internal override void EachFrame()
    {
        if (remaining <= 0f) return;
        var cam = World.MainCamera;
        if (shaken != null && shaken != cam) Reset();
        float dt = World.Time.RealDelta;
        clock += dt;
        remaining -= dt;
        if (remaining <= 0f || cam == null)
        {
            remaining = MathF.Max(remaining, 0f);
            Reset();
            return;
        }
        float k = amplitude * (remaining / duration);
        float t = clock * Frequency;
        cam.ShakeOffset = new Vector3(Noise(t, 0), Noise(t, 1), Noise(t, 2) * 0.5f) * k;
        shaken = cam;
    }

    protected internal override void Disabled() => Reset();

    private void Reset()
    {
        if (shaken != null && shaken.IsAlive) shaken.ShakeOffset = Vector3.Zero;
        shaken = null;
    }

    /// <summary>Smooth value noise in [-1, 1] along <paramref name="t"/>, one independent track per channel.</summary>
    internal static float Noise(float t, int channel)
    {
        float floor = MathF.Floor(t);
        int i = (int)floor;
        float f = t - floor;
        float s = f * f * (3f - 2f * f);
        return Lattice(i, channel) * (1f - s) + Lattice(i + 1, channel) * s;
    }

    private static float Lattice(int i, int channel)
    {
        uint h = (uint)i * 0x9E3779B1u ^ (uint)channel * 0x85EBCA77u;
        h ^= h >> 15; h *= 0x2C1B3C6Du; h ^= h >> 12; h *= 0x297A2D39u; h ^= h >> 15;
        return (h >> 8) * (2f / 16777216f) - 1f;
    }
}
