using System.Numerics;

namespace PawsAndArrows.Engine;

/// <summary>One directional light, ambient light and fog for a world (<c>world.Service&lt;SceneLighting&gt;()</c>).</summary>
public sealed class SceneLighting
{
    private Vector3 direction = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.55f));

    /// <summary>Direction the light travels (from the sun towards the ground), normalised on set.</summary>
    public Vector3 LightDirection
    {
        get => direction;
        set => direction = value.LengthSquared() > 1e-12f ? Vector3.Normalize(value) : direction;
    }

    public Color LightColor { get; set; } = new(1f, 0.96f, 0.88f);
    public float LightIntensity { get; set; } = 0.85f;

    /// <summary>Sky-side and ground-side ambient; surfaces blend between them by how much they face up.</summary>
    public Color AmbientColor { get; set; } = new(0.52f, 0.56f, 0.66f);
    public Color GroundAmbientColor { get; set; } = new(0.38f, 0.34f, 0.30f);

    /// <summary>Colour far geometry fades to, and the clear colour behind the sky.</summary>
    public Color FogColor { get; set; } = new(0.80f, 0.90f, 0.98f);

    /// <summary>Fog starts and is complete at these distances from the eye; FogEnd at or below FogStart turns fog off.</summary>
    public float FogStart { get; set; } = 40f;
    public float FogEnd { get; set; } = 120f;

    /// <summary>Sets the light to come from a yaw and an elevation above the horizon, in degrees.</summary>
    public void SetSun(float yawDegrees, float elevationDegrees)
    {
        float yaw = yawDegrees * MathEx.Deg2Rad, el = elevationDegrees * MathEx.Deg2Rad;
        var towardsSun = new Vector3(MathF.Sin(yaw) * MathF.Cos(el), MathF.Sin(el), MathF.Cos(yaw) * MathF.Cos(el));
        LightDirection = -towardsSun;
    }
}
