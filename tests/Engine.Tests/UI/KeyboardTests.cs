/*
 * Checks how keys drive the interface: Space, Enter and KeypadEnter tap a button marked Primary,
 * F11 and Alt+Enter flip the fullscreen flag, and FindTopmost picks the last drawn element that
 * matches. Each test builds a small tree with the UIFixture builders, then sends keys through the
 * host or queries the UI. The builders are given no world, yet their objects turn up in t.World,
 * so the TestWorld is made before them.
 */
using System.Numerics;
using static PawsAndArrows.Engine.Tests.UIFixture;

namespace PawsAndArrows.Engine.Tests;

public class KeyboardTests
{
    [Theory]
    [InlineData("Space")]
    [InlineData("Enter")]
    [InlineData("KeypadEnter")]
    public void Space_and_enter_tap_the_primary_button_down_up_click_and_leave_the_others(string key)
    {
        using var t = new TestWorld();
        var root = MakeCanvas().SceneObject;
        var log = new List<string>();
        var start = Button(root, "start", new Vector2(0, -600), new Vector2(300, 120), () => log.Add("start"));
        start.PointerDown += () => log.Add("down");
        start.PointerUp += () => log.Add("up");
        start.Primary = true;
        Button(root, "shop", new Vector2(0, -300), new Vector2(300, 120), () => log.Add("shop"));
        t.Host.RunFrame();

        // PressKey alone brings the full tap: all three entries are in the log when it returns,
        // with no RunFrame in between. The count stays at 3 after "A", which is no tap key.
        t.Host.PressKey(key);
        Assert.Equal(["down", "up", "start"], log);
        Assert.False(start.IsPressed);
        t.Host.PressKey("A");
        Assert.Equal(3, log.Count);
    }

    [Fact]
    public void Only_an_uncovered_shown_interactable_primary_is_pressed_and_of_two_the_one_on_top()
    {
        using var t = new TestWorld();
        var root = MakeCanvas().SceneObject;
        var log = new List<string>();
        var start = Button(root, "start", new Vector2(0, -600), new Vector2(300, 120), () => log.Add("start"));
        start.Primary = true;
        // A dialog: a full-screen backdrop over the screen, its OK on top of it.
        var dialog = new SceneObject("dialog", root);
        dialog.AddComponent<UIRect>().Stretch();
        dialog.AddComponent<UIImage>();
        var ok = Button(dialog, "ok", new Vector2(0, 200), new Vector2(300, 120), () => log.Add("ok"));
        ok.Primary = true;
        t.Host.RunFrame();

        // The log is cleared first, so each call sees only its own key press. Names are joined
        // with commas, so two buttons answering one key would give "ok,start" and fail.
        void Press(string expected)
        {
            log.Clear();
            t.Host.PressKey("Space");
            Assert.Equal(expected, string.Join(",", log));
        }

        Press("ok");                                  // the dialog is on top and hides START under its backdrop
        ok.Interactable = false;
        Press("");                                    // START is still covered
        ok.Interactable = true;
        ok.SceneObject.SetActive(false);
        // Only the OK button is hidden here; the backdrop is still active and keeps START covered.
        Press("");
        dialog.SetActive(false);
        Press("start");                               // the dialog gone, START is the screen's primary again
        // A canvas above (an ad over the game) covers it too.
        var over = MakeCanvas("over", sortOrder: 10).SceneObject;
        Rect(over, "ad", Vector2.Zero, new Vector2(1080, 1920)).SceneObject.AddComponent<UIImage>();
        t.Host.RunFrame();
        Press("");
        over.SetActive(false);
        // With the ad canvas hidden nothing covers START, so its own Interactable flag is what
        // stops the press.
        start.Interactable = false;
        Press("");
    }

    [Fact]
    public void F11_and_alt_enter_flip_the_fullscreen_wish_and_alt_enter_presses_nothing()
    {
        using var t = new TestWorld();
        var root = MakeCanvas().SceneObject;
        int clicks = 0;
        Button(root, "start", Vector2.Zero, new Vector2(300, 120), () => clicks++).Primary = true;
        t.Host.RunFrame();
        Assert.False(t.World.Screen.Fullscreen);
        t.Host.PressKey("F11");
        Assert.True(t.World.Screen.Fullscreen);
        // Alt is held around the press because a plain Enter would tap this primary button. The
        // flag goes from false to true with F11 and back to false here.
        t.World.Input.SetKey("LeftAlt", true);
        t.Host.PressKey("Enter");
        t.World.Input.SetKey("LeftAlt", false);
        Assert.False(t.World.Screen.Fullscreen);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Topmost_finds_the_last_drawn_match_across_canvases_and_skips_hidden_objects()
    {
        using var t = new TestWorld();
        var low = MakeCanvas("low", sortOrder: 0).SceneObject;
        var high = MakeCanvas("high", sortOrder: 5).SceneObject;
        var a = Rect(low, "a", Vector2.Zero, new Vector2(10, 10));
        var b = Rect(low, "b", Vector2.Zero, new Vector2(10, 10));
        var inner = Rect(a.SceneObject, "inner", Vector2.Zero, new Vector2(10, 10));
        var c = Rect(high, "c", Vector2.Zero, new Vector2(10, 10));
        // Draw order is a, inner, b, then c on the higher canvas. The filter accepts these four,
        // so hiding the current winner reveals the next one down.
        Func<UIRect, bool> named = r => r.SceneObject.Name.Length == 1 || r.SceneObject.Name == "inner";
        t.Host.RunFrame();

        Assert.Same(c, t.World.UI.FindTopmost(named));
        c.SceneObject.SetActive(false);
        Assert.Same(b, t.World.UI.FindTopmost(named));   // a later sibling draws over the earlier one and its children
        b.SceneObject.SetActive(false);
        Assert.Same(inner, t.World.UI.FindTopmost(named));  // a child draws over its parent
        Assert.Same(a, t.World.UI.FindTopmost<UIRect>(r => r.SceneObject.Name == "a"));
        // a and inner are still active themselves; switching off the canvas object above them is
        // enough to hide them.
        low.SetActive(false);
        Assert.Null(t.World.UI.FindTopmost(named));
    }
}
