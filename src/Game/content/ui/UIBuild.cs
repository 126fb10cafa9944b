using System.Numerics;
using PawsAndArrows.Engine;

namespace PawsAndArrows.Game;

/// <summary>Small helpers for laying out interface elements in code.</summary>
internal static class UIBuild
{
    public static SceneObject Canvas(string name, int sortOrder = 0)
    {
        var o = new SceneObject(name) { Layer = Layers.UI };
        o.AddComponent<Canvas>(c => c.SortOrder = sortOrder);
        return o;
    }

    public static SceneObject Node(string name, SceneObject parent, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var o = new SceneObject(name, parent) { Layer = Layers.UI };
        o.AddComponent<UIRect>().Set(anchor, pos, size);
        return o;
    }

    public static SceneObject Stretch(string name, SceneObject parent)
    {
        var o = new SceneObject(name, parent) { Layer = Layers.UI };
        o.AddComponent<UIRect>().Stretch();
        return o;
    }

    /// <summary>
    /// The portrait reference (1080 x 1920) centred on the canvas. The canvas fits the reference into any window,
    /// so this box is always whole on screen, with the 3D scene around it where the window is wider or taller; the
    /// battle camera frames the same box, so the layout stays in place over the board.
    /// </summary>
    public static SceneObject Column(string name, SceneObject parent) =>
        Node(name, parent, new Vector2(0.5f, 0.5f), Vector2.Zero, Engine.Canvas.DefaultReferenceResolution);

    public static UIImage Image(SceneObject o, Color color, UIShape shape = UIShape.RoundedRect, bool raycast = false, float corner = 24f)
    {
        var img = o.AddComponent<UIImage>();
        img.Color = color;
        img.Shape = shape;
        img.CornerRadius = corner;
        img.RaycastTarget = raycast;
        return img;
    }

    public static UIText Text(SceneObject parent, string name, string text, float size, Color color, bool bold = true)
    {
        var o = Stretch(name, parent);
        var t = o.AddComponent<UIText>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color;
        t.Bold = bold;
        t.OutlineColor = new Color(0f, 0f, 0f, 0.6f);
        t.OutlineWidth = 3f;
        t.ShrinkToFit = true;
        return t;
    }

    public static UIButton Button(string name, SceneObject parent, Vector2 anchor, Vector2 pos, Vector2 size, Color color, string label, float fontSize = 64f)
    {
        var o = Node(name, parent, anchor, pos, size);
        var img = Image(o, color, raycast: true, corner: 36f);
        UIButton b = o.AddComponent<ButtonEffectLogic>();
        b.TargetImage = img;
        Text(o, "label", label, fontSize, Color.White);
        return b;
    }
}
