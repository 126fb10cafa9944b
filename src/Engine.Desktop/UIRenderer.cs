/*
 * Paints the interface: Draw has the world's UI fill the item list, then handles the items in list
 * order as text, model view or image. An image becomes a textured quad in DrawPicture, or goes
 * through BuildOutline, which gives boundary points in the unit square, and Tri, which cuts each
 * triangle by the fill and maps it to the screen. The item list, text lines and outline are
 * scratch buffers reused between calls. Textures are cached per picture until Dispose, which has
 * to run while the graphics context still exists.
 */
using System.Numerics;
using Raylib_cs;
using EngineColor = PawsAndArrows.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace PawsAndArrows.Engine.Desktop;

/// <summary>
/// Draws the interface toolkit's draw list: shapes are built in the element's own unit square and mapped
/// through its four screen corners, so rotation and scale come for free; fills are cut by half-planes.
/// </summary>
internal sealed unsafe class UIRenderer : IDisposable, ITextMeasurer
{
    private readonly TextRenderer text;
    // Room for a busy battle's labels, bars and dialogs from the start, so the list does not grow mid-game.
    private readonly List<UIDrawItem> items = new(512);
    /// <summary>
    /// Scratch for DrawText, which clears it after each item so that only the capacity carries
    /// over.
    /// </summary>
    private readonly List<TextLine> lines = new();
    /// <summary>
    /// Keyed by object identity, so two pictures with equal pixels get a texture each. The stored
    /// version tells DrawPicture when to upload again.
    /// </summary>
    private readonly Dictionary<Picture, (Texture2D Texture, int Version)> textures = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Shared by BuildOutline and Densify. The largest outline is a ring with two loops of 64
    /// points, 128 in all, so raising the step limits means checking this size too.
    /// </summary>
    private readonly Vector2[] outline = new Vector2[160];

    public UIRenderer(TextRenderer text) => this.text = text;

    /// <summary>
    /// Length of the last draw list, which also counts items that were then skipped, such as
    /// transparent images or empty text.
    /// </summary>
    public int ItemsDrawn { get; private set; }

    /// <summary>Draws model views in their place in the list (the scene renderer, which owns the lit shader).</summary>
    public SceneRenderer? Models { get; set; }

    /// <summary>
    /// Lets TextLayout.BreakLines measure with the same renderer that draws the glyphs.
    /// </summary>
    public Vector2 Measure(ReadOnlySpan<char> line, float fontSizePx, bool bold) => text.Measure(line, fontSizePx, bold);

    public void Draw(World world)
    {
        world.UI.BuildDrawList(items);
        ItemsDrawn = items.Count;
        if (items.Count == 0) return;
        // Culling applies to a batch when it is flushed, so geometry queued earlier must go out
        // before the state changes. With culling off, a mirrored element, whose triangles wind the
        // other way, still shows.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.Kind == UIDrawKind.Text) DrawText(in item);
            else if (item.Kind == UIDrawKind.Model) DrawModel(world, in item);
            else DrawImage(in item);
        }
        // Flushed while culling is still off; in the other order the queued triangles would be
        // drawn with culling on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawModel(World world, in UIDrawItem item)
    {
        if (Models == null) return;
        Models.DrawModelView(world, in item);
        // The remaining items rely on culling being off, whatever state the model view left
        // behind.
        Rlgl.DisableBackfaceCulling();
    }

    // ---- text ----

    private void DrawText(in UIDrawItem item)
    {
        var s = item.Chars.Span;
        if (s.IsEmpty || item.FontSize <= 0.5f) return;
        float size = item.FontSize;
        TextLayout.BreakLines(s, item.WordWrap ? item.Size.X : 0f, size, item.Bold, this, lines);
        float lineHeight = size * TextLayout.LineSpacing;
        // The last line counts only its font size, without the gap below it: three lines of size
        // 20 at a line height of 24 make 24 * 2 + 20 = 68.
        float blockH = lines.Count == 0 ? 0 : lineHeight * (lines.Count - 1) + size;
        float ax = item.Alignment.Horizontal(), ay = item.Alignment.Vertical();
        // Local frame: origin at the centre, x along the element's top edge, y down its side.
        float rot = item.Rotation;
        var color = SceneRenderer.ToRl(item.Color);
        var outlineColor = SceneRenderer.ToRl(item.OutlineColor);
        // The free height is shared out by ay. For a height of 100 and a block of 68, ay 0 starts
        // at -50, 0.5 at -34 and 1 at -18.
        float top = -item.Size.Y * 0.5f + (item.Size.Y - blockH) * ay;
        for (int l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            // Each line is aligned by its own width: 60 wide in an element of 200 with ax 0.5
            // starts at -100 + 70 = -30.
            float left = -item.Size.X * 0.5f + (item.Size.X - line.Width) * ax;
            var local = new Vector2(left, top + l * lineHeight);
            var slice = s.Slice(line.Start, line.Length);
            text.DrawRotated(slice, item.Center, local, rot, size, color, item.Bold, outlineColor, item.OutlineWidth);
        }
        lines.Clear();
    }

    // ---- shapes ----

    private void DrawImage(in UIDrawItem item)
    {
        var color = SceneRenderer.ToRl(item.Color);
        if (color.A == 0) return;
        // A picture shape without a picture falls through and is drawn as a plain rectangle in the
        // item's colour.
        if (item.Shape == UIShape.Picture && item.Picture is { } pic)
        {
            DrawPicture(in item, pic, color);
            return;
        }
        int n = BuildOutline(in item, outline);
        if (n < 3) return;
        // Rings are left out because their outline holds two loops, and interpolating along the
        // array would join the outer loop to the inner one.
        if (item.FillMethod == UIFillMethod.Radial360 && item.FillAmount < 1f && item.Shape != UIShape.Ring) n = Densify(outline, n, 64);
        // Three corners define the mapping and the fourth follows, so the element is taken to be a
        // parallelogram.
        Vector2 origin = item.TopLeft, ux = item.TopRight - item.TopLeft, uy = item.BottomLeft - item.TopLeft;
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        if (item.Shape == UIShape.Ring)
        {
            // Outer loop then inner loop, same count: a strip between them.
            int half = n / 2;
            for (int i = 0; i < half; i++)
            {
                int j = (i + 1) % half;
                Tri(in item, origin, ux, uy, outline[i], outline[j], outline[half + i]);
                Tri(in item, origin, ux, uy, outline[j], outline[half + j], outline[half + i]);
            }
        }
        else
        {
            // A fan from the centre also suits the concave star, because each of its boundary
            // points can be seen from there.
            var c = new Vector2(0.5f, 0.5f);
            for (int i = 0; i < n; i++) Tri(in item, origin, ux, uy, c, outline[i], outline[(i + 1) % n]);
        }
        Rlgl.End();
    }

    /// <summary>The shape's boundary in the unit square (0,0 top-left); rings give the outer then the inner loop.</summary>
    private static int BuildOutline(in UIDrawItem item, Vector2[] pts)
    {
        // The lower limit of 1 keeps the divisions by width and height below finite for an empty
        // element.
        float w = MathF.Max(1f, item.Size.X), h = MathF.Max(1f, item.Size.Y);
        switch (item.Shape)
        {
            case UIShape.Rect:
            case UIShape.Picture:
                pts[0] = new(0, 0); pts[1] = new(1, 0); pts[2] = new(1, 1); pts[3] = new(0, 1);
                return 4;
            case UIShape.Triangle:
                pts[0] = new(0.5f, 0); pts[1] = new(1, 1); pts[2] = new(0, 1);
                return 3;
            case UIShape.Diamond:
                pts[0] = new(0.5f, 0); pts[1] = new(1, 0.5f); pts[2] = new(0.5f, 1); pts[3] = new(0, 0.5f);
                return 4;
            case UIShape.RoundedRect:
            {
                // The radius stops at half the shorter side, so neighbouring corners can meet but
                // not overlap.
                float r = MathF.Min(item.CornerRadius, MathF.Min(w, h) * 0.5f);
                if (r <= 0.5f) goto case UIShape.Rect;
                // Separate radii per axis keep corners round in pixels: radius 20 on 200 x 100
                // gives 0.1 and 0.2.
                float rx = r / w, ry = r / h;
                const int Steps = 8;
                int k = 0;
                Span<Vector2> centres = [new(1 - rx, ry), new(1 - rx, 1 - ry), new(rx, 1 - ry), new(rx, ry)];
                for (int corner = 0; corner < 4; corner++)
                    for (int s = 0; s <= Steps; s++)
                    {
                        // Corners run top-right, bottom-right, bottom-left, top-left, each a
                        // quarter turn of nine points, so the loop closes in order with 36 points.
                        float a = (-90f + corner * 90f + s * 90f / Steps) * MathEx.Deg2Rad;
                        pts[k++] = centres[corner] + new Vector2(MathF.Cos(a) * rx, MathF.Sin(a) * ry);
                    }
                return k;
            }
            case UIShape.Circle:
            {
                // Larger circles get more segments: 100 pixels give 35, while sizes below about 46
                // stay at 16.
                int steps = Math.Clamp((int)(MathF.Max(w, h) * 0.35f), 16, 64);
                for (int i = 0; i < steps; i++)
                {
                    float a = i * MathF.Tau / steps;
                    pts[i] = new Vector2(0.5f + MathF.Cos(a) * 0.5f, 0.5f + MathF.Sin(a) * 0.5f);
                }
                return steps;
            }
            case UIShape.Ring:
            {
                int steps = Math.Clamp((int)(MathF.Max(w, h) * 0.35f), 16, 64);
                // At the limit of 0.5 the inner loop shrinks to the centre and the ring becomes a
                // full disc.
                float tx = MathF.Min(0.5f, item.Thickness / w), ty = MathF.Min(0.5f, item.Thickness / h);
                for (int i = 0; i < steps; i++)
                {
                    float a = i * MathF.Tau / steps, c = MathF.Cos(a), s = MathF.Sin(a);
                    pts[i] = new Vector2(0.5f + c * 0.5f, 0.5f + s * 0.5f);
                    pts[steps + i] = new Vector2(0.5f + c * (0.5f - tx), 0.5f + s * (0.5f - ty));
                }
                return steps * 2;
            }
            case UIShape.Star:
            {
                int points = Math.Clamp(item.StarPoints, 3, 24);
                float inner = Math.Clamp(item.StarInnerRatio, 0.05f, 1f);
                for (int i = 0; i < points * 2; i++)
                {
                    // Starts straight up and alternates tips (even i) with notches (odd i), half a
                    // point's angle apart.
                    float a = -MathF.PI / 2 + i * MathF.PI / points;
                    float rr = (i % 2 == 0 ? 0.5f : 0.5f * inner);
                    pts[i] = new Vector2(0.5f + MathF.Cos(a) * rr, 0.5f + MathF.Sin(a) * rr);
                }
                return points * 2;
            }
        }
        // DrawImage skips an outline of fewer than three points, so a shape without a case draws
        // nothing.
        return 0;
    }

    // Radial fills keep or drop whole fan triangles, so the fan needs many thin ones.
    private static int Densify(Vector2[] pts, int n, int target)
    {
        if (n >= target) return n;
        // Integer division keeps the result at or below the target: 4 points become 4 * 16 = 64,
        // 10 become 60, and 36 stay 36.
        int per = Math.Max(1, target / n);
        Span<Vector2> copy = stackalloc Vector2[n];
        // The points are written back into the same array, so the originals have to be read from a
        // copy.
        pts.AsSpan(0, n).CopyTo(copy);
        int k = 0;
        for (int i = 0; i < n && k < pts.Length; i++)
            for (int s = 0; s < per && k < pts.Length; s++)
                pts[k++] = Vector2.Lerp(copy[i], copy[(i + 1) % n], s / (float)per);
        return k;
    }

    // One triangle in unit-square space, cut by the item's fill and mapped to the screen.
    private static void Tri(in UIDrawItem item, Vector2 origin, Vector2 ux, Vector2 uy, Vector2 a, Vector2 b, Vector2 c)
    {
        Span<Vector2> poly = stackalloc Vector2[12];
        Span<Vector2> tmp = stackalloc Vector2[12];
        poly[0] = a; poly[1] = b; poly[2] = c;
        int n = 3;
        float f = item.FillAmount;
        if (f < 1f)
        {
            switch (item.FillMethod)
            {
                case UIFillMethod.Horizontal:
                    // Clip keeps the side the normal points to. At a fill of 0.25, Right keeps x
                    // >= 0.75, and the other case keeps -x >= -0.25, which is x <= 0.25.
                    n = item.FillOrigin == UIFillOrigin.Right ? Clip(poly, n, tmp, new Vector2(1, 0), 1 - f) : Clip(poly, n, tmp, new Vector2(-1, 0), -f);
                    break;
                case UIFillMethod.Vertical:
                    // Bottom is the default origin: fill grows upwards on screen.
                    n = item.FillOrigin == UIFillOrigin.Top ? Clip(poly, n, tmp, new Vector2(0, -1), -f) : Clip(poly, n, tmp, new Vector2(0, 1), 1 - f);
                    break;
                case UIFillMethod.Radial360:
                    n = ClipRadial(item, poly, n, tmp);
                    break;
            }
        }
        // The cut polygon stays convex, so a fan from its first point covers it; with nothing
        // left, no vertex is sent.
        for (int i = 1; i + 1 < n; i++)
        {
            Vertex(origin, ux, uy, poly[0]);
            Vertex(origin, ux, uy, poly[i]);
            Vertex(origin, ux, uy, poly[i + 1]);
        }
    }

    private static void Vertex(Vector2 origin, Vector2 ux, Vector2 uy, Vector2 p)
    {
        var s = origin + ux * p.X + uy * p.Y;
        Rlgl.Vertex2f(s.X, s.Y);
    }

    /// <summary>Keeps the part of a convex polygon where dot(normal, p) >= offset (in place, through scratch).</summary>
    private static int Clip(Span<Vector2> poly, int n, Span<Vector2> scratch, Vector2 normal, float offset)
    {
        int m = 0;
        for (int i = 0; i < n; i++)
        {
            Vector2 p = poly[i], q = poly[(i + 1) % n];
            float dp = Vector2.Dot(normal, p) - offset, dq = Vector2.Dot(normal, q) - offset;
            if (dp >= 0) scratch[m++] = p;
            // The edge crosses the line, so the crossing point is added. With dp 0.25 and dq -0.75
            // it lies 0.25 / 1 = a quarter of the way to q.
            if ((dp >= 0) != (dq >= 0) && m < scratch.Length) scratch[m++] = p + (q - p) * (dp / (dp - dq));
            if (m >= scratch.Length - 1) break;
        }
        scratch[..m].CopyTo(poly);
        return m;
    }

    // Radial fill: the swept wedge is cut as up to four half-planes through the centre (each at most 90 degrees wide).
    private static int ClipRadial(in UIDrawItem item, Span<Vector2> poly, int n, Span<Vector2> scratch)
    {
        float f = item.FillAmount;
        // Needed because a triangle lying exactly at the start angle would pass the test below
        // even with a sweep of 0.
        if (f <= 0f) return 0;
        // Start angle on screen (y down): top is -90 degrees.
        float start = item.FillOrigin switch
        {
            UIFillOrigin.Top => -90f,
            UIFillOrigin.Right => 0f,
            UIFillOrigin.Bottom => 90f,
            _ => 180f,
        };
        float sweep = f * 360f * (item.FillClockwise ? 1f : -1f);
        // Triangles of the fan are small compared with the wedge: keep those whose centroid lies inside it.
        var centroid = Vector2.Zero;
        for (int i = 0; i < n; i++) centroid += poly[i];
        // The angle is taken in the unit square, not in pixels, so on a wide element 45 degrees
        // points at the corner.
        centroid = centroid / n - new Vector2(0.5f, 0.5f);
        float ang = MathF.Atan2(centroid.Y, centroid.X) * MathEx.Rad2Deg;
        float rel = sweep >= 0 ? ang - start : start - ang;
        // The % operator keeps the sign, hence the added turn: -225 becomes 135.
        rel = ((rel % 360f) + 360f) % 360f;
        _ = scratch;
        // Triangles are kept whole or dropped. From the top, clockwise at 0.25, the sweep is 90: a
        // centroid at -45 degrees gives 45 and stays, one at 180 gives 270 and goes.
        return rel <= MathF.Abs(sweep) ? n : 0;
    }

    private void DrawPicture(in UIDrawItem item, Picture pic, RlColor color)
    {
        if (!textures.TryGetValue(pic, out var entry))
        {
            Image img;
            // The image only borrows the pinned pixels, so the upload must happen inside this
            // block and the image must not be unloaded.
            fixed (byte* p = pic.Pixels)
            {
                img = new Image { Data = p, Width = pic.Width, Height = pic.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                entry = (Raylib.LoadTextureFromImage(img), pic.Version);
            }
            Raylib.SetTextureFilter(entry.Texture, TextureFilter.Bilinear);
            textures[pic] = entry;
        }
        else if (entry.Version != pic.Version)
        {
            // Overwrites the existing texture at the size it was created with, so the pixel buffer
            // must still match that size.
            fixed (byte* p = pic.Pixels) Raylib.UpdateTexture(entry.Texture, p);
            textures[pic] = (entry.Texture, pic.Version);
        }
        Span<Vector2> c = stackalloc Vector2[4];
        item.GetFilledCorners(c);
        // Texture coordinates follow the filled part: map each corner back into the full rectangle.
        Vector2 origin = item.TopLeft, ux = item.TopRight - item.TopLeft, uy = item.BottomLeft - item.TopLeft;
        float det = ux.X * uy.Y - ux.Y * uy.X;
        // A collapsed element has no area, and the division by det below would fail.
        if (MathF.Abs(det) < 1e-6f) return;
        Rlgl.SetTexture(entry.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        // Quads go top-left, bottom-left, bottom-right, top-right.
        int[] order = QuadOrder;
        for (int k = 0; k < 4; k++)
        {
            var s = c[order[k]];
            var d = s - origin;
            // Solves d = u * ux + v * uy. With ux (200, 0), uy (0, 100) and d (100, 50), det is
            // 20000 and both u and v are 0.5.
            float u = (d.X * uy.Y - d.Y * uy.X) / det, v = (ux.X * d.Y - ux.Y * d.X) / det;
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex2f(s.X, s.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Picks from the filled corners, which are taken to come as bottom-left, top-left, top-right,
    /// bottom-right.
    /// </summary>
    private static readonly int[] QuadOrder = [1, 0, 3, 2];

    /// <summary>
    /// Frees only the picture textures; the text renderer was passed in and is left to its owner.
    /// </summary>
    public void Dispose()
    {
        foreach (var e in textures.Values) Raylib.UnloadTexture(e.Texture);
        textures.Clear();
    }
}
