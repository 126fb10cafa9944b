using System.Numerics;
using System.Text;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace PawsAndArrows.Engine.Desktop;

/// <summary>
/// TrueType text through two glyph atlases per weight: a small one for body text and a large one for titles,
/// so both stay crisp under bilinear filtering. Strings are encoded into a reused buffer (no per-frame garbage).
/// </summary>
internal sealed unsafe class TextRenderer : IDisposable
{
    public const int SmallAtlasSize = 36;
    public const int LargeAtlasSize = 96;

    private readonly string fontFolder;
    private readonly Logger log;
    private readonly Font?[] fonts = new Font?[4]; // regular small, regular large, bold small, bold large
    private byte[] utf8 = new byte[1024];
    private static int[]? codepoints;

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
        Range(160, 383);      // Latin-1 supplement, Latin extended-A (đ, ő, ł ...)
        Range(0x1A0, 0x1B0);  // ơ, ư
        Range(0x1EA0, 0x1EF9); // Vietnamese tone marks
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193,
            0x2212, 0x221E, 0x2605, 0x2606, 0x2665, 0x2713, 0x2715, 0x25B6, 0x25C0, 0x23F8]);
        return list.ToArray();
    }

    public Font Get(float size, bool bold)
    {
        int slot = (bold ? 2 : 0) + (size > SmallAtlasSize * 1.15f ? 1 : 0);
        if (fonts[slot] is { } f) return f;
        var loaded = Load(bold, (slot & 1) == 1 ? LargeAtlasSize : SmallAtlasSize);
        fonts[slot] = loaded;
        return loaded;
    }

    private Font Load(bool bold, int atlasSize)
    {
        string path = Path.Combine(fontFolder, bold ? "DejaVuSans-Bold.ttf" : "DejaVuSans.ttf");
        if (!File.Exists(path))
        {
            log.Warning($"Font {path} is missing; using the built-in bitmap font");
            return Raylib.GetFontDefault();
        }
        var cps = Codepoints;
        Font font;
        fixed (int* p = cps)
        {
            var name = Encoding.UTF8.GetBytes(path + "\0");
            fixed (byte* n = name) font = Raylib.LoadFontEx((sbyte*)n, atlasSize, p, cps.Length);
        }
        if (font.Texture.Id == 0)
        {
            log.Warning($"Font {path} could not be loaded; using the built-in bitmap font");
            return Raylib.GetFontDefault();
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    private int Encode(ReadOnlySpan<char> text)
    {
        int need = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (need > utf8.Length) utf8 = new byte[Math.Max(need, utf8.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, utf8);
        utf8[n] = 0;
        return n;
    }

    public static float Spacing(float size) => size * 0.02f;

    public void Draw(ReadOnlySpan<char> text, Vector2 topLeft, float size, RlColor color, bool bold = false)
    {
        if (text.IsEmpty || color.A == 0) return;
        var font = Get(size, bold);
        Encode(text);
        fixed (byte* p = utf8) Raylib.DrawTextEx(font, (sbyte*)p, topLeft, size, Spacing(size), color);
    }

    public Vector2 Measure(ReadOnlySpan<char> text, float size, bool bold = false)
    {
        if (text.IsEmpty) return new Vector2(0, size);
        var font = Get(size, bold);
        Encode(text);
        fixed (byte* p = utf8) return Raylib.MeasureTextEx(font, (sbyte*)p, size, Spacing(size));
    }

    /// <summary>Text with a dark outline drawn by offsets (labels over the battlefield).</summary>
    public void DrawOutlined(ReadOnlySpan<char> text, Vector2 topLeft, float size, RlColor color, RlColor outline, float thickness, bool bold = true)
    {
        if (text.IsEmpty || color.A == 0) return;
        var font = Get(size, bold);
        Encode(text);
        float sp = Spacing(size);
        fixed (byte* p = utf8)
        {
            if (outline.A > 0 && thickness > 0)
            {
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.PI / 4f;
                    Raylib.DrawTextEx(font, (sbyte*)p, topLeft + new Vector2(MathF.Cos(a), MathF.Sin(a)) * thickness, size, sp, outline);
                }
            }
            Raylib.DrawTextEx(font, (sbyte*)p, topLeft, size, sp, color);
        }
    }

    /// <summary>Text whose top-left sits at <paramref name="local"/> from <paramref name="pivot"/>, turned by <paramref name="rotation"/> degrees about it.</summary>
    public void DrawRotated(ReadOnlySpan<char> text, Vector2 pivot, Vector2 local, float rotation, float size, RlColor color, bool bold, RlColor outline, float outlineWidth)
    {
        if (text.IsEmpty || color.A == 0) return;
        if (MathF.Abs(rotation) < 0.01f)
        {
            DrawOutlined(text, pivot + local, size, color, outline, outlineWidth, bold);
            return;
        }
        var font = Get(size, bold);
        Encode(text);
        float sp = Spacing(size);
        fixed (byte* p = utf8)
        {
            if (outline.A > 0 && outlineWidth > 0)
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.PI / 4f;
                    Raylib.DrawTextPro(font, (sbyte*)p, pivot + new Vector2(MathF.Cos(a), MathF.Sin(a)) * outlineWidth, -local, rotation, size, sp, outline);
                }
            Raylib.DrawTextPro(font, (sbyte*)p, pivot, -local, rotation, size, sp, color);
        }
    }

    public void Dispose()
    {
        for (int i = 0; i < fonts.Length; i++)
        {
            if (fonts[i] is { } f && f.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(f);
            fonts[i] = null;
        }
    }
}
