using System.Collections;
using System.Numerics;
using PawsAndArrows.Engine;

namespace PawsAndArrows.Game;

// The close-up of a new unit. The camera swings round in front of the unit and looks down at it, so it is seen
// face on, whole, between the top overlay and the banner, on any slot; it stays far enough that every column of
// the grid is in the picture, so the units around it stay in view (only one that would stand in front of it is
// put away for the moment). The camera always
// looks at the unit on its way, so no frame shows only the ground beside it. The new-unit popup opens after about
// a second and a quarter, while the camera goes back.
public sealed partial class LevelControl
{
    /// <summary>Seconds of the swing in, of the look at the unit, and of the way back.</summary>
    public const float CloseUpIn = 0.6f, CloseUpHold = 0.65f, CloseUpOut = 0.6f;

    /// <summary>Share of the screen's height the new unit fills in the close-up, and where its middle sits (normalised, 0 the middle, -1 the bottom).</summary>
    public const float CloseUpHeight = 0.5f, CloseUpCentre = -0.12f;

    /// <summary>How steeply the close-up looks down at the unit, degrees.</summary>
    public const float CloseUpPitch = 38f;

    private int closeUpRun;
    private readonly List<Ally> closeUpHidden = new();

    /// <summary>True while a close-up holds the camera.</summary>
    public bool InCloseUp { get; private set; }

    /// <summary>The camera's pose that frames <paramref name="ally"/> face on: where it stands and where it looks.</summary>
    public (Vector3 position, Quaternion rotation) CloseUpPose(Ally ally)
    {
        var cam = World.MainCamera;
        float t = MathF.Tan((cam?.FieldOfView ?? 60f) * 0.5f * MathEx.Deg2Rad);
        float h = DrawnHeight(ally);
        var centre = ally.Transform.Position + new Vector3(0f, h * 0.5f, 0f);
        // Aimed half way from the unit to the grid's middle column, so that an outer unit does not push the far
        // columns out of the picture.
        centre.X = (centre.X + GridMiddleX()) * 0.5f;
        // Far enough that the unit fills its share of the screen; looking down so that its middle lands low of the centre.
        float distance = h / (CloseUpHeight * t);
        float below = MathF.Atan(-CloseUpCentre * t) * MathEx.Rad2Deg;
        float depression = (CloseUpPitch + below) * MathEx.Deg2Rad;
        var back = new Vector3(0f, MathF.Sin(depression), MathF.Cos(depression));
        var rotation = MathEx.FromEuler(new Vector3(CloseUpPitch, 180f, 0f));
        // Farther, if need be, until every column of the grid is in the picture.
        float aspect = MathF.Max(0.1f, cam?.Aspect ?? 0.5625f);
        OverlayBand(out float top, out _);
        for (int step = 0; step < 24 && !GridInView(centre + back * distance, rotation, t, aspect, top); step++) distance *= 1.08f;
        return (centre + back * distance, rotation);
    }

    /// <summary>Height of the unit's model at its own size (its bar sits just over it), whatever its appearing scale now.</summary>
    private float GridMiddleX()
    {
        var slots = grid?.grids;
        if (slots == null || slots.Length == 0) return 0f;
        float lo = float.MaxValue, hi = float.MinValue;
        for (int i = 0; i < slots.Length; i++)
        {
            float x = slots[i].Transform.Position.X;
            lo = MathF.Min(lo, x);
            hi = MathF.Max(hi, x);
        }
        return (lo + hi) * 0.5f;
    }

    /// <summary>Whether every column of the grid, with most of a unit's width beside it, is inside the picture seen from
    /// <paramref name="eye"/>, and every row with a unit's height over it below the top overlay (<paramref name="top"/>,
    /// normalised): a wide window fits the columns from close by, where the far rows reach up to the counters.</summary>
    private bool GridInView(Vector3 eye, Quaternion rotation, float t, float aspect, float top)
    {
        var slots = grid?.grids;
        if (slots == null) return true;
        var inverse = Quaternion.Inverse(rotation);
        for (int i = 0; i < slots.Length; i++)
        {
            var p = slots[i].Transform.Position;
            for (int k = -1; k <= 1; k += 2)
            {
                var local = Vector3.Transform(new Vector3(p.X + k * GridReach * 0.8f, 0f, p.Z) - eye, inverse);
                if (local.Z < 0.5f) continue;
                if (MathF.Abs(local.X) / local.Z > 0.97f * aspect * t) return false;
                var head = Vector3.Transform(new Vector3(p.X, UnitHeadroom, p.Z + k * GridReach) - eye, inverse);
                if (head.Z >= 0.5f && head.Y / head.Z > top * t) return false;
            }
        }
        return true;
    }

    /// <summary>How high over its slot a unit of the grid is kept clear of the top overlay in the close-up, world units.</summary>
    private const float UnitHeadroom = 1.6f;

    private static float DrawnHeight(Ally ally)
    {
        var bar = ally.hp_fill;
        var node = bar?.SceneObject.Parent;
        if (bar != null && node != null) return MathF.Max(0.6f, node.Transform.LocalPosition.Y + bar.Offset.Y - 0.2f);
        return 1.5f;
    }

    public IEnumerator IEPanCamera(Ally ally, bool showNewLevel, int newLevel)
    {
        int run = ++closeUpRun;
        PlayFigures.Of(World).close_ups++;
        PlayShot(SoundControl.instance?.new_ally);
        start_ui?.SetActive(false);
        ally.StartSpecialAppear();
        InCloseUp = true;

        var t = camera?.Transform;
        if (t != null)
        {
            World.Tweens.Kill(t);
            var (fromPos, fromRot) = (t.Position, t.Rotation);
            var (toPos, toRot) = CloseUpPose(ally);
            ShowHidden(); // a close-up it cut short leaves its units to this one
            HideWhatStandsInFront(ally, toPos);
            for (float u = 0f; u < 1f && run == closeUpRun && ally.IsAlive;)
            {
                u = MathF.Min(1f, u + World.Time.Delta / CloseUpIn);
                Swing(t, fromPos, fromRot, toPos, toRot, u);
                yield return null;
            }
            for (float held = 0f; held < CloseUpHold && run == closeUpRun; held += World.Time.Delta) yield return null;
            if (run == closeUpRun)
            {
                if (showNewLevel) NewLevelPopupHolder.Open(ally.animalType, newLevel - 1);
                showNewLevel = false;
                var prepRot = MathEx.FromEuler(cam_euler);
                for (float u = 0f; u < 1f && run == closeUpRun;)
                {
                    u = MathF.Min(1f, u + World.Time.Delta / CloseUpOut);
                    Swing(t, toPos, toRot, cam_pos, prepRot, u);
                    yield return null;
                }
            }
        }

        if (run != closeUpRun) yield break; // a new level or another close-up took the camera
        ShowHidden();
        InCloseUp = false;
        start_ui?.SetActive(true);
        ally.EndSpecialAppear();
        if (showNewLevel) NewLevelPopupHolder.Open(ally.animalType, newLevel - 1);
    }

    /// <summary>
    /// One step of the swing: along a raised arc, turned at a point that slides from where the camera looked to where
    /// the framed pose looks, so the unit and the grid around it stay in the picture all the way.
    /// </summary>
    private static void Swing(Transform t, Vector3 fromPos, Quaternion fromRot, Vector3 toPos, Quaternion toRot, float u)
    {
        float k = u * u * (3f - 2f * u);
        var p = Vector3.Lerp(fromPos, toPos, k);
        p.Y += 2.5f * MathF.Sin(MathF.PI * k); // over the other units, not through them
        var fromAim = AimPoint(fromPos, fromRot);
        var toAim = AimPoint(toPos, toRot);
        var aim = Vector3.Lerp(fromAim, toAim, k);
        var rot = u >= 1f ? toRot : MathEx.LookRotation(aim - p, Vector3.UnitY);
        t.SetPositionAndRotation(p, rot);
    }

    /// <summary>Where a camera at <paramref name="pos"/> turned <paramref name="rot"/> looks: its forward ray on the ground, or 12 units out.</summary>
    private static Vector3 AimPoint(Vector3 pos, Quaternion rot)
    {
        var f = Vector3.Transform(Vector3.UnitZ, rot);
        float d = f.Y < -0.05f ? MathF.Min(40f, pos.Y / -f.Y) : 12f;
        return pos + f * d;
    }

    /// <summary>Ends a running close-up where it is: a new level takes the camera and the units.</summary>
    private void EndCloseUp()
    {
        closeUpRun++;
        ShowHidden();
        InCloseUp = false;
    }

    /// <summary>Puts away, for the close-up, any other ally between the camera and the new unit.</summary>
    private void HideWhatStandsInFront(Ally ally, Vector3 eye)
    {
        closeUpHidden.Clear();
        var target = ally.Transform.Position + new Vector3(0f, DrawnHeight(ally) * 0.5f, 0f);
        var toTarget = target - eye;
        float length = toTarget.Length();
        if (length < 1e-3f) return;
        var dir = toTarget / length;
        for (int i = 0; i < allies.Count; i++)
        {
            var other = allies[i];
            if (ReferenceEquals(other, ally) || !other.SceneObject.ActiveSelf) continue;
            var c = other.Transform.Position + new Vector3(0f, DrawnHeight(other) * 0.5f, 0f);
            float along = Vector3.Dot(c - eye, dir);
            if (along <= 0f || along >= length - 0.3f) continue;
            float off = (c - (eye + dir * along)).Length();
            if (off > DrawnHeight(other) * 0.55f + 0.35f) continue;
            other.SceneObject.SetActive(false);
            closeUpHidden.Add(other);
        }
    }

    private void ShowHidden()
    {
        for (int i = 0; i < closeUpHidden.Count; i++)
            if (closeUpHidden[i].IsAlive && allies.Contains(closeUpHidden[i])) closeUpHidden[i].SceneObject.SetActive(true);
        closeUpHidden.Clear();
    }
}
