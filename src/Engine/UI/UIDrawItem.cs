using System.Numerics;
using System.Runtime.InteropServices;

namespace PawsAndArrows.Engine;

public enum UIDrawKind : byte { Image, Text, Model }

/// <summary>
/// One thing to draw, already placed on screen, in the order it must be drawn (later on top).
/// All positions and sizes are screen pixels (origin top-left, y down). The rectangle is given both as four
/// corners and as centre, size and rotation (degrees, clockwise on screen: what raylib's rotating draws take).
/// </summary>
public struct UIDrawItem
{
    public UIDrawKind Kind;

    /// <summary>Came from a <see cref="WorldLabel"/> or <see cref="WorldBar"/>, not a canvas.</summary>
    public bool IsWorld;

    public Vector2 BottomLeft, TopLeft, TopRight, BottomRight;
    public Vector2 Center;
    public Vector2 Size;
    public float Rotation;

    /// <summary>World items: distance from the camera (the list holds them far to near). 0 for canvas items.</summary>
    public float Depth;

    /// <summary>Final colour: element colour × button tint, alpha × group alphas.</summary>
    public Color Color;

    // ---- images ----
    public UIShape Shape;
    /// <summary>Rounded corner radius (RoundedRect) or ring width (Ring), pixels.</summary>
    public float CornerRadius;
    public float Thickness;
    public int StarPoints;
    public float StarInnerRatio;
    public Picture? Picture;
    public UIFillMethod FillMethod;
    public float FillAmount;
    public UIFillOrigin FillOrigin;
    public bool FillClockwise;

    // ---- texts ----
    /// <summary>The characters to draw: a string's, or a label's own buffer (valid for the frame it was built in).</summary>
    public ReadOnlyMemory<char> Chars;

    /// <summary>The text as a string; makes one only for texts set from characters (tests and logs read it).</summary>
    public string? Text
    {
        readonly get => MemoryMarshal.TryGetString(Chars, out var s, out int start, out int length) && start == 0 && length == s.Length
            ? s
            : Chars.IsEmpty ? null : Chars.ToString();
        set => Chars = value.AsMemory();
    }
    /// <summary>Glyph height in pixels (after canvas scale, element scale and shrink-to-fit).</summary>
    public float FontSize;
    public UITextAlignment Alignment;
    public bool Bold;
    public bool WordWrap;
    public Color OutlineColor;
    /// <summary>Pixels; 0 for none.</summary>
    public float OutlineWidth;

    // ---- model views ----
    /// <summary>The view to draw (its target, camera and turn); <see cref="Color"/> is its background.</summary>
    public UIModelView? ModelView;

    /// <summary>The object it came from (debugging, picking).</summary>
    public SceneObject? Source;

    /// <summary>
    /// The filled part of a horizontal or vertical fill as four corners (same order as the full ones); the
    /// whole rectangle for radial fills, which the renderer cuts itself.
    /// </summary>
    public readonly void GetFilledCorners(Span<Vector2> corners)
    {
        corners[0] = BottomLeft; corners[1] = TopLeft; corners[2] = TopRight; corners[3] = BottomRight;
        float f = FillAmount;
        if (f >= 1f || FillMethod == UIFillMethod.Radial360) return;
        if (FillMethod == UIFillMethod.Horizontal)
        {
            if (FillOrigin == UIFillOrigin.Right)
            {
                corners[0] = Vector2.Lerp(BottomRight, BottomLeft, f);
                corners[1] = Vector2.Lerp(TopRight, TopLeft, f);
            }
            else
            {
                corners[3] = Vector2.Lerp(BottomLeft, BottomRight, f);
                corners[2] = Vector2.Lerp(TopLeft, TopRight, f);
            }
        }
        else
        {
            if (FillOrigin == UIFillOrigin.Top)
            {
                corners[0] = Vector2.Lerp(TopLeft, BottomLeft, f);
                corners[3] = Vector2.Lerp(TopRight, BottomRight, f);
            }
            else
            {
                corners[1] = Vector2.Lerp(BottomLeft, TopLeft, f);
                corners[2] = Vector2.Lerp(BottomRight, TopRight, f);
            }
        }
    }

    public override readonly string ToString() =>
        Kind == UIDrawKind.Text ? $"Text '{Text}' {FontSize:0.#}px at {Center}" : $"{Shape} {Size} at {Center} {Color}";
}
