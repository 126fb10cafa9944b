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

    public Queue<SceneObject> effectQueueCoin = new();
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
        var queue = new Queue<SceneObject>(maxClone);
        for (int i = 0; i < maxClone; i++)
        {
            var icon = coin_template.Instantiate(SceneObject);
            icon.GetComponent<UIRect>()!.CanvasPosition = start;
            icon.SetActive(false);
            queue.Enqueue(icon);
        }
        effectQueueCoin.Clear();
        effectQueueCoin = queue;
        IconsInFlight += maxClone;
        World.Tweens.Delay(0.2f, () => Launch(queue, start), realTime: true);
    }

    private void Launch(Queue<SceneObject> queue, Vector2 start)
    {
        var rnd = World.Random;
        for (int i = 0; i < maxClone && queue.Count > 0; i++)
        {
            var icon = queue.Dequeue();
            if (icon.IsDestroyed) continue;
            var rect = icon.GetComponent<UIRect>()!;
            var target = start + new Vector2(rnd.Range(-distance, distance), rnd.Range(-distance, distance));
            World.Tweens.Delay(i * 0.05f, () => Fly(icon, rect, target), realTime: true);
        }
    }

    private void Fly(SceneObject icon, UIRect rect, Vector2 target)
    {
        if (icon.IsDestroyed) return;
        icon.SetActive(true);
        World.Tweens.To(rect, () => rect.CanvasPosition, p => rect.CanvasPosition = p, target, 0.3f).SetRealTime()
            .OnComplete(() =>
            {
                var dest = Coin?.GetComponent<UIRect>();
                Vector2 end = dest != null ? dest.CanvasPosition : target;
                float d = World.Random.Range(minDuration, maxDuration);
                World.Tweens.To(rect, () => rect.CanvasPosition, p => rect.CanvasPosition = p, end, d)
                    .SetDelay(0.2f).SetEase(easeType).SetRealTime()
                    .OnComplete(() => Landed(icon));
            });
    }

    private void Landed(SceneObject icon)
    {
        icon.SetActive(false);
        // Finished icons are never shown again: let them go.
        icon.Destroy();
        IconsInFlight = Math.Max(0, IconsInFlight - 1);
        if (Coin != null)
        {
            World.Tweens.Kill(Coin.Transform);
            Coin.Transform.LocalScale = new Vector3(1.2f, 1.2f, 1f);
            Coin.Transform.TweenLocalScale(1f, 0.12f).SetRealTime();
        }
    }
}
