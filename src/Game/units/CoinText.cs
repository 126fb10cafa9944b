using System.Numerics;
using PawsAndArrows.Engine;

namespace PawsAndArrows.Game;

/// <summary>
/// One rising coin text over an enemy ("+136K", gold, in the counters' short format): a label and a child label
/// that repeats it as a shadow. Shown, it pops from a scale of 0.01 to 0.015 in 0.15 s, rises one unit in 0.7 s and
/// then shrinks away in 0.3 s. Animated here, not by tweens, because every hit shows one. A text that would cover
/// one already showing (a burst of hits, a neighbour's) starts a line above it instead, so the texts of a fight
/// stack upward and each stays readable; past <see cref="CoinTextStack.Cap"/> texts at once a new one adds its
/// coins to the newest text instead, which then shows the running total.
/// </summary>
public sealed class CoinText : Behaviour
{
    public const float StartScale = 0.01f, FullScale = 0.015f;
    public const float PopTime = 0.15f, RiseTime = 0.7f, ShrinkTime = 0.3f;

    private WorldLabel? label, repeat;
    private Enemy? owner;
    private long amount;
    private float showAt;
    private float age;
    private bool waiting, showing;
    private float riseY, scale;
    private float lift;        // pixels above its own place, to clear the texts it would cover
    private float width;       // on screen at full size, pixels

    public bool IsShowing => showing;
    public bool IsWaiting => waiting;
    public string Text => label?.Text ?? "";

    /// <summary>The text's own scale in the world-space convention (0.01 to 0.015); the label size follows it.</summary>
    public float NominalScale => scale;

    /// <summary>Height risen so far, 0 to 1.</summary>
    public float Rise => riseY;

    protected override void Created() => Bind();

    // Also called when the enemy copy is made ahead, so that its first start in play sizes nothing.
    internal void Bind()
    {
        if (label == null && (label = GetComponent<WorldLabel>()) != null) { labelColor = label.Color; label.ReserveChars(LabelLength); }
        if (repeat == null && SceneObject.ChildCount > 0 && (repeat = SceneObject.GetChild(0).GetComponent<WorldLabel>()) != null) { repeatColor = repeat.Color; repeat.ReserveChars(LabelLength); }
    }

    /// <summary>Longest label: "+", 19 digits and a letter.</summary>
    private const int LabelLength = 24;

    private Color labelColor, repeatColor;
    private float fade = 1f;

    /// <summary>How much of the text shows, 0 to 1 (it fades under the top overlay).</summary>
    internal void SetFade(float f)
    {
        if (f == fade) return;
        fade = f;
        if (label != null) label.Color = labelColor.WithAlpha(labelColor.A * f);
        if (repeat != null) repeat.Color = repeatColor.WithAlpha(repeatColor.A * f);
    }

    /// <summary>The coins this text stands for (its own hit and those merged into it).</summary>
    public long Amount => amount;

    /// <summary>Shows <paramref name="coins"/> at game time <paramref name="time"/> (now or later).</summary>
    public void ShowAt(long coins, float time, Enemy? from)
    {
        Bind();
        amount = coins;
        showAt = time;
        owner = from;
        waiting = true;
        if (!showing) SetVisible(false);
        if (time <= (float)World.Time.Time) Begin();
    }

    public void Hide()
    {
        waiting = showing = false;
        SetVisible(false);
        Stack?.Remove(this);
    }

    /// <summary>Pixels the text is lifted above its own place on screen to stay clear of the others.</summary>
    public float Lift => lift;

    /// <summary>Where the text is drawn at full size: its centre in screen pixels (y down) and its size.</summary>
    public bool TryGetScreenBox(out Vector2 centre, out Vector2 size)
    {
        centre = size = default;
        var cam = World.MainCamera;
        if (label == null || cam == null) return false;
        var p = cam.WorldToScreen(label.Transform.Position + label.Offset);
        if (p.Z < cam.Near) return false;
        float k = World.UI.WorldScale;
        centre = new Vector2(p.X + label.ScreenOffset.X * k, p.Y - label.ScreenOffset.Y * k);
        size = new Vector2(width, label.FontSize) * k;
        return true;
    }

    /// <summary>Moves the text up by <paramref name="pixels"/> (the stack keeps it clear of older texts).</summary>
    internal void Raise(float pixels)
    {
        lift += pixels;
        Apply(scale, riseY);
    }

    protected override void AfterFrame()
    {
        if (showing) Stack?.Relax(World.Time.FrameCount);
    }

    private CoinTextStack? Stack => IsAlive ? World.Service<CoinTextStack>() : null;

    private void Begin()
    {
        waiting = false;
        if (owner != null) owner.text_show_at = (float)World.Time.Time;
        var stack = Stack!;
        stack.Remove(this);
        if (stack.Count >= CoinTextStack.Cap && stack.Newest is { } newest)
        {
            // Enough texts stand already: the newest one counts these coins too.
            newest.Merge(amount);
            SetVisible(false);
            PlayFigures.Of(World).coin_texts_merged++;
            return;
        }
        showing = true;
        age = 0f;
        SetText();
        lift = 0f;
        SetFade(1f);
        Apply(StartScale, 0f);
        stack.Remove(this); // a text taken again starts over as the newest
        lift = stack.ClearSpotFor(this);
        if (lift > 0f) PlayFigures.Of(World).coin_texts_stacked++;
        Apply(StartScale, 0f);
        stack.Add(this);
        SetVisible(true);
    }

    private void SetText()
    {
        // Written into the labels' own buffers: running totals are new numbers at every hit.
        Span<char> text = stackalloc char[LabelLength];
        int n = Enemy.WriteCoinLabel(amount, text);
        if (label != null) label.SetText(text[..n]);
        if (repeat != null) repeat.SetText(text[..n]);
        if (label != null) width = (World.UI.TextMeasurer ?? EstimatedTextMeasurer.Instance).Measure(text[..n], label.FontSize, label.Bold).X;
    }

    /// <summary>Adds <paramref name="coins"/> to the text showing: it reads the running total.</summary>
    internal void Merge(long coins)
    {
        amount += coins;
        SetText();
    }

    protected override void EachFrame()
    {
        if (waiting)
        {
            if ((float)World.Time.Time >= showAt) Begin();
            return;
        }
        if (!showing) return;
        age += World.Time.Delta;
        float s = age < PopTime ? MathEx.Lerp(StartScale, FullScale, age / PopTime) : FullScale;
        float k = MathEx.Clamp01(age / RiseTime);
        float y = k * (2f - k);
        if (age >= RiseTime)
        {
            float shrink = MathEx.Clamp01((age - RiseTime) / ShrinkTime);
            s = FullScale * (1f - shrink * (2f - shrink));
            if (shrink >= 1f)
            {
                Hide();
                return;
            }
        }
        Apply(s, y);
    }

    private void Apply(float s, float y)
    {
        scale = s;
        riseY = y;
        float size = s / FullScale;
        var offset = new Vector3(0f, y, 0f);
        if (label != null) { label.Scale = size; label.Offset = offset; label.ScreenOffset = new Vector2(0f, lift); }
        // The repeat sits a hair farther from the camera (which looks along +z), so it draws behind the text.
        if (repeat != null)
        {
            repeat.Scale = size;
            repeat.Offset = offset + new Vector3(0f, 0f, 0.05f);
            repeat.ScreenOffset = new Vector2(ShadeShift.X, ShadeShift.Y + lift);
        }
    }

    /// <summary>The repeat's drop-shadow shift, in pixels.</summary>
    public static readonly Vector2 ShadeShift = new(2f, -3f);

    protected override void Disabled() => Hide();

    private void SetVisible(bool visible)
    {
        if (label != null) label.Visible = visible;
        if (repeat != null) repeat.Visible = visible;
    }
}

/// <summary>
/// The coin texts showing in a world, oldest first. A newer text keeps at least a line above every older one it
/// would touch: placed there when it starts, and pushed up (never down) after each frame's animation, since texts
/// of different ages rise at different speeds and would otherwise run into each other.
/// </summary>
public sealed class CoinTextStack
{
    /// <summary>Space between two stacked texts, in text heights, and a margin in pixels.</summary>
    public const float Gap = 1.05f, Margin = 2f;

    private readonly List<CoinText> showing = new(64);
    private Vector2[] centres = new Vector2[64], sizes = new Vector2[64];
    private bool[] seen = new bool[64];
    private long relaxedFrame = -1;

    /// <summary>Most coin texts standing at once; the coins of further hits go into the newest text's total.</summary>
    public const int Cap = 8;

    public int Count => showing.Count;

    /// <summary>The text that started last, if any is showing.</summary>
    internal CoinText? Newest => showing.Count > 0 ? showing[^1] : null;

    internal bool Contains(CoinText t) => showing.Contains(t);

    internal void Add(CoinText t)
    {
        if (!showing.Contains(t)) showing.Add(t);
    }

    internal void Remove(CoinText t) => showing.Remove(t);

    /// <summary>Pixels to lift <paramref name="t"/> above its own place so that it covers none of the texts showing.</summary>
    internal float ClearSpotFor(CoinText t)
    {
        if (!t.TryGetScreenBox(out var c, out var size)) return 0f;
        float lift = 0f; // screen pixels
        for (int round = 0; round <= showing.Count; round++)
        {
            bool moved = false;
            for (int i = 0; i < showing.Count; i++)
            {
                var o = showing[i];
                if (ReferenceEquals(o, t) || !o.TryGetScreenBox(out var oc, out var os)) continue;
                float need = Need(c.X, c.Y - lift, size, oc, os);
                if (need <= 0f) continue;
                lift += need;
                moved = true;
            }
            if (!moved) break;
        }
        return lift / ScaleOf(t);
    }

    /// <summary>How far up a text at (<paramref name="x"/>, <paramref name="y"/>) must go to sit a line above the other; 0 when clear.</summary>
    private static float Need(float x, float y, Vector2 size, Vector2 oc, Vector2 os)
    {
        if (MathF.Abs(oc.X - x) * 2f >= size.X + os.X) return 0f;            // side by side
        float line = MathF.Max(size.Y, os.Y) * Gap + Margin;
        float top = oc.Y - line;                                              // the lowest clear place above it
        if (y <= top) return 0f;                                              // above it already
        if (y >= oc.Y + line) return 0f;                                      // a line below: its own row
        return y - top;
    }

    /// <summary>Once per frame, after the texts moved: each text clears the older ones it runs into.</summary>
    internal void Relax(long frame)
    {
        if (relaxedFrame == frame) return;
        relaxedFrame = frame;
        int n = showing.Count;
        if (centres.Length < n)
        {
            centres = new Vector2[n * 2];
            sizes = new Vector2[n * 2];
            seen = new bool[n * 2];
        }
        for (int i = 0; i < n; i++) seen[i] = showing[i].TryGetScreenBox(out centres[i], out sizes[i]);
        for (int j = 1; j < n; j++)
        {
            if (!seen[j]) continue;
            float push = 0f;
            for (int i = 0; i < j; i++)
            {
                if (!seen[i]) continue;
                float need = Need(centres[j].X, centres[j].Y - push, sizes[j], centres[i], sizes[i]);
                if (need > 0f) push += need;
            }
            if (push <= 0f) continue;
            centres[j].Y -= push;
            showing[j].Raise(push / ScaleOf(showing[j]));
        }
        // Texts that rise towards the top overlay fade out before their top edge reaches it: none draws over it.
        for (int i = 0; i < n; i++)
        {
            float fade = 1f;
            if (seen[i] && Ceiling > 0f)
            {
                float h = MathF.Max(1f, sizes[i].Y);
                fade = Math.Clamp((centres[i].Y - h * 0.6f - Ceiling) / h, 0f, 1f);
            }
            showing[i].SetFade(fade);
        }
    }

    /// <summary>Screen y, pixels, of the top overlay's lower edge (0: none): texts above it fade out.</summary>
    public float Ceiling { get; set; }

    private static float ScaleOf(CoinText t) => t.IsAlive ? t.World.UI.WorldScale : 1f;
}
