using System.Numerics;

namespace PawsAndArrows.Engine;

/// <summary>Where text sits in its rectangle.</summary>
public enum UITextAlignment : byte
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
}

public static class UITextAlignmentExt
{
    /// <summary>0 left, 0.5 centre, 1 right.</summary>
    public static float Horizontal(this UITextAlignment a) => ((int)a % 3) * 0.5f;

    /// <summary>0 top, 0.5 middle, 1 bottom (screen order).</summary>
    public static float Vertical(this UITextAlignment a) => ((int)a / 3) * 0.5f;
}

/// <summary>Measures one line of text (no line breaks) at a size in pixels. The desktop host sets one backed by its font.</summary>
public interface ITextMeasurer
{
    Vector2 Measure(ReadOnlySpan<char> line, float fontSizePx, bool bold);
}

/// <summary>Rough widths for when no font is loaded (headless runs): average glyph of 0.55 em.</summary>
public sealed class EstimatedTextMeasurer : ITextMeasurer
{
    public static readonly EstimatedTextMeasurer Instance = new();

    public Vector2 Measure(ReadOnlySpan<char> line, float fontSizePx, bool bold)
    {
        float w = 0;
        foreach (char c in line) w += c == ' ' ? 0.3f : char.IsUpper(c) || char.IsDigit(c) ? 0.62f : 0.52f;
        return new Vector2(w * fontSizePx * (bold ? 1.06f : 1f), fontSizePx);
    }
}

/// <summary>A line of a laid-out text: a slice of the source characters.</summary>
public readonly record struct TextLine(int Start, int Length, float Width);

/// <summary>Line breaking shared by the toolkit and the renderers.</summary>
public static class TextLayout
{
    public const float LineSpacing = 1.15f;

    /// <summary>
    /// Splits <paramref name="text"/> at line breaks and, when <paramref name="maxWidth"/> is positive, between words
    /// so that no line is wider (a single word wider than the box gets a line of its own).
    /// </summary>
    public static void BreakLines(ReadOnlySpan<char> text, float maxWidth, float fontSizePx, bool bold, ITextMeasurer measurer, List<TextLine> lines)
    {
        lines.Clear();
        int start = 0;
        while (start <= text.Length)
        {
            int nl = text[start..].IndexOf('\n');
            int end = nl < 0 ? text.Length : start + nl;
            BreakParagraph(text, start, end, maxWidth, fontSizePx, bold, measurer, lines);
            if (nl < 0) break;
            start = end + 1;
        }
    }

    private static void BreakParagraph(ReadOnlySpan<char> text, int start, int end, float maxWidth, float size, bool bold, ITextMeasurer m, List<TextLine> lines)
    {
        if (maxWidth <= 0 || end - start == 0)
        {
            lines.Add(new TextLine(start, end - start, m.Measure(text.Slice(start, end - start), size, bold).X));
            return;
        }
        int lineStart = -1, lineEnd = -1;
        int i = start;
        while (i < end)
        {
            while (i < end && text[i] == ' ') i++;
            if (i >= end) break;
            int ws = i;
            while (i < end && text[i] != ' ') i++;
            if (lineStart < 0) { lineStart = ws; lineEnd = i; continue; }
            if (m.Measure(text.Slice(lineStart, i - lineStart), size, bold).X > maxWidth)
            {
                Emit(text, lineStart, lineEnd, size, bold, m, lines);
                lineStart = ws;
            }
            lineEnd = i;
        }
        if (lineStart < 0) Emit(text, start, start, size, bold, m, lines);
        else Emit(text, lineStart, lineEnd, size, bold, m, lines);
    }

    private static void Emit(ReadOnlySpan<char> text, int start, int end, float size, bool bold, ITextMeasurer m, List<TextLine> lines) =>
        lines.Add(new TextLine(start, end - start, m.Measure(text.Slice(start, end - start), size, bold).X));

    /// <summary>Width and height of the whole block.</summary>
    public static Vector2 Measure(ReadOnlySpan<char> text, float maxWidth, float fontSizePx, bool bold, ITextMeasurer measurer, List<TextLine> scratch)
    {
        BreakLines(text, maxWidth, fontSizePx, bold, measurer, scratch);
        float w = 0;
        for (int i = 0; i < scratch.Count; i++) w = MathF.Max(w, scratch[i].Width);
        return new Vector2(w, BlockHeight(scratch.Count, fontSizePx));
    }

    public static float BlockHeight(int lineCount, float fontSizePx) =>
        lineCount <= 0 ? 0 : fontSizePx + (lineCount - 1) * fontSizePx * LineSpacing;
}

/// <summary>A text label in its element's rectangle.</summary>
public sealed class UIText : Component
{
    private LabelText content;

    /// <summary>The label's text. Reading it after <see cref="SetText"/> makes a string once per change.</summary>
    public string Text
    {
        get => content.Get();
        set => content.Set(value);
    }

    /// <summary>
    /// Sets the text from characters without making a string: the label copies them into its own buffer (grown
    /// only when a longer text comes), and the same characters again change nothing. For counters and timers.
    /// </summary>
    public void SetText(ReadOnlySpan<char> value) => content.Set(value);

    /// <summary>The text's characters, however it was set; valid until the text next changes.</summary>
    public ReadOnlySpan<char> Chars => content.Chars;

    internal ReadOnlyMemory<char> CharsMemory => content.Memory;

    /// <summary>Goes up whenever the text changes (layout caches compare it).</summary>
    internal int Version => content.Version;

    /// <summary>Glyph height in canvas units.</summary>
    public float FontSize { get; set; } = 48f;
    public Color Color { get; set; } = Color.White;
    public UITextAlignment Alignment { get; set; } = UITextAlignment.Center;
    public bool Bold { get; set; }
    public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>Outline width in canvas units; 0 draws none.</summary>
    public float OutlineWidth { get; set; }

    /// <summary>Breaks lines between words to fit the rectangle's width; otherwise lines run past it.</summary>
    public bool WordWrap { get; set; }

    /// <summary>Shrinks the size (down to <see cref="MinFontSize"/>) until the text fits its rectangle.</summary>
    public bool ShrinkToFit { get; set; }
    public float MinFontSize { get; set; } = 12f;

    /// <summary>Labels let the pointer through unless asked, so captions never block the board or a button below.</summary>
    public bool RaycastTarget
    {
        get => raycastTarget;
        set { if (raycastTarget != value) { raycastTarget = value; Owner?.ForgetUITargets(); } }
    }

    private bool raycastTarget = false;

    public bool Visible
    {
        get => visible;
        set { if (visible != value) { visible = value; Owner?.ForgetUITargets(); } }
    }

    private bool visible = true;

    // Shrink-to-fit result, kept while text, size and box stay the same.
    internal int FitVersion = -1;
    internal float FitFor, FitResult;
    internal Vector2 FitBox;
    internal bool FitBold, FitWrap;
    internal ITextMeasurer? FitWith;

    /// <summary>Size of the text block in canvas units at <see cref="FontSize"/>, wrapped to the rectangle's width when <see cref="WordWrap"/>.</summary>
    public Vector2 PreferredSize
    {
        get
        {
            var r = GetComponent<UIRect>();
            float maxW = WordWrap && r != null ? r.Width : 0f;
            var lines = World.UI.LineScratch;
            var size = TextLayout.Measure(Chars, maxW, FontSize, Bold, World.UI.Measurer, lines);
            lines.Clear();
            return size;
        }
    }

    internal override void EngineCreate()
    {
        if (SceneObject.Layer == 0) SceneObject.Layer = UISystem.UILayer;
    }
}
