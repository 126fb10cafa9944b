/*
 * Builds a projectile's visible model from a handful of scaled primitive meshes attached to a
 * caller's scene node. ProjectileLook carries the kind, size and two colours; Build switches on
 * the kind to add the parts, then gives some kinds a particle trail on a child node. Part
 * dimensions are multiplied by the size, apart from a few thin thicknesses that stay fixed.
 * Elongated meshes are turned 90 degrees about x, so their length runs along the z axis of flight.
 */
using System.Numerics;
using PawsAndArrows.Engine;

namespace PawsAndArrows.Game.Models;

/// <summary>
/// Build has no default case, so a kind added here without a matching case there gives a node with
/// no parts and raises no error. A kind that should leave a trail must also be added to the list at
/// the end of Build.
/// </summary>
public enum ProjectileKind { Stone, Arrow, LongArrow, Bolt, HeavyBolt, RuneArrow, IceShard, Lightning, Star, SkyLance }

/// <summary>How a ranged unit's projectiles look.</summary>
public readonly record struct ProjectileLook(ProjectileKind Kind, float Size, Color Color, Color Glow)
{
    /// <summary>
    /// Grows more slowly than the model: size 1 gives 0.35 and size 2 gives 0.45, although the
    /// parts double. The 0.25 base keeps tiny projectiles able to hit.
    /// </summary>
    public float HitRadius => 0.25f + 0.1f * Size;
}

/// <summary>Projectile models, pointing along +z.</summary>
public static class ProjectileModels
{
    private static readonly Color Wood = new(0.55f, 0.36f, 0.18f);
    private static readonly Color Steel = new(0.78f, 0.8f, 0.85f);

    /// <summary>
    /// Adds to whatever the node already holds and clears nothing, so calling it twice on one node
    /// stacks two models.
    /// </summary>
    public static void Build(SceneObject node, ProjectileLook look, Side side)
    {
        float s = look.Size;
        // Side shows only in the fletching or vane of arrows and bolts; the other kinds look the
        // same for both sides. Any side other than Ally gets the red.
        var fletch = side == Side.Ally ? new Color(0.85f, 0.92f, 1f) : new Color(0.95f, 0.35f, 0.3f);
        switch (look.Kind)
        {
            case ProjectileKind.Stone:
                node.AddPart("stone", MeshFactory.UnitSphere, look.Color, Vector3.Zero, new Vector3(0.22f * s, 0.18f * s, 0.2f * s));
                break;
            case ProjectileKind.Arrow:
            case ProjectileKind.LongArrow:
            case ProjectileKind.RuneArrow:
            {
                float len = look.Kind == ProjectileKind.Arrow ? 0.8f : 1.1f;
                var shaft = look.Kind == ProjectileKind.RuneArrow ? look.Color : Wood;
                node.AddPart("shaft", MeshFactory.UnitCylinder, shaft, Vector3.Zero, new Vector3(0.05f * s, len * s, 0.05f * s), new Vector3(90f, 0f, 0f));
                // The tip centre sits half a shaft length ahead, plus 0.06: for an Arrow of size 1
                // that is 0.4 + 0.06 = 0.46. Changing len therefore moves the tip and the
                // fletching with the shaft.
                node.AddPart("tip", MeshFactory.UnitCone, look.Kind == ProjectileKind.RuneArrow ? look.Glow : Steel, new Vector3(0f, 0f, len * 0.5f * s + 0.06f * s), new Vector3(0.12f * s, 0.16f * s, 0.12f * s), new Vector3(90f, 0f, 0f));
                // Two thin boxes at the same spot, one flat and one upright, form a cross when
                // seen from behind. Their 0.02 thickness does not scale with size.
                node.AddPart("fletch_a", MeshFactory.UnitBox, fletch, new Vector3(0f, 0f, -len * 0.42f * s), new Vector3(0.2f * s, 0.02f, 0.16f * s));
                node.AddPart("fletch_b", MeshFactory.UnitBox, fletch, new Vector3(0f, 0f, -len * 0.42f * s), new Vector3(0.02f, 0.2f * s, 0.16f * s));
                break;
            }
            case ProjectileKind.Bolt:
            case ProjectileKind.HeavyBolt:
            {
                // The head width follows from w through the 2.2 factor, so a HeavyBolt gets a
                // thicker shaft and a wider head (0.264 against 0.176 at size 1) at the same
                // length.
                float w = look.Kind == ProjectileKind.Bolt ? 0.08f : 0.12f;
                node.AddPart("shaft", MeshFactory.UnitBox, look.Color, Vector3.Zero, new Vector3(w * s, w * s, 0.55f * s));
                node.AddPart("head", MeshFactory.UnitCone, Steel, new Vector3(0f, 0f, 0.33f * s), new Vector3(w * 2.2f * s, 0.16f * s, w * 2.2f * s), new Vector3(90f, 0f, 0f));
                node.AddPart("vane", MeshFactory.UnitBox, fletch, new Vector3(0f, 0f, -0.22f * s), new Vector3(0.22f * s, 0.02f, 0.1f * s));
                break;
            }
            case ProjectileKind.IceShard:
                node.AddPart("shard", ModelMeshes.PentaCone, look.Color, Vector3.Zero, new Vector3(0.22f * s, 0.7f * s, 0.22f * s), new Vector3(90f, 0f, 0f));
                node.AddPart("core", MeshFactory.UnitSphere, look.Glow, new Vector3(0f, 0f, -0.15f * s), new Vector3(0.14f * s));
                break;
            case ProjectileKind.Lightning:
                node.AddPart("orb", MeshFactory.UnitSphere, look.Glow, Vector3.Zero, new Vector3(0.3f * s));
                node.AddPart("spark_a", MeshFactory.UnitBox, look.Color, Vector3.Zero, new Vector3(0.5f * s, 0.05f, 0.05f), new Vector3(0f, 0f, 35f));
                node.AddPart("spark_b", MeshFactory.UnitBox, look.Color, Vector3.Zero, new Vector3(0.05f, 0.5f * s, 0.05f), new Vector3(0f, 0f, 35f));
                break;
            case ProjectileKind.Star:
                // Two cones share one centre and point opposite ways along z, so the star looks
                // the same from front and back.
                node.AddPart("star", ModelMeshes.PentaCone, look.Color, Vector3.Zero, new Vector3(0.45f * s, 0.2f * s, 0.45f * s), new Vector3(90f, 0f, 0f));
                node.AddPart("star_back", ModelMeshes.PentaCone, look.Color, Vector3.Zero, new Vector3(0.45f * s, 0.2f * s, 0.45f * s), new Vector3(-90f, 0f, 0f));
                node.AddPart("glow", MeshFactory.UnitSphere, look.Glow, Vector3.Zero, new Vector3(0.18f * s));
                break;
            case ProjectileKind.SkyLance:
                node.AddPart("lance", MeshFactory.UnitCylinder, look.Color, Vector3.Zero, new Vector3(0.09f * s, 1.3f * s, 0.09f * s), new Vector3(90f, 0f, 0f));
                node.AddPart("tip", ModelMeshes.Pyramid, look.Glow, new Vector3(0f, 0f, 0.78f * s), new Vector3(0.2f * s, 0.3f * s, 0.2f * s), new Vector3(90f, 0f, 0f));
                node.AddPart("wing_l", MeshFactory.UnitBox, look.Glow, new Vector3(-0.14f * s, 0f, -0.5f * s), new Vector3(0.25f * s, 0.02f, 0.2f * s), new Vector3(0f, -20f, 0f));
                node.AddPart("wing_r", MeshFactory.UnitBox, look.Glow, new Vector3(0.14f * s, 0f, -0.5f * s), new Vector3(0.25f * s, 0.02f, 0.2f * s), new Vector3(0f, 20f, 0f));
                break;
        }
        // RuneArrow shares the arrow case above but is listed here, so it trails while Arrow and
        // LongArrow do not.
        if (look.Kind is ProjectileKind.IceShard or ProjectileKind.Lightning or ProjectileKind.Star or ProjectileKind.SkyLance or ProjectileKind.RuneArrow)
        {
            var trail = new SceneObject("trail", node).AddComponent<ParticleEffect>();
            // One particle every 0.05 s, each living 0.25 to 0.35 s, keeps about five to seven
            // alive at once. Raising the lifetime or lowering the interval multiplies that for
            // every projectile in flight.
            trail.Loop = true; trail.PlayOnEnable = true; trail.BurstInterval = 0.05f; trail.Count = 1;
            // Both ends use the same glow colour and only alpha drops to zero, so particles fade
            // out without shifting hue.
            trail.StartColor = look.Glow; trail.EndColor = look.Glow.WithAlpha(0f);
            trail.StartSize = 0.12f * s; trail.EndSize = 0.02f; trail.LifetimeMin = 0.25f; trail.LifetimeMax = 0.35f;
            trail.SpeedMin = 0f; trail.SpeedMax = 0.3f; trail.Gravity = Vector3.Zero;
            trail.Additive = true;
        }
    }
}
