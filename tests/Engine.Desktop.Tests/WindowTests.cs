using System.Numerics;

namespace PawsAndArrows.Engine.Desktop.Tests;

[Collection(WindowCollection.Name)]
public class WindowTests
{
    private static string ShotPath(string name) => Path.Combine(Path.GetTempPath(), "paws-desktop-shots", name + ".png");

    [DisplayFact]
    public void Demo_scene_runs_and_its_screenshot_is_a_real_picture()
    {
        using var t = new TestWorld();
        DemoScene.Build(t.World);
        var path = ShotPath("demo");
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
        for (int i = 0; i < rgba.Length; i += 4 * 97) distinct.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
        Assert.True(distinct.Count > 50, $"only {distinct.Count} colours in the picture");
        Assert.Equal(0, t.World.Log.ErrorCount);
    }

    [DisplayFact]
    public void An_object_at_plus_x_shows_on_the_right_of_a_camera_looking_along_plus_z()
    {
        using var t = new TestWorld();
        var cam = new SceneObject("Camera").AddComponent<Camera>();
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
                if (rgba[i] + rgba[i + 1] + rgba[i + 2] < 120) continue;
                sumX += x; sumY += y; lit++;
            }
        Assert.True(lit > 500, $"the box covers {lit} pixels");
        var centre = new Vector2(sumX / (float)lit, sumY / (float)lit);
        // Where the camera maths says the box is, within a few pixels.
        var expected = cam.WorldToScreen(box.Transform.Position);
        Assert.True(centre.X > w / 2f && centre.Y < h / 2f, $"box drawn at {centre}");
        Assert.InRange(centre.X, expected.X - 8, expected.X + 8);
        Assert.InRange(centre.Y, expected.Y - 8, expected.Y + 8);
    }

    private sealed class Beeper : Behaviour
    {
        public AudioClip? Clip;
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
        var samples = new float[4410];
        for (int i = 0; i < samples.Length; i++) samples[i] = 0.3f * MathF.Sin(i * 2 * MathF.PI * 440 / 44100f);
        var beeper = new SceneObject("Beeper").AddComponent<Beeper>();
        beeper.Clip = new AudioClip("beep", samples);
        var result = DesktopHost.Run(t.World, new DesktopRunOptions { GameSecondsLimit = 0.4, Audio = true });

        // Paced at 60 frames a second, stopped by game time.
        Assert.InRange(t.World.Time.Time, 0.4, 0.55);
        Assert.True(result.Frames >= 10 && result.RealSeconds >= 0.35, $"{result.Frames} frames in {result.RealSeconds:0.00} s");
        Assert.True(beeper.Plays >= 5);
        Assert.Equal(beeper.Plays, t.World.Audio.PlayedCount);
        Assert.Equal(0, t.World.Log.ErrorCount);
        // The device output is handed back when the window closes.
        Assert.IsType<RecordingAudioOutput>(t.World.Audio.Output);
        if (result.AudioAvailable) Assert.Equal(0, t.World.Audio.DroppedCount);
    }
}
