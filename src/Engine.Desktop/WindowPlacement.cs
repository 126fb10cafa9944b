using System.Text.Json;
using Raylib_cs;

namespace PawsAndArrows.Engine.Desktop;

/// <summary>
/// Where the window was and how large, kept in a small JSON file of the data folder between runs. The size is
/// the windowed one: a run that ends in fullscreen comes back in fullscreen and still knows its window.
/// </summary>
internal sealed class WindowPlacement
{
    public const int MinSize = 120, MaxSize = 16384;

    // Kept as {"x":..,"y":..,"width":..,"height":..,"fullscreen":..}.
    public int X { get; set; }
    public int Y { get; set; }
    public int Width { get; set; }
    public int Height { get; set; }
    public bool Fullscreen { get; set; }

    /// <summary>The saved placement, or null (with a log line) when there is none or it cannot be used.</summary>
    public static WindowPlacement? Load(string path, Logger log)
    {
        if (!File.Exists(path)) return null;
        try
        {
            var bytes = File.ReadAllBytes(path);
            var p = Parse(bytes);
            if (p == null || p.Width < MinSize || p.Height < MinSize || p.Width > MaxSize || p.Height > MaxSize)
            {
                log.Warning($"Window placement in {path} is not usable; the window opens at its default size");
                return null;
            }
            return p;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException)
        {
            log.Warning($"Window placement in {path} could not be read ({ex.Message}); the window opens at its default size");
            return null;
        }
    }

    // Read by hand: the file is read before the window is made, and the JSON library's first use costs some 10 ms
    // of start-up there (its reader's first call alone), where the world's set-up is loading it at the same time.
    private static WindowPlacement? Parse(ReadOnlySpan<byte> json)
    {
        if (json.StartsWith("\uFEFF"u8)) json = json[3..];
        var s = new FlatJson(json);
        if (s.TryLiteral("null"u8))
        {
            s.End();
            return null;
        }
        var p = new WindowPlacement();
        s.Expect((byte)'{');
        if (!s.TryByte((byte)'}'))
        {
            do
            {
                var name = s.Key();
                if (name.SequenceEqual("x"u8)) p.X = s.Int("x");
                else if (name.SequenceEqual("y"u8)) p.Y = s.Int("y");
                else if (name.SequenceEqual("width"u8)) p.Width = s.Int("width");
                else if (name.SequenceEqual("height"u8)) p.Height = s.Int("height");
                else if (name.SequenceEqual("fullscreen"u8))
                    p.Fullscreen = s.TryLiteral("true"u8) || (s.TryLiteral("false"u8) ? false : throw new FormatException("\"fullscreen\" is not true or false"));
                else s.SkipValue(0);
            } while (s.TryByte((byte)','));
            s.Expect((byte)'}');
        }
        s.End();
        return p;
    }

    /// <summary>Just enough of JSON for a flat object: names, whole numbers and literals, other values passed over.</summary>
    private ref struct FlatJson(ReadOnlySpan<byte> text)
    {
        private readonly ReadOnlySpan<byte> t = text;
        private int i;

        private void Space() { while (i < t.Length && t[i] is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r') i++; }

        private readonly FormatException Bad(string what) => new($"{what} at byte {i}");

        public bool TryByte(byte b)
        {
            Space();
            if (i < t.Length && t[i] == b) { i++; return true; }
            return false;
        }

        public void Expect(byte b) { if (!TryByte(b)) throw Bad($"'{(char)b}' expected"); }

        public bool TryLiteral(ReadOnlySpan<byte> word)
        {
            Space();
            if (!t[i..].StartsWith(word) || (i + word.Length < t.Length && char.IsAsciiLetterOrDigit((char)t[i + word.Length]))) return false;
            i += word.Length;
            return true;
        }

        public void End()
        {
            Space();
            if (i != t.Length) throw Bad("more follows the object");
        }

        /// <summary>A name and its colon; a name with escapes comes back as written (so it matches none of ours).</summary>
        public ReadOnlySpan<byte> Key()
        {
            Space();
            int start = i;
            SkipString();
            Expect((byte)':');
            return t[(start + 1)..(start + 1 + StringLength(start))];
        }

        private readonly int StringLength(int start)
        {
            int end = start + 1;
            while (t[end] != (byte)'"') end += t[end] == (byte)'\\' ? 2 : 1;
            return end - start - 1;
        }

        private void SkipString()
        {
            if (i >= t.Length || t[i] != (byte)'"') throw Bad("a name in quotes expected");
            for (i++; i < t.Length; i++)
            {
                if (t[i] == (byte)'\\') { i++; continue; }
                if (t[i] == (byte)'"') { i++; return; }
                if (t[i] < 0x20) break;
            }
            throw Bad("a text is not closed");
        }

        public int Int(string name)
        {
            Space();
            int start = i;
            if (i < t.Length && t[i] == (byte)'-') i++;
            while (i < t.Length && char.IsAsciiDigit((char)t[i])) i++;
            if (i < t.Length && t[i] is (byte)'.' or (byte)'e' or (byte)'E' || !int.TryParse(t[start..i], System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int v))
                throw new FormatException($"\"{name}\" is not a whole number");
            return v;
        }

        /// <summary>Any value, checked only as far as its brackets and quotes go.</summary>
        public void SkipValue(int depth)
        {
            if (depth > 64) throw Bad("nested too deeply");
            Space();
            if (i >= t.Length) throw Bad("a value expected");
            switch (t[i])
            {
                case (byte)'"': SkipString(); return;
                case (byte)'{':
                    i++;
                    if (TryByte((byte)'}')) return;
                    do { Space(); SkipString(); Expect((byte)':'); SkipValue(depth + 1); } while (TryByte((byte)','));
                    Expect((byte)'}');
                    return;
                case (byte)'[':
                    i++;
                    if (TryByte((byte)']')) return;
                    do SkipValue(depth + 1); while (TryByte((byte)','));
                    Expect((byte)']');
                    return;
            }
            int start = i;
            while (i < t.Length && (char.IsAsciiLetterOrDigit((char)t[i]) || t[i] is (byte)'-' or (byte)'+' or (byte)'.')) i++;
            if (i == start) throw Bad("a value expected");
        }
    }

    public void Save(string path, Logger log)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Written aside and moved over, so a crash mid-write never leaves half a file.
            var tmp = path + ".tmp";
            using (var file = File.Create(tmp))
            using (var w = new Utf8JsonWriter(file))
            {
                w.WriteStartObject();
                w.WriteNumber("x", X);
                w.WriteNumber("y", Y);
                w.WriteNumber("width", Width);
                w.WriteNumber("height", Height);
                w.WriteBoolean("fullscreen", Fullscreen);
                w.WriteEndObject();
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Window placement could not be saved to {path}: {ex.Message}");
        }
    }

    /// <summary>Whether enough of the window (its title bar at least) would be on a monitor at this origin and size to be grabbed.</summary>
    public bool FitsOn(int mx, int my, int mw, int mh)
    {
        const int Grab = 48;
        int visibleX = Math.Min(X + Width, mx + mw) - Math.Max(X, mx);
        return visibleX >= Grab && Y >= my && Y + Grab <= my + mh;
    }

    /// <summary>A window size no larger than the monitor (and no smaller than the least size kept).</summary>
    public static (int Width, int Height) Clamp(int width, int height, int monitorWidth, int monitorHeight) =>
        (Math.Clamp(width, MinSize, Math.Max(MinSize, monitorWidth)), Math.Clamp(height, MinSize, Math.Max(MinSize, monitorHeight)));

    /// <summary>Takes the window's current windowed size and position (call while not fullscreen or minimised).</summary>
    public void Observe()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w >= MinSize && h >= MinSize) { Width = w; Height = h; }
        var pos = Raylib.GetWindowPosition();
        X = (int)pos.X;
        Y = (int)pos.Y;
    }
}
