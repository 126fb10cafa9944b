/*
 * Runs worlds through DesktopHost.Run in a window and checks what comes out: screenshot pixels,
 * sound counts, the input the world saw, and the returned result. Run blocks until a frame limit,
 * a game time limit or a close request ends it, so whatever must happen during the run is done by
 * a Behaviour whose EachFrame looks at the frame count. Those behaviours keep what they saw in
 * public fields, which the test reads after Run returns. Both test classes are in one xUnit
 * collection, so their tests do not run in parallel with each other.
 */
using System.Numerics;

namespace PawsAndArrows.Engine.Desktop.Tests;

[Collection(WindowCollection.Name)]
public class WindowTests
{
    // The folder is made on first use: a fresh machine has no such folder and File.Delete throws without it.
    internal static string ShotPath(string name)
    {
        var dir = Path.Combine(Path.GetTempPath(), "paws-desktop-shots");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name + ".png");
    }

    [DisplayFact]
    public void Demo_scene_runs_and_its_screenshot_is_a_real_picture()
    {
        using var t = new TestWorld();
        DemoScene.Build(t.World);
        var path = ShotPath("demo");
        // The path is the same on every run, so a picture from an earlier run is removed first.
        // File.Delete accepts a missing file.
        File.Delete(path);
        var result = DesktopHost.Run(t.World, new DesktopRunOptions { FrameLimit = 20, ScreenshotPath = path, Audio = false });

        Assert.True(result.WindowOpened, result.Error);
        Assert.Equal(20, result.Frames);
        Assert.True(result.ScreenshotWritten);
        Assert.True(result.LastRender.Instances >= 10, $"{result.LastRender.Instances} instances drawn");
        Assert.Equal(540, t.World.Screen.Width);
        Assert.Equal(960, t.World.Screen.Height);
        var (w, h, rgba) = Screenshot.Load(path);
        Assert.Equal((540, 960), (w, h));
        var distinct = new HashSet<int>();
        // Looks at one pixel in 97, about 5345 of the 518400. The step is a multiple of 4, so i
        // stays on a red byte, and 97 shares no factor with the width of 540, so the samples do
        // not line up in the same columns on each row. Alpha is left out of the packed colour.
        for (int i = 0; i < rgba.Length; i += 4 * 97) distinct.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
        Assert.True(distinct.Count > 50, $"only {distinct.Count} colours in the picture");
        Assert.Equal(0, t.World.Log.ErrorCount);
    }

    [DisplayFact]
    public void An_object_at_plus_x_shows_on_the_right_of_a_camera_looking_along_plus_z()
    {
        using var t = new TestWorld();
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        // Sky and fog are both black so that the box alone passes the brightness test below.
        cam.SkyTop = cam.SkyBottom = Color.Black;
        t.World.Service<SceneLighting>().FogColor = Color.Black;
        var box = new SceneObject("Box");
        box.Transform.Position = new Vector3(1.2f, 1.5f, 8f); // right and up
        box.AddComponent<MeshRenderer>(r => { r.Mesh = MeshFactory.UnitBox; r.Color = Color.White; });
        var path = ShotPath("handedness");
        var result = DesktopHost.Run(t.World, new DesktopRunOptions { FrameLimit = 3, ScreenshotPath = path, Audio = false });
        Assert.True(result.ScreenshotWritten, result.Error);

        var (w, h, rgba) = Screenshot.Load(path);
        long sumX = 0, sumY = 0, lit = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                // The three channels add up to 0 to 765. Black background and very dark pixels are
                // skipped; a grey of 40, 40, 40 makes exactly 120 and counts.
                if (rgba[i] + rgba[i + 1] + rgba[i + 2] < 120) continue;
                sumX += x; sumY += y; lit++;
            }
        // Also keeps the division below from running with no lit pixels.
        Assert.True(lit > 500, $"the box covers {lit} pixels");
        var centre = new Vector2(sumX / (float)lit, sumY / (float)lit);
        // Where the camera maths says the box is, within a few pixels.
        var expected = cam.WorldToScreen(box.Transform.Position);
        // The side is checked apart from the camera maths: if drawing and WorldToScreen were
        // mirrored alike, the two range checks below would still agree. Row 0 is the top of the
        // picture, so up means a smaller Y.
        Assert.True(centre.X > w / 2f && centre.Y < h / 2f, $"box drawn at {centre}");
        Assert.InRange(centre.X, expected.X - 8, expected.X + 8);
        Assert.InRange(centre.Y, expected.Y - 8, expected.Y + 8);
    }

    private sealed class Beeper : Behaviour
    {
        public AudioClip? Clip;
        /// <summary>
        /// Counts the calls to Play and also varies them: Plays % 3 - 1 runs through -1, 0, 1.
        /// </summary>
        public int Plays;

        protected override void EachFrame()
        {
            // More plays than voices, so overlapping starts reuse them.
            if (World.Time.FrameCount % 2 == 0 && Clip != null) { World.Audio.Play(Clip, 0.2f, Plays % 3 - 1); Plays++; }
        }
    }

    [DisplayFact]
    public void Sounds_play_on_the_device_or_the_game_runs_silent_without_errors()
    {
        using var t = new TestWorld();
        // 4410 samples at 44100 a second last 0.1 s, which is 44 whole waves at 440 Hz. With a
        // start every second frame, about 33 ms apart, some three beeps sound at once.
        var samples = new float[4410];
        for (int i = 0; i < samples.Length; i++) samples[i] = 0.3f * MathF.Sin(i * 2 * MathF.PI * 440 / 44100f);
        var beeper = new SceneObject("Beeper").AddComponent<Beeper>();
        beeper.Clip = new AudioClip("beep", samples);
        var result = DesktopHost.Run(t.World, new DesktopRunOptions { GameSecondsLimit = 0.4, Audio = true });

        // Paced at 60 frames a second, stopped by game time.
        Assert.InRange(t.World.Time.Time, 0.4, 0.55);
        // 0.4 s would be 24 frames at full pace; ten is enough, so a slow machine passes. The real
        // time bound shows that the run was paced and did not race through its game time.
        Assert.True(result.Frames >= 10 && result.RealSeconds >= 0.35, $"{result.Frames} frames in {result.RealSeconds:0.00} s");
        // A beep starts on every even frame, so ten frames in a row give five.
        Assert.True(beeper.Plays >= 5);
        Assert.Equal(beeper.Plays, t.World.Audio.PlayedCount);
        Assert.Equal(0, t.World.Log.ErrorCount);
        // The device output is handed back when the window closes.
        Assert.IsType<RecordingAudioOutput>(t.World.Audio.Output);
        // Drops are checked only when a device was opened; the counts above must hold in the
        // silent case too.
        if (result.AudioAvailable) Assert.Equal(0, t.World.Audio.DroppedCount);
    }
}

[Collection(WindowCollection.Name)]
public class WindowInputTests
{
    /// <summary>Drives real X events on a schedule and notes what the world's input saw.</summary>
    private sealed class Script : Behaviour
    {
        /// <summary>
        /// Set by the test after AddComponent and before Run, because EachFrame uses it from frame
        /// 3 on without a null check.
        /// </summary>
        public XTestDriver? Driver;
        /// <summary>
        /// Starts outside the ranges the test accepts, so a press that never arrives fails there
        /// too. Afterwards it holds the last position seen with the button down.
        /// </summary>
        public Vector2 HeldAt = new(-1, -1);
        public bool SawPress, SawRelease, SawKeyA, SawKeyAUp, SawEscape;
        public int MaxWidth;

        protected override void EachFrame()
        {
            var input = World.Input;
            long f = World.Time.FrameCount;
            // The events go through the X server and reach the window some time after they are
            // sent, so the steps are frames apart. The pointer moves five frames before the press
            // so that the press happens at the new place.
            switch (f)
            {
                case 3: Driver!.MovePointer(new Vector2(120, 300)); break;
                case 8: Driver!.Button(true); break;
                case 14: Driver!.Button(false); break;
                case 18: Driver!.Key(XTestDriver.KeysymA, true); break;
                case 22: Driver!.Key(XTestDriver.KeysymA, false); break;
                case 26: Driver!.Key(XTestDriver.KeysymEscape, true); break;
                case 28: Driver!.Key(XTestDriver.KeysymEscape, false); break;
                case 30: Driver!.Key(XTestDriver.KeysymF11, true); break;
                case 32: Driver!.Key(XTestDriver.KeysymF11, false); break;
            }
            // F11 is let go at frame 32. Taking the largest width means it does not matter on
            // which later frame the resize lands.
            if (f > 32) MaxWidth = Math.Max(MaxWidth, World.Screen.Width);
            if (input.PointerPressed) SawPress = true;
            if (input.PointerHeld) HeldAt = input.PointerPosition;
            // Counts only after a press, so a stray release at the start is ignored.
            if (SawPress && input.PointerReleased) SawRelease = true;
            if (input.KeyHeld("A")) SawKeyA = true;
            // A key that was never down is also not held, so the release counts only once the key
            // was seen down.
            if (SawKeyA && !input.KeyHeld("A")) SawKeyAUp = true;
            if (input.KeyPressed("Escape")) SawEscape = true;
        }
    }

    [DisplayFact]
    public void Real_pointer_and_key_events_reach_the_world_input()
    {
        using var driver = XTestDriver.TryOpen(out var why);
        Assert.True(driver != null, $"no test input: {why}");
        using var t = new TestWorld();
        var script = new SceneObject("Script").AddComponent<Script>();
        script.Driver = driver;
        var result = DesktopHost.Run(t.World, new DesktopRunOptions { FrameLimit = 50, Audio = false });

        Assert.True(result.WindowOpened, result.Error);
        Assert.True(script.SawPress && script.SawRelease, "press and release of the left button");
        // The pointer was sent to (120, 300); two pixels either way are allowed.
        Assert.InRange(script.HeldAt.X, 118, 122);
        Assert.InRange(script.HeldAt.Y, 298, 302);
        Assert.True(script.SawKeyA && script.SawKeyAUp, "key A down and up");
        // Escape goes to the game (its back button) and does not close the window.
        Assert.True(script.SawEscape);
        Assert.Equal(50, result.Frames);
        Assert.False(t.World.QuitRequested);
        // F11 fills the monitor (1280 wide under the test display), and the world's screen follows.
        Assert.Equal(1280, script.MaxWidth);
    }

    private sealed class Closer : Behaviour
    {
        public XTestDriver? Driver;
        public bool QuitHookRan, Sent;

        protected override void EachFrame()
        {
            // The window is looked up by its title, so this text must equal the Title in the run
            // options.
            if (World.Time.FrameCount == 5) Sent = Driver!.RequestClose("close test");
        }

        protected override void Quitting() => QuitHookRan = true;
    }

    [DisplayFact]
    public void The_close_button_raises_quit_then_stops_and_still_writes_the_screenshot()
    {
        using var driver = XTestDriver.TryOpen(out var why);
        Assert.True(driver != null, $"no test input: {why}");
        using var t = new TestWorld();
        var closer = new SceneObject("Closer").AddComponent<Closer>();
        closer.Driver = driver;
        var path = WindowTests.ShotPath("closed");
        File.Delete(path);
        // The limit of 300 only ends the run if the close request does not.
        var result = DesktopHost.Run(t.World, new DesktopRunOptions { FrameLimit = 300, ScreenshotPath = path, Audio = false, Title = "close test" });

        Assert.True(closer.Sent, "the test window was not found");
        Assert.True(t.World.QuitRequested);
        Assert.True(closer.QuitHookRan);
        // The request goes out at frame 5, so stopping by frame 30 shows that it ended the run,
        // not the frame limit.
        Assert.InRange(result.Frames, 5, 30);
        Assert.True(result.ScreenshotWritten && File.Exists(path));
    }
}
