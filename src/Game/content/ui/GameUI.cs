using System.Numerics;
using PawsAndArrows.Engine;

namespace PawsAndArrows.Game;

/// <summary>
/// The game scene's portrait interface on the 1080x1920 canvas: the level title and marks, the map strip,
/// the preparation panel with the start button and the shop, the full-grid notice, the toast, the result banner.
/// </summary>
public static class GameUI
{
    private static readonly Color Panel = new(0.08f, 0.1f, 0.16f, 0.72f);
    private static readonly Color Green = new(0.28f, 0.74f, 0.3f);
    private static readonly Color Orange = new(0.95f, 0.58f, 0.18f);
    private static readonly Color Blue = new(0.25f, 0.55f, 0.92f);
    private static readonly Color Grey = new(0.45f, 0.47f, 0.52f);

    /// <summary>Builds the canvas and hands its parts to the controller, the overlay and the dialogs.</summary>
    public static SceneObject Build(LevelControl lc)
    {
        var canvas = UIBuild.Canvas("Canvas");
        canvas.AddComponent<UIManager>();
        var ui = canvas.AddComponent<UIController>();

        // Title and level marks at the top.
        var top = UIBuild.Node("top", canvas, new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(900f, 220f));
        var titleBox = UIBuild.Node("title", top, new Vector2(0.5f, 1f), new Vector2(0f, -45f), new Vector2(560f, 100f));
        UIBuild.Image(titleBox, Panel, corner: 50f);
        lc.txt_level = UIBuild.Text(titleBox, "txt_level", "LEVEL 1", 64f, Color.White);

        var marks = UIBuild.Node("level_checks", top, new Vector2(0.5f, 1f), new Vector2(0f, -140f), new Vector2(700f, 50f));
        for (int i = 0; i < 10; i++)
        {
            var slot = UIBuild.Node("mark_bg" + i, marks, new Vector2(0.5f, 0.5f), new Vector2((i - 4.5f) * 68f, 0f), new Vector2(44f, 44f));
            UIBuild.Image(slot, new Color(0f, 0f, 0f, 0.25f), UIShape.Circle);
            var mark = UIBuild.Node("mark", slot, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(34f, 34f));
            UIBuild.Image(mark, i == 9 ? Orange : Green, i == 9 ? UIShape.Star : UIShape.Circle);
            lc.level_checks.Add(mark);
        }

        // The map strip: the first child is the strip itself, the others the signs of the maps still to come.
        var strip = UIBuild.Node("new_map_progress", canvas, new Vector2(0.5f, 1f), new Vector2(0f, -330f), new Vector2(620f, 60f));
        var bar = UIBuild.Node("bar", strip, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(620f, 20f));
        UIBuild.Image(bar, new Color(1f, 1f, 1f, 0.3f), corner: 10f);
        var next = UIBuild.Node("next_map", strip, new Vector2(1f, 0.5f), new Vector2(0f, 0f), new Vector2(60f, 60f));
        UIBuild.Image(next, Orange, UIShape.Diamond);
        lc.new_map_progress = strip;

        // The preparation panel: the start button first, then the shop.
        var start = UIBuild.Node("start_ui", canvas, new Vector2(0.5f, 0f), new Vector2(0f, 200f), new Vector2(1000f, 380f));
        var btnStart = UIBuild.Button("btn_start", start, new Vector2(0.5f, 1f), new Vector2(0f, -90f), new Vector2(440f, 150f), Green, "START", 76f);
        btnStart.Click += () => LevelControl.instance?.StartBattle();
        lc.btn_start = btnStart.SceneObject;
        lc.start_ui = start;

        // Shop buttons: in place and named, but shown only once the shop is in the game.
        var shop = UIBuild.Node("shop", start, new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(1000f, 160f));
        shop.SetActive(false);
        lc.buy_animal = ShopButton(shop, "buy_animal", -360f, Orange, out lc.txt_animal);
        lc.notbuy_animal = ShopButton(shop, "notbuy_animal", -360f, Grey, out _);
        lc.buy_human = ShopButton(shop, "buy_human", 360f, Blue, out lc.txt_human);
        lc.notbuy_human = ShopButton(shop, "notbuy_human", 360f, Grey, out _);
        lc.buy_animal2 = ShopButton(shop, "buy_animal2", -120f, Orange, out lc.txt_animal2);
        lc.buy_human2 = ShopButton(shop, "buy_human2", 120f, Blue, out lc.txt_human2);
        lc.i_animal4 = Icon(lc.buy_animal2, "i_animal4", "e4");
        lc.i_animal7 = Icon(lc.buy_animal2, "i_animal7", "e7");
        lc.i_human4 = Icon(lc.buy_human2, "i_human4", "e4");
        lc.i_human7 = Icon(lc.buy_human2, "i_human7", "e7");
        lc.notbuy_animal_hotx4 = Badge(lc.notbuy_animal, "notbuy_animal_hotx4", "x4");
        lc.notbuy_animal_hotx3 = Badge(lc.notbuy_animal, "notbuy_animal_hotx3", "x3");

        var summon = UIBuild.Button("btn_summon", canvas, new Vector2(1f, 0.5f), new Vector2(-110f, 200f), new Vector2(160f, 160f), new Color(0.7f, 0.35f, 0.9f), "SUMMON", 30f);
        summon.SceneObject.SetActive(false);
        lc.btn_summon = summon.SceneObject;
        var tag = UIBuild.Node("new_tag", summon.SceneObject, new Vector2(1f, 1f), new Vector2(-10f, -10f), new Vector2(50f, 50f));
        UIBuild.Image(tag, Color.Red, UIShape.Circle);
        tag.SetActive(false);
        ui.summon_new_tag = tag;

        var filled = UIBuild.Node("txt_all_positio_filled", canvas, new Vector2(0.5f, 0f), new Vector2(0f, 110f), new Vector2(760f, 80f));
        UIBuild.Image(filled, Panel, corner: 40f);
        UIBuild.Text(filled, "text", "ALL POSITIONS FILLED", 44f, new Color(1f, 0.9f, 0.5f));
        filled.SetActive(false);
        lc.txt_all_positio_filled = filled;

        // The bin (btn_delete) comes with the delete dialog: a bin that took no drop would mislead the player.

        ui.winPopup = BuildResult(canvas);
        ui.notiPopup = BuildToast(canvas);
        return canvas;
    }

    private static SceneObject ShopButton(SceneObject shop, string name, float x, Color color, out UIText? price)
    {
        var b = UIBuild.Button(name, shop, new Vector2(0.5f, 0.5f), new Vector2(x, 0f), new Vector2(220f, 160f), color, "0", 48f);
        price = b.SceneObject.Find("label")?.GetComponent<UIText>();
        return b.SceneObject;
    }

    private static SceneObject Icon(SceneObject button, string name, string text)
    {
        var o = UIBuild.Node(name, button, new Vector2(0.5f, 1f), new Vector2(0f, 10f), new Vector2(90f, 50f));
        UIBuild.Text(o, "text", text, 36f, Color.White);
        o.SetActive(false);
        return o;
    }

    private static SceneObject Badge(SceneObject button, string name, string text)
    {
        var o = UIBuild.Node(name, button, new Vector2(1f, 1f), new Vector2(-20f, -20f), new Vector2(80f, 80f));
        UIBuild.Image(o, Color.Red, UIShape.Circle);
        UIBuild.Text(o, "text", text, 34f, Color.White);
        o.SetActive(false);
        return o;
    }

    private static WinPopup BuildResult(SceneObject canvas)
    {
        var o = UIBuild.Node("WinPopup", canvas, new Vector2(0.5f, 0.5f), new Vector2(0f, 250f), new Vector2(900f, 240f));
        UIBuild.Image(o, Panel, corner: 60f);
        var popup = o.AddComponent<WinPopup>();
        popup.txt_title = UIBuild.Text(o, "txt_title", "", 130f, Color.White);
        o.SetActive(false);
        return popup;
    }

    private static NotiPopup BuildToast(SceneObject canvas)
    {
        var o = UIBuild.Node("NotiPopup", canvas, new Vector2(0.5f, 0.5f), new Vector2(0f, -100f), new Vector2(900f, 120f));
        var group = o.AddComponent<UIGroup>();
        group.BlocksRaycasts = false;
        var main = UIBuild.Node("main", o, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860f, 110f));
        UIBuild.Image(main, new Color(0f, 0f, 0f, 0.7f), corner: 55f);
        var toast = o.AddComponent<NotiPopup>();
        toast.group = group;
        toast.main = main.GetComponent<UIRect>();
        toast.txtNoti = UIBuild.Text(main, "txtNoti", "", 52f, Color.White);
        o.SetActive(false);
        return toast;
    }
}
