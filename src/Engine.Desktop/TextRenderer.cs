using System.Collections.Concurrent;
using System.Numerics;
using System.Text;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace PawsAndArrows.Engine.Desktop;

/// <summary>
/// TrueType text through two glyph atlases per weight: a small one for body text and a large one for titles,
/// so both stay crisp under bilinear filtering. Glyphs are looked up in a table and sent as quads straight to the
/// batch: raylib's own text calls search the glyph list per character, which is slow with the accented sets.
/// Nothing here allocates per frame.
/// </summary>
internal sealed unsafe class TextRenderer : IDisposable
{
    public const int SmallAtlasSize = 36;
    public const int LargeAtlasSize = 96;

    private sealed class FontAtlas
    {
        public Font Font;
        public bool Owned;
        public short[] Index = Array.Empty<short>(); // codepoint -> glyph, -1 missing
        public Rectangle[] Recs = Array.Empty<Rectangle>();
        public Vector3[] Metrics = Array.Empty<Vector3>(); // offset x, offset y, advance
        public int Fallback;
        public float Padding;
        public float BaseSize;
        /// <summary>While the texture holds only the atlas's first rows: the baked atlas the whole one is made from.</summary>
        public FontBaking.Baked? Rest;

        /// <summary>Swaps the first rows' texture for the whole atlas.</summary>
        public void UploadRest()
        {
            if (Rest == null) return;
            var whole = Rest.WholeTexture();
            if (whole.Id != 0)
            {
                // Quads still in the batch sample the texture that goes now.
                Rlgl.DrawRenderBatchActive();
                Raylib.SetTextureFilter(whole, TextureFilter.Bilinear);
                Raylib.UnloadTexture(Font.Texture);
                Font.Texture = whole;
            }
            Rest.Release();
            Rest = null;
        }

        /// <summary>Whether a glyph of <paramref name="text"/> lies below the rows the texture holds.</summary>
        public bool Misses(ReadOnlySpan<char> text)
        {
            float limit = Font.Texture.Height - Padding - 1;
            for (int i = 0; i < text.Length; i++)
            {
                int g = GlyphOf(this, text, ref i);
                if (Recs[g].Y + Recs[g].Height > limit) return true;
            }
            return false;
        }
    }

    private readonly string fontFolder;
    private readonly Logger log;
    private readonly FontAtlas?[] fonts = new FontAtlas?[4]; // regular small, regular large, bold small, bold large
    private static int[]? codepoints;
    private bool partial = true;

    public TextRenderer(string fontFolder, Logger log)
    {
        this.fontFolder = fontFolder;
        this.log = log;
    }

    /// <summary>Every character the game's texts use: Latin with its accents (Vietnamese included) and a few symbols.</summary>
    internal static int[] Codepoints => codepoints ??= BuildCodepoints();

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        void Range(int a, int b) { for (int c = a; c <= b; c++) list.Add(c); }
        Range(32, 126);
        Range(160, 383);       // Latin-1 supplement, Latin extended-A (đ, ő, ł ...)
        Range(0x1A0, 0x1B0);   // ơ, ư
        Range(0x1EA0, 0x1EF9); // Vietnamese tone marks
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193,
            0x2212, 0x221E, 0x2605, 0x2606, 0x2665, 0x2713, 0x2715, 0x25B6, 0x25C0, 0x23F8]);
        return list.ToArray();
    }

    /// <summary>
    /// Extra gap after each glyph, 2% of the size: 1 pixel at size 50.
    /// </summary>
    public static float Spacing(float size) => size * 0.02f;

    private FontAtlas Get(float size, bool bold)
    {
        // Bold adds 2 and large adds 1, matching the order of the fonts array. The limit is 36 x
        // 1.15 = 41.4, so size 41 stretches the small atlas slightly and size 42 shrinks the large
        // one.
        int slot = (bold ? 2 : 0) + (size > SmallAtlasSize * 1.15f ? 1 : 0);
        return fonts[slot] ??= Load(bold, (slot & 1) == 1 ? LargeAtlasSize : SmallAtlasSize);
    }

    private FontAtlas Load(bool bold, int atlasSize)
    {
        string path = Path.Combine(fontFolder, bold ? "DejaVuSans-Bold.ttf" : "DejaVuSans.ttf");
        var atlas = new FontAtlas();
        if (!File.Exists(path))
        {
            log.Warning($"Font {path} is missing; using the built-in bitmap font");
            atlas.Font = Raylib.GetFontDefault();
        }
        else
        {
            if (FontBaking.Take(path, atlasSize) is { } baked)
            {
                // Before the first frame the texture holds only the first glyphs' rows (the ASCII ones, which the
                // loading screen writes in and the atlas packs first): making the whole large one took some 10 ms.
                atlas.Font = baked.ToFont(partial ? baked.RowsFor(128) : int.MaxValue);
                if (atlas.Font.Texture.Height < baked.Height) atlas.Rest = baked;
                else baked.Release();
            }
            else
            {
                var cps = Codepoints;
                var name = Encoding.UTF8.GetBytes(path + "\0");
                fixed (int* p = cps)
                fixed (byte* n = name) atlas.Font = Raylib.LoadFontEx((sbyte*)n, atlasSize, p, cps.Length);
            }
            if (atlas.Font.Texture.Id == 0 || atlas.Font.GlyphCount == 0)
            {
                log.Warning($"Font {path} could not be loaded; using the built-in bitmap font");
                atlas.Rest?.Release();
                atlas.Rest = null;
                atlas.Font = Raylib.GetFontDefault();
            }
            else
            {
                atlas.Owned = true;
                Raylib.SetTextureFilter(atlas.Font.Texture, TextureFilter.Bilinear);
            }
        }
        var f = atlas.Font;
        int max = 0;
        for (int i = 0; i < f.GlyphCount; i++) max = Math.Max(max, f.Glyphs[i].Value);
        atlas.Index = new short[max + 1];
        Array.Fill(atlas.Index, (short)-1);
        atlas.Recs = new Rectangle[f.GlyphCount];
        atlas.Metrics = new Vector3[f.GlyphCount];
        for (int i = 0; i < f.GlyphCount; i++)
        {
            var g = f.Glyphs[i];
            if (g.Value >= 0 && atlas.Index[g.Value] < 0) atlas.Index[g.Value] = (short)i;
            atlas.Recs[i] = f.Recs[i];
            atlas.Metrics[i] = new Vector3(g.OffsetX, g.OffsetY, g.AdvanceX == 0 ? f.Recs[i].Width : g.AdvanceX);
        }
        atlas.Fallback = Math.Max(0, Lookup(atlas, '?'));
        atlas.Padding = f.GlyphPadding;
        atlas.BaseSize = Math.Max(1, f.BaseSize);
        return atlas;
    }

    /// <summary>Fills in what the first frame left out of the atlases; later atlases are uploaded whole.</summary>
    public void FinishUploads()
    {
        partial = false;
        foreach (var f in fonts) f?.UploadRest();
    }

    /// <summary>
    /// The unsigned comparison rejects negative and too large codepoints in one test.
    /// </summary>
    private static int Lookup(FontAtlas a, int cp) => (uint)cp < (uint)a.Index.Length ? a.Index[cp] : -1;

    /// <summary>
    /// Reads the character at i and, for a surrogate pair, moves i on to the second half so that
    /// the caller's loop steps past both. A lone surrogate is looked up as it is and normally ends
    /// as the fallback glyph.
    /// </summary>
    private static int GlyphOf(FontAtlas a, ReadOnlySpan<char> text, ref int i)
    {
        int cp = text[i];
        if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            cp = char.ConvertToUtf32(text[i], text[i + 1]);
            i++;
        }
        int g = Lookup(a, cp);
        return g >= 0 ? g : a.Fallback;
    }

    /// <summary>Width of a line (line breaks ignored) and the font size as height.</summary>
    public Vector2 Measure(ReadOnlySpan<char> text, float size, bool bold = false)
    {
        // Empty text returns before Get, so it does not load an atlas.
        if (text.IsEmpty) return new Vector2(0, size);
        var a = Get(size, bold);
        float scale = size / a.BaseSize, sp = Spacing(size), w = 0;
        int n = 0;
        for (int i = 0; i < text.Length; i++)
        {
            // Skipped, not wrapped: "ab", a break and "cd" measure as the single line "abcd".
            if (text[i] == '\n') continue;
            int g = GlyphOf(a, text, ref i);
            w += a.Metrics[g].Z * scale + sp;
            n++;
        }
        // Spacing was added after every glyph, so the last one is taken off; text of line breaks
        // alone has width 0.
        return new Vector2(n > 0 ? w - sp : 0, size);
    }

    public void Draw(ReadOnlySpan<char> text, Vector2 topLeft, float size, RlColor color, bool bold = false) =>
        DrawOutlined(text, topLeft, size, color, default, 0, bold);

    /// <summary>Text with an outline drawn by offsets under it (labels over the battlefield).</summary>
    public void DrawOutlined(ReadOnlySpan<char> text, Vector2 topLeft, float size, RlColor color, RlColor outline, float thickness, bool bold = true)
    {
        if (text.IsEmpty || color.A == 0 || size <= 0) return;
        var a = Get(size, bold);
        if (a.Rest != null && a.Misses(text)) a.UploadRest();
        Rlgl.SetTexture(a.Font.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Normal3f(0, 0, 1);
        if (outline.A > 0 && thickness > 0)
        {
            for (int k = 0; k < 8; k++)
            {
                float ang = k * MathF.PI / 4f;
                Emit(a, text, topLeft + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * thickness, size, outline);
            }
        }
        Emit(a, text, topLeft, size, color);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Emit(FontAtlas a, ReadOnlySpan<char> text, Vector2 origin, float size, RlColor color)
    {
        float scale = size / a.BaseSize, sp = Spacing(size), pad = a.Padding;
        float tw = a.Font.Texture.Width, th = a.Font.Texture.Height;
        float x = origin.X, y = origin.Y;
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int i = 0; i < text.Length; i++)
        {
            // Line breaks return to the left edge and move down by the line spacing, without a
            // glyph.
            if (text[i] == '\n') { x = origin.X; y += size * TextLayout.LineSpacing; continue; }
            int g = GlyphOf(a, text, ref i);
            var m = a.Metrics[g];
            var r = a.Recs[g];
            // Spaces and empty glyphs send no quad but still advance the pen below.
            if (text[i] != ' ' && r.Width > 0)
            {
                // A full batch is flushed before the quad starts, never in the middle of one, and
                // the colour is then sent again.
                if (Rlgl.CheckRenderBatchLimit(4)) Rlgl.Color4ub(color.R, color.G, color.B, color.A);
                // The quad and its texture area grow by the same padding on all sides, so soft
                // edges are not cut off and the glyph stays in place. With padding 4 and scale 0.5
                // the quad starts 2 pixels earlier and is 4 pixels wider.
                float dx = x + (m.X - pad) * scale, dy = y + (m.Y - pad) * scale;
                float dw = (r.Width + 2 * pad) * scale, dh = (r.Height + 2 * pad) * scale;
                float u0 = (r.X - pad) / tw, v0 = (r.Y - pad) / th, u1 = (r.X + r.Width + pad) / tw, v1 = (r.Y + r.Height + pad) / th;
                // The corners run top-left, bottom-left, bottom-right, top-right; the reverse
                // order would be removed by back-face culling.
                Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(dx, dy);
                Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(dx, dy + dh);
                Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(dx + dw, dy + dh);
                Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(dx + dw, dy);
            }
            x += m.Z * scale + sp;
        }
    }

    /// <summary>Text whose top-left sits at <paramref name="local"/> from <paramref name="pivot"/>, turned by <paramref name="rotation"/> degrees about it.</summary>
    public void DrawRotated(ReadOnlySpan<char> text, Vector2 pivot, Vector2 local, float rotation, float size, RlColor color, bool bold, RlColor outline, float outlineWidth)
    {
        if (text.IsEmpty || color.A == 0) return;
        // Practically unrotated text skips the matrix work and is placed directly.
        if (MathF.Abs(rotation) < 0.01f)
        {
            DrawOutlined(text, pivot + local, size, color, outline, outlineWidth, bold);
            return;
        }
        Rlgl.PushMatrix();
        // Vertices are turned about the origin first and moved to the pivot after, so translate
        // must come before rotate here.
        Rlgl.Translatef(pivot.X, pivot.Y, 0);
        Rlgl.Rotatef(rotation, 0, 0, 1);
        DrawOutlined(text, local, size, color, outline, outlineWidth, bold);
        Rlgl.PopMatrix();
    }

    public void Dispose()
    {
        for (int i = 0; i < fonts.Length; i++)
        {
            fonts[i]?.Rest?.Release();
            if (fonts[i] is { Owned: true } f) Raylib.UnloadFont(f.Font);
            fonts[i] = null;
        }
    }
}

/// <summary>
/// Rasterises the game's font atlases on worker threads while the window is still being made, so the first frame
/// only uploads them. The same steps as raylib's own font loading, less the texture, which needs the window.
/// </summary>
internal static unsafe class FontBaking
{
    private static readonly ConcurrentDictionary<(string Path, int Size), Task<Baked?>> jobs = new();

    internal sealed class Baked(GlyphInfo* glyphs, Rectangle* recs, Image atlas, int count, int size, int padding)
    {
        private Image atlas = atlas;

        public int Height => atlas.Height;

        /// <summary>
        /// The font with its texture made from the atlas's first <paramref name="rows"/> rows, or the whole atlas (on the
        /// window's thread); raylib owns glyphs and rectangles from here, the atlas stays until <see cref="Release"/>.
        /// </summary>
        public Font ToFont(int rows)
        {
            var font = new Font { BaseSize = size, GlyphCount = count, GlyphPadding = padding, Glyphs = glyphs, Recs = recs };
            if (rows >= atlas.Height) font.Texture = WholeTexture();
            else
            {
                uint id = Rlgl.LoadTexture(atlas.Data, atlas.Width, rows, atlas.Format, 1);
                font.Texture = new Texture2D { Id = id, Width = atlas.Width, Height = id != 0 ? rows : 0, Mipmaps = 1, Format = atlas.Format };
            }
            return font;
        }

        public Texture2D WholeTexture() => Raylib.LoadTextureFromImage(atlas);

        /// <summary>
        /// The rows that hold every glyph of a codepoint below <paramref name="limit"/>, padding included, and one more
        /// for the filter's reach past the last (a texture repeats at its edges); a power of two, as the atlas's height
        /// is, so the texture coordinates and the picture come out exactly as with the whole atlas.
        /// </summary>
        public int RowsFor(int limit)
        {
            int rows = 0;
            for (int i = 0; i < count; i++)
                if (glyphs[i].Value < limit) rows = Math.Max(rows, (int)MathF.Ceiling(recs[i].Y + recs[i].Height) + padding + 1);
            return Math.Min((int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)rows), atlas.Height);
        }

        public void Release()
        {
            if (atlas.Data == null) return;
            Raylib.UnloadImage(atlas);
            atlas.Data = null;
        }
    }

    /// <summary>Starts the atlases of one face (bold or regular) at both sizes from the fonts in <paramref name="fontFolder"/>.</summary>
    public static void Start(string fontFolder, bool bold)
    {
        string face = bold ? "DejaVuSans-Bold.ttf" : "DejaVuSans.ttf";
        foreach (int size in new[] { TextRenderer.LargeAtlasSize, TextRenderer.SmallAtlasSize })
        {
            string path = Path.Combine(fontFolder, face);
            jobs.GetOrAdd((path, size), key => Task.Run(() => Bake(key.Path, key.Size)));
        }
    }

    /// <summary>The atlas started for this file and size (waiting for it if need be); null when none was started or it failed.</summary>
    public static Baked? Take(string path, int size) => jobs.TryRemove((path, size), out var job) ? job.Result : null;

    private static Baked? Bake(string path, int size)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
        const int padding = 4; // raylib's own for TrueType fonts
        var cps = TextRenderer.Codepoints;
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* c = cps) glyphs = Raylib.LoadFontData(d, data.Length, size, c, cps.Length, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, cps.Length, size, padding, 0);
        return new Baked(glyphs, recs, atlas, cps.Length, size, padding);
    }
}
