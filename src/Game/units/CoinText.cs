using System.Numerics;
using PawsAndArrows.Engine;

namespace PawsAndArrows.Game;

/// <summary>
/// One rising "$" text over an enemy: a label and a child label that repeats it. Shown, it pops from a scale of
/// 0.01 to 0.015 in 0.5 s, rises one unit in 1 s and then shrinks away in 0.5 s. Animated here, not by tweens,
/// because every hit shows one.
/// </summary>
public sealed class CoinText : Behaviour
{
    public const float StartScale = 0.01f, FullScale = 0.015f;
    public const float PopTime = 0.5f, RiseTime = 1f, ShrinkTime = 0.5f;

    private WorldLabel? label, repeat;
    private Enemy? owner;
    private string text = "";
    private float showAt;
    private float age;
    private bool waiting, showing;
    private float riseY, scale;

    public bool IsShowing => showing;
    public bool IsWaiting => waiting;
    public string Text => label?.Text ?? "";

    /// <summary>The text's own scale in the world-space convention (0.01 to 0.015); the label size follows it.</summary>
    public float NominalScale => scale;

    /// <summary>Height risen so far, 0 to 1.</summary>
    public float Rise => riseY;

    protected override void Created() => Bind();

    private void Bind()
    {
        label ??= GetComponent<WorldLabel>();
        if (repeat == null && SceneObject.ChildCount > 0) repeat = SceneObject.GetChild(0).GetComponent<WorldLabel>();
    }

    /// <summary>Shows <paramref name="value"/> at game time <paramref name="time"/> (now or later).</summary>
    public void ShowAt(string value, float time, Enemy? from)
    {
        Bind();
        text = value;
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
    }

    private void Begin()
    {
        waiting = false;
        showing = true;
        age = 0f;
        if (label != null) label.Text = text;
        if (repeat != null) repeat.Text = text;
        if (owner != null) owner.text_show_at = (float)World.Time.Time;
        Apply(StartScale, 0f);
        SetVisible(true);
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
        if (label != null) { label.Scale = size; label.Offset = offset; }
        // The repeat sits a hair farther from the camera (which looks along +z), so it draws behind the text.
        if (repeat != null) { repeat.Scale = size; repeat.Offset = offset + new Vector3(0f, 0f, 0.05f); }
    }

    private void SetVisible(bool visible)
    {
        if (label != null) label.Visible = visible;
        if (repeat != null) repeat.Visible = visible;
    }
}
