/*
 * Draws small interface icons at any size without loading art. Coin, gem, key, video and arrow
 * icons are trees of UI elements: a square node holds the icon, and tinted shapes are laid over it
 * at offsets and sizes given as fractions of the icon's size. The paw and bow are instead painted
 * pixel by pixel into 64 x 64 pictures on first use, kept in static fields and shown through a
 * picture element. In the shape icons the backing pieces are added before the details that lie
 * over them.
 */
using System.Numerics;
using PawsAndArrows.Engine;

namespace PawsAndArrows.Game;

/// <summary>The interface's icons, drawn from shapes (and a few small pictures) so no art files are needed.</summary>
internal static class UIIcons
{
    public static readonly Color Gold = new(1f, 0.78f, 0.16f);
    public static readonly Color GoldDark = new(0.85f, 0.52f, 0.05f);
    public static readonly Color GemBlue = new(0.3f, 0.82f, 1f);
    public static readonly Color GemDark = new(0.12f, 0.45f, 0.85f);
    public static readonly Color Outline = new(0.18f, 0.1f, 0.05f, 0.85f);

    /// <summary>
    /// Filled on the first read of Paw or Bow and then shared, so a later change to the pixels
    /// shows wherever that picture is used.
    /// </summary>
    private static Picture? paw, bow;

    /// <summary>
    /// Adds one centred shape; pos is the offset from the parent's middle, with positive y upwards.
    /// Raycast stays off, so the piece is no pointer target.
    /// </summary>
    private static SceneObject Part(SceneObject parent, string name, Vector2 pos, Vector2 size, Color color, UIShape shape,
        float rotation = 0f, float corner = 8f)
    {
        var o = UIBuild.Node(name, parent, new Vector2(0.5f, 0.5f), pos, size);
        var img = UIBuild.Image(o, color, shape, corner: corner);
        // Ring width follows the diameter but never drops below 3: a 58-wide ring gets 5.22, while
        // a 23-wide one would get 2.07 and is held at 3.
        if (shape == UIShape.Ring) img.Thickness = Math.Max(3f, size.X * 0.09f);
        if (rotation != 0f) o.GetComponent<UIRect>()!.RotationZ = rotation;
        return o;
    }

    /// <summary>A gold coin: dark rim, bright face, a raised inner ring and a shine.</summary>
    public static SceneObject Coin(SceneObject parent, string name, Vector2 pos, float size)
    {
        var o = UIBuild.Node(name, parent, new Vector2(0.5f, 0.5f), pos, new Vector2(size, size));
        FillCoin(o, size);
        return o;
    }

    /// <summary>
    /// Adds the coin's pieces to an existing element, centred on it. Nothing is cleared first, so a
    /// second call stacks another set.
    /// </summary>
    public static void FillCoin(SceneObject o, float size)
    {
        Part(o, "rim", Vector2.Zero, new Vector2(size, size), GoldDark, UIShape.Circle);
        // Raised by 4% so the rim looks thicker below: at size 100 it shows 3 units above the face
        // and 11 below.
        Part(o, "face", new Vector2(0f, size * 0.04f), new Vector2(size * 0.86f, size * 0.86f), Gold, UIShape.Circle);
        Part(o, "ring", new Vector2(0f, size * 0.04f), new Vector2(size * 0.58f, size * 0.58f), GoldDark, UIShape.Ring);
        Part(o, "shine", new Vector2(-size * 0.18f, size * 0.24f), new Vector2(size * 0.2f, size * 0.12f), new Color(1f, 1f, 0.85f, 0.9f), UIShape.Circle, -30f);
    }

    /// <summary>A cut gem: a blue diamond with a light upper facet.</summary>
    public static SceneObject Gem(SceneObject parent, string name, Vector2 pos, float size)
    {
        var o = UIBuild.Node(name, parent, new Vector2(0.5f, 0.5f), pos, new Vector2(size, size));
        FillGem(o, size);
        return o;
    }

    public static void FillGem(SceneObject o, float size)
    {
        // Body and edge share a centre; at size 100 they measure 70 x 84 and 86 x 100, leaving 8
        // units between their bounds on each side.
        Part(o, "edge", Vector2.Zero, new Vector2(size * 0.86f, size), GemDark, UIShape.Diamond);
        Part(o, "body", Vector2.Zero, new Vector2(size * 0.7f, size * 0.84f), GemBlue, UIShape.Diamond);
        Part(o, "facet", new Vector2(0f, size * 0.16f), new Vector2(size * 0.36f, size * 0.36f), new Color(0.8f, 0.97f, 1f), UIShape.Diamond);
    }

    /// <summary>A key: ring bow, shaft and two teeth.</summary>
    public static SceneObject Key(SceneObject parent, string name, Vector2 pos, float size, Color color)
    {
        var o = UIBuild.Node(name, parent, new Vector2(0.5f, 0.5f), pos, new Vector2(size, size));
        // The pieces are laid out along a horizontal axis inside this inner node, which turns them
        // together by 45 degrees while the returned node stays unrotated.
        var k = UIBuild.Node("key", o, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size));
        k.GetComponent<UIRect>()!.RotationZ = 45f;
        Part(k, "bow", new Vector2(-size * 0.28f, 0f), new Vector2(size * 0.42f, size * 0.42f), color, UIShape.Ring);
        Part(k, "shaft", new Vector2(size * 0.12f, 0f), new Vector2(size * 0.5f, size * 0.1f), color, UIShape.Rect);
        Part(k, "tooth1", new Vector2(size * 0.3f, -size * 0.09f), new Vector2(size * 0.08f, size * 0.16f), color, UIShape.Rect);
        Part(k, "tooth2", new Vector2(size * 0.17f, -size * 0.08f), new Vector2(size * 0.07f, size * 0.12f), color, UIShape.Rect);
        return o;
    }

    /// <summary>A video camera: a rounded body and a play triangle.</summary>
    public static SceneObject Video(SceneObject parent, string name, Vector2 pos, float size)
    {
        var o = UIBuild.Node(name, parent, new Vector2(0.5f, 0.5f), pos, new Vector2(size, size));
        Part(o, "body", Vector2.Zero, new Vector2(size, size * 0.72f), Color.White, UIShape.RoundedRect, corner: size * 0.18f);
        // The triangle points up by default, so -90 degrees turns it to the right; its width and
        // height swap on screen.
        Part(o, "play", new Vector2(size * 0.05f, 0f), new Vector2(size * 0.4f, size * 0.36f), new Color(0.9f, 0.25f, 0.3f), UIShape.Triangle, -90f);
        return o;
    }

    /// <summary>Two arrows pointing up: "upgrade".</summary>
    public static SceneObject Arrows(SceneObject parent, string name, Vector2 pos, float size, Color color)
    {
        var o = UIBuild.Node(name, parent, new Vector2(0.5f, 0.5f), pos, new Vector2(size, size));
        // At size 100 this triangle spans y 0 to 40 and the lower one -38 to 2, so they overlap
        // slightly.
        Part(o, "a1", new Vector2(0f, size * 0.2f), new Vector2(size * 0.7f, size * 0.4f), color, UIShape.Triangle);
        Part(o, "a2", new Vector2(0f, -size * 0.18f), new Vector2(size * 0.7f, size * 0.4f), color, UIShape.Triangle);
        return o;
    }

    /// <summary>A picture icon (paw or bow) stretched over a square.</summary>
    public static SceneObject PictureIcon(SceneObject parent, string name, Vector2 pos, float size, Picture picture)
    {
        var o = UIBuild.Node(name, parent, new Vector2(0.5f, 0.5f), pos, new Vector2(size, size));
        var img = UIBuild.Image(o, Color.White, UIShape.Picture);
        img.Picture = picture;
        img.PreserveAspect = true;
        return o;
    }

    /// <summary>A white paw print on transparent ground.</summary>
    public static Picture Paw => paw ??= MakePaw();

    /// <summary>A bow with its string and an arrow.</summary>
    public static Picture Bow => bow ??= MakeBow();

    private static Picture MakePaw()
    {
        const int n = 64;
        var p = new Picture(n, n) { Name = "paw" };
        // Transparent white rather than transparent black, so smoothing at the edges when scaled
        // does not mix in a dark fringe.
        p.Fill(new Color(1f, 1f, 1f, 0f));
        Disc(p, 32, 40, 14, 11);
        Disc(p, 14, 22, 6, 8);
        Disc(p, 25, 13, 6, 8);
        Disc(p, 39, 13, 6, 8);
        Disc(p, 50, 22, 6, 8);
        p.MarkChanged();
        return p;
    }

    private static Picture MakeBow()
    {
        const int n = 64;
        var p = new Picture(n, n) { Name = "bow" };
        p.Fill(new Color(1f, 1f, 1f, 0f));
        var white = Color.White;
        // Limb: a thick arc on the left; string: a straight line on its chord; arrow across.
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // The limb is the part of a ring around (44, 32) left of x 38; on row 32 it covers
                // x 14 to 18.
                float dx = x - 44f, dy = y - 32f;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                if (r > 25f && r < 31f && x < 38) p.SetPixel(x, y, white);
            }
        // In column 37 the limb fills rows 2 to 7 and 57 to 62, so a string over rows 6 to 57
        // touches both ends.
        for (int y = 6; y < 58; y++) { p.SetPixel(36, y, white); p.SetPixel(37, y, white); }
        for (int x = 8; x < 60; x++) { p.SetPixel(x, 31, white); p.SetPixel(x, 32, white); p.SetPixel(x, 33, white); }
        // Head on the left, the way the limb bends; feathers on the right.
        for (int i = 0; i < 8; i++)
            for (int k = -i; k <= i; k++) p.SetPixel(3 + i, 32 + k, white);
        // Two strokes, each two pixels wide, close in on the shaft from rows 26 and 38 to rows 31
        // and 33.
        for (int i = 0; i < 6; i++) { p.SetPixel(54 + i, 26 + i, white); p.SetPixel(54 + i, 38 - i, white); p.SetPixel(55 + i, 26 + i, white); p.SetPixel(55 + i, 38 - i, white); }
        p.MarkChanged();
        return p;
    }

    /// <summary>
    /// Fills a white ellipse; rx and ry are radii and must be above zero, since a zero radius gives
    /// NaN at the centre and draws nothing.
    /// </summary>
    private static void Disc(Picture p, int cx, int cy, int rx, int ry)
    {
        for (int y = cy - ry; y <= cy + ry; y++)
            for (int x = cx - rx; x <= cx + rx; x++)
            {
                // As uint a negative coordinate becomes huge, so one comparison per axis clips
                // both edges.
                if ((uint)x >= (uint)p.Width || (uint)y >= (uint)p.Height) continue;
                // The float cast matters: 5 / 6 in integers is 0, which would put pixels outside
                // the ellipse inside it.
                float dx = (x - cx) / (float)rx, dy = (y - cy) / (float)ry;
                if (dx * dx + dy * dy <= 1f) p.SetPixel(x, y, Color.White);
            }
    }
}
