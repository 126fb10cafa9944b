using System.Text.Json;
using System.Text.Json.Serialization;
using Raylib_cs;

namespace PawsAndArrows.Engine.Desktop;

/// <summary>
/// Where the window was and how large, kept in a small JSON file of the data folder between runs. The size is
/// the windowed one: a run that ends in fullscreen comes back in fullscreen and still knows its window.
/// </summary>
internal sealed class WindowPlacement
{
    public const int MinSize = 120, MaxSize = 16384;

    [JsonPropertyName("x")] public int X { get; set; }
    [JsonPropertyName("y")] public int Y { get; set; }
    [JsonPropertyName("width")] public int Width { get; set; }
    [JsonPropertyName("height")] public int Height { get; set; }
    [JsonPropertyName("fullscreen")] public bool Fullscreen { get; set; }

    /// <summary>The saved placement, or null (with a log line) when there is none or it cannot be used.</summary>
    public static WindowPlacement? Load(string path, Logger log)
    {
        if (!File.Exists(path)) return null;
        try
        {
            var p = JsonSerializer.Deserialize<WindowPlacement>(File.ReadAllText(path));
            if (p == null || p.Width < MinSize || p.Height < MinSize || p.Width > MaxSize || p.Height > MaxSize)
            {
                log.Warning($"Window placement in {path} is not usable; the window opens at its default size");
                return null;
            }
            return p;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            log.Warning($"Window placement in {path} could not be read ({ex.Message}); the window opens at its default size");
            return null;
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
            File.WriteAllText(tmp, JsonSerializer.Serialize(this));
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
