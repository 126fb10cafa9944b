/*
 * Checks how a window's place and size are saved, read back, judged against a monitor and used for
 * the next window, and how raylib's own log lines reach the game's log. The parsing and fitting
 * tests need no window. The run tests write or omit a placement file, let DesktopHost.Run play a
 * few frames while a small behaviour notes the screen size, then read the file Run left behind.
 * SavedFile reads that file with the standard serializer, so the loader under test does not vouch
 * for its own format.
 */
using System.Text.Json;
using Raylib_cs;

namespace PawsAndArrows.Engine.Desktop.Tests;

public class WindowPlacementTests
{
    /// <summary>
    /// Gives a new path on each call and creates nothing; the caller makes the directory before
    /// writing.
    /// </summary>
    private static string TempFile() => Path.Combine(Path.GetTempPath(), "paws-desktop-tests", Guid.NewGuid().ToString("N"), "window.json");

    /// <summary>
    /// The usable rows all describe the same window, 600 by 800 at 10,20 in fullscreen, because the
    /// test compares them with one fixed tuple. A bad row must be refused as a whole: no partly
    /// filled placement comes back.
    /// </summary>
    [Theory]
    [InlineData("{\"x\":10,\"y\":20,\"width\":600,\"height\":800,\"fullscreen\":true}", true)]
    [InlineData("{\"x\":10,\"y\":20,\"width\":0,\"height\":800}", false)]        // no size
    [InlineData("{\"x\":10,\"y\":20,\"width\":600,\"height\":99999}", false)]
    [InlineData("{\"x\":10,", false)]                                           // cut short
    [InlineData("[]", false)]
    [InlineData("null", false)]
    [InlineData("{\"x\":10,\"y\":20,\"width\":\"600\",\"height\":800}", false)]   // a size as text
    [InlineData("{\"x\":10,\"y\":20,\"width\":600,\"height\":800,\"fullscreen\":1}", false)]
    [InlineData("{\"x\":10,\"y\":20,\"width\":600.5,\"height\":800}", false)]
    [InlineData("{\"x\":10,\"y\":20,\"width\":600,\"height\":800,\"fullscreen\":true,\"dock\":{\"side\":[1,2]}}", true)] // unknown names are passed over
    [InlineData("{\"x\":10,\"y\":20,\"width\":600,\"height\":800,\"fullscreen\":true} trailing", false)]
    [InlineData(" {\"note\":\"a \\\"quoted\\\" } brace\", \"x\":10,\"y\":20,\"width\":600,\"height\":800,\"fullscreen\":true}\n", true)]
    [InlineData("{\"x\":10 \"y\":20,\"width\":600,\"height\":800}", false)]    // a comma missing
    [InlineData("{\"x\":10,\"y\":20,\"width\":600,\"height\":800,\"fullscreen\":truer}", false)]
    [InlineData("", false)]
    public void A_saved_placement_is_read_back_and_a_bad_one_is_refused_with_a_warning(string json, bool usable)
    {
        using var t = new TestWorld();
        var path = TempFile();
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json);
        var p = WindowPlacement.Load(path, t.World.Log);
        Assert.Equal(usable, p != null);
        // Exactly one warning for a refused file, and none for a usable one.
        Assert.Equal(usable ? 0 : 1, t.World.Log.WarningCount);
        if (p != null) Assert.Equal((10, 20, 600, 800, true), (p.X, p.Y, p.Width, p.Height, p.Fullscreen));
        Assert.Null(WindowPlacement.Load(path + ".missing", t.World.Log));   // none yet: quietly nothing
    }

    /// <summary>
    /// The window is 540 wide on a 1920 by 1080 monitor. At x = -480 it still shows 60 pixels,
    /// which is enough; at -500 it shows 40, which is not. At y = 1060 only 20 rows would remain
    /// above the bottom edge.
    /// </summary>
    [Theory]
    [InlineData(100, 50, true)]
    [InlineData(-480, 50, true)]      // mostly off to the left, the title bar still reachable
    [InlineData(-500, 50, false)]     // only a sliver left
    [InlineData(100, -10, false)]     // title bar above the monitor
    [InlineData(100, 1060, false)]    // below it
    [InlineData(2100, 50, false)]     // on a monitor that is gone
    public void A_placement_fits_a_monitor_only_where_its_title_bar_can_be_grabbed(int x, int y, bool fits)
    {
        var p = new WindowPlacement { X = x, Y = y, Width = 540, Height = 960 };
        Assert.Equal(fits, p.FitsOn(0, 0, 1920, 1080));
    }
}

/// <summary>The saved file as any JSON reader sees it: the names the game writes, read by the serializer.</summary>
internal static class SavedFile
{
    /// <summary>
    /// The serializer matches names by exact case unless told otherwise, so the camel case policy
    /// is what ties "width" in the file to Width.
    /// </summary>
    public static WindowPlacement Read(string file) =>
        JsonSerializer.Deserialize<WindowPlacement>(File.ReadAllText(file), new JsonSerializerOptions { PropertyNamingPolicy = JsonNamingPolicy.CamelCase })!;
}

[Collection(WindowCollection.Name)]
public class WindowPlacementRunTests
{
    /// <summary>
    /// Overwrites its fields every frame, so after a run they hold what the last frame saw. They
    /// are plain fields and can be read once the world is disposed.
    /// </summary>
    private sealed class SizeNote : Behaviour
    {
        public int Width, Height;
        public bool Fullscreen;
        protected override void EachFrame() { Width = World.Screen.Width; Height = World.Screen.Height; Fullscreen = World.Screen.Fullscreen; }
    }

    /// <summary>
    /// Plays 12 frames in a world of its own and returns the last noted screen together with the
    /// placement found in the file afterwards. The file is read only after Run has returned, so it
    /// shows what the run saved.
    /// </summary>
    private static (SizeNote Note, WindowPlacement Saved) Run(string file, bool useRemembered, int w = 540, int h = 960)
    {
        using var t = new TestWorld();
        var note = new SceneObject("note").AddComponent<SizeNote>();
        var result = DesktopHost.Run(t.World, new DesktopRunOptions { Width = w, Height = h, FrameLimit = 12, Audio = false, WindowStateFile = file, UseRememberedSize = useRemembered });
        Assert.True(result.WindowOpened, result.Error);
        var saved = SavedFile.Read(file);
        return (note, saved);
    }

    [DisplayFact]
    public void The_window_comes_back_where_and_as_large_as_it_was_unless_a_size_is_asked_for()
    {
        var file = Path.Combine(Path.GetTempPath(), "paws-desktop-tests", Guid.NewGuid().ToString("N"), "window.json");
        try
        {
            // Neither the file nor its folder exists yet, so there is nothing to remember and the
            // requested 600 by 700 is used. The run has to create both for the read in Run to
            // succeed.
            var (first, saved) = Run(file, useRemembered: true, 600, 700);
            Assert.Equal((600, 700), (first.Width, first.Height));
            Assert.Equal((600, 700, false), (saved.Width, saved.Height, saved.Fullscreen));

            File.WriteAllText(file, "{\"x\":120,\"y\":90,\"width\":500,\"height\":640,\"fullscreen\":false}");
            // No size is passed, so the default request is 540 by 960; getting 500 by 640 proves
            // the file was used.
            var (back, again) = Run(file, useRemembered: true);
            Assert.Equal((500, 640), (back.Width, back.Height));
            Assert.Equal((120, 90, 500, 640), (again.X, again.Y, again.Width, again.Height));

            // The file still holds 500 by 640, but with useRemembered off the requested size wins.
            var (asked, _) = Run(file, useRemembered: false, 700, 500);
            Assert.Equal((700, 500), (asked.Width, asked.Height));

            // Left in fullscreen: it comes back filling the monitor and still knows its window.
            File.WriteAllText(file, "{\"x\":120,\"y\":90,\"width\":500,\"height\":640,\"fullscreen\":true}");
            var (full, kept) = Run(file, useRemembered: true);
            Assert.True(full.Fullscreen);
            // The expected width is the monitor's, so this check needs a display 1280 pixels wide.
            Assert.Equal(1280, full.Width);
            // The saved size stays that of the window, not the monitor's, so leaving fullscreen
            // later has a size to return to.
            Assert.Equal((500, 640, true), (kept.Width, kept.Height, kept.Fullscreen));
        }
        finally
        {
            try { Directory.Delete(Path.GetDirectoryName(file)!, recursive: true); } catch (IOException) { }
        }
    }
}

[Collection(WindowCollection.Name)]
public class WindowPlacementClampTests
{
    [DisplayFact]
    public void A_remembered_size_larger_than_the_screen_opens_no_larger_than_the_screen_and_is_not_saved_back()
    {
        // At a position on no monitor, and on the monitor there is.
        foreach (var (x, y) in new[] { (30000, 30000), (10, 10) })
        {
            // A new folder for each position, so the second pass cannot read what the first one
            // saved.
            var file = Path.Combine(Path.GetTempPath(), "paws-desktop-tests", Guid.NewGuid().ToString("N"), "window.json");
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                File.WriteAllText(file, $"{{\"x\":{x},\"y\":{y},\"width\":16384,\"height\":16384,\"fullscreen\":false}}");
                using var t = new TestWorld();
                int width = 0, height = 0, monitorWidth = 0, monitorHeight = 0;
                new SceneObject("note").AddComponent<FrameHook>().Each = w =>
                {
                    (width, height) = (w.Screen.Width, w.Screen.Height);
                    // Asked inside a frame because raylib can answer only while the window is
                    // open; the captured locals carry the numbers out of the run.
                    int m = Raylib.GetCurrentMonitor();
                    (monitorWidth, monitorHeight) = (Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
                };
                var result = DesktopHost.Run(t.World, new DesktopRunOptions { Width = 540, Height = 960, FrameLimit = 6, Audio = false, WindowStateFile = file, UseRememberedSize = true });
                Assert.True(result.WindowOpened, result.Error);
                // The test for a monitor width above zero catches a hook that never ran: with all
                // values at zero the two size comparisons would pass.
                Assert.True(monitorWidth > 0 && width <= monitorWidth && height <= monitorHeight, $"at {x},{y}: {width}x{height} on a {monitorWidth}x{monitorHeight} monitor");
                var saved = SavedFile.Read(file);
                // If the huge size were written back, each later start would have to cut it down
                // again.
                Assert.True(saved.Width <= monitorWidth && saved.Height <= monitorHeight, $"at {x},{y}: saved {saved.Width}x{saved.Height}");
            }
            finally
            {
                try { Directory.Delete(Path.GetDirectoryName(file)!, recursive: true); } catch (IOException) { }
            }
        }
    }

    /// <summary>
    /// Runs a delegate each frame, which lets a test look at the world from inside the loop. Each
    /// is assigned after AddComponent, so it may still be null.
    /// </summary>
    private sealed class FrameHook : Behaviour
    {
        public Action<World>? Each;
        protected override void EachFrame() => Each?.Invoke(World);
    }
}

public class RaylibLogTests
{
    [DisplayFact]
    public unsafe void Raylib_lines_are_formatted_into_the_log_and_the_last_problem_is_kept_for_the_failure_line()
    {
        using var t = new TestWorld();
        var lines = new List<string>();
        t.World.Log.Line += (_, text) => lines.Add(text);
        // The route is set on a static class and outlives this world, so the finally block must
        // clear it or later raylib lines would go to a disposed world's log.
        RaylibLog.Route(t.World.Log);
        try
        {
            // TraceLog takes a C format string: the bytes must end in a zero, and "%%" comes out
            // as a single "%".
            var text = System.Text.Encoding.UTF8.GetBytes("GLFW: test line, 100%% formatted\0");
            fixed (byte* p = text) Raylib.TraceLog(TraceLogLevel.Warning, (sbyte*)p);
            var info = System.Text.Encoding.UTF8.GetBytes("INFO: not for the log\0");
            fixed (byte* p = info) Raylib.TraceLog(TraceLogLevel.Info, (sbyte*)p);
            // One line only: the warning gets the "raylib: " prefix, and the info line is left
            // out.
            Assert.Equal(["raylib: GLFW: test line, 100% formatted"], lines);
            Assert.Equal("GLFW: test line, 100% formatted", RaylibLog.TakeLastProblem());
            // Taking the problem also clears it, so a second call finds nothing.
            Assert.Null(RaylibLog.TakeLastProblem());
        }
        finally { RaylibLog.Route(null); }
    }
}
