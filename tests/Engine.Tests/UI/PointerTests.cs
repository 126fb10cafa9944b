/*
 * Drives pointer input through a TestWorld's host and checks what the interface answers: which
 * element is hit, what the handlers log and what is drawn. A test builds a small tree with the
 * UIFixture builders, feeds it moves, presses or clicks through t.Host, and reads the outcome from
 * t.World.UI, a log of events or the draw list. Canvas units are half a pixel and screen y grows
 * downward, so canvas (540, 360) is pixel (270, 780). The button register tests compare lookup by
 * name with a plain walk over the world as the tree changes.
 */
using System.Numerics;
using static PawsAndArrows.Engine.Tests.UIFixture;

namespace PawsAndArrows.Engine.Tests;

public class PointerTests
{
    [Fact]
    public void Pointer_over_a_button_is_over_ui_while_empty_screen_and_plain_labels_are_not()
    {
        using var t = new TestWorld();
        var root = MakeCanvas().SceneObject;
        Button(root, "buy", new Vector2(0, -600), new Vector2(300, 120));          // screen (195..345, 750..810)
        var caption = Rect(root, "caption", new Vector2(0, 600), new Vector2(600, 100));
        caption.SceneObject.AddComponent<UIText>(x => x.Text = "Drop an ally");
        var decor = Rect(root, "decor", new Vector2(0, 300), new Vector2(600, 100));
        decor.SceneObject.AddComponent<UIImage>();
        decor.SceneObject.Layer = 0;
        t.Host.RunFrame();
        // The layer changes after the frame above has run, so the loop below tests the layer as it
        // stands now.
        decor.SceneObject.Layer = 8;                                                  // not on the "UI" layer

        // The last two points are the centres of their elements, so a miss there comes from the
        // element's kind or layer and not from its shape. Decor, for one, is 300 units above the
        // middle: canvas y 960 + 300 = 1260, which is pixel 960 - 630 = 330.
        var cases = new (Vector2 point, bool over)[]
        {
            (new Vector2(270, 780), true),    // the button
            (new Vector2(200, 755), true),    // near its corner
            (new Vector2(270, 500), false),   // empty screen
            (new Vector2(270, 180), false),   // a label with no raycast target
            (new Vector2(270, 330), false),   // an image off the UI layer
        };
        foreach (var (point, over) in cases)
        {
            // IsPointerOverUI is read after a frame has handled the move, while IsOverUI is handed
            // the point itself; the two must agree.
            t.Host.PointerMove(point);
            t.Host.RunFrame();
            Assert.True(t.World.UI.IsPointerOverUI == over, $"{point}: expected over={over}");
            Assert.Equal(over, t.World.UI.IsOverUI(point));
        }
    }

    // The ray cast passes by subtrees it has found without a target until something under them changes: each change
    // here, made after a cast that found nothing (or something), must show in the very next cast.
    [Theory]
    [InlineData("image added")]
    [InlineData("text made a target")]
    [InlineData("image shown")]
    [InlineData("image moved in")]
    [InlineData("child made")]
    [InlineData("image removed")]
    [InlineData("image destroyed")]
    [InlineData("image moved out")]
    public void A_change_deep_in_a_subtree_shows_in_the_next_ray_cast(string change)
    {
        using var t = new TestWorld();
        var root = MakeCanvas().SceneObject;
        var panel = Rect(root, "panel", Vector2.Zero, new Vector2(600, 400)).SceneObject;
        var row = Rect(panel, "row", Vector2.Zero, new Vector2(600, 200)).SceneObject;
        var cell = Rect(row, "cell", Vector2.Zero, new Vector2(300, 100)).SceneObject;
        var label = cell.AddComponent<UIText>(x => x.Text = "42");
        var aside = Rect(root, "aside", new Vector2(0, 700), new Vector2(100, 100)).SceneObject;
        // Parked 700 units above the centre, which is 350 pixels from the ray's point, so this
        // image cannot be hit until the "image moved in" case brings it over.
        var loose = aside.AddComponent<UIImage>();
        UIImage? image = null;
        // Four cases start with an image already on the cell: shown, removed, destroyed and moved
        // out. For "image shown" it starts hidden, so the first cast must still find nothing.
        if (change.StartsWith("image ") && change != "image added" && change != "image moved in")
        {
            image = cell.AddComponent<UIImage>();
            if (change == "image shown") image.Visible = false;
        }
        var point = t.Host.ScreenPointOfElement("Canvas/panel/row/cell");
        t.Host.RunFrame();
        // This first cast matters even where it finds nothing: it gives the ray cast its chance to
        // mark the subtree as having no target, which the change below must then undo.
        bool before = t.World.UI.Raycast(point) != null;
        switch (change)
        {
            case "image added": cell.AddComponent<UIImage>(); break;
            case "text made a target": label.RaycastTarget = true; break;
            case "image shown": image!.Visible = true; break;
            case "image moved in":
                loose.SceneObject.SetParent(cell, worldPositionStays: false);
                // Centres the image on the cell, where the ray goes; with its old offset of 700
                // units it would miss the point although it had the right parent.
                loose.SceneObject.GetComponent<UIRect>()!.AnchoredPosition = Vector2.Zero;
                break;
            case "child made":
                Rect(cell, "badge", Vector2.Zero, new Vector2(50, 50)).SceneObject.AddComponent<UIImage>();
                break;
            case "image removed": cell.RemoveComponent(image!); break;
            case "image destroyed": cell.Destroy(); break;
            case "image moved out": cell.SetParent(null); break;
        }
        t.Host.RunFrame();
        bool after = t.World.UI.Raycast(point) != null;
        // Sorts the cases by the words in their names, so a new case needs a name that fits.
        // Removed, destroyed and moved out must go from hit to miss, giving (true, false); the
        // other five go from miss to hit, giving (false, true).
        bool gained = !change.Contains("removed") && !change.Contains("destroyed") && !change.Contains("out");
        Assert.Equal((!gained, gained), (before, after));
    }

    /// <summary>
    /// Two gestures on one button. The first presses and releases on its icon, and the events must
    /// reach the button above it in the order down, up, click. The second presses on the button,
    /// leaves it and releases at (10, 10): the button still gets its up, but no click.
    /// </summary>
    [Fact]
    public void Click_element_clicks_once_and_a_press_dragged_off_does_not_click()
    {
        using var t = new TestWorld();
        var root = MakeCanvas().SceneObject;
        var log = new List<string>();
        var b = Button(root, "buy", new Vector2(0, -600), new Vector2(300, 120), () => log.Add("click"));
        b.PointerDown += () => log.Add("down");
        b.PointerUp += () => log.Add("up");
        var icon = Rect(b.SceneObject, "icon", Vector2.Zero, new Vector2(80, 80));
        icon.SceneObject.AddComponent<UIImage>();                                     // a raycast target without a handler: the button takes it

        t.Host.ClickElement("Canvas/buy/icon");
        Assert.Equal(new[] { "down", "up", "click" }, log);

        log.Clear();
        var image = b.GetComponent<UIImage>()!;
        t.Host.PointerPress(t.Host.ScreenPointOfElement("Canvas/buy"));
        t.Host.RunFrame();
        Assert.Equal(b.PressedTint, image.Tint);                                      // pressed look while held over it
        t.Host.PointerMove(new Vector2(10, 10));
        t.Host.RunFrame();
        // The pointer is still held down here; leaving the button is enough to bring back the
        // normal tint, before the release.
        Assert.Equal(Color.White, image.Tint);
        t.Host.PointerRelease();
        t.Host.RunFrame();
        Assert.Equal(new[] { "down", "up" }, log);
        Assert.Null(t.World.UI.PressedElement);
    }

    /// <summary>
    /// Shuts the button in two ways, by its own flag and by a group on the canvas root, and expects
    /// neither a down nor a click in either state. It must still count as interface under the
    /// pointer, or the press would fall through to what lies behind it.
    /// </summary>
    [Fact]
    public void A_button_that_is_not_interactable_does_not_click_but_still_blocks()
    {
        using var t = new TestWorld();
        var root = MakeCanvas().SceneObject;
        int clicks = 0, downs = 0;
        var b = Button(root, "spin", Vector2.Zero, new Vector2(200, 200), () => clicks++);
        b.PointerDown += () => downs++;
        var panelGroup = root.AddComponent<UIGroup>();

        b.Interactable = false;
        t.Host.ClickElement(b.SceneObject);
        Assert.True(t.World.UI.IsPointerOverUI);
        b.Interactable = true;
        panelGroup.Interactable = false;                                              // shut through a group above
        t.Host.ClickElement(b.SceneObject);
        // Both counts are still zero after two tries; the (1, 1) below then shows that opening the
        // group is enough, with nothing left over from the refused clicks.
        Assert.Equal((0, 0), (clicks, downs));

        panelGroup.Interactable = true;
        t.Host.ClickElement(b.SceneObject);
        Assert.Equal((1, 1), (clicks, downs));

        // Switched off between press and release: the release does not click.
        t.Host.PointerPress(t.Host.ScreenPointOfElement(b.SceneObject));
        t.Host.RunFrame();
        b.Interactable = false;
        t.Host.PointerRelease();
        t.Host.RunFrame();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_topmost_element_takes_the_click_by_sort_order_then_sibling_order()
    {
        using var t = new TestWorld();
        var log = new List<string>();
        var overlay = MakeCanvas("Overlay", sortOrder: 10).SceneObject;               // made first, but sorts on top
        var home = MakeCanvas("Home").SceneObject;
        Button(home, "under", Vector2.Zero, new Vector2(400, 400), () => log.Add("under"));
        Button(home, "over", Vector2.Zero, new Vector2(200, 200), () => log.Add("over"));
        var dialog = Button(overlay, "dialog", new Vector2(0, 300), new Vector2(300, 300), () => log.Add("dialog"));

        // In pixels "under" spans 170..370 by 380..580, "over" spans 220..320 by 430..530, and the
        // dialog spans 195..345 by 255..405. This point lies in both home buttons, and the later
        // sibling wins.
        t.Host.Click(new Vector2(270, 480));
        t.Host.Click(new Vector2(270, 390));                                          // dialog covers the top of "under"
        t.Host.Click(new Vector2(180, 520));                                          // only "under"
        dialog.SceneObject.SetActive(false);
        // The same point that hit the dialog before; with the dialog inactive it falls to "under",
        // which makes the fourth entry of the log.
        t.Host.Click(new Vector2(270, 390));
        Assert.Equal(new[] { "over", "dialog", "under", "under" }, log);

        // The draw list runs from back to front, so "under" comes before "over", the reverse of
        // who gets the click.
        var order = Draw(t.World).Select(i => i.Source!.Name).ToArray();
        Assert.Equal(new[] { "under", "over" }, order);                               // hidden dialog drawn no more
    }

    [Fact]
    public void Rotated_rects_are_hit_on_their_own_shape()
    {
        using var t = new TestWorld();
        var root = MakeCanvas().SceneObject;
        var bar = Button(root, "bar", Vector2.Zero, new Vector2(800, 40));            // thin horizontal bar through the centre
        bar.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);
        // The bar is 400 by 20 pixels. This point is about 141 pixels from the centre along the
        // turned bar, inside its half length of 200.
        Assert.True(t.World.UI.IsOverUI(new Vector2(270 + 100, 480 - 100)));         // 45 degrees up-right on screen
        Assert.False(t.World.UI.IsOverUI(new Vector2(270 + 150, 480)));              // where the unrotated bar was
        // Mirrors the first point downward. It would be hit if the turn went clockwise on screen,
        // so it guards the sign of the rotation where y flips between canvas and screen.
        Assert.False(t.World.UI.IsOverUI(new Vector2(270 + 100, 480 + 100)));
    }

    [Fact]
    public void Group_alpha_multiplies_down_and_a_group_that_lets_the_pointer_through_does_not_block()
    {
        using var t = new TestWorld();
        var root = MakeCanvas().SceneObject;
        int homeClicks = 0;
        Button(root, "home", Vector2.Zero, new Vector2(300, 300), () => homeClicks++);
        var dim = new SceneObject("dim", root).AddComponent<UIRect>().Stretch();
        dim.SceneObject.AddComponent<UIImage>(i => i.Color = new Color(0, 0, 0, 0.8f));
        var fade = dim.SceneObject.AddComponent<UIGroup>();
        var panel = Rect(dim.SceneObject, "panel", Vector2.Zero, new Vector2(100, 100));
        panel.SceneObject.AddComponent<UIGroup>().Alpha = 0.5f;
        panel.SceneObject.AddComponent<UIImage>(i => i.Color = new Color(1, 1, 1, 0.8f));

        fade.Alpha = 0.5f;
        var items = Draw(t.World);
        // The image's own alpha times that of the groups from it upward: 0.8 x 0.5 = 0.4 for the
        // dimmer, and 0.8 x 0.5 x 0.5 = 0.2 for the panel, which has a group of its own besides.
        Assert.Equal(0.4f, items.Single(i => i.Source!.Name == "dim").Color.A, 4);
        Assert.Equal(0.2f, items.Single(i => i.Source!.Name == "panel").Color.A, 4);

        t.Host.ClickElement("Canvas/home");
        Assert.Equal(0, homeClicks);                                                  // the dimmer blocks
        // The panel also covers the middle of the home button and keeps its own group untouched,
        // so the click gets through only if this setting reaches the elements below the group as
        // well.
        fade.BlocksRaycasts = false;
        t.Host.ClickElement("Canvas/home");
        Assert.Equal(1, homeClicks);

        fade.Alpha = 0f;                                                              // faded out: not drawn
        Assert.Equal(new[] { "home" }, Draw(t.World).Select(i => i.Source!.Name).ToArray());
    }

    /// <summary>
    /// Records the hooks in the order they run. Each override calls the base first, so the
    /// handler's own state is kept up before the entry is logged. The click also hides its own
    /// element, which puts the deactivation in the middle of the pointer handling.
    /// </summary>
    private sealed class Hooks : UIPointerHandler
    {
        public readonly List<string> Log = new();
        protected internal override void HandlePointerEnter() { base.HandlePointerEnter(); Log.Add("enter"); }
        protected internal override void HandlePointerExit() { base.HandlePointerExit(); Log.Add("exit"); }
        protected internal override void HandleClick() { base.HandleClick(); Log.Add("click"); SceneObject.SetActive(false); }
    }

    [Fact]
    public void Hover_enters_and_exits_and_a_click_that_hides_its_element_leaves_no_state()
    {
        using var t = new TestWorld();
        var root = MakeCanvas().SceneObject;
        var r = Rect(root, "tile", Vector2.Zero, new Vector2(200, 200));
        r.SceneObject.AddComponent<UIImage>();
        var h = r.SceneObject.AddComponent<Hooks>();
        t.Host.PointerMove(new Vector2(270, 480)); t.Host.RunFrame();
        t.Host.PointerMove(new Vector2(10, 10)); t.Host.RunFrame();
        t.Host.Click(new Vector2(270, 480));
        // No second "exit" follows the click that hid the tile, so the hovered and pressed flags
        // checked next must be cleared without counting on that hook.
        Assert.Equal(new[] { "enter", "exit", "enter", "click" }, h.Log);
        Assert.False(h.IsPressed || h.IsHovered);
        // The pointer still rests where the tile was; further frames must not pick the hidden tile
        // up again.
        t.Host.RunFrames(2);
        Assert.Null(t.World.UI.HoveredElement);
        Assert.False(t.World.UI.IsPointerOverUI);
    }
}

public class ButtonRegisterTests
{
    /// <summary>
    /// The slow but plain answer the register is measured against: the first button in the walk
    /// that has the name and is interactable. The name is passed as an argument because a static
    /// lambda cannot capture it.
    /// </summary>
    private static UIButton? Walk(World w, string name) =>
        w.FindFirst(name, static (UIButton b, string n) => b.SceneObject.Name == n && b.IsInteractable);

    [Fact]
    public void Find_button_answers_as_the_walk_does_while_buttons_come_go_and_change()
    {
        using var t = new TestWorld();
        var root = MakeCanvas().SceneObject;
        var panel = Rect(root, "panel", Vector2.Zero, new Vector2(600, 600)).SceneObject;
        var inPanel = Button(panel, "ok", Vector2.Zero, new Vector2(100, 100));
        var later = Button(root, "ok", new Vector2(0, 300), new Vector2(100, 100));   // made later, but after the panel in tree order too
        var close = Button(root, "close", new Vector2(0, -300), new Vector2(100, 100));
        var never = new SceneObject("never", root);
        never.SetActive(false);
        Button(never, "hidden", Vector2.Zero, new Vector2(10, 10));                   // never active: never created
        t.Host.RunFrame();

        // Checks two things: that the register agrees with the walk, and that both give the button
        // the test expects. The first alone would pass if the two were wrong in the same way.
        void Same(string name, UIButton? expected)
        {
            Assert.Same(Walk(t.World, name), t.World.UI.FindButton(name));
            Assert.Same(expected, t.World.UI.FindButton(name));
        }

        Same("ok", inPanel);                               // two of a name: the first in tree order
        Same("close", close);
        Same("hidden", null);
        Same("nothing", null);

        // Hiding the panel takes its button out of the answer, and showing it again must restore
        // it. No frame runs between these changes and the lookups, so the register has to answer
        // for the tree as it is at the call.
        panel.SetActive(false);
        Same("ok", later);
        panel.SetActive(true);
        panel.AddComponent<UIGroup>().Interactable = false;
        Same("ok", later);                                 // a group above that refuses interaction
        panel.GetComponent<UIGroup>()!.Interactable = true;
        later.Interactable = false;
        Same("ok", inPanel);

        // The register must follow a rename, yet the renamed button is still switched off from the
        // step before, so "close" stays with its first owner until the next change.
        later.SceneObject.Name = "close";                  // renamed, not interactable
        Same("close", close);
        later.Interactable = true;
        Same("close", later);                              // before the other in tree order

        later.SceneObject.Destroy();
        t.Host.RunFrame();
        Same("close", close);
        // The scene object named "ok" stays in the tree without its button, and the other former
        // "ok" is destroyed, so the name must now find nothing.
        inPanel.SceneObject.RemoveComponent(inPanel);     // the component alone
        t.Host.RunFrame();
        Same("ok", null);

        // The button under this parent was built while the parent was inactive; it must be found
        // as soon as the parent is switched on, without a frame in between.
        never.SetActive(true);
        Same("hidden", never.FindDeep("hidden")!.GetComponent<UIButton>());
    }
}
