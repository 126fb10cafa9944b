using System.Numerics;
using PawsAndArrows.Engine;

namespace PawsAndArrows.Game;

/// <summary>
/// A counter at the top of the screen: the shown number rolls to a new total and a burst of icons flies from where
/// the reward was earned. A view only: whoever grants or spends writes the balance first.
/// </summary>
public abstract class CurrencyPanel : Behaviour
{
    public UIText? txtCoin;

    /// <summary>The counter's icon: where the flying icons land.</summary>
    public SceneObject? Coin;

    /// <summary>The recipe of one flying icon (the same look as <see cref="Coin"/>).</summary>
    public Template? coin_template;

    public int maxClone = 8;
    public float distance = 90f;
    public float minDuration = 0.45f, maxDuration = 0.8f;
    public Ease easeType = Ease.InQuad;

    public long pre_coin;

    /// <summary>Icons made by bursts and not yet landed.</summary>
    public int IconsInFlight { get; private set; }

    // The roll is stepped here rather than by a tween per call: battles call this on every hit, and a frame must
    // not allocate. Only the newest roll is kept; it is the one whose value would be written last anyway.
    private bool rolling;
    private long rollFrom, rollTo;
    private float rollElapsed;

    protected abstract long StoredBalance { get; }

    protected override void Started()
    {
        pre_coin = StoredBalance;
        StartRoutine(IEInit());
    }

    private System.Collections.IEnumerator IEInit()
    {
        yield return null;
        Init();
    }

    public abstract void Init();

    /// <summary>Rolls the shown number from what it shows now to <paramref name="totalValue"/> over one second.</summary>
    public void CountCoin(long totalValue)
    {
        rollFrom = pre_coin;
        rollTo = totalValue;
        rollElapsed = 0f;
        rolling = true;
    }

    /// <summary>True while the shown number is still on its way to the last total asked for.</summary>
    public bool IsRolling => rolling;

    protected override void EachFrame()
    {
        if (!rolling) return;
        rollElapsed += World.Time.Delta;
        float t = rollElapsed >= 1f ? 1f : rollElapsed;
        long v = t >= 1f ? rollTo : rollFrom + (long)Math.Round((rollTo - rollFrom) * (double)Easing.Evaluate(Ease.OutQuad, t));
        if (t >= 1f) rolling = false;
        pre_coin = v;
        if (txtCoin == null) return;
        // Every shown value is a new one while the balance climbs: write it into the label, not into a new string.
        Span<char> digits = stackalloc char[24];
        txtCoin.SetText(digits[..Utils.WriteShortNumber(v, digits)]);
    }

    /// <summary>Flies a burst from a point of the 3D world into the counter.</summary>
    public void Animated(Vector3 collectedPos)
    {
        var cam = World.MainCamera;
        if (cam == null) return;
        var s = cam.WorldToScreen(collectedPos);
        AnimatedFromScreen(new Vector2(s.X, s.Y));
    }

    public void Effect(Vector3 pos) => Animated(pos);

    /// <summary>Flies a burst from an interface element (the button or label that earned it).</summary>
    public void Animated(SceneObject? source)
    {
        var rect = source?.GetComponent<UIRect>();
        if (rect == null) return;
        AnimatedFromScreen(rect.ScreenCenter);
    }

    public void AnimatedFromScreen(Vector2 screen)
    {
        if (maxClone <= 0 || coin_template == null) return;
        var canvas = SceneObject.GetComponent<UIRect>()?.Canvas;
        if (canvas == null) return;
        Vector2 start = canvas.ScreenToCanvas(screen);
        // A burst still waiting to leave when the next one comes never leaves: its icons go back unseen.
        if (waiting != null)
        {
            for (int i = waiting.Next; i < waiting.Count; i++) Release(waiting.Icons[i]);
            IconsInFlight = Math.Max(0, IconsInFlight - (waiting.Count - waiting.Next));
            waiting.Next = waiting.Count;
        }
        var burst = TakeBurst();
        burst.Start = start;
        burst.Next = 0;
        burst.Count = maxClone;
        if (burst.Icons.Length < maxClone) Array.Resize(ref burst.Icons, maxClone);
        for (int i = 0; i < maxClone; i++)
        {
            var icon = TakeFlyer();
            icon.Rect.CanvasPosition = start;
            burst.Icons[i] = icon;
        }
        waiting = burst;
        IconsInFlight += maxClone;
        // Played again where a new call would stand (a replay refused in the frame the last one ended makes a new one):
        // the order of the frame's tweens decides the order of their random draws.
        if (burst.Wait == null || !World.Tweens.Replay(burst.Wait)) burst.Wait = World.Tweens.Delay(0.2f, burst.Launch, realTime: true);
    }

    // Bursts and icons are made on first need and used again: a reward must not build interface objects.
    private readonly List<Burst> bursts = new();
    private readonly Stack<Flyer> idle = new();
    private Burst? waiting;

    private Burst TakeBurst()
    {
        for (int i = 0; i < bursts.Count; i++)
            if (!bursts[i].Busy) { bursts[i].Busy = true; return bursts[i]; }
        var b = new Burst(this) { Busy = true };
        bursts.Add(b);
        return b;
    }

    private Flyer TakeFlyer()
    {
        while (idle.Count > 0)
        {
            var f = idle.Pop();
            if (!f.Icon.IsDestroyed) return f;
        }
        var icon = coin_template!.Instantiate(SceneObject);
        icon.SetActive(false);
        return new Flyer(this, icon, icon.GetComponent<UIRect>()!);
    }

    private void Release(Flyer f)
    {
        f.Icon.SetActive(false);
        idle.Push(f);
    }

    private sealed class Burst(CurrencyPanel panel)
    {
        public Flyer[] Icons = new Flyer[8];
        public int Count, Next;
        public Vector2 Start;
        public bool Busy;
        public Tween? Wait;

        public void Launch()
        {
            if (ReferenceEquals(panel.waiting, this)) panel.waiting = null;
            var rnd = panel.World.Random;
            for (int i = 0; Next < Count; i++)
            {
                var f = Icons[Next];
                Icons[Next++] = null!;
                if (f.Icon.IsDestroyed) continue;
                f.Target = Start + new Vector2(rnd.Range(-panel.distance, panel.distance), rnd.Range(-panel.distance, panel.distance));
                if (f.Wait == null || !panel.World.Tweens.Replay(f.Wait.SetDuration(i * 0.05f)))
                    f.Wait = panel.World.Tweens.Delay(i * 0.05f, f.Fly, realTime: true);
            }
            Busy = false;
        }
    }

    private sealed class Flyer
    {
        private readonly CurrencyPanel panel;
        public readonly SceneObject Icon;
        public readonly UIRect Rect;
        public Vector2 Target;
        public Tween? Wait;
        private Tween? outward, home;
        private readonly Func<Vector2> get;
        private readonly Action<Vector2> set;
        private readonly Action goHome, landed;
        public readonly Action Fly;

        public Flyer(CurrencyPanel panel, SceneObject icon, UIRect rect)
        {
            this.panel = panel;
            Icon = icon;
            Rect = rect;
            get = () => Rect.CanvasPosition;
            set = p => Rect.CanvasPosition = p;
            Fly = FlyOut;
            goHome = GoHome;
            landed = Landed;
        }

        private void FlyOut()
        {
            if (Icon.IsDestroyed) return;
            Icon.SetActive(true);
            var tweens = panel.World.Tweens;
            if (outward == null || !tweens.Replay(outward, Target)) outward = tweens.To(Rect, get, set, Target, 0.3f).SetRealTime().OnComplete(goHome);
        }

        private void GoHome()
        {
            var dest = panel.Coin?.GetComponent<UIRect>();
            Vector2 end = dest != null ? dest.CanvasPosition : Target;
            float d = panel.World.Random.Range(panel.minDuration, panel.maxDuration);
            var tweens = panel.World.Tweens;
            if (home == null || !tweens.Replay(home.SetDuration(d).SetEase(panel.easeType), end))
                home = tweens.To(Rect, get, set, end, d).SetDelay(0.2f).SetEase(panel.easeType).SetRealTime().OnComplete(landed);
        }

        private void Landed() => panel.Landed(this);
    }

    private Tween? pop;

    private void Landed(Flyer f)
    {
        Release(f);
        IconsInFlight = Math.Max(0, IconsInFlight - 1);
        if (Coin != null)
        {
            World.Tweens.Kill(Coin.Transform);
            Coin.Transform.LocalScale = new Vector3(1.2f, 1.2f, 1f);
            // Only the icon's scale: where the pop stands among the frame's tweens changes nothing else.
            if (pop == null || !ReferenceEquals(pop.Target, Coin.Transform) || !World.Tweens.Restart(pop))
                pop = Coin.Transform.TweenLocalScale(1f, 0.12f).SetRealTime();
        }
    }
}
