/*
 * Covers the settings store and the platform services a world offers through App: identity, data
 * folder, device id, opening addresses, reachability, quitting and vibration. SettingsTests mostly
 * builds Settings straight from a file and a set of overrides in a temporary folder, and counts
 * warnings on a logger of its own. AppServicesTests goes through a headless TestWorld, feeding
 * settings in as overrides before the world is made. The data folder rules are tested as a plain
 * function of platform name, environment and home, so every platform's answer can be checked on
 * one machine.
 */
using System.Numerics;

namespace PawsAndArrows.Engine.Tests;

public sealed class SettingsTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "paws-tests", "settings-" + Guid.NewGuid().ToString("N"));
    private readonly Logger log = new() { WriteToConsole = false };

    public SettingsTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Writes the file first, as the settings are built from whatever the folder holds at that
    /// moment; null text writes no file. If a key is given twice among the overrides, the later one
    /// wins.
    /// </summary>
    private Settings Read(string? fileText, params (string Key, string Value)[] overrides)
    {
        if (fileText != null) File.WriteAllText(Path.Combine(folder, "settings.json"), fileText);
        var o = new Dictionary<string, string>();
        foreach (var (k, v) in overrides) o[k] = v;
        return new Settings(folder, o, log);
    }

    [Fact]
    public void File_values_are_typed_and_command_line_overrides_win()
    {
        var s = Read("""
            {
              // comments and a trailing comma are forgiven: people edit this file by hand
              "analytics_url": "https://logs.example.test/v1",
              "ad_fill": 0.75,
              "attribution_stopped": true,
              "retries": 3,
              "internet": "on",
            }
            """, ("internet", "off"), ("retries", "5"), ("extra", "yes"));

        Assert.Equal("https://logs.example.test/v1", s.GetString("analytics_url"));
        Assert.Equal(0.75f, s.GetFloat("ad_fill"));
        Assert.True(s.GetBool("attribution_stopped"));
        // The file says 3 as a number and the override says "5" as text; the override wins and is
        // still read as an integer.
        Assert.Equal(5, s.GetInt("retries"));
        Assert.Equal("off", s.GetString("internet"));
        // This key comes only from the overrides, and "yes" counts as true.
        Assert.True(s.GetBool("extra"));
        Assert.Equal("fallback", s.GetString("ab_config_url", "fallback"));
        // Reading an absent key gave its fallback above without a warning; only values of the
        // wrong kind are reported.
        Assert.Equal(0, log.WarningCount);

        // A value of the wrong kind gives the default, with one warning per key however often it is read.
        Assert.Equal(9, s.GetInt("analytics_url", 9));
        Assert.Equal(9, s.GetInt("analytics_url", 9));
        Assert.False(s.GetBool("ad_fill", false));
        // Two reads of analytics_url give one warning and ad_fill read as a bool gives the other.
        Assert.Equal(2, log.WarningCount);
    }

    /// <summary>
    /// Three ways a file can be useless: broken JSON, no JSON, and valid JSON whose top level is an
    /// array. Each loses all file values but must leave the overrides working.
    /// </summary>
    [Theory]
    [InlineData("{ \"ad_fill\": 0.5, ")]        // cut short
    [InlineData("ad_fill=0.5")]                   // not JSON
    [InlineData("[\"ad_fill\", 0.5]")]            // not an object
    public void A_damaged_file_warns_once_and_gives_defaults_under_the_overrides(string text)
    {
        var s = Read(text, ("ad_app_key", "k-123"));
        Assert.Equal(1f, s.GetFloat("ad_fill", 1f));
        Assert.Equal("k-123", s.GetString("ad_app_key"));
        // The count covers the load and both reads, so the damage is reported once and falling
        // back to a default adds nothing.
        Assert.Equal(1, log.WarningCount);
    }

    [Fact]
    public void A_world_reads_its_settings_at_start_and_the_warning_reaches_the_log_file()
    {
        File.WriteAllText(Path.Combine(folder, "settings.json"), "{ broken");
        var world = new World(new WorldOptions { DataFolder = folder, Headless = true, LogToConsole = false });
        // Closes the log before its file is read back, so the warning is on disk by then.
        world.Log.Dispose();
        Assert.Equal(1, world.Log.WarningCount);
        Assert.Contains("settings.json is damaged", File.ReadAllText(Path.Combine(folder, "logs", "game.log")));
        // The world is still usable: its settings answer with the caller's default.
        Assert.Equal("dflt", world.App.Settings.GetString("analytics_url", "dflt"));
    }

    [Fact]
    public void A_missing_file_is_silent()
    {
        var s = Read(null);
        Assert.False(s.Has("analytics_url"));
        Assert.Equal(0, log.WarningCount + log.ErrorCount);
    }
}

public sealed class AppServicesTests
{
    [Fact]
    public void Identity_and_settings_come_through_the_world()
    {
        using var t = new TestWorld(configure: o => o.SettingOverrides["ad_fill"] = "0.25");
        var app = t.World.App;
        Assert.Equal("com.pawsandarrows.game", app.Identifier);
        Assert.Equal("Paws & Arrows", app.ProductName);
        Assert.Equal("1.0.0", app.Version);
        Assert.Equal(t.DataFolder, app.DataFolder);
        Assert.Equal(OperatingSystem.IsLinux() ? "Linux" : app.PlatformName, app.PlatformName);
        Assert.False(string.IsNullOrEmpty(app.DeviceName));
        Assert.Equal(0.25f, app.Settings.GetFloat("ad_fill"));
    }

    [Fact]
    public void Device_id_is_kept_per_data_folder()
    {
        string folder = Path.Combine(Path.GetTempPath(), "paws-tests", "device-" + Guid.NewGuid().ToString("N"));
        string first, other;
        // The first world is disposed before the second opens the same folder, so the id can only
        // match if it was kept there.
        using (var a = new TestWorld(configure: o => o.DataFolder = folder)) first = a.World.App.DeviceId;
        using (var b = new TestWorld(configure: o => o.DataFolder = folder)) Assert.Equal(first, b.World.App.DeviceId);
        // This world gets a folder of its own and so must get an id of its own.
        using (var c = new TestWorld()) other = c.World.App.DeviceId;
        Assert.NotEqual(first, other);
        Assert.Matches("^[0-9a-f]{32}$", first);
    }

    /// <summary>
    /// Separators follow the named platform, not the one running the test. A trailing separator is
    /// not doubled, so "/srv/data/" gives "/srv/data/PawsAndArrows". A relative or empty base is
    /// ignored in favour of the home folder, and XDG_DATA_HOME has no effect on macOS or Windows.
    /// </summary>
    [Theory]
    [InlineData("Linux", null, null, "/home/ann", "/home/ann/.local/share/PawsAndArrows")]
    [InlineData("Linux", "/srv/data/", null, "/home/ann", "/srv/data/PawsAndArrows")]
    [InlineData("Linux", "relative/dir", null, "/home/ann", "/home/ann/.local/share/PawsAndArrows")] // invalid: ignored
    [InlineData("FreeBSD", "", null, "/home/ann/", "/home/ann/.local/share/PawsAndArrows")]
    [InlineData("macOS", "/srv/data", null, "/Users/ann", "/Users/ann/Library/Application Support/PawsAndArrows")]
    [InlineData("Windows", null, @"C:\Users\ann\AppData\Roaming", @"C:\Users\ann", @"C:\Users\ann\AppData\Roaming\PawsAndArrows")]
    [InlineData("Windows", null, @"\\server\profiles\ann\", @"C:\Users\ann", @"\\server\profiles\ann\PawsAndArrows")]
    [InlineData("Windows", "/srv/data", null, @"C:\Users\ann", @"C:\Users\ann\AppData\Roaming\PawsAndArrows")]
    [InlineData("Windows", null, "relative", @"C:\Users\ann\", @"C:\Users\ann\AppData\Roaming\PawsAndArrows")]
    public void Data_folder_is_where_each_platform_keeps_a_users_program_data(string platform, string? xdgDataHome, string? appData, string home, string expected)
    {
        // Stands in for the process environment, so the result does not depend on the machine; any
        // other name reads as unset.
        string? Env(string name) => name switch { "XDG_DATA_HOME" => xdgDataHome, "APPDATA" => appData, _ => null };
        Assert.Equal(expected, AppServices.DataFolderFor(platform, Env, home));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/x")]
    [InlineData("market://details?id=com.pawsandarrows.game")]
    [InlineData("www.example.com")]
    [InlineData("")]
    [InlineData("https://")]
    public void OpenUrl_refuses_anything_but_http_and_https(string url)
    {
        using var t = new TestWorld();
        Assert.False(t.World.App.OpenUrl(url));
        Assert.Null(t.World.App.LastOpenedUrl);
        Assert.Equal(1, t.World.Log.WarningCount);
    }

    [Fact]
    public void OpenUrl_headless_records_the_address_without_launching()
    {
        using var t = new TestWorld();
        Assert.True(t.World.App.OpenUrl("https://play.google.com/store/apps/details?id=com.pawsandarrows.game"));
        Assert.True(t.World.App.OpenUrl("http://example.com/a b"));
        // The recorded address is the escaped form: the space in "a b" becomes %20.
        Assert.Equal("http://example.com/a%20b", t.World.App.LastOpenedUrl);
        Assert.Equal(2, t.World.App.OpenedUrlCount);
    }

    /// <summary>
    /// The upper case row shows that the setting is compared without regard to case.
    /// </summary>
    [Theory]
    [InlineData("off", false)]
    [InlineData("on", true)]
    [InlineData("OFF", false)]
    public void Internet_reachability_follows_the_setting_then_the_property(string setting, bool expected)
    {
        using var t = new TestWorld(configure: o => o.SettingOverrides["internet"] = setting);
        var app = t.World.App;
        Assert.Equal(expected, app.InternetReachable);
        app.InternetReachable = !expected;
        Assert.Equal(!expected, app.InternetReachable);
        // Clearing the override drops the value set through the property, and the setting decides
        // again.
        app.InternetOverride = null;
        Assert.Equal(expected, app.InternetReachable);
    }

    [Fact]
    public void Quit_asks_the_world_to_quit()
    {
        using var t = new TestWorld();
        t.World.App.Quit();
        Assert.True(t.World.QuitRequested);
    }

    [Fact]
    public void Vibrate_shakes_the_main_camera_for_its_length_without_touching_the_game_random()
    {
        using var t = new TestWorld(seed: 5);
        var cam = new SceneObject("Main Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 10, -10);
        t.Host.RunFrames(2);
        var app = t.World.App;

        app.Vibrate(100);
        float peak = 0;
        int shakingFrames = 0;
        while (app.IsShaking && shakingFrames < 100)
        {
            t.Host.RunFrame();
            peak = MathF.Max(peak, cam.ShakeOffset.Length());
            // Counts only frames that really move the picture, so a frame still flagged as shaking
            // but with no offset does not lengthen the measured shake.
            if (cam.ShakeOffset != Vector3.Zero) shakingFrames++;
        }
        Assert.InRange(shakingFrames, 4, 6);                  // 100 ms at 60 frames a second
        Assert.InRange(peak, 0.001f, app.ShakeAmplitude * 2f);  // felt, but small
        Assert.Equal(Vector3.Zero, cam.ShakeOffset);
        // The shake lives in ShakeOffset alone; the camera's own position is untouched, so game
        // code that reads it is not disturbed.
        Assert.Equal(new Vector3(0, 10, -10), cam.Transform.Position);
        // A fresh generator with the same seed gives the same first number only if the shake drew
        // nothing from the world's generator.
        Assert.Equal(new GameRandom(5).NextUInt(), t.World.Random.NextUInt());

        // The shake object survives a scene load and, once warm, a shake allocates nothing per frame.
        t.World.Scenes.Register(1, "Next", _ => new SceneObject("Main Camera").AddComponent<Camera>());
        t.World.Scenes.LoadNow(1);
        t.Host.RunFrames(2);
        long still = AllocatedOver(t.Host, 10); // what the frame costs anyway
        app.Vibrate(500);
        // 500 ms is about 30 frames. Two warm-up frames and the ten measured ones stay inside it,
        // so the camera is still shaking when its offset is checked.
        t.Host.RunFrames(2);
        Assert.Equal(still, AllocatedOver(t.Host, 10));
        Assert.NotEqual(Vector3.Zero, t.World.MainCamera!.ShakeOffset);
        Assert.Equal(2, app.VibrationCount);
        // Two vibrations, one on each side of a scene load, share a single shake object in the
        // persistent scene.
        Assert.Single(t.World.Scenes.PersistentScene.RootObjects, o => o.Name == CameraShake.ObjectName);
    }

    /// <summary>
    /// The counter belongs to the calling thread, so this sees only what the frames allocate on it.
    /// </summary>
    private static long AllocatedOver(HeadlessHost host, int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(frames);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
