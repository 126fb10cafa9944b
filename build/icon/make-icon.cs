// Draws the game's icon (the shop's paw print in front of a drawn bow with its arrow, on the loading screen's
// blue) and writes it at every size the packages need: PNGs, a Windows .ico and a macOS .icns.
//
//   dotnet run build/icon/make-icon.cs -- assets/icon
//
// Everything is drawn here from shapes, so the output is the same on every machine; the files it writes are
// committed, and the game and the package script only read them.
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;

string outDir = args.Length > 0 ? args[0] : "assets/icon";
Directory.CreateDirectory(outDir);

int[] pngSizes = [16, 24, 32, 48, 64, 128, 256, 512, 1024];
var png = new Dictionary<int, byte[]>();
foreach (int size in pngSizes)
{
    png[size] = Png.Encode(size, size, Icon.Render(size));
    File.WriteAllBytes(Path.Combine(outDir, $"paws-and-arrows-{size}.png"), png[size]);
}

// Windows: PNG entries (read by every Windows since Vista), 256 written as 0 in the directory.
int[] icoSizes = [16, 24, 32, 48, 64, 128, 256];
using (var ico = new MemoryStream())
{
    var w = new BinaryWriter(ico);
    w.Write((ushort)0); w.Write((ushort)1); w.Write((ushort)icoSizes.Length);
    int offset = 6 + 16 * icoSizes.Length;
    foreach (int s in icoSizes)
    {
        w.Write((byte)(s >= 256 ? 0 : s)); w.Write((byte)(s >= 256 ? 0 : s));
        w.Write((byte)0); w.Write((byte)0); // no palette, reserved
        w.Write((ushort)1); w.Write((ushort)32); // planes, bits per pixel
        w.Write(png[s].Length); w.Write(offset);
        offset += png[s].Length;
    }
    foreach (int s in icoSizes) w.Write(png[s]);
    File.WriteAllBytes(Path.Combine(outDir, "PawsAndArrows.ico"), ico.ToArray());
}

// macOS: the PNG-bearing element types, 16 to 1024 and the double-density ones.
(string Type, int Size)[] icns = [("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512),
    ("ic10", 1024), ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512)];
using (var body = new MemoryStream())
{
    foreach (var (type, s) in icns)
    {
        body.Write(System.Text.Encoding.ASCII.GetBytes(type));
        body.Write(BigEndian(png[s].Length + 8));
        body.Write(png[s]);
    }
    using var file = File.Create(Path.Combine(outDir, "PawsAndArrows.icns"));
    file.Write("icns"u8);
    file.Write(BigEndian((int)body.Length + 8));
    body.Position = 0;
    body.CopyTo(file);
}
Console.WriteLine($"Icon written to {Path.GetFullPath(outDir)}");

static byte[] BigEndian(int v)
{
    var b = new byte[4];
    BinaryPrimitives.WriteInt32BigEndian(b, v);
    return b;
}

/// <summary>The picture, as layers of signed-distance shapes in a unit square (y down), each with an outline.</summary>
static class Icon
{
    private static readonly Vector4 Clear = Vector4.Zero;
    private static readonly Vector4 SkyTop = Rgb(0.30f, 0.50f, 0.82f);
    private static readonly Vector4 SkyBottom = Rgb(0.13f, 0.20f, 0.34f);
    private static readonly Vector4 Frame = Rgb(0.07f, 0.11f, 0.2f);
    private static readonly Vector4 PawColor = Rgb(0.95f, 0.60f, 0.25f);
    private static readonly Vector4 PawLight = Rgb(1f, 0.76f, 0.45f);
    private static readonly Vector4 Gold = Rgb(1f, 0.78f, 0.16f);
    private static readonly Vector4 Ink = Rgb(0.18f, 0.10f, 0.05f);
    private static readonly Vector4 StringColor = Rgb(0.96f, 0.93f, 0.85f);
    private static readonly Vector4 Shaft = Rgb(0.72f, 0.5f, 0.3f);
    private static readonly Vector4 Steel = Rgb(0.86f, 0.9f, 0.95f);
    private static readonly Vector4 Feather = Rgb(0.9f, 0.25f, 0.22f);

    private static Vector4 Rgb(float r, float g, float b) => new(r, g, b, 1f);

    public static byte[] Render(int size)
    {
        // Small sizes get a thicker outline in pixels' terms, so the shapes stay apart at 16 px.
        float outline = Math.Max(0.018f, 1.1f / size);
        int samples = size <= 64 ? 8 : 4;
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var sum = Vector4.Zero;
                for (int sy = 0; sy < samples; sy++)
                    for (int sx = 0; sx < samples; sx++)
                    {
                        var p = new Vector2((x + (sx + 0.5f) / samples) / size, (y + (sy + 0.5f) / samples) / size);
                        var c = Shade(p, outline);
                        sum += new Vector4(c.X * c.W, c.Y * c.W, c.Z * c.W, c.W); // premultiplied, so edges do not darken
                    }
                sum /= samples * samples;
                int i = (y * size + x) * 4;
                float a = sum.W;
                rgba[i] = ToByte(a > 0 ? sum.X / a : 0);
                rgba[i + 1] = ToByte(a > 0 ? sum.Y / a : 0);
                rgba[i + 2] = ToByte(a > 0 ? sum.Z / a : 0);
                rgba[i + 3] = ToByte(a);
            }
        return rgba;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static Vector4 Shade(Vector2 p, float outline)
    {
        var c = Clear;
        // Tile: a rounded square with the loading screen's sky, darker at the bottom.
        float tile = RoundedBox(p - new Vector2(0.5f), new Vector2(0.46f), 0.2f);
        if (tile > 0) return c;
        c = tile > -outline ? Frame : Vector4.Lerp(SkyTop, SkyBottom, Math.Clamp((p.Y - 0.1f) / 0.8f, 0f, 1f));

        // The bow behind, drawn and aimed up and to the right; local frame: u along the arrow, v across it.
        var dir = Vector2.Normalize(new Vector2(1f, -1f));
        var q = p - new Vector2(0.55f, 0.45f);
        var uv = new Vector2(Vector2.Dot(q, dir), Vector2.Dot(q, new Vector2(-dir.Y, dir.X)));
        var nock = new Vector2(-0.25f, 0f);
        var tipA = ArcPoint(-62f);
        var tipB = ArcPoint(62f);
        Layer(ref c, MathF.Min(Segment(uv, tipA, nock), Segment(uv, tipB, nock)) - 0.008f, StringColor, outline * 0.6f);
        Layer(ref c, Segment(uv, new Vector2(-0.33f, 0f), new Vector2(0.33f, 0f)) - 0.017f, Shaft, outline);
        Layer(ref c, MathF.Min(Triangle(uv, new Vector2(-0.34f, 0f), new Vector2(-0.22f, 0f), new Vector2(-0.38f, -0.06f)),
            Triangle(uv, new Vector2(-0.34f, 0f), new Vector2(-0.22f, 0f), new Vector2(-0.38f, 0.06f))), Feather, outline);
        Layer(ref c, Triangle(uv, new Vector2(0.45f, 0f), new Vector2(0.32f, -0.055f), new Vector2(0.32f, 0.055f)), Steel, outline);
        Layer(ref c, Arc(uv, new Vector2(-0.12f, 0f), 0.36f, 62f) - 0.028f, Gold, outline);

        // The shop's paw print in front: one pad and four toes, as the buy button draws it.
        float pad = Ellipse(p - Paw(32f, 40f), PawRadius(14.5f, 11.5f));
        float toes = MathF.Min(MathF.Min(Ellipse(p - Paw(14f, 22f), PawRadius(6.5f, 8.5f)), Ellipse(p - Paw(25f, 12f), PawRadius(6.5f, 8.5f))),
            MathF.Min(Ellipse(p - Paw(39f, 12f), PawRadius(6.5f, 8.5f)), Ellipse(p - Paw(50f, 22f), PawRadius(6.5f, 8.5f))));
        float paw = MathF.Min(pad, toes);
        Layer(ref c, paw, PawColor, outline * 1.3f);
        // A soft highlight on the pad's upper half.
        if (Ellipse(p - Paw(30f, 36f), PawRadius(9f, 5.5f)) < 0) c = Vector4.Lerp(c, PawLight, 0.6f);
        return c;
    }

    private static Vector2 ArcPoint(float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        return new Vector2(-0.12f, 0f) + 0.36f * new Vector2(MathF.Cos(a), MathF.Sin(a));
    }

    // The paw's 64-pixel design placed in the lower left of the tile.
    private const float PawScale = 0.62f / 64f;
    private static Vector2 Paw(float x, float y) => new Vector2(0.37f, 0.62f) + (new Vector2(x, y) - new Vector2(32f, 30f)) * PawScale;
    private static Vector2 PawRadius(float rx, float ry) => new Vector2(rx, ry) * PawScale;

    private static void Layer(ref Vector4 c, float d, Vector4 fill, float outline)
    {
        if (d < 0) c = fill;
        else if (d < outline) c = Ink;
    }

    private static float RoundedBox(Vector2 p, Vector2 half, float r)
    {
        var q = Vector2.Abs(p) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    }

    // Not an exact distance off the axes, but close enough for the outline widths used here.
    private static float Ellipse(Vector2 p, Vector2 r)
    {
        float k = (p / r).Length();
        return (k - 1f) * MathF.Min(r.X, r.Y);
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a;
        var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length();
    }

    /// <summary>Distance to a circular arc around +u, from -half to +half degrees.</summary>
    private static float Arc(Vector2 p, Vector2 centre, float radius, float halfDegrees)
    {
        var d = p - centre;
        float angle = MathF.Abs(MathF.Atan2(d.Y, d.X)) * 180f / MathF.PI;
        if (angle <= halfDegrees) return MathF.Abs(d.Length() - radius);
        return MathF.Min((p - ArcPoint(halfDegrees)).Length(), (p - ArcPoint(-halfDegrees)).Length());
    }

    private static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        var e0 = b - a; var e1 = c - b; var e2 = a - c;
        var v0 = p - a; var v1 = p - b; var v2 = p - c;
        var pq0 = v0 - e0 * Math.Clamp(Vector2.Dot(v0, e0) / Vector2.Dot(e0, e0), 0f, 1f);
        var pq1 = v1 - e1 * Math.Clamp(Vector2.Dot(v1, e1) / Vector2.Dot(e1, e1), 0f, 1f);
        var pq2 = v2 - e2 * Math.Clamp(Vector2.Dot(v2, e2) / Vector2.Dot(e2, e2), 0f, 1f);
        float s = MathF.Sign(e0.X * e2.Y - e0.Y * e2.X);
        var d0 = new Vector2(Vector2.Dot(pq0, pq0), s * (v0.X * e0.Y - v0.Y * e0.X));
        var d1 = new Vector2(Vector2.Dot(pq1, pq1), s * (v1.X * e1.Y - v1.Y * e1.X));
        var d2 = new Vector2(Vector2.Dot(pq2, pq2), s * (v2.X * e2.Y - v2.Y * e2.X));
        var d = Vector2.Min(Vector2.Min(d0, d1), d2);
        return -MathF.Sqrt(d.X) * MathF.Sign(d.Y);
    }
}

/// <summary>A plain RGBA PNG: one IDAT, no filter.</summary>
static class Png
{
    private static readonly uint[] Crc = MakeCrcTable();

    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
            for (int y = 0; y < height; y++)
            {
                z.WriteByte(0);
                z.Write(rgba, y * width * 4, width * 4);
            }
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; header[9] = 6; // 8 bits, RGBA
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var buf = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(buf, data.Length);
        s.Write(buf);
        var typed = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(typed, 0);
        data.CopyTo(typed, 4);
        s.Write(typed);
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in typed) crc = Crc[(crc ^ b) & 0xFF] ^ (crc >> 8);
        BinaryPrimitives.WriteUInt32BigEndian(buf, crc ^ 0xFFFFFFFFu);
        s.Write(buf);
    }

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
