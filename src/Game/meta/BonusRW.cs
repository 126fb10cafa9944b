using System.Numerics;
using PawsAndArrows.Engine;

namespace PawsAndArrows.Game;

/// <summary>One box of the multiplier bar; its object carries the tag "reward".</summary>
public sealed class BoxRW : Behaviour
{
    public const string RewardTag = "reward";

    public int RW = 1;
}

/// <summary>
/// The bar's pointer. It sweeps back and forth along the bar and takes the multiplier of each box it enters:
/// entering is decided by the pointer's centre crossing into a box's rectangle.
/// </summary>
public sealed class ArrowBonus : Behaviour
{
    public int bonus;
    public Action? onChangeBonus;

    /// <summary>The boxes the pointer can enter, in any order.</summary>
    public List<BoxRW> boxes = new();

    /// <summary>Half the distance swept, in canvas units either side of the start position.</summary>
    public float sweep_half_width = 380f;

    /// <summary>Seconds for one pass from one end to the other.</summary>
    public float sweep_pass_seconds = 0.9f;

    public bool sweeping = true;

    /// <summary>The largest multiplier among the boxes (0 with none).</summary>
    public int MaxBonus
    {
        get
        {
            int max = 0;
            for (int i = 0; i < boxes.Count; i++) if (boxes[i] != null && boxes[i].RW > max) max = boxes[i].RW;
            return max;
        }
    }

    private UIRect? rect;
    private BoxRW? inside;
    private float phase;

    protected override void Created() => rect = SceneObject.GetComponent<UIRect>();

    protected override void Enabled()
    {
        inside = null;
        phase = 0f;
    }

    protected override void EachFrame()
    {
        if (rect == null) return;
        if (sweeping && sweep_pass_seconds > 0f)
        {
            // A triangle wave: constant speed, turning at both ends. Real time, so a paused game still sweeps.
            phase = (phase + World.Time.RealDelta / sweep_pass_seconds) % 2f;
            float t = phase < 1f ? phase : 2f - phase;
            rect.AnchoredX = (t * 2f - 1f) * sweep_half_width;
        }
        Vector2 centre = rect.ScreenCenter;
        BoxRW? now = null;
        for (int i = 0; i < boxes.Count; i++)
        {
            var b = boxes[i];
            if (b == null || !b.SceneObject.ActiveInHierarchy) continue;
            var br = b.SceneObject.GetComponent<UIRect>();
            if (br == null) continue;
            var screen = br.ScreenCenter;
            // Only the horizontal overlap counts: the pointer rides above the row.
            var c0 = ScreenHalfWidth(br);
            if (centre.X >= screen.X - c0 && centre.X < screen.X + c0) { now = b; break; }
        }
        if (now != null && !ReferenceEquals(now, inside)) Enter(now.SceneObject);
        inside = now;
    }

    private static readonly Vector2[] corners = new Vector2[4];

    private static float ScreenHalfWidth(UIRect r)
    {
        r.GetScreenCorners(corners);
        return MathF.Abs(corners[2].X - corners[0].X) * 0.5f;
    }

    /// <summary>The pointer's trigger touched <paramref name="other"/>: only boxes tagged "reward" count.</summary>
    public void Enter(SceneObject other)
    {
        if (other.Tag != BoxRW.RewardTag) return;
        var box = other.GetComponent<BoxRW>();
        if (box == null) return;
        bonus = box.RW;
        onChangeBonus?.Invoke();
    }
}

/// <summary>The multiplier bar: the reward the video pays is the pointer's multiplier times the dialog's coins.</summary>
public sealed class BonusRW : Behaviour
{
    public UIText? txtBonus;
    public ArrowBonus? arrow;
    public long reward;

    private Action? pulseBack;
    private Tween? pulseUp, pulseDown;

    protected override void Created()
    {
        if (arrow != null) arrow.onChangeBonus = Change;
        if (txtBonus != null)
        {
            // The label's two pulses are made with the dialog and played again at each change: the pointer crosses
            // several boxes a second, and the first crossing may come in the middle of a battle.
            var t = txtBonus.SceneObject.Transform;
            pulseBack = () => pulseDown = Pulse(pulseDown, txtBonus!.SceneObject.Transform, 1f, null);
            pulseUp = t.TweenLocalScale(1.1f, 0.1f).OnComplete(pulseBack);
            pulseDown = t.TweenLocalScale(1f, 0.1f);
            World.Tweens.Kill(t);
        }
    }

    private Tween Pulse(Tween? tween, Transform t, float scale, Action? then) =>
        tween != null && ReferenceEquals(tween.Target, t) && World.Tweens.Replay(tween, new Vector3(scale))
            ? tween
            : t.TweenLocalScale(scale, 0.1f).OnComplete(then);

    /// <summary>Gives the boxes, in bar order, these multipliers and their labels (the A/B values of the bar).</summary>
    public void ApplyMultipliers(int[] multipliers)
    {
        if (arrow == null) return;
        var boxes = arrow.boxes;
        for (int i = 0; i < boxes.Count && i < multipliers.Length; i++)
        {
            var box = boxes[i];
            if (box == null || box.RW == multipliers[i]) continue;
            box.RW = multipliers[i];
            var label = box.SceneObject.GetComponentInChildren<UIText>(includeInactive: true);
            if (label != null) label.Text = "x" + multipliers[i].ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    public void Change()
    {
        if (txtBonus != null)
        {
            var t = txtBonus.SceneObject.Transform;
            World.Tweens.Kill(t);
            pulseBack ??= () => pulseDown = Pulse(pulseDown, txtBonus!.SceneObject.Transform, 1f, null);
            pulseUp = Pulse(pulseUp, t, 1.1f, pulseBack);
        }
        reward = (arrow?.bonus ?? 0) * WinPopup.coin;
        if (txtBonus != null)
        {
            // Changes several times a second while the pointer sweeps: no string per change.
            Span<char> digits = stackalloc char[24];
            txtBonus.SetText(digits[..Utils.WriteShortNumber(reward, digits)]);
        }
    }
}
