/*
 * Draws the same strings with a renderer whose uploads are finished and with one made right after
 * FontBaking.Start, and compares the screen pixels byte for byte. Picture draws one frame and
 * reads it back, so it needs the window the test opens first. The early renderer goes from plain
 * text to accented text and back, then finishes its uploads, so a glyph that shifts or goes
 * missing at any of those steps shows as a difference.
 */
using System.Numerics;
using Raylib_cs;

namespace PawsAndArrows.Engine.Desktop.Tests;

/// <summary>The first frame's font textures hold only the atlases' first rows; what they show must not change.</summary>
[Collection(WindowCollection.Name)]
public unsafe class TextAtlasTests
{
    private static readonly string Fonts = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");

    private static byte[] Picture(TextRenderer text, string s)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        text.Draw(s, new Vector2(10, 10), 110f, Raylib_cs.Color.White, bold: true);
        text.Draw(s, new Vector2(10, 150), 40f, Raylib_cs.Color.White, bold: true);
        // Raylib collects draw calls in a batch; it is flushed here so the text is on the screen
        // before the pixels are read.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var bytes = new byte[Raylib.GetPixelDataSize(image.Width, image.Height, image.Format)];
            // Copied into a managed array because UnloadImage frees the native pixels.
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            return bytes;
        }
        finally
        {
            Raylib.UnloadImage(image);
            Raylib.EndDrawing();
        }
    }

    [DisplayFact]
    public void Text_before_the_atlas_is_whole_looks_as_it_does_with_the_whole_atlas_accents_and_symbols_included()
    {
        // Read when the window is created, so it has to come before InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(1100, 220, "atlas");
        try
        {
            var log = new Logger { WriteToConsole = false };
            using var whole = new TextRenderer(Fonts, log);
            whole.FinishUploads();
            string[] texts = ["PAWS & ARROWS 0%", "Đôi Ünïcödé ★ …"];
            var expected = texts.Select(t => Picture(whole, t)).ToArray();

            FontBaking.Start(Fonts, bold: true); // as before a window's first frame
            using var first = new TextRenderer(Fonts, log);
            Assert.Equal(expected[0], Picture(first, texts[0]));
            Assert.Equal(expected[1], Picture(first, texts[1])); // glyphs past the first rows: the whole atlas comes up
            Assert.Equal(expected[0], Picture(first, texts[0]));
            first.FinishUploads();
            Assert.Equal(expected[1], Picture(first, texts[1]));
            Assert.Equal(0, log.WarningCount + log.ErrorCount);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
