/*
 * Checks the list of items the UI system builds for drawing: their order, pixel geometry, text
 * fitting and allocations. Most tests open a TestWorld, build a canvas or world objects with the
 * UIFixture helpers, call Draw and inspect the items; the filled corners test works on a bare
 * UIDrawItem. The expected numbers rest on a screen centre of (270, 480), screen y running down,
 * and half a pixel for each canvas unit. Setting a component and drawing again must show the
 * change, so several tests draw more than once.
 */
using System.Numerics;
using static PawsAndArrows.Engine.Tests.UIFixture;

namespace PawsAndArrows.Engine.Tests;

public class DrawListTests
{
    /// <summary>
    /// Callers open their TestWorld first, so the camera belongs to the world under test. World
    /// labels and bars are projected through it; tests with only canvas items do without one.
    /// </summary>
    private static Camera MakeCamera()
    {
        var o = new SceneObject("camera");
        return o.AddComponent<Camera>();   // at the origin looking along +z
    }

    [Fact]
    public void World_labels_and_bars_come_first_far_to_near_and_vanish_behind_the_camera()
    {
        using var t = new TestWorld();
        MakeCamera();
        var canvas = MakeCanvas().SceneObject;
        // The counter is made before the world objects yet must come last in the list, so creation
        // order can't decide the result.
        Rect(canvas, "counter", Vector2.Zero, new Vector2(100, 100)).SceneObject.AddComponent<UIImage>();

        var enemy = new SceneObject("enemy");
        enemy.Transform.Position = new Vector3(0, 0, 10);
        enemy.AddComponent<WorldLabel>(l => { l.Text = "+25"; l.Offset = new Vector3(0, 1, 0); });
        var near = new SceneObject("ally");
        near.Transform.Position = new Vector3(0, 0, 5);
        var bar = near.AddComponent<WorldBar>(b => b.Fill = 0.25f);
        var behind = new SceneObject("behind");
        behind.Transform.Position = new Vector3(0, 0, -10);
        behind.AddComponent<WorldLabel>(l => l.Text = "ghost");

        var items = Draw(t.World);
        // Enemy is 10 away and ally 5, so enemy comes first. Ally appears twice because a bar
        // gives two items, its back and its fill.
        Assert.Equal(new[] { "enemy", "ally", "ally", "counter" }, items.Select(i => i.Source!.Name).ToArray());
        Assert.True(items[0].IsWorld && items[0].Kind == UIDrawKind.Text && items[0].Center.Y < 480);  // lifted by the offset
        Assert.Equal((1f, 0.25f), (items[1].FillAmount, items[2].FillAmount));                         // back, then the fill
        AssertNear(new Vector2(270, 480), items[2].Center);
        // The fill item keeps the full size of the bar; only FillAmount says how much of it to
        // paint.
        AssertNear(bar.Size, items[2].Size);

        enemy.Transform.Position = new Vector3(0, 0, -1);                                               // walked behind the eye
        // An empty bar drops its fill item but keeps its back, so ally is listed once.
        bar.Fill = 0;
        Assert.Equal(new[] { "ally", "counter" }, Draw(t.World).Select(i => i.Source!.Name).ToArray());
    }

    [Fact]
    public void Bars_that_keep_apart_never_touch_and_a_bar_hidden_while_full_shows_from_its_first_hit()
    {
        using var t = new TestWorld();
        MakeCamera();
        // A crowd: five bars almost on one point, one off to the side, one that is not kept apart.
        var bars = new List<WorldBar>();
        // The steps are tiny beside the distance of 10, so the bars would overlap on screen if
        // nothing moved them.
        for (int i = 0; i < 5; i++)
        {
            var o = new SceneObject("unit" + i);
            o.Transform.Position = new Vector3(i * 0.05f, i * 0.02f, 10f + i * 0.1f);
            bars.Add(o.AddComponent<WorldBar>(b => { b.Fill = 0.5f; b.KeepApart = true; }));
        }
        var aside = new SceneObject("aside");
        aside.Transform.Position = new Vector3(6f, 0f, 10f);
        aside.AddComponent<WorldBar>(b => { b.Fill = 0.5f; b.KeepApart = true; });
        var full = new SceneObject("full");
        full.Transform.Position = new Vector3(-6f, 0f, 10f);
        // Fill is left at its default, which counts as full, so this bar gives no items until its
        // Fill is lowered further down.
        var hidden = full.AddComponent<WorldBar>(b => { b.HideWhenFull = true; b.KeepApart = true; });

        // Backs have a fill amount of 1 and the fills here 0.5, so the filter leaves one box for
        // each visible bar: five in the crowd and the one aside.
        var boxes = Draw(t.World).Where(i => i.IsWorld && i.FillAmount >= 1f).ToList();
        Assert.DoesNotContain(boxes, i => i.Source!.Name == "full");
        Assert.Equal(6, boxes.Count);
        for (int a = 0; a < boxes.Count; a++)
            for (int b = a + 1; b < boxes.Count; b++)
            {
                // Two boxes collide only when they are too close on both axes at once; enough room
                // on one axis is enough. The 0.01 allows for rounding.
                var d = Vector2.Abs(boxes[a].Center - boxes[b].Center);
                var room = (boxes[a].Size + boxes[b].Size) / 2f;
                Assert.False(d.X < room.X + UISystem.BarGap - 0.01f && d.Y < room.Y + UISystem.BarGap - 0.01f,
                    $"{boxes[a].Source!.Name} at {boxes[a].Center} touches {boxes[b].Source!.Name} at {boxes[b].Center}");
            }
        // Only moved up, and the lone bar not at all.
        var cam = t.World.MainCamera!;
        // Screen y runs down, so a bar that was moved up has a smaller y than its projected
        // position.
        foreach (var i in boxes) Assert.True(i.Center.Y <= cam.WorldToScreen(i.Source!.Transform.Position).Y + 0.01f);
        Assert.Equal(cam.WorldToScreen(aside.Transform.Position).Y, boxes.Single(i => i.Source!.Name == "aside").Center.Y, 2);

        hidden.Fill = 0.9f;
        Assert.Contains(Draw(t.World), i => i.Source!.Name == "full");
    }

    [Fact]
    public void Canvas_items_carry_pixels_rotation_tint_and_text_settings()
    {
        using var t = new TestWorld();
        var root = MakeCanvas().SceneObject;
        var b = Button(root, "buy", Vector2.Zero, new Vector2(400, 200));
        b.GetComponent<UIImage>()!.Shape = UIShape.RoundedRect;
        b.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1);
        b.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2);       // turned clockwise
        var label = Rect(b.SceneObject, "price", Vector2.Zero, new Vector2(400, 200));
        label.SceneObject.AddComponent<UIText>(x => { x.Text = "5K"; x.FontSize = 60; x.OutlineWidth = 4; x.Alignment = UITextAlignment.Right; });

        // The press lands on the button's centre, and a frame must run before the draw so that the
        // button takes its pressed tint.
        t.Host.PointerPress(new Vector2(270, 480));
        t.Host.RunFrame();
        var items = Draw(t.World);
        var img = items[0];
        Assert.Equal(UIShape.RoundedRect, img.Shape);
        // Size is measured along the item's own axes, so the quarter turn doesn't swap width and
        // height.
        AssertNear(new Vector2(300, 150), img.Size);                                                     // 400 x 200 units x 1.5 x 0.5 px
        Assert.Equal(90f, img.Rotation, 2);                                                              // clockwise on screen
        Assert.Equal(16f * 0.75f, img.CornerRadius, 3);
        Assert.Equal(b.PressedTint.R, img.Color.R, 4);
        var text = items[1];
        // The label is a child of the button and inherits its scale, so its factor is also 1.5 x
        // 0.5 = 0.75: font 60 gives 45 and outline 4 gives 3. The alignment passes through
        // unchanged.
        Assert.Equal(("5K", 45f, 3f, UITextAlignment.Right), (text.Text, text.FontSize, text.OutlineWidth, text.Alignment));
    }

    [Fact]
    public void Shrink_to_fit_lowers_the_size_until_the_text_fits_its_box()
    {
        using var t = new TestWorld();
        var root = MakeCanvas().SceneObject;
        var r = Rect(root, "name", Vector2.Zero, new Vector2(300, 100));
        // The font size is in canvas units, so 80 means 40 pixels before any shrinking.
        var txt = r.SceneObject.AddComponent<UIText>(x => { x.Text = "Legendary Archer Queen"; x.FontSize = 80; x.ShrinkToFit = true; x.MinFontSize = 10; });
        var item = Draw(t.World)[0];
        // Measured at the item's own pixel size, so the width compares directly with the box in
        // pixels. The lower bound of 130 catches text that was shrunk much more than it needed.
        float width = EstimatedTextMeasurer.Instance.Measure(txt.Text, item.FontSize, false).X;
        Assert.InRange(width, 130f, 150f);                                                               // box is 150 px wide
        txt.Text = "Bow";
        Assert.Equal(40f, Draw(t.World)[0].FontSize, 3);                                                // short text keeps its size
    }

    [Fact]
    public void Characters_set_into_a_label_are_copied_drawn_refitted_and_read_back_like_a_string()
    {
        using var t = new TestWorld();
        var root = MakeCanvas().SceneObject;
        var r = Rect(root, "name", Vector2.Zero, new Vector2(300, 100));
        var txt = r.SceneObject.AddComponent<UIText>(x => { x.FontSize = 80; x.ShrinkToFit = true; x.MinFontSize = 10; });
        Assert.Empty(Draw(t.World));                                                                     // no text yet: nothing drawn

        char[] source = "Legendary Archer Queen".ToCharArray();
        // The characters are changed before the next draw, so a label that only kept a reference
        // to the array would show the X.
        txt.SetText(source);
        source[0] = 'X';                                                                                 // the label keeps its own copy
        var item = Draw(t.World)[0];
        Assert.Equal("Legendary Archer Queen", item.Text);
        Assert.Equal("Legendary Archer Queen", txt.Text);
        // Going from characters to an equal string must give the same font size, whichever way the
        // text came in.
        txt.Text = "Legendary Archer Queen";
        Assert.Equal(item.FontSize, Draw(t.World)[0].FontSize, 3);                                       // same fit as the string

        txt.SetText("Bow");                                                                              // a new text is fitted anew
        Assert.Equal(40f, Draw(t.World)[0].FontSize, 3);
        Assert.Equal("Bow", txt.Text);
        txt.Text = "Queen of all the Archers";                                                           // and strings still work after
        Assert.Equal("Queen of all the Archers", Draw(t.World)[0].Text);
        Assert.True(Draw(t.World)[0].FontSize < 40f);
        // Empty characters clear the label: it draws nothing, and Text reads back as an empty
        // string, not null.
        txt.SetText("");
        Assert.Empty(Draw(t.World));
        Assert.Equal("", txt.Text);
    }

    [Fact]
    public void A_label_fed_a_new_number_every_frame_allocates_nothing_once_its_buffer_has_grown()
    {
        using var t = new TestWorld();
        var root = MakeCanvas().SceneObject;
        var txt = Rect(root, "coins", Vector2.Zero, new Vector2(300, 60)).SceneObject.AddComponent<UIText>(x => x.ShrinkToFit = true);
        var items = new List<UIDrawItem>();
        // The longest long, long.MinValue, takes 20 characters with its sign, so 24 leave room and
        // TryFormat can't fail for lack of space.
        Span<char> buf = stackalloc char[24];
        long value = long.MinValue;                                                                       // widest numbers first: the buffer grows once
        // These passes also let the item list grow to its working size before anything is
        // measured.
        for (int i = 0; i < 3; i++) { value.TryFormat(buf, out int n); txt.SetText(buf[..n]); t.World.UI.BuildDrawList(items); value++; }
        value = 1;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            // Gives a different number on each pass, so text and fit can't be reused from the pass
            // before. It soon overflows and wraps to other values, negative ones included, but
            // never to more than 20 characters.
            value = value * 3 + 1;
            value.TryFormat(buf, out int n);
            txt.SetText(buf[..n]);
            t.World.UI.BuildDrawList(items);
            // Reading the preferred size after each change puts its measuring under the same zero
            // allocation check.
            _ = txt.PreferredSize;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // ToString allocates, so it stays outside the measured stretch. It shows that the label
        // holds the last number and not an older one.
        Assert.Equal(value.ToString(), txt.Text);
    }

    [Fact]
    public void Building_the_draw_list_and_dispatching_the_pointer_allocate_nothing_once_warm()
    {
        using var t = new TestWorld();
        MakeCamera();
        var root = MakeCanvas().SceneObject;
        for (int i = 0; i < 20; i++)
        {
            // Rows are 40 units apart and 30 high, so they don't overlap. Row 10 has offset 0 and
            // lies under the click at the screen centre.
            var b = Button(root, "b" + i, new Vector2(0, i * 40 - 400), new Vector2(300, 30));
            Rect(b.SceneObject, "t", Vector2.Zero, new Vector2(300, 30)).SceneObject.AddComponent<UIText>(x => { x.Text = "Buy"; x.ShrinkToFit = true; });
        }
        var unit = new SceneObject("unit");
        unit.Transform.Position = new Vector3(0, 0, 8);
        unit.AddComponent<WorldBar>();
        unit.AddComponent<WorldLabel>(l => l.Text = "+5");

        var items = new List<UIDrawItem>();
        // Whole clicks are part of the warm-up, so whatever the pointer path sets up on first use
        // is already there when counting starts.
        for (int i = 0; i < 3; i++) { t.World.UI.BuildDrawList(items); t.Host.Click(new Vector2(270, 480)); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            t.World.UI.BuildDrawList(items);
            t.World.UI.DispatchPointer();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 20 buttons with an image and a text each make 40 items, the bar adds its back and fill,
        // and the label one more: 43.
        Assert.Equal(43, items.Count);
    }

    /// <summary>
    /// Each row gives the left, top, right and bottom edges expected when a quarter of a 100 x 10
    /// rectangle is filled. From the right, for example, the left edge moves to 100 - 25 = 75 and
    /// the other edges stay.
    /// </summary>
    [Theory]
    [InlineData(UIFillMethod.Horizontal, UIFillOrigin.Left, 0f, 0f, 25f, 10f)]    // bar filled a quarter from the left
    [InlineData(UIFillMethod.Horizontal, UIFillOrigin.Right, 75f, 0f, 100f, 10f)]
    [InlineData(UIFillMethod.Vertical, UIFillOrigin.Bottom, 0f, 7.5f, 100f, 10f)] // screen y runs down: the bottom quarter is 7.5..10
    [InlineData(UIFillMethod.Vertical, UIFillOrigin.Top, 0f, 0f, 100f, 2.5f)]
    public void Filled_corners_cut_the_rectangle_from_the_fill_origin(UIFillMethod method, UIFillOrigin origin, float x0, float y0, float x1, float y1)
    {
        var item = new UIDrawItem
        {
            BottomLeft = new Vector2(0, 10), TopLeft = new Vector2(0, 0), TopRight = new Vector2(100, 0), BottomRight = new Vector2(100, 10),
            FillMethod = method, FillOrigin = origin, FillAmount = 0.25f,
        };
        Span<Vector2> c = stackalloc Vector2[4];
        item.GetFilledCorners(c);
        // Corners come in the order bottom left, top left, top right, bottom right, the same order
        // as the item's own fields above. The bottom ones carry y1, the larger value.
        AssertNear(new Vector2(x0, y1), c[0]);
        AssertNear(new Vector2(x0, y0), c[1]);
        AssertNear(new Vector2(x1, y0), c[2]);
        AssertNear(new Vector2(x1, y1), c[3]);
    }

    [Fact]
    public void A_picture_keeps_its_aspect_inside_a_wider_rect_when_asked()
    {
        using var t = new TestWorld();
        var root = MakeCanvas().SceneObject;
        var pic = new Picture(32, 64);
        pic.Fill(Color.White);
        var r = Rect(root, "portrait", Vector2.Zero, new Vector2(400, 200));
        var img = r.SceneObject.AddComponent<UIImage>(i => { i.Shape = UIShape.Picture; i.Picture = pic; });
        // Without the flag the picture is stretched over the whole rect: 400 x 200 units are 200 x
        // 100 pixels.
        AssertNear(new Vector2(200, 100), Draw(t.World)[0].Size);
        img.PreserveAspect = true;
        var item = Draw(t.World)[0];
        // The picture is half as wide as it is high. Height is the tighter limit, so it takes the
        // full 100 pixels and the width becomes 50, centred in the rect.
        AssertNear(new Vector2(50, 100), item.Size);
        AssertNear(new Vector2(270, 480), item.Center);
        Assert.Same(pic, item.Picture);
    }
}
