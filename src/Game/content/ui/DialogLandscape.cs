using System.Numerics;
using PawsAndArrows.Engine;

namespace PawsAndArrows.Game;

/// <summary>
/// A tall dialog's second arrangement for a landscape window: its parts laid out wider and shorter (a grid with
/// more columns, a picture beside its buttons) so that it fits the landscape canvas at its full size instead of
/// being drawn smaller. Each part keeps its place and size as built for the portrait arrangement; the
/// <see cref="ScreenArrangement"/> switches between the two. Only where a part sits changes, never its path.
/// </summary>
public sealed class DialogLandscape : Component
{
    private readonly List<Entry> entries = new();
    private bool landscape;

    private sealed class Entry(UIRect rect, Vector2 position, Vector2 size, Vector2 landPosition, Vector2 landSize)
    {
        public readonly UIRect Rect = rect;
        public readonly Vector2 Position = position, Size = size, LandPosition = landPosition, LandSize = landSize;
    }

    /// <summary>True while the landscape places are in effect.</summary>
    public bool Landscape => landscape;

    /// <summary>
    /// The landscape place of <paramref name="o"/>: its anchored position and, when given (above zero), its size.
    /// Call it once the part is built in its portrait place.
    /// </summary>
    public DialogLandscape Place(SceneObject? o, float x, float y, float w = 0f, float h = 0f)
    {
        if (o?.GetComponent<UIRect>() is not { } r) return this;
        var size = r.SizeDelta;
        entries.Add(new Entry(r, r.AnchoredPosition, size, new Vector2(x, y), new Vector2(w > 0f ? w : size.X, h > 0f ? h : size.Y)));
        return this;
    }

    /// <summary>As above, for a button or a label; a label fills its box, so the box is what moves.</summary>
    public DialogLandscape Place(Component? c, float x, float y, float w = 0f, float h = 0f) =>
        Place(c is UIText ? c.SceneObject.Parent : c?.SceneObject, x, y, w, h);

    /// <summary>Puts every part in its landscape (or its portrait) place.</summary>
    public void Apply(bool wide)
    {
        landscape = wide;
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            e.Rect.AnchoredPosition = wide ? e.LandPosition : e.Position;
            e.Rect.SizeDelta = wide ? e.LandSize : e.Size;
        }
    }
}
