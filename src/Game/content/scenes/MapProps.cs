/*
 * Turns a MapData record into scene objects and gives the camera a matching sky. Dress adds the
 * ground and lane planes, puts a MapSky with the two sky colours on the map object, and then makes
 * one child per prop. It places, turns and scales that child before Build fills it with meshes
 * chosen by the prop's kind. MapSky acts later and on its own: when its Enabled runs, it copies
 * the stored colours to the main camera and the fog.
 */
using System.Numerics;
using PawsAndArrows.Engine;

namespace PawsAndArrows.Game;

/// <summary>Draws a map from its data: ground, battle lane and props out of primitive meshes.</summary>
public static class MapProps
{
    private static readonly Color Trunk = new(0.45f, 0.3f, 0.18f);

    /// <summary>
    /// Only adds to the map and never looks for earlier parts, so it is meant to run once per map
    /// object.
    /// </summary>
    public static void Dress(SceneObject map, MapData data)
    {
        var ground = LayoutData.ParseColor(data.ground);
        // Ground and lane are flat and overlap, so they need different heights. The ground lies at
        // -0.02 and the lane at -0.01, which keeps the lane on top without flicker and leaves both
        // just under the props' base at 0.
        map.AddPart("ground", MeshFactory.Plane(240f, 240f), ground, new Vector3(0f, -0.02f, 0f), castsShadow: false);
        map.AddPart("lane", MeshFactory.Plane(12f, 30f), LayoutData.ParseColor(data.lane), new Vector3(0f, -0.01f, 1f), castsShadow: false);
        var sky = map.AddComponent<MapSky>();
        sky.top = LayoutData.ParseColor(data.sky_top);
        sky.bottom = LayoutData.ParseColor(data.sky_bottom);
        for (int i = 0; i < data.props.Count; i++)
        {
            var p = data.props[i];
            // The index keeps names apart when a kind repeats: trees at 0 and 3 become "tree0" and
            // "tree3".
            var o = new SceneObject(p.kind + i, map);
            o.Transform.LocalPosition = p.Position;
            o.Transform.LocalEuler = new Vector3(0f, p.yaw, 0f);
            // A scale of zero, below zero, NaN or infinity falls back to 1, so bad data still
            // gives a visible prop. NaN fails the first test, since any comparison with it is
            // false, and positive infinity fails the second.
            float s = p.scale > 0f && float.IsFinite(p.scale) ? p.scale : 1f;
            o.Transform.LocalScale = new Vector3(s);
            Build(o, p.kind, p.Tint);
        }
    }

    /// <summary>
    /// Part positions and sizes are local to the prop, so its yaw and scale apply to the whole
    /// shape. Shapes are laid out upwards from y = 0: the tree trunk is 1.2 high and centred at
    /// 0.6, so it stands on the ground. The tint colours only the parts given c; a stump ignores
    /// it. Kinds match by exact, case-sensitive text.
    /// </summary>
    private static void Build(SceneObject o, string kind, Color c)
    {
        var white = new Color(0.95f, 0.95f, 0.97f);
        switch (kind)
        {
            case "tree":
                o.AddPart("trunk", MeshFactory.UnitCylinder, Trunk, new(0f, 0.6f, 0f), new(0.3f, 1.2f, 0.3f));
                o.AddPart("crown", MeshFactory.UnitSphere, c, new(0f, 1.7f, 0f), new(1.5f, 1.4f, 1.5f));
                break;
            case "pine":
                o.AddPart("trunk", MeshFactory.UnitCylinder, Trunk, new(0f, 0.4f, 0f), new(0.25f, 0.8f, 0.25f));
                o.AddPart("low", MeshFactory.UnitCone, c, new(0f, 1.3f, 0f), new(1.5f, 1.4f, 1.5f));
                o.AddPart("high", MeshFactory.UnitCone, c, new(0f, 2.1f, 0f), new(1.1f, 1.2f, 1.1f));
                break;
            case "rock":
                o.AddPart("rock", MeshFactory.UnitSphere, c, new(0f, 0.25f, 0f), new(1.1f, 0.6f, 0.9f));
                break;
            case "bush":
                o.AddPart("a", MeshFactory.UnitSphere, c, new(-0.25f, 0.35f, 0f), new(0.8f, 0.7f, 0.8f));
                o.AddPart("b", MeshFactory.UnitSphere, c, new(0.25f, 0.3f, 0.1f), new(0.7f, 0.6f, 0.7f));
                break;
            case "cactus":
                o.AddPart("stem", MeshFactory.UnitCapsule, c, new(0f, 0.9f, 0f), new(0.4f, 0.9f, 0.4f));
                o.AddPart("arm", MeshFactory.UnitCapsule, c, new(0.35f, 1.0f, 0f), new(0.22f, 0.3f, 0.22f));
                break;
            case "crystal":
                o.AddPart("shard", MeshFactory.Cone(0.5f, 1f, 5), c, new(0f, 0.7f, 0f), new(0.6f, 1.4f, 0.6f));
                o.AddPart("small", MeshFactory.Cone(0.5f, 1f, 5), c, new(0.4f, 0.35f, 0.1f), new(0.35f, 0.7f, 0.35f), new(0f, 0f, -20f));
                break;
            case "mushroom":
                o.AddPart("stem", MeshFactory.UnitCylinder, white, new(0f, 0.3f, 0f), new(0.25f, 0.6f, 0.25f));
                o.AddPart("cap", MeshFactory.UnitSphere, c, new(0f, 0.65f, 0f), new(0.9f, 0.45f, 0.9f));
                break;
            case "stump":
                o.AddPart("stump", MeshFactory.UnitCylinder, Trunk, new(0f, 0.2f, 0f), new(0.6f, 0.4f, 0.6f));
                break;
            case "lamp":
                o.AddPart("post", MeshFactory.UnitCylinder, new Color(0.2f, 0.2f, 0.22f), new(0f, 1f, 0f), new(0.12f, 2f, 0.12f));
                o.AddPart("light", MeshFactory.UnitSphere, c, new(0f, 2.1f, 0f), new(0.4f, 0.4f, 0.4f), castsShadow: false);
                break;
            case "tombstone":
                o.AddPart("stone", MeshFactory.UnitRoundedBox, c, new(0f, 0.45f, 0f), new(0.7f, 0.9f, 0.2f));
                break;
            case "flower":
                o.AddPart("stem", MeshFactory.UnitCylinder, new Color(0.3f, 0.6f, 0.25f), new(0f, 0.15f, 0f), new(0.05f, 0.3f, 0.05f), castsShadow: false);
                o.AddPart("bloom", MeshFactory.UnitSphere, c, new(0f, 0.33f, 0f), new(0.2f, 0.12f, 0.2f), castsShadow: false);
                break;
            case "snowman":
                o.AddPart("base", MeshFactory.UnitSphere, white, new(0f, 0.4f, 0f), new(0.8f, 0.8f, 0.8f));
                o.AddPart("head", MeshFactory.UnitSphere, white, new(0f, 1.0f, 0f), new(0.5f, 0.5f, 0.5f));
                // The cone is tipped by 90 degrees to lie flat, and its centre at z = -0.3 is just
                // outside the head's radius of 0.25, so it sticks out of the face.
                o.AddPart("nose", MeshFactory.UnitCone, c, new(0f, 1.0f, -0.3f), new(0.1f, 0.25f, 0.1f), new(-90f, 0f, 0f));
                break;
            case "palm":
                o.AddPart("trunk", MeshFactory.UnitCylinder, Trunk, new(0f, 1.2f, 0f), new(0.22f, 2.4f, 0.22f));
                // Each leaf is a flattened sphere centred on the trunk's top, so it shows on both
                // sides. Turns of 0, 45, 90 and 135 degrees therefore give eight tips from four
                // parts.
                for (int k = 0; k < 4; k++)
                    o.AddPart("leaf" + k, MeshFactory.UnitSphere, c, new(0f, 2.4f, 0f), new(1.6f, 0.12f, 0.4f), new(0f, k * 45f, -15f));
                break;
            case "pillar":
                o.AddPart("column", MeshFactory.UnitCylinder, c, new(0f, 1.1f, 0f), new(0.5f, 2.2f, 0.5f));
                o.AddPart("top", MeshFactory.UnitBox, c, new(0f, 2.25f, 0f), new(0.7f, 0.15f, 0.7f));
                break;
            case "cloud":
                // Unlike the other kinds, a cloud is built around its own origin, so its height
                // has to come from the prop's position in the map data.
                o.AddPart("a", MeshFactory.UnitSphere, c, new(0f, 0f, 0f), new(2f, 0.9f, 1.2f), castsShadow: false);
                o.AddPart("b", MeshFactory.UnitSphere, c, new(0.8f, 0.2f, 0f), new(1.3f, 0.8f, 1f), castsShadow: false);
                break;
            default:
                // An unknown or misspelt kind still shows up, as a tinted cube.
                o.AddPart("block", MeshFactory.UnitBox, c, new(0f, 0.4f, 0f), new(0.8f, 0.8f, 0.8f));
                break;
        }
    }
}

/// <summary>Gives the main camera the sky of the map that is showing.</summary>
public sealed class MapSky : Behaviour
{
    /// <summary>
    /// Read only in Enabled, so a later change has no effect until that runs again.
    /// </summary>
    public Color top, bottom;

    protected override void Enabled()
    {
        var cam = World.MainCamera;
        // Without a main camera the fog is left alone too, so sky and fog change together or not
        // at all.
        if (cam == null) return;
        cam.SkyTop = top;
        cam.SkyBottom = bottom;
        // The fog takes the lower sky colour, so distant ground fades into the horizon instead of
        // standing out against it.
        if (World.TryGetService<SceneLighting>(out var lighting) && lighting != null) lighting.FogColor = bottom;
    }
}
