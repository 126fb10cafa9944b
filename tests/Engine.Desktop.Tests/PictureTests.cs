/*
 * Runs small scenes in a real window, saves a screenshot and measures the pixels in it.
 * BlackCamera makes the background dark so that Lit can count bright or coloured pixels and find
 * their centre, which the tests compare with the positions the camera and UIRects report. The test
 * world has to stay alive until those comparisons are done, since they query its objects after the
 * run. The class belongs to the window collection because each test opens a window.
 */
using System.Numerics;

namespace PawsAndArrows.Engine.Desktop.Tests;

[Collection(WindowCollection.Name)]
public class PictureTests
{
    /// <summary>Lit pixels (bright, against a black sky) of a picture: their count and centre.</summary>
    private static (long count, Vector2 centre) Lit(string path, Func<int, int, bool>? where = null, Func<byte, byte, byte, bool>? colour = null)
    {
        // The bytes are four per pixel, row after row, which the index below relies on: in a
        // picture 540 wide, pixel (10, 2) starts at (2 * 540 + 10) * 4 = 4360.
        var (w, h, rgba) = Screenshot.Load(path);
        long sx = 0, sy = 0, n = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                if (where != null && !where(x, y)) continue;
                int i = (y * w + x) * 4;
                // A colour test replaces the brightness test instead of adding to it. Without one,
                // a pixel counts when its three channels sum to more than 120, an average above
                // 40.
                bool hit = colour != null ? colour(rgba[i], rgba[i + 1], rgba[i + 2]) : rgba[i] + rgba[i + 1] + rgba[i + 2] > 120;
                if (!hit) continue;
                sx += x; sy += y; n++;
            }
        // With no hits the centre is zero and not a division by zero, so callers check the count
        // before they trust the centre.
        return (n, n == 0 ? Vector2.Zero : new Vector2(sx / (float)n, sy / (float)n));
    }

    private static Camera BlackCamera(World world)
    {
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        // Sky and fog are both black so that the background stays below Lit's brightness limit and
        // only the objects count.
        cam.SkyTop = cam.SkyBottom = Color.Black;
        world.Service<SceneLighting>().FogColor = Color.Black;
        return cam;
    }

    [DisplayFact]
    public void A_lens_shift_moves_the_picture_where_the_camera_maths_says()
    {
        using var t = new TestWorld();
        var cam = BlackCamera(t.World);
        cam.FieldOfView = 70f;
        // Shifted on both axes by different amounts, with the box off centre too, so a swapped
        // axis or a wrong sign moves the expected point away from the drawn one.
        cam.LensShift = new Vector2(0.3f, -0.45f);
        var box = new SceneObject("Box");
        box.Transform.Position = new Vector3(0.8f, 1.2f, 8f);
        box.AddComponent<MeshRenderer>(r => { r.Mesh = MeshFactory.UnitBox; r.Color = Color.White; });
        var path = WindowTests.ShotPath("lens_shift");
        var result = DesktopHost.Run(t.World, new DesktopRunOptions { FrameLimit = 3, ScreenshotPath = path, Audio = false });
        Assert.True(result.ScreenshotWritten, result.Error);

        var (n, centre) = Lit(path);
        Assert.True(n > 300, $"the box covers {n} pixels");
        var expected = cam.WorldToScreen(box.Transform.Position);
        // The pixel centre of a box seen in perspective, sides included, isn't exactly the
        // projection of its middle, hence the 8 pixels of tolerance.
        Assert.InRange(centre.X, expected.X - 8, expected.X + 8);
        Assert.InRange(centre.Y, expected.Y - 8, expected.Y + 8);
        // And the pointer's ray through that point finds the box.
        var ray = cam.ScreenPointToRay(new Vector2(expected.X, expected.Y));
        var toBox = Vector3.Normalize(box.Transform.Position - ray.Origin);
        // A dot product of 0.9999 between unit vectors allows an angle of about 0.8 degrees.
        Assert.True(Vector3.Dot(ray.Direction, toBox) > 0.9999f);
    }

    [DisplayFact]
    public void A_kept_picture_is_drawn_once_and_shown_by_every_view_of_its_name_after_the_model_is_gone()
    {
        using var t = new TestWorld();
        var cam = BlackCamera(t.World);
        // A white box in the scene itself, which must still be drawn in the frames after a picture was made.
        var scenery = new SceneObject("scenery");
        scenery.Transform.Position = new Vector3(0f, 0f, 8f);
        scenery.AddComponent<MeshRenderer>(r => { r.Mesh = MeshFactory.UnitBox; r.Color = Color.White; });
        var canvasObj = new SceneObject("Canvas");
        canvasObj.AddComponent<Canvas>();
        SceneObject Slot(string name, Vector2 at)
        {
            var o = new SceneObject(name, canvasObj);
            o.AddComponent<UIRect>().Set(new Vector2(0.5f, 0.5f), at, new Vector2(300f, 300f));
            return o;
        }
        var model = new SceneObject("model");
        // Far below the scenery, and moved to the view layer further down, so that the model
        // should show only through the two views.
        model.Transform.Position = new Vector3(0f, -50f, 0f);
        var part = new SceneObject("part", model);
        part.Transform.LocalScale = new Vector3(1f, 2f, 1f);
        part.AddComponent<MeshRenderer>(r => { r.Mesh = MeshFactory.UnitBox; r.Color = new Color(1f, 0.1f, 0.1f); });
        UIModelView.MoveToViewLayer(model);

        var first = Slot("first", new Vector2(-250f, 400f)).AddComponent<UIModelView>();
        first.TurnSpeed = 0f;
        first.KeepAs = "red box";
        first.Target = model;
        var second = Slot("second", new Vector2(250f, -400f)).AddComponent<UIModelView>();
        second.TurnSpeed = 0f;
        second.KeepAs = "red box"; // no model of its own: it shares the first one's picture

        int frames = 0;
        new SceneObject("driver").AddComponent<Hook>().Each = () =>
        {
            // Once the picture is kept the model goes; the pictures stay.
            if (++frames == 3 && first.PictureKept) model.Destroy();
        };
        var path = WindowTests.ShotPath("kept_picture");
        var result = DesktopHost.Run(t.World, new DesktopRunOptions { FrameLimit = 8, ScreenshotPath = path, Audio = false });
        Assert.True(result.ScreenshotWritten, result.Error);
        Assert.True(first.PictureKept && second.PictureKept);
        Assert.True(model.IsDestroyed);

        // Compares channels with each other, so shading doesn't matter: (200, 20, 20) passes,
        // while white fails because its red isn't twice its green.
        static bool Red(byte r, byte g, byte b) => r > 90 && r > 2 * g && r > 2 * b;
        foreach (var view in new[] { first, second })
        {
            var rect = view.SceneObject.GetComponent<UIRect>()!;
            var c = rect.ScreenCenter;
            // Only a square reaching 80 pixels from the view's centre is searched, so one view's
            // red can't stand in for the other's.
            var (n, centre) = Lit(path, (x, y) => MathF.Abs(x - c.X) < 80 && MathF.Abs(y - c.Y) < 80, Red);
            Assert.True(n > 400, $"{view.SceneObject.Name}: {n} red pixels in its box");
            Assert.InRange(centre.X, c.X - 12, c.X + 12);
        }
        var at = cam.WorldToScreen(scenery.Transform.Position);
        // All three channels must be bright, which keeps the red model from being counted as the
        // white scenery.
        var (white, _) = Lit(path, (x, y) => MathF.Abs(x - at.X) < 60 && MathF.Abs(y - at.Y) < 60, (r, g, b) => r > 120 && g > 120 && b > 120);
        Assert.True(white > 300, $"the scene's box shows {white} pixels after the picture was made");
        // The model on the view layer was never drawn by the main camera: red shows only in the two boxes.
        var (all, _) = Lit(path, null, Red);
        var (inBoxes, _) = Lit(path, (x, y) => new[] { first, second }.Any(v =>
        {
            var c = v.SceneObject.GetComponent<UIRect>()!.ScreenCenter;
            return MathF.Abs(x - c.X) < 80 && MathF.Abs(y - c.Y) < 80;
        }), Red);
        Assert.Equal(all, inBoxes);
    }

    /// <summary>
    /// Lets a test run a lambda on each frame inside DesktopHost.Run, which otherwise holds the
    /// thread until the frame limit. With Each unset it does nothing.
    /// </summary>
    private sealed class Hook : Behaviour
    {
        public Action? Each;
        protected override void EachFrame() => Each?.Invoke();
    }
}
