namespace PawsAndArrows.Engine;

/// <summary>Size of the drawing surface in pixels; the host keeps it current.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;

    /// <summary>Whether the window should fill the screen; the game sets it, the window host applies it and keeps it current.</summary>
    public bool Fullscreen { get; set; }
}
