using System.Numerics;
using PawsAndArrows.Engine;

namespace PawsAndArrows.Game;

// Framing of the battle view. The camera's pose is the game's (BattlePosition, BattleEuler); what changes is its
// lens: the field of view and a shift of the picture, so that the whole fight, from the farthest enemy row to the
// nearest allies, lies between the top overlay (counters, title, level marks, key slots) and the bottom one (the
// battle buttons). The field is measured once when the battle starts, as seen from the battle pose; the band between
// the overlays is read from the interface each frame, so a window of any shape or a resize keeps it framed.
public sealed partial class LevelControl
{
    /// <summary>The narrowest and widest field of view the battle framing uses, degrees.</summary>
    public const float FramingFovMin = 50f, FramingFovMax = 92f;

    /// <summary>Room left between the fight and the overlays, in normalised screen units (2 = the screen's height).</summary>
    public const float FramingMargin = 0.03f;

    // The field as seen from the battle pose: tangents up (y / z) of its highest and lowest points, sideways of its widest.
    private float fieldTop, fieldBottom, fieldSide;
    private bool fieldMeasured;

    private float framingBlend, framingTarget;
    private float preparationFov = -1f;
    private readonly Vector2[] framingCorners = new Vector2[4];

    /// <summary>True while the battle framing is in effect (or on its way in).</summary>
    public bool BattleFramed => framingTarget > 0f;

    /// <summary>The battle view's field of view and lens shift for the present window and overlays.</summary>
    public (float fov, Vector2 shift) BattleFraming() => BattleFraming(null);

    // The band between the overlays, when the caller has it for this frame already.
    private (float fov, Vector2 shift) BattleFraming((float top, float bottom)? band)
    {
        if (!fieldMeasured || World.MainCamera is not { } cam) return (PreparationFov(), Vector2.Zero);
        float top, bottom;
        if (band is { } b) (top, bottom) = b;
        else OverlayBand(out top, out bottom);
        float span = MathF.Max(0.2f, top - bottom);
        float t = (fieldTop - fieldBottom) / span;
        t = MathF.Max(t, fieldSide / (0.97f * MathF.Max(0.1f, cam.Aspect)));
        float tMin = MathF.Tan(FramingFovMin * 0.5f * MathEx.Deg2Rad), tMax = MathF.Tan(FramingFovMax * 0.5f * MathEx.Deg2Rad);
        t = Math.Clamp(t, tMin, tMax);
        // The field's middle goes to the band's middle.
        float shiftY = (top + bottom) * 0.5f - (fieldTop + fieldBottom) * 0.5f / t;
        return (2f * MathF.Atan(t) * MathEx.Rad2Deg, new Vector2(0f, shiftY));
    }

    /// <summary>Measures the field of the battle about to start: every unit's feet and the top of its bar.</summary>
    private void MeasureField()
    {
        var rotation = MathEx.FromEuler(BattleEuler);
        var inverse = Quaternion.Inverse(rotation);
        fieldTop = float.MinValue;
        fieldBottom = float.MaxValue;
        fieldSide = 0f;
        bool any = false;
        void Point(Vector3 p)
        {
            var local = Vector3.Transform(p - BattlePosition, inverse);
            if (local.Z < 0.5f) return;
            float up = local.Y / local.Z, side = MathF.Abs(local.X) / local.Z;
            fieldTop = MathF.Max(fieldTop, up);
            fieldBottom = MathF.Min(fieldBottom, up);
            fieldSide = MathF.Max(fieldSide, side);
            any = true;
        }
        void Unit(CombatUnit u, float stepBack)
        {
            var p = u.Transform.Position;
            float reach = UnitReach;
            Point(new Vector3(p.X - reach, 0f, p.Z - reach));
            Point(new Vector3(p.X + reach, 0f, p.Z - reach));
            Point(new Vector3(p.X, 0f, p.Z + reach));
            var bar = u.hp_fill;
            float top = bar != null ? (bar.Transform.Position + bar.Offset).Y + 0.25f : p.Y + 2f;
            Point(new Vector3(p.X, top, p.Z));
            // An enemy of a back row may step back to find its way round those in front; its bar then rises.
            if (stepBack > 0f) Point(new Vector3(p.X, top, p.Z + stepBack));
        }
        for (int i = 0; i < allies.Count; i++) Unit(allies[i], 0f);
        for (int i = 0; i < enemies.Count; i++) Unit(enemies[i], EnemyStepBack);
        fieldMeasured = any;
    }

    /// <summary>How far an enemy may step back in the first moments of the battle, world units.</summary>
    private const float EnemyStepBack = 2.5f;

    /// <summary>How far a unit's drawn body reaches from its position on the ground, world units.</summary>
    private const float UnitReach = 0.8f;

    /// <summary>The band between the top and the bottom overlay, in normalised screen units (1 the top edge, -1 the bottom).</summary>
    private void OverlayBand(out float top, out float bottom)
    {
        float h = MathF.Max(1f, World.Screen.Height);
        float lowestTop = 0f, highestBottom = h;
        void Over(SceneObject? o)
        {
            if (o is not { ActiveInHierarchy: true } || o.GetComponent<UIRect>() is not { } r) return;
            r.GetScreenCorners(framingCorners);
            for (int i = 0; i < 4; i++) lowestTop = MathF.Max(lowestTop, framingCorners[i].Y);
        }
        void Under(SceneObject? o, bool evenHidden)
        {
            if (o == null || (!evenHidden && !o.ActiveInHierarchy) || o.GetComponent<UIRect>() is not { } r) return;
            r.GetScreenCorners(framingCorners);
            for (int i = 0; i < 4; i++) highestBottom = MathF.Min(highestBottom, framingCorners[i].Y);
        }
        var ui = UIController.instace;
        Over(ui?.PanelMoney?.SceneObject);
        Over(ui?.PanelGem?.SceneObject);
        Over(txt_level?.SceneObject.Parent);
        for (int i = 0; i < level_checks.Count; i++) Over(level_checks[i].Parent);
        if (ui != null) for (int i = 0; i < ui.keys.Count; i++) Over(ui.keys[i]);
        Over(new_map_progress);
        // The battle's buttons stand in the preparation panel's row.
        Under(start_ui, evenHidden: true);
        Under(txt_all_positio_filled, evenHidden: false);
        World.Service<CoinTextStack>().Ceiling = lowestTop;
        top = 1f - 2f * lowestTop / h - FramingMargin;
        bottom = 1f - 2f * highestBottom / h + FramingMargin;
    }

    private void FrameBattle()
    {
        MeasureField();
        framingTarget = 1f;
    }

    private void UnframeBattle() => framingTarget = 0f;

    /// <summary>
    /// The preparation view's lens: the field of view of <see cref="PreparationFov"/>, and, when the enemy
    /// formation would reach under the top overlay, the picture shifted down (and widened if the grid would then
    /// reach the shop row) so that the formation and the grid lie between the overlays.
    /// </summary>
    public (float fov, Vector2 shift) PreparationFraming() => PreparationFraming(out _);

    /// <summary>As <see cref="PreparationFraming()"/>; <paramref name="band"/> is the overlays' band when it was read.</summary>
    private (float fov, Vector2 shift) PreparationFraming(out (float top, float bottom)? band)
    {
        band = null;
        float fov = PreparationFov();
        if (World.MainCamera is null || enemies.Count == 0) return (fov, Vector2.Zero);
        var inverse = PreparationInverse();
        float highest = float.MinValue, lowest = float.MaxValue;
        void Point(Vector3 p)
        {
            var local = Vector3.Transform(p - cam_pos, inverse);
            if (local.Z < 0.5f) return;
            float up = local.Y / local.Z;
            highest = MathF.Max(highest, up);
            lowest = MathF.Min(lowest, up);
        }
        for (int i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i];
            if (!e.SceneObject.ActiveInHierarchy) continue;
            var p = e.Transform.Position;
            Point(new Vector3(p.X, HeadTop(e), p.Z));
        }
        if (highest == float.MinValue) return (fov, Vector2.Zero);
        var slots = grid?.grids;
        if (slots != null)
        {
            RefreshSlotPositions(slots);
            for (int i = 0; i < slots.Length; i++)
            {
                var p = slotPositions[i];
                Point(new Vector3(p.X, 0f, p.Z + GridReach));
                Point(new Vector3(p.X, 0f, p.Z - GridReach));
            }
        }
        OverlayBand(out float top, out float bottom);
        band = (top, bottom);
        float t = MathF.Tan(fov * 0.5f * MathEx.Deg2Rad);
        float span = MathF.Max(0.2f, top - bottom);
        float aspect = World.MainCamera.Aspect;
        if (aspect > 1f)
        {
            // A landscape window has room to spare at the sides: the field is drawn as large as the band between
            // the overlays lets it, while the grid's columns stay clear of the side buttons.
            float near = Math.Max((highest - lowest) / span, GridSide() / (LandscapeSideRoom * aspect));
            near = MathF.Max(near, MathF.Tan(LandscapeFovMin * 0.5f * MathEx.Deg2Rad));
            if (near < t)
                return (2f * MathF.Atan(near) * MathEx.Rad2Deg, new Vector2(0f, (top + bottom) * 0.5f - (highest + lowest) * 0.5f / near));
        }
        float over = highest / t - top;
        if (over <= 0f) return (fov, Vector2.Zero);
        // Down by what reaches under the top overlay, unless the grid then reaches the shop row: then wider.
        if (lowest / t - over >= bottom) return (fov, new Vector2(0f, -over));
        float wide = Math.Clamp((highest - lowest) / span, t, MathF.Tan(FramingFovMax * 0.5f * MathEx.Deg2Rad));
        float shiftY = (top + bottom) * 0.5f - (highest + lowest) * 0.5f / wide;
        return (2f * MathF.Atan(wide) * MathEx.Rad2Deg, new Vector2(0f, shiftY));
    }

    /// <summary>The top of a unit's drawn bar or badge, world height.</summary>
    private static float HeadTop(CombatUnit u)
    {
        var bar = u.hp_fill;
        return bar != null ? (bar.Transform.Position + bar.Offset).Y + 0.25f : u.Transform.Position.Y + 2f;
    }

    /// <summary>
    /// The preparation view's field of view: the authored one, widened in a narrow window just enough that the
    /// grid's outer columns, with the units on them, stay on screen.
    /// </summary>
    public float PreparationFov()
    {
        float authored = preparationFov > 0f ? preparationFov : 60f;
        var cam = World.MainCamera;
        var slots = grid?.grids;
        if (cam == null || slots == null || slots.Length == 0) return authored;
        float t = GridSide() / (0.97f * MathF.Max(0.1f, cam.Aspect));
        float tAuthored = MathF.Tan(authored * 0.5f * MathEx.Deg2Rad);
        return t <= tAuthored ? authored : MathF.Min(FramingFovMax, 2f * MathF.Atan(t) * MathEx.Rad2Deg);
    }

    /// <summary>The grid's widest point from the preparation pose, with a unit's reach: tangent sideways.</summary>
    private float GridSide()
    {
        var slots = grid?.grids;
        if (slots == null) return 0f;
        RefreshSlotPositions(slots);
        if (gridSideEpoch == slotEpoch && SameBits(cam_pos, gridSidePos) && SameBits(cam_euler, gridSideEuler)) return gridSide;
        var inverse = PreparationInverse();
        float side = 0f;
        for (int i = 0; i < slots.Length; i++)
        {
            var p = slotPositions[i];
            for (int k = -1; k <= 1; k += 2)
            {
                var local = Vector3.Transform(new Vector3(p.X + k * GridReach, 0f, p.Z) - cam_pos, inverse);
                if (local.Z > 0.5f) side = MathF.Max(side, MathF.Abs(local.X) / local.Z);
            }
        }
        gridSideEpoch = slotEpoch;
        gridSidePos = cam_pos;
        gridSideEuler = cam_euler;
        gridSide = side;
        return side;
    }

    // The framing runs every frame, but the grid's slots and the preparation pose seldom move: their world positions,
    // the pose's inverse rotation and the grid's width are kept until a slot's transform chain (its version) or the
    // pose (bit for bit) changes.
    private SceneObject[] slotsSeen = [];
    private Vector3[] slotPositions = [];
    private long[] slotVersions = [];
    private bool inverseKnown;
    private int slotEpoch = 1, gridSideEpoch;   // the epoch moves on whenever a slot position is read afresh
    private Vector3 gridSidePos, gridSideEuler, inverseEuler;
    private float gridSide;
    private Quaternion preparationInverse;

    /// <summary>Brings <see cref="slotPositions"/> up to date.</summary>
    private void RefreshSlotPositions(SceneObject[] slots)
    {
        if (slotsSeen.Length != slots.Length)
        {
            slotsSeen = new SceneObject[slots.Length];
            slotPositions = new Vector3[slots.Length];
            slotVersions = new long[slots.Length];
        }
        for (int i = 0; i < slots.Length; i++)
        {
            var o = slots[i];
            long v = o.Transform.Version;
            if (ReferenceEquals(slotsSeen[i], o) && slotVersions[i] == v) continue;
            slotsSeen[i] = o;
            slotVersions[i] = v;
            slotPositions[i] = o.Transform.Position;
            slotEpoch++;
        }
    }

    private Quaternion PreparationInverse()
    {
        if (inverseKnown && SameBits(cam_euler, inverseEuler)) return preparationInverse;
        inverseKnown = true;
        inverseEuler = cam_euler;
        return preparationInverse = Quaternion.Inverse(MathEx.FromEuler(cam_euler));
    }

    private static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    /// <summary>Share of the half-width a landscape window leaves the grid between its side buttons; narrowest lens there, degrees.</summary>
    private const float LandscapeSideRoom = 0.74f, LandscapeFovMin = 30f;

    /// <summary>How far a unit on an outer slot reaches sideways from the slot's middle, world units.</summary>
    private const float GridReach = 1f;

    /// <summary>Eases the lens with the camera's own move between the views (one second) and keeps it fitted.</summary>
    private void StepFraming()
    {
        var cam = World.MainCamera;
        if (cam == null) return;
        if (preparationFov < 0f) preparationFov = cam.FieldOfView;
        var (prepFov, prepShift) = PreparationFraming(out var band);
        if (framingBlend == framingTarget && framingBlend == 0f)
        {
            World.Service<CoinTextStack>().Ceiling = 0f;
            cam.FieldOfView = prepFov;
            cam.LensShift = InCloseUp ? Vector2.Zero : prepShift;
            return;
        }
        float step = World.Time.Delta; // the camera's tween is one second of game time
        framingBlend = framingBlend < framingTarget ? MathF.Min(framingTarget, framingBlend + step) : MathF.Max(framingTarget, framingBlend - step);
        float k = framingBlend * framingBlend * (3f - 2f * framingBlend);
        // Nothing moves between the two: the overlays' band read for the preparation view serves the battle's too.
        var (fov, shift) = BattleFraming(band);
        cam.FieldOfView = prepFov + (fov - prepFov) * k;
        cam.LensShift = prepShift + (shift - prepShift) * k;
    }
}
