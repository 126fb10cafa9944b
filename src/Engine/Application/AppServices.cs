namespace PawsAndArrows.Engine;

// Minimal; the application-services module completes this file.
public sealed class AppServices
{
    private readonly World world;

    internal AppServices(World world)
    {
        this.world = world;
        DataFolder = world.Options.DataFolder ?? DefaultDataFolder();
        Directory.CreateDirectory(DataFolder);
    }

    public string Identifier => "com.pawsandarrows.game";
    public string ProductName => "Paws & Arrows";
    public string Version => "1.0.0";
    public string DataFolder { get; }

    public static string DefaultDataFolder()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string baseDir = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "PawsAndArrows");
    }
}
