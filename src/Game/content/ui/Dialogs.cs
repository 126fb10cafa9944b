/*
 * Assembles the game canvas's dialogs and the tutorial overlay, and supplies the palette and
 * building blocks that the other dialog builders share. Build is the entry: it creates the result
 * dialog, catalogue and new-unit popup, then the meta and bonus groups, then the tutorial, and
 * stores each on the controller, the level control or a static holder. That order sets which
 * sibling is drawn on top, and the bonus group looks for the new-unit popup. Builders create their
 * parts active and hide the root at the end. Small behaviours below keep the tutorial overlay's
 * window on a button and make hands bob.
 */
using System.Numerics;
using PawsAndArrows.Engine;
using PawsAndArrows.Game.Models;

namespace PawsAndArrows.Game;

/// <summary>
/// The layouts of the result dialog with its multiplier bar, the tutorial overlay, the new-unit popup and the
/// catalogue, on the game canvas. Everything is built hidden and shown in place.
/// </summary>
public static partial class GameDialogs
{
    /// <summary>
    /// The palette is shared by all the dialog builders of this class, so changing a colour here
    /// alters more than one dialog. This one is black at 62 percent, leaving the game visible
    /// behind an open dialog.
    /// </summary>
    internal static readonly Color Dim = new(0f, 0f, 0f, 0.62f);
    /// <summary>
    /// The light face of a card; CardEdge is the darker plate behind it that shows as a rim.
    /// </summary>
    internal static readonly Color Card = new(0.98f, 0.95f, 0.88f);
    internal static readonly Color CardEdge = new(0.36f, 0.22f, 0.12f);
    internal static readonly Color Ink = new(0.3f, 0.2f, 0.14f);
    internal static readonly Color Green = new(0.28f, 0.74f, 0.3f);
    internal static readonly Color Orange = new(0.96f, 0.58f, 0.16f);
    internal static readonly Color Purple = new(0.58f, 0.32f, 0.9f);
    internal static readonly Color Gold = new(1f, 0.8f, 0.18f);
    internal static readonly Color GoldDark = new(0.8f, 0.55f, 0.08f);
    internal static readonly Color GemBlue = new(0.3f, 0.85f, 1f);
    internal static readonly Color Red = new(0.9f, 0.25f, 0.22f);
    internal static readonly Color Grey = new(0.55f, 0.55f, 0.58f);
    /// <summary>
    /// The family colours have to agree between the unit emblems and the catalogue's tabs, so both
    /// read them from here.
    /// </summary>
    internal static readonly Color AnimalColor = new(0.95f, 0.6f, 0.25f);
    internal static readonly Color HumanColor = new(0.3f, 0.55f, 0.95f);
    internal static readonly Color EnemyColor = new(0.78f, 0.2f, 0.18f);

    /// <summary>The box multipliers of the bar, left to right.</summary>
    public static readonly int[] BarMultipliers = { 2, 3, 5, 3, 2 };

    /// <summary>Builds the dialogs on <paramref name="canvas"/> and hands them to the controller and the overlay.</summary>
    public static void Build(SceneObject canvas, LevelControl lc, UIController ui)
    {
        // The first-pass banner gives way to the real dialog.
        var banner = ui.winPopup;
        // The old banner is remembered before its field is overwritten and destroyed only after
        // the new dialog is in place, so the controller never points at a destroyed popup.
        var win = BuildResult(canvas, lc);
        ui.winPopup = win;
        WinPopup.instance = win;
        if (banner != null && !ReferenceEquals(banner, win)) banner.SceneObject.Destroy();

        var dict = BuildCatalogue(canvas, lc);
        ui.DictionaryPopup = dict;

        var unit = BuildNewUnit(canvas, lc);
        unit.btn_card = ui.btn_card;
        // Has to be set before the bonus dialogs are built: they use this popup's sibling index to
        // decide where they go.
        ui.NewLevelPopup = unit;
        NewLevelPopupHolder.instance = unit;

        // The meta group comes first so that the bonus group, which slides itself in right behind
        // the new-unit popup, ends up underneath it. As partial methods without a result, both
        // calls vanish from the program if no body is supplied.
        BuildMetaDialogs(canvas, lc, ui);
        BuildBonusDialogs(canvas, lc, ui);

        // Built after the dialogs, so the overlay and its arrows are later children of the canvas
        // and are drawn above them.
        lc.tutorial = BuildTutorial(canvas, lc);

        // The toast stays above every dialog.
        if (ui.notiPopup != null) ui.notiPopup.SceneObject.SetSiblingIndex(canvas.ChildCount - 1);
    }

    // Each group of dialogs builds in a file of its own.
    static partial void BuildMetaDialogs(SceneObject canvas, LevelControl lc, UIController ui);
    static partial void BuildBonusDialogs(SceneObject canvas, LevelControl lc, UIController ui);

    // ---- shared pieces ----

    internal static SceneObject Node(string name, SceneObject parent, float x, float y, float w, float h) =>
        UIBuild.Node(name, parent, new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(w, h));

    /// <summary>
    /// Covers the canvas and takes the pointer, so presses beside the card do not reach what lies
    /// below. Call it before adding the card, or the dimmer will be drawn over it.
    /// </summary>
    internal static SceneObject DimBackground(SceneObject root)
    {
        var dim = UIBuild.Stretch("dim", root);
        UIBuild.Image(dim, Dim, UIShape.Rect, raycast: true);
        return dim;
    }

    /// <summary>
    /// Returns the outer plate, not the light face. Parts added to the result are later siblings of
    /// the face and so appear on it, with coordinates measured from the card's centre. The face is
    /// inset by 12 on each side, which leaves the rim.
    /// </summary>
    internal static SceneObject CardPanel(SceneObject root, string name, float y, float w, float h)
    {
        var main = Node(name, root, 0f, y, w, h);
        UIBuild.Image(main, CardEdge, corner: 64f);
        var face = UIBuild.Stretch("face", main);
        face.GetComponent<UIRect>()!.Stretch(12f, 12f, 12f, 12f);
        UIBuild.Image(face, Card, corner: 56f);
        return main;
    }

    /// <summary>
    /// The given name, place and size belong to a box; the returned text is a child of it called
    /// "text". To move a label, move its parent, as DialogLandscape does.
    /// </summary>
    internal static UIText Label(SceneObject parent, string name, string text, float x, float y, float w, float h, float size, Color color)
    {
        var o = Node(name, parent, x, y, w, h);
        return UIBuild.Text(o, "text", text, size, color);
    }

    /// <summary>
    /// Centred on the parent like Node. An empty label is for buttons that get icons and a text of
    /// their own afterwards.
    /// </summary>
    internal static UIButton Button(SceneObject parent, string name, float x, float y, float w, float h, Color color, string label, float size)
    {
        var b = UIBuild.Button(name, parent, new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(w, h), color, label, size);
        // A darker lip under the face reads as a pressable button.
        var lip = UIBuild.Node("lip", b.SceneObject, new Vector2(0.5f, 0f), new Vector2(0f, 4f), new Vector2(w - 16f, 14f));
        UIBuild.Image(lip, new Color(0f, 0f, 0f, 0.18f), corner: 7f);
        // First child, so the label and any icons added later are drawn over the lip.
        lip.SetSiblingIndex(0);
        return b;
    }

    /// <summary>
    /// These wrappers give the icon a fixed name, so two of one kind under the same parent could
    /// not be told apart by name.
    /// </summary>
    internal static SceneObject CoinIcon(SceneObject parent, float x, float y, float size) => UIIcons.Coin(parent, "coin_icon", new Vector2(x, y), size);

    internal static SceneObject GemIcon(SceneObject parent, float x, float y, float size) => UIIcons.Gem(parent, "gem_icon", new Vector2(x, y), size);

    internal static SceneObject VideoIcon(SceneObject parent, float x, float y, float size) => UIIcons.Video(parent, "video_icon", new Vector2(x, y), size);

    /// <summary>
    /// A unit's picture: its own model, drawn once into a kept thumbnail, on a disc of the family's colour, with the
    /// evolution's number in a corner tag (the grid's badge colours) so it reads without the colours too.
    /// </summary>
    internal static SceneObject Emblem(SceneObject parent, string name, animal_type family, int evo, float size)
    {
        // Always centred on the parent; callers that want it elsewhere set the position on the
        // returned object.
        var o = Node(name, parent, 0f, 0f, size, size);
        var color = family == animal_type.human ? HumanColor : AnimalColor;
        UIBuild.Image(o, new Color(color.R * 0.6f, color.G * 0.6f, color.B * 0.6f), UIShape.Circle);
        var face = Node("face", o, 0f, 0f, size * 0.9f, size * 0.9f);
        // Lightens the family colour by keeping 45 percent of its distance from white. For the
        // animal colour, green goes from 0.6 to 1 - 0.4 * 0.45 = 0.82. The disc behind is the same
        // hue at 60 percent and shows as a rim, the face being a tenth smaller.
        UIBuild.Image(face, new Color(1f - (1f - color.R) * 0.45f, 1f - (1f - color.G) * 0.45f, 1f - (1f - color.B) * 0.45f), UIShape.Circle);
        var picture = Node("picture", o, 0f, size * 0.02f, size * 1.05f, size * 1.05f);
        var view = picture.AddComponent<UIModelView>();
        view.TurnSpeed = 0f;
        view.Yaw = UnitPictures.PictureYaw;
        view.Elevation = 14f;
        view.FieldOfView = 28f;
        view.Padding = 0.82f; // the figure seldom fills its box's corners
        // Family, evolution and view are filled in through the callback, so the component has them
        // when it is created.
        picture.AddComponent<UnitPicture>(p => { p.family = family; p.evolution = evo; p.view = view; });
        var tag = Node("evo", o, size * 0.36f, -size * 0.36f, size * 0.34f, size * 0.34f);
        // Three evolutions share a badge colour: 0 to 2 use the first, 3 to 5 the second, and
        // anything beyond the table keeps the last. The number shown is one higher, so evolution 9
        // is the first with two digits and takes the smaller type.
        UIBuild.Image(tag, UnitRig.BadgeTiers[Math.Clamp(evo / 3, 0, UnitRig.BadgeTiers.Length - 1)], UIShape.Circle);
        UIBuild.Text(tag, "text", (evo + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), size * (evo >= 9 ? 0.17f : 0.2f), Color.White);
        return o;
    }

    // ---- the result dialog ----

    private static WinPopup BuildResult(SceneObject canvas, LevelControl lc)
    {
        var root = UIBuild.Stretch("WinPopup", canvas);
        var fade = UIBuild.Stretch("endlevel_fade", root);
        // Made here rather than with DimBackground because the popup needs both the fade object
        // and its image. It takes the pointer, so nothing below the dialog can be pressed.
        var fadeImg = UIBuild.Image(fade, new Color(0.05f, 0.12f, 0.2f, 0.78f), UIShape.Rect, raycast: true);
        fade.AddComponent<UIGroup>();
        var popup = root.AddComponent<WinPopup>();
        popup.endlevel_fade = fade;
        popup.fade_image = fadeImg;
        popup.level_data = lc.level_data;

        var main = CardPanel(root, "main", 80f, 940f, 1280f);
        popup.main = main.Transform;

        // Title ribbon with the win or lose decoration behind it.
        var winObj = Node("win_obj", main, 0f, 560f, 900f, 300f);
        // The middle star is larger and higher: 180 wide at y 90, against 140 at y 50 on either
        // side. The losing set below repeats these numbers, so the two outcomes differ in colour
        // only.
        for (int i = 0; i < 3; i++)
        {
            float x = (i - 1) * 170f;
            var s = Node("star" + i, winObj, x, i == 1 ? 90f : 50f, i == 1 ? 180f : 140f, i == 1 ? 180f : 140f);
            UIBuild.Image(s, Gold, UIShape.Star);
        }
        var loseObj = Node("lose_obj", main, 0f, 560f, 900f, 300f);
        for (int i = 0; i < 3; i++)
        {
            float x = (i - 1) * 170f;
            var s = Node("star" + i, loseObj, x, i == 1 ? 90f : 50f, i == 1 ? 180f : 140f, i == 1 ? 180f : 140f);
            UIBuild.Image(s, Grey, UIShape.Star);
        }
        // Both decorations occupy the same place and are left active; the popup receives the two
        // so that it can show the one that fits the result.
        popup.win_obj = winObj;
        popup.lose_obj = loseObj;
        // Each outcome has its own ribbon colour under the shared title.
        UIBuild.Image(Node("ribbon", winObj, 0f, -90f, 820f, 150f), Orange, corner: 40f);
        UIBuild.Image(Node("ribbon", loseObj, 0f, -90f, 820f, 150f), new Color(0.45f, 0.5f, 0.62f), corner: 40f);
        // A box without a picture, lying exactly over the ribbons: they sit at -90 inside
        // decorations placed at 560, which is 470 here. It is created later, so the text is drawn
        // on top of either ribbon.
        var ribbon = Node("title", main, 0f, 470f, 820f, 150f);
        popup.txt_title = UIBuild.Text(ribbon, "txt_title", "VICTORY", 96f, Color.White);

        // Coins earned.
        var coins = Node("coins", main, 0f, 300f, 700f, 130f);
        UIBuild.Image(coins, new Color(0.35f, 0.22f, 0.1f, 0.12f), corner: 60f);
        CoinIcon(coins, -220f, 0f, 100f);
        popup.txt_coin_levels.Add(UIBuild.Text(Node("txt_coin_level", coins, 60f, 0f, 440f, 110f), "text", "+0", 84f, GoldDark));

        // Gems of a win (part of the win decoration).
        var gemRow = Node("gem_row", winObj, 0f, -400f, 500f, 110f);
        // Being inside the win decoration, the gem row appears, hides and moves with it. At -400
        // from 560 it lies at 160 on the card, just under the coins.
        GemIcon(gemRow, -120f, 0f, 90f);
        popup.txt_gem = UIBuild.Text(Node("txt_gem", gemRow, 60f, 0f, 300f, 100f), "text", "+0", 72f, new Color(0.1f, 0.5f, 0.8f));

        // Share of enemy health destroyed after a loss (part of the lose decoration).
        var hpRow = Node("hp_row", loseObj, 0f, -400f, 760f, 120f);
        Label(hpRow, "caption", "ENEMY HP DESTROYED", 0f, 38f, 760f, 50f, 40f, Ink);
        var barBg = Node("bar_bg", hpRow, 0f, -24f, 700f, 50f);
        UIBuild.Image(barBg, new Color(0.2f, 0.12f, 0.08f, 0.3f), corner: 25f);
        var fill = UIBuild.Stretch("fill", barBg);
        fill.GetComponent<UIRect>()!.Stretch(5f, 5f, 5f, 5f);
        // Shows the share by its fill amount, from 0 for an untouched enemy to 1 for all health
        // destroyed, and starts empty to match the "0%" text.
        popup.img_enemy_hp_percent = UIBuild.Image(fill, Red, UIShape.Rect);
        popup.img_enemy_hp_percent.FillAmount = 0f;
        popup.txt_enemy_hp_percent = UIBuild.Text(Node("txt_enemy_hp_percent", barBg, 0f, 0f, 300f, 50f), "text", "0%", 40f, Color.White);

        // The video offer: the sweeping bar and its button.
        var bonus = Node("bonus", main, 0f, -120f, 880f, 380f);
        popup.bonus = bonus;
        popup.txt_x10 = UIBuild.Text(Node("txt_x10", bonus, 0f, 175f, 860f, 60f), "text", "Level Completed Bonus x10", 44f, Ink);
        var bar = Node("bar", bonus, 0f, 60f, 800f, 100f);
        var bonusrw = bar.AddComponent<BonusRW>();
        var boxes = new List<BoxRW>();
        // Five multipliers on an 800 wide bar give slots of 160, centred at -320, -160, 0, 160 and
        // 320. Boxes are drawn 8 narrower to leave gaps. The count comes from the array, so
        // another length still fills the bar.
        float boxW = 800f / BarMultipliers.Length;
        for (int i = 0; i < BarMultipliers.Length; i++)
        {
            int m = BarMultipliers[i];
            var b = Node("box" + i, bar, (i - (BarMultipliers.Length - 1) * 0.5f) * boxW, 0f, boxW - 8f, 90f);
            b.Tag = BoxRW.RewardTag;
            // Strength of the box colour: 1 for x5, 0.75 for x3 and 0.5 for x2, which moves the
            // box from orange towards green. Green, for instance, comes to 0.8, 0.7125 and 0.625.
            float k = m >= 5 ? 1f : m >= 3 ? 0.75f : 0.5f;
            UIBuild.Image(b, new Color(0.95f - 0.3f * k, 0.45f + 0.35f * k, 0.25f, 1f), corner: 18f);
            UIBuild.Text(b, "text", "x" + m, 52f, Color.White);
            var box = b.AddComponent<BoxRW>();
            box.RW = m;
            boxes.Add(box);
        }
        var arrowObj = Node("arrow", bar, 0f, 72f, 50f, 50f);
        var tri = UIBuild.Image(arrowObj, CardEdge, UIShape.Triangle);
        arrowObj.GetComponent<UIRect>()!.RotationZ = 180f;
        var arrow = arrowObj.AddComponent<ArrowBonus>();
        arrow.boxes = boxes;
        // Half the bar less 20, so the arrow turns back at 380, a little inside the ends, and
        // stays over the outer boxes.
        arrow.sweep_half_width = 800f * 0.5f - 20f;
        // The two refer to each other: the reward component holds the arrow, and the arrow reports
        // a changed multiplier through the callback to Change.
        bonusrw.arrow = arrow;
        arrow.onChangeBonus = bonusrw.Change;
        popup.bonusrw = bonusrw;

        var btnBonus = Button(bonus, "btn_bonus_coin", 0f, -90f, 600f, 150f, Green, "", 50f);
        VideoIcon(btnBonus.SceneObject, -210f, 0f, 90f);
        CoinIcon(btnBonus.SceneObject, -110f, 0f, 64f);
        bonusrw.txtBonus = UIBuild.Text(Node("txtBonus", btnBonus.SceneObject, 90f, 0f, 300f, 110f), "text", "CLAIM", 72f, Color.White);
        btnBonus.Click += () => popup.GetBonus();
        popup.btn_bonus_coin = btnBonus.SceneObject.GetComponent<UIRect>();

        // Shown once the bonus was taken.
        var iNext = Node("i_next", main, 0f, -120f, 700f, 120f);
        // Takes the very place of the video offer, in portrait and in landscape, so only one of
        // the two should be active at a time.
        UIBuild.Text(iNext, "text", "BONUS COLLECTED!", 64f, Green);
        popup.i_next = iNext;

        // Continue buttons.
        var next = Button(main, "btn_next", 0f, popup.start_next_y, 440f, 130f, Orange, "", 56f);
        var mark = Node("mark", next.SceneObject, -170f, 0f, 60f, 60f);
        UIBuild.Image(mark, Color.White, UIShape.Circle);
        mark.SetSiblingIndex(0);
        // The label is the child that the shared button builder made. A missing one leaves the
        // field null rather than stopping the build.
        popup.txt_continue = next.SceneObject.Find("label")?.GetComponent<UIText>();
        next.Click += () => popup.Next();
        next.Primary = true;
        popup.btn_next = next.SceneObject.GetComponent<UIRect>();

        // Runs the same Next as the continue button; the difference is its caption, its place and
        // the field through which the popup shows it.
        var retry = Button(main, "btn_next_lose_lv3", 0f, -220f, 520f, 150f, Orange, "TRY AGAIN", 64f);
        retry.Click += () => popup.Next();
        retry.Primary = true;
        popup.btn_next_lose_lv3 = retry.SceneObject.GetComponent<UIRect>();

        // Landscape: the outcome and the coins at the left, the video offer and the buttons at the right (the
        // dialog moves the continue button up and down only, so its column stays).
        const float left = -450f, side = 450f;
        // Offsets inside the left column repeat the portrait ones: the title stays 90 below the
        // decoration and the coins 260 below it, so the ribbon still lies behind the title and the
        // gem or health row still clears the coins. The continue button reuses start_next_y to
        // agree with the popup's own movement.
        root.AddComponent<DialogLandscape>()
            .Place(main, 0f, 0f, 1800f, 1000f)
            .Place(winObj, left, 150f).Place(loseObj, left, 150f).Place(ribbon, left, 60f).Place(coins, left, -110f)
            .Place(bonus, side, 100f).Place(iNext, side, 100f).Place(retry, side, -60f).Place(next, side, popup.start_next_y);

        root.SetActive(false);
        return popup;
    }

    // ---- the new-unit popup ----

    private static NewLevelPopup BuildNewUnit(SceneObject canvas, LevelControl lc)
    {
        var root = UIBuild.Stretch("NewLevelPopup", canvas);
        DimBackground(root);
        var popup = root.AddComponent<NewLevelPopup>();
        popup.AnimalLevelData = lc.animal_level_data;
        var main = CardPanel(root, "main", 40f, 900f, 1180f);
        popup.main = main.Transform;

        var ribbon = Node("ribbon", main, 0f, 540f, 760f, 140f);
        UIBuild.Image(ribbon, Purple, corner: 40f);
        UIBuild.Text(ribbon, "title", "NEW UNIT!", 88f, Color.White);

        var glow = Node("glow", main, 0f, 200f, 520f, 520f);
        UIBuild.Image(glow, new Color(1f, 0.85f, 0.3f, 0.35f), UIShape.Star).StarPoints = 12;
        var stage = Node("models", main, 0f, 215f, 680f, 520f);
        // Unlike the emblems, this view has a turn speed, so the unit on show rotates.
        var view = stage.AddComponent<UIModelView>();
        view.TurnSpeed = 90f;
        view.Elevation = 14f;
        popup.model_view = view;
        // The display copies live outside the canvas, on the layer only model views draw; they are filled
        // on first show, one holder per family and evolution.
        var holders = new SceneObject("new_unit_models");
        // Two hundred units below the world's origin, which keeps the display models away from the
        // level as well as on their own layer.
        holders.Transform.Position = new Vector3(0f, -200f, 0f);
        // Empty, inactive holders, one animal and one human for each evolution. Both lists are
        // indexed by the zero-based evolution, so they have to stay complete and in order.
        for (int i = 0; i < Evolutions.Count; i++)
        {
            var a = new SceneObject("animal_e" + (i + 1), holders);
            a.SetActive(false);
            popup.animals.Add(a);
            var h = new SceneObject("human_e" + (i + 1), holders);
            h.SetActive(false);
            popup.humans.Add(h);
        }
        UIModelView.MoveToViewLayer(holders);
        popup.txt_name = UIBuild.Text(Node("txt_name", main, 0f, -70f, 800f, 100f), "text", "", 72f, Ink);

        var stats = Node("stats", main, 0f, -190f, 760f, 110f);
        var hpBox = Node("hp", stats, -190f, 0f, 340f, 100f);
        UIBuild.Image(hpBox, new Color(0.3f, 0.7f, 0.35f), corner: 30f);
        var heart = Node("icon", hpBox, -115f, 0f, 60f, 60f);
        UIBuild.Image(heart, Red, UIShape.Circle);
        popup.txt_hp = UIBuild.Text(Node("txt_hp", hpBox, 35f, 0f, 240f, 90f), "text", "0", 56f, Color.White);
        var dmgBox = Node("damage", stats, 190f, 0f, 340f, 100f);
        UIBuild.Image(dmgBox, new Color(0.85f, 0.4f, 0.25f), corner: 30f);
        var sword = Node("icon", dmgBox, -115f, 0f, 24f, 70f);
        UIBuild.Image(sword, Color.White, UIShape.Diamond);
        popup.txt_damage = UIBuild.Text(Node("txt_damage", dmgBox, 35f, 0f, 240f, 90f), "text", "0", 56f, Color.White);

        // The caption is left empty because the video icon, the coin and the amount are added side
        // by side as separate parts.
        var ad = Button(main, "btn_add_coin", 0f, -340f, 560f, 140f, Green, "", 50f);
        VideoIcon(ad.SceneObject, -190f, 0f, 80f);
        CoinIcon(ad.SceneObject, -95f, 0f, 60f);
        popup.txt_add_coin = UIBuild.Text(Node("txt_add_coin", ad.SceneObject, 90f, 0f, 300f, 100f), "text", "0", 64f, Color.White);
        ad.Click += () => popup.ShowAddCoin();

        var close = Button(main, "btn_close", 0f, -490f, 360f, 110f, Orange, "OK", 56f);
        close.Click += () => popup.Hide();
        close.Primary = true;

        // Landscape: the turning unit at the left, its name, figures and buttons beside it.
        const float left = -400f, side = 390f;
        // Star and unit keep their distance of 15 in height, 200 and 215 in portrait, 0 and 15
        // here, so the glow remains behind the model. The name is passed as a text, which moves
        // its box.
        root.AddComponent<DialogLandscape>()
            .Place(main, 0f, 0f, 1600f, 800f)
            .Place(glow, left, 0f).Place(stage, left, 15f)
            .Place(ribbon, side, 330f).Place(popup.txt_name, side, 170f).Place(stats, side, 40f)
            .Place(ad, side, -110f).Place(close, side, -260f);

        root.SetActive(false);
        return popup;
    }

    // ---- the catalogue ----

    private static DictionaryPopup BuildCatalogue(SceneObject canvas, LevelControl lc)
    {
        var root = UIBuild.Stretch("DictionaryPopup", canvas);
        DimBackground(root);
        var main = CardPanel(root, "main", 0f, 1000f, 1500f);

        var ribbon = Node("ribbon", main, 0f, 700f, 700f, 130f);
        UIBuild.Image(ribbon, new Color(0.2f, 0.62f, 0.55f), corner: 40f);
        UIBuild.Text(ribbon, "title", "UNITS", 84f, Color.White);

        // The underline is a child of its tab, so it follows the tab into the landscape row and
        // only its visibility has to be switched.
        var tabA = Button(main, "tab_animal", -300f, 560f, 280f, 100f, AnimalColor, "ANIMALS", 44f);
        var activeA = Node("img_active_animal", tabA.SceneObject, 0f, -34f, 200f, 10f);
        UIBuild.Image(activeA, Color.White, corner: 7f);
        var tabH = Button(main, "tab_human", 0f, 560f, 280f, 100f, HumanColor, "HUMANS", 44f);
        var activeH = Node("img_active_human", tabH.SceneObject, 0f, -34f, 200f, 10f);
        UIBuild.Image(activeH, Color.White, corner: 7f);
        var tabE = Button(main, "tab_enemy", 300f, 560f, 280f, 100f, EnemyColor, "ENEMIES", 44f);
        var activeE = Node("img_active_enemy", tabE.SceneObject, 0f, -34f, 200f, 10f);
        UIBuild.Image(activeE, Color.White, corner: 7f);

        // The three panels share one rectangle, so exactly one should be active. Entries are
        // positioned inside their own panel.
        var animalPanel = Node("animal", main, 0f, -60f, 940f, 1160f);
        var humanPanel = Node("human", main, 0f, -60f, 940f, 1160f);
        var animalItems = new List<SceneObject>();
        var humanItems = new List<SceneObject>();
        // Fifteen entries make five rows of three in portrait and three rows of five in landscape.
        // Both lists grow in step, so the index is the evolution.
        for (int i = 0; i < 15; i++)
        {
            animalItems.Add(Entry(animalPanel, animal_type.animal, i));
            humanItems.Add(Entry(humanPanel, animal_type.human, i));
        }
        var enemyPanel = Node("enemy", main, 0f, -60f, 940f, 1160f);
        var enemyItems = new List<SceneObject>();
        var kinds = DictionaryPopup.EnemyKinds(lc.level_data, 15);
        // An enemy kind is a family with an evolution, which need not match its place in the list,
        // so the slot is passed separately. Otherwise two kinds with the same evolution would land
        // on top of each other.
        for (int i = 0; i < kinds.Count; i++) enemyItems.Add(Entry(enemyPanel, kinds[i].Item1, (int)kinds[i].Item2, enemy: true, slot: i));

        var close = Button(main, "btn_close", 0f, -700f, 360f, 100f, Orange, "CLOSE", 52f);

        // Landscape: the title and the tabs in one row, the entries five to a row.
        var land = root.AddComponent<DialogLandscape>()
            .Place(main, 0f, 0f, 1640f, 970f)
            .Place(ribbon, -520f, 415f, 560f)
            .Place(tabA, 20f, 415f).Place(tabH, 320f, 415f).Place(tabE, 620f, 415f)
            .Place(animalPanel, 0f, -6f, 1550f, 690f).Place(humanPanel, 0f, -6f, 1550f, 690f).Place(enemyPanel, 0f, -6f, 1550f, 690f)
            .Place(close, 0f, -420f);
        // Portrait and landscape use different grids, so every entry is registered. Index 7 has
        // column 7 % 5 = 2 and row 7 / 5 = 1, which puts it at (0, 0) in its panel. The outermost
        // entries reach 768 sideways, just inside the 1550 wide panel.
        foreach (var items in new[] { animalItems, humanItems, enemyItems })
            for (int i = 0; i < items.Count; i++)
                land.Place(items[i], (i % 5 - 2) * 310f, 230f - i / 5 * 230f);

        // The entries are collected when the dialog is created, so they must be in place first.
        var popup = root.AddComponent<DictionaryPopup>(p =>
        {
            p.main = main.Transform;
            p.AnimalLevelData = lc.animal_level_data;
            p.animal = animalPanel;
            p.human = humanPanel;
            p.img_active_animal = activeA;
            p.img_active_human = activeH;
            p.animal_items = animalItems;
            p.human_items = humanItems;
            p.enemy = enemyPanel;
            p.img_active_enemy = activeE;
            p.enemy_items = enemyItems;
            // Parallel to enemy_items: the same index gives the kind and the entry that shows it.
            p.enemy_kinds = kinds;
        });
        // The tabs exist before the popup does, so their handlers can only be attached here, after
        // it has been created.
        tabA.Click += popup.ShowAnimal;
        tabH.Click += popup.ShowHuman;
        tabE.Click += popup.ShowEnemy;
        close.Click += popup.Hide;
        close.Primary = true;
        // Leaves the dialog on the animal tab, with the other panels and underlines off, so it is
        // consistent before any tab is pressed.
        humanPanel.SetActive(false);
        activeH.SetActive(false);
        enemyPanel.SetActive(false);
        activeE.SetActive(false);
        root.SetActive(false);
        return popup;
    }

    /// <summary>child 0 the frame, 1 the unlocked view (figure, damage, hit points), 2 the locked view, 3 the name.</summary>
    private static SceneObject Entry(SceneObject panel, animal_type family, int i, bool enemy = false, int slot = -1)
    {
        // Animals and humans sit at the slot of their evolution; only enemies pass a slot of their
        // own.
        if (slot < 0) slot = i;
        int col = slot % 3, row = slot / 3;
        // Slot 14 gives column 2 and row 4, hence (310, -460), and its lower edge at -570 still
        // fits a panel reaching to -580. This is the portrait place, which the landscape pass
        // records later.
        var e = Node(enemy ? "item_enemy" + slot : "item_e" + (i + 1), panel, (col - 1) * 310f, 460f - row * 230f, 296f, 220f);
        var frame = UIBuild.Stretch("frame", e);
        UIBuild.Image(frame, enemy ? new Color(0.55f, 0.12f, 0.1f, 0.16f) : new Color(0.35f, 0.22f, 0.1f, 0.14f), corner: 26f);

        // The order of these children is relied upon, outside and inside: within this view the
        // figure comes first, then damage, then hit points. In the last two the value follows its
        // icon. Insert new parts at the end.
        var unlocked = UIBuild.Stretch("unlocked", e);
        var fig = Emblem(unlocked, "figure", family, i, 132f);
        fig.GetComponent<UIRect>()!.AnchoredPosition = new Vector2(-72f, 26f);
        var dmg = Node("damage", unlocked, 70f, 50f, 140f, 50f);
        UIBuild.Image(Node("icon", dmg, -55f, 0f, 16f, 40f), new Color(0.85f, 0.4f, 0.25f), UIShape.Diamond);
        UIBuild.Text(Node("value", dmg, 15f, 0f, 110f, 46f), "text", "0", 36f, Ink);
        var hp = Node("hp", unlocked, 70f, 0f, 140f, 50f);
        UIBuild.Image(Node("icon", hp, -55f, 0f, 30f, 30f), Red, UIShape.Circle);
        UIBuild.Text(Node("value", hp, 15f, 0f, 110f, 46f), "text", "0", 36f, Ink);
        // An enemy's figure wears a red ring; it comes after the parts the catalogue finds by position.
        if (enemy) UIBuild.Image(Node("enemy_ring", unlocked, -70f, 30f, 126f, 126f), EnemyColor, UIShape.Ring).Thickness = 9f;

        // Created active like the unlocked view, so an entry shows both until the catalogue picks
        // one.
        var locked = UIBuild.Stretch("locked", e);
        var shade = Node("shade", locked, 0f, 25f, 130f, 130f);
        UIBuild.Image(shade, new Color(0.25f, 0.25f, 0.3f, 0.6f), UIShape.Circle);
        var lockBody = Node("lock", shade, 0f, -12f, 60f, 46f);
        UIBuild.Image(lockBody, new Color(0.9f, 0.9f, 0.92f), corner: 8f);
        var shackle = Node("shackle", shade, 0f, 18f, 44f, 50f);
        UIBuild.Image(shackle, new Color(0.9f, 0.9f, 0.92f), UIShape.Ring).Thickness = 8f;

        var name = Node("name", e, 0f, -80f, 280f, 50f);
        UIBuild.Text(name, "text", "", 34f, Ink);
        return e;
    }

    // ---- the tutorial overlay ----

    private static Tutorial BuildTutorial(SceneObject canvas, LevelControl lc)
    {
        // A plain scene object rather than a child of the canvas; only the overlay and the arrows
        // it controls are on the canvas.
        var obj = new SceneObject("Tutorial");
        var t = obj.AddComponent<Tutorial>();

        // The overlay covers the whole screen but for a window over the button the hand points at.
        var fade = UIBuild.Stretch("fade_button", canvas);
        var hole = fade.AddComponent<FadeHole>();
        hole.buttons = new[] { lc.buy_human, lc.buy_animal };
        // The parts start with no size and are laid out by FadeHole. They take the pointer, so a
        // press gets through only at the window they leave open. The index decides the side each
        // part covers.
        for (int i = 0; i < 4; i++)
        {
            var part = UIBuild.Node("part" + i, fade, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
            UIBuild.Image(part, new Color(0f, 0f, 0f, 0.6f), UIShape.Rect, raycast: true);
            hole.parts[i] = part.GetComponent<UIRect>()!;
        }
        fade.SetActive(false);
        t.fade_button = fade;

        // The hand must remain the last child of its button, since FadeHole looks there to learn
        // which button is being taught. Anything added to the button later would be mistaken for
        // it.
        AddHand(lc.buy_human);
        AddHand(lc.buy_animal);

        t.arrow_move_animal = Arrow(canvas, "arrow_move_animal", new Vector2(0f, -330f), 0f, "MOVE", TeachArrow.Lesson.Move);
        t.arrow_merge = Arrow(canvas, "arrow_merge", new Vector2(0f, -330f), 0f, "MERGE", TeachArrow.Lesson.Merge);
        return t;
    }

    /// <summary>The pointing hand: the last child of the buy button, bobbing above it.</summary>
    private static void AddHand(SceneObject? button)
    {
        // A level without this buy button simply gets no hand.
        if (button == null) return;
        // Anchored to the middle of the button's upper edge and placed before Bob is added,
        // because Bob takes the current position as its rest point.
        var hand = UIBuild.Node("hand", button, new Vector2(0.5f, 1f), new Vector2(40f, 40f), new Vector2(110f, 130f));
        var palm = Node("palm", hand, 0f, -10f, 90f, 80f);
        UIBuild.Image(palm, new Color(1f, 0.86f, 0.72f), corner: 30f);
        var finger = Node("finger", hand, -20f, -70f, 30f, 70f);
        UIBuild.Image(finger, new Color(1f, 0.86f, 0.72f), corner: 15f);
        hand.AddComponent<Bob>();
        hand.SetActive(false);
    }

    /// <summary>
    /// Both lesson arrows are built from this with the same starting place; the lesson handed to
    /// TeachArrow is what sets their behaviour apart. The head is turned by 180 degrees so that the
    /// arrow points down, away from its caption.
    /// </summary>
    private static SceneObject Arrow(SceneObject canvas, string name, Vector2 pos, float rotation, string caption, TeachArrow.Lesson lesson)
    {
        var o = UIBuild.Node(name, canvas, new Vector2(0.5f, 0.5f), pos, new Vector2(200f, 260f));
        var shaft = Node("shaft", o, 0f, 40f, 60f, 140f);
        UIBuild.Image(shaft, Gold, corner: 12f);
        var head = Node("head", o, 0f, -70f, 150f, 110f);
        UIBuild.Image(head, Gold, UIShape.Triangle).SceneObject.GetComponent<UIRect>()!.RotationZ = 180f;
        UIBuild.Text(Node("caption", o, 0f, 150f, 300f, 70f), "text", caption, 56f, Color.White);
        o.GetComponent<UIRect>()!.RotationZ = rotation;
        // Laid between the unit to drag and its goal, never over either.
        o.AddComponent<TeachArrow>(a => a.lesson = lesson);
        o.SetActive(false);
        return o;
    }
}

/// <summary>Where the new-unit popup is found by the level flow.</summary>
public static class NewLevelPopupHolder
{
    public static NewLevelPopup? instance;

    /// <summary>Opens the popup for a family's new best evolution.</summary>
    public static void Open(animal_type family, int evolutionIndex)
    {
        // Show expects two numbers: the family, 1 for human and 0 for animal, then the zero-based
        // evolution. With no living popup the news is only logged, counted from 1, using the
        // shared logger when there is no world.
        var p = instance;
        if (p is { IsAlive: true }) p.Show(new List<int> { family == animal_type.human ? 1 : 0, evolutionIndex });
        else (World.CurrentOrNull?.Log ?? Logger.Shared).Info($"New best: {family} e{evolutionIndex + 1}");
    }
}

/// <summary>
/// Lays the overlay's four parts around the buy button whose pointing hand shows, leaving a window over it
/// so the button stays bright and can be pressed; with no hand showing the overlay covers everything.
/// </summary>
internal sealed class FadeHole : Behaviour
{
    /// <summary>
    /// Checked in order, and the first button with a visible hand gets the window. Entries may be
    /// null.
    /// </summary>
    public SceneObject?[] buttons = Array.Empty<SceneObject?>();
    public readonly UIRect[] parts = new UIRect[4];
    /// <summary>
    /// Kept between frames as a buffer for the corner query, so the layout does not allocate a new
    /// array each time.
    /// </summary>
    private readonly Vector2[] corners = new Vector2[4];

    /// <summary>
    /// Runs again after each frame, so the window follows the button when the canvas changes size
    /// or the layout moves.
    /// </summary>
    protected override void AfterFrame() => Layout();

    /// <summary>
    /// Lays the parts out at the moment the overlay is shown, without waiting for the end of the
    /// frame.
    /// </summary>
    protected override void Enabled() => Layout();

    private void Layout()
    {
        var self = SceneObject.GetComponent<UIRect>();
        var canvas = self?.Canvas;
        // The component is enabled before the builder has filled in the parts, so an early call
        // has nothing to lay out and returns.
        if (self == null || canvas == null || parts[0] == null) return;
        Vector2 size = canvas.Size;
        // Hole in canvas units, centred coordinates.
        float x0 = 0f, x1 = 0f, y0 = 0f, y1 = 0f;
        for (int i = 0; i < buttons.Length; i++)
        {
            var b = buttons[i];
            // The button has to be visible in the scene, while the hand is judged by its own
            // switch alone. A button without children is passed over.
            if (b is not { ActiveInHierarchy: true, ChildCount: > 0 } || !b.GetChild(b.ChildCount - 1).ActiveSelf) continue;
            var r = b.GetComponent<UIRect>();
            if (r == null) continue;
            r.GetCanvasCorners(corners);
            // Canvas corners count from the lower left, the parts from the centre, hence half the
            // size is taken off; 10 more on each side gives the button some air. On a 1000 wide
            // canvas a button from 600 to 800 gives x0 = 90 and x1 = 310.
            x0 = corners[0].X - size.X * 0.5f - 10f;
            x1 = corners[2].X - size.X * 0.5f + 10f;
            y0 = corners[0].Y - size.Y * 0.5f - 10f;
            y1 = corners[2].Y - size.Y * 0.5f + 10f;
            break;
        }
        // Twice the canvas, so the parts reach well past its edges. With h = 2000 and y0 = -400
        // the lower part has centre -1200 and height 1600, thus spans -2000 to -400. With no hand
        // showing all four bounds are 0: the lower and upper parts meet at the centre and the side
        // parts have no height.
        float w = size.X * 2f, h = size.Y * 2f;
        // Below, above, left, right of the hole.
        Place(parts[0], new Vector2(0f, (y0 - h) * 0.5f), new Vector2(w * 2f, h + y0));
        Place(parts[1], new Vector2(0f, (y1 + h) * 0.5f), new Vector2(w * 2f, h - y1));
        Place(parts[2], new Vector2((x0 - w) * 0.5f, (y0 + y1) * 0.5f), new Vector2(w + x0, y1 - y0));
        Place(parts[3], new Vector2((x1 + w) * 0.5f, (y0 + y1) * 0.5f), new Vector2(w - x1, y1 - y0));
    }

    /// <summary>
    /// Writes only values that differ, so an unmoved button causes no changes from frame to frame.
    /// A negative size, possible when the window lies far outside the canvas, becomes zero.
    /// </summary>
    private static void Place(UIRect r, Vector2 pos, Vector2 size)
    {
        if (r.AnchoredPosition != pos) r.AnchoredPosition = pos;
        var s = Vector2.Max(size, Vector2.Zero);
        if (r.SizeDelta != s) r.SizeDelta = s;
    }
}

/// <summary>A gentle up-and-down bob, to draw the eye.</summary>
internal sealed class Bob : Behaviour
{
    private UIRect? rect;
    private Vector2 home;
    private float t;

    protected override void Created()
    {
        rect = SceneObject.GetComponent<UIRect>();
        // The rest point is read once, on creation. Position the object before adding Bob: a move
        // made later is overwritten at the next frame.
        if (rect != null) home = rect.AnchoredPosition;
    }

    protected override void EachFrame()
    {
        if (rect == null) return;
        // Counts the world's real time. The sine then gives 14 units up and down with a period of
        // 2π / 6, a little over a second; adding it to the fixed rest point keeps the object from
        // drifting.
        t += World.Time.RealDelta;
        rect.AnchoredPosition = home + new Vector2(0f, MathF.Sin(t * 6f) * 14f);
    }
}
