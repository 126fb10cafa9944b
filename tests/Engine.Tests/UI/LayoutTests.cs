using System.Numerics;
using static PawsAndArrows.Engine.Tests.UIFixture;

namespace PawsAndArrows.Engine.Tests;

public class LayoutTests
{
    [Theory]
    [InlineData(540, 960, 0f, 0.5f)]          // the reference aspect: both rules agree
    [InlineData(540, 960, 1f, 0.5f)]
    [InlineData(1080, 1080, 0f, 1f)]          // square window, fit width
    [InlineData(1080, 1080, 1f, 0.5625f)]     // square window, fit height
    [InlineData(1080, 1080, 0.5f, 0.75f)]     // log-space blend: sqrt(1 x 0.5625), not the plain mean 0.78
    [InlineData(2160, 1920, 0.5f, 1.41421f)]
    [InlineData(0, 960, 0f, 1f)]              // minimised window: no division by zero
    public void Canvas_scale_blends_width_and_height_fits_in_log_space(int w, int h, float match, float expected)
    {
        Assert.Equal(expected, Canvas.ComputeScale(w, h, Canvas.DefaultReferenceResolution, match), 4);
    }

    [Theory]
    [InlineData(540, 960, 1080, 1920)]       // the reference shape
    [InlineData(960, 540, 3413.33, 1920)]    // wide: room at the sides
    [InlineData(800, 800, 1920, 1920)]       // square
    [InlineData(540, 1200, 1080, 2400)]      // narrow: room above and below
    public void A_fitting_canvas_holds_the_whole_reference_in_any_window(int w, int h, float unitsWide, float unitsHigh)
    {
        using var t = new TestWorld();
        var c = MakeCanvas();
        t.World.Screen.Width = w; t.World.Screen.Height = h;
        AssertNear(new Vector2(unitsWide, unitsHigh), c.Size, 0.05f);
        Assert.True(c.Size.X >= 1080 - 0.01f && c.Size.Y >= 1920 - 0.01f);
    }

    [Fact]
    public void Canvas_size_follows_the_screen_and_maps_bottom_left_origin_to_top_left_pixels()
    {
        using var t = new TestWorld();
        var c = MakeCanvas();
        AssertNear(new Vector2(1080, 1920), c.Size);
        t.World.Screen.Width = 1080; t.World.Screen.Height = 1080;
        c.ScaleMode = CanvasScaleMode.MatchWidthOrHeight;
        c.MatchWidthOrHeight = 1f;
        AssertNear(new Vector2(1920, 1920), c.Size);
        AssertNear(new Vector2(0, 1080), c.CanvasToScreen(Vector2.Zero));
        AssertNear(new Vector2(1080, 0), c.CanvasToScreen(new Vector2(1920, 1920)));
        AssertNear(new Vector2(100, 200), c.ScreenToCanvas(c.CanvasToScreen(new Vector2(100, 200))));
    }

    [Fact]
    public void Anchors_pivot_and_size_place_the_rect_on_screen()
    {
        using var t = new TestWorld();
        var root = MakeCanvas().SceneObject;
        Span<Vector2> c = stackalloc Vector2[4];

        // Top-right corner, pivot at its own top-right, 20 in and 30 down: canvas x 860..1060, y 1790..1890.
        var badge = Rect(root, "badge", new Vector2(-20, -30), new Vector2(200, 100), anchor: Vector2.One, pivot: Vector2.One);
        badge.GetScreenCorners(c);
        AssertNear(new Vector2(430, 65), c[0]);   // bottom-left
        AssertNear(new Vector2(430, 15), c[1]);   // top-left
        AssertNear(new Vector2(530, 15), c[2]);   // top-right
        Assert.Equal(200, badge.Width, 3);

        // Stretched over the canvas with margins, then a child anchored to the bottom edge of that panel.
        var panel = new SceneObject("panel", root).AddComponent<UIRect>().Stretch(left: 40, bottom: 100, right: 40, top: 300);
        Assert.Equal(1000, panel.Width, 3);
        Assert.Equal(1520, panel.Height, 3);
        var bar = Rect(panel.SceneObject, "bar", new Vector2(0, 50), new Vector2(400, 80), anchor: new Vector2(0.5f, 0f));
        AssertNear(new Vector2(270, 960 - (100 + 50) * 0.5f), bar.ScreenCenter);
        AssertNear(bar.ScreenCenter, t.World.UI.GetScreenCenter(bar.SceneObject)!.Value);
    }

    [Fact]
    public void Parent_rotation_and_scale_carry_to_children_and_canvas_position_round_trips()
    {
        using var t = new TestWorld();
        var root = MakeCanvas().SceneObject;
        var wheel = Rect(root, "wheel", Vector2.Zero, new Vector2(600, 600));
        var segment = Rect(wheel.SceneObject, "segment", new Vector2(100, 0), new Vector2(50, 50));
        AssertNear(new Vector2(320, 480), segment.ScreenCenter);

        wheel.RotationZ = 90;                      // counter-clockwise on screen
        AssertNear(new Vector2(270, 430), segment.ScreenCenter);
        wheel.Transform.LocalScale = new Vector3(2, 2, 1);
        AssertNear(new Vector2(270, 380), segment.ScreenCenter);
        Assert.Equal(90, wheel.RotationZ, 3);

        // Moving to a canvas point through the rotated, scaled parent lands exactly there.
        segment.CanvasPosition = new Vector2(300, 400);
        AssertNear(new Vector2(300, 400), segment.CanvasPosition, 0.02f);
        segment.ScreenPosition = new Vector2(100, 100);
        AssertNear(new Vector2(100, 100), segment.ScreenPosition, 0.02f);
    }

    [Fact]
    public void Elements_outside_a_canvas_have_no_screen_centre()
    {
        using var t = new TestWorld();
        var loose = new SceneObject("loose").AddComponent<UIRect>();
        Assert.Null(t.World.UI.GetScreenCenter(loose.SceneObject));
        Assert.Throws<InvalidOperationException>(() => t.Host.ClickElement("loose"));
    }

    [Fact]
    public void Word_wrap_breaks_between_words_and_keeps_explicit_breaks()
    {
        var m = EstimatedTextMeasurer.Instance;
        var lines = new List<TextLine>();
        string text = "Drag to merge all allies\nnow";
        float oneWord = m.Measure("allies", 40, false).X;
        TextLayout.BreakLines(text, m.Measure("Drag to merge", 40, false).X + 1, 40, false, m, lines);
        Assert.Equal(new[] { "Drag to merge", "all allies", "now" }, lines.Select(l => text.Substring(l.Start, l.Length)).ToArray());

        // A word wider than the box still gets a line of its own, never an empty one.
        TextLayout.BreakLines("a supercalifragilistic b", oneWord, 40, false, m, lines);
        Assert.Equal(3, lines.Count);
        Assert.All(lines, l => Assert.True(l.Length > 0));
    }
}
