/*
 * Assembles the game scene's UI tree once in code and wires it to the objects that run it. Build
 * makes a canvas and a portrait frame, and helper methods fill the frame top to bottom, storing
 * each node that changes later in fields of LevelControl or UIController. Nodes start with
 * placeholder text, and many start inactive, so other code decides what to show and when. Presses
 * go the other way: each click handler looks up the static LevelControl or UIController instance
 * when pressed and does nothing if it is null. Order matters, because some steps read fields or
 * child positions set by earlier ones.
 */
using System.Numerics;
using PawsAndArrows.Engine;

namespace PawsAndArrows.Game;

/// <summary>
/// The game scene's portrait interface on the 1080x1920 canvas: counters at the top, the level title, marks and map
/// strip under them, the home buttons at the sides, the key slots, the preparation panel with the start button and
/// the shop at the bottom, the full-grid notice, the toast and the dialogs.
/// </summary>
public static partial class GameUI
{
    /// <summary>
    /// The alpha of 0.72 lets the scene show through the counters, the title box and the result
    /// banner that use this colour.
    /// </summary>
    internal static readonly Color Panel = new(0.08f, 0.1f, 0.16f, 0.72f);
    internal static readonly Color Green = new(0.3f, 0.76f, 0.32f);
    internal static readonly Color Orange = new(0.96f, 0.58f, 0.18f);
    /// <summary>
    /// In the shop row this marks the bow purchases, while Orange marks the animal ones.
    /// </summary>
    internal static readonly Color Blue = new(0.26f, 0.56f, 0.94f);
    internal static readonly Color Purple = new(0.66f, 0.36f, 0.9f);
    /// <summary>
    /// Fills both the settings button and the hole of its gear icon, which must match for the hole
    /// to look cut through.
    /// </summary>
    internal static readonly Color Grey = new(0.45f, 0.47f, 0.52f);
    /// <summary>
    /// Marks the buttons that carry the video icon: free coins, the extra ally in battle and the
    /// two FREE purchases.
    /// </summary>
    internal static readonly Color Video = new(0.2f, 0.72f, 0.62f);
    internal static readonly Color Red = new(0.9f, 0.22f, 0.25f);

    /// <summary>Builds the canvas and hands its parts to the controller, the overlay and the dialogs.</summary>
    public static SceneObject Build(LevelControl lc)
    {
        var canvas = UIBuild.Canvas("Canvas");
        canvas.AddComponent<UIManager>();
        canvas.AddComponent<KeyboardControl>();
        // Kept in a local because the builders below fill its fields one by one; the object is
        // only complete when Build returns.
        var ui = canvas.AddComponent<UIController>();
        // The portrait layout in the middle of any window: other shapes get the scene around it, not a stretched layout.
        var frame = UIBuild.Column("frame", canvas);

        // BuildHome has to run before BattleOverlay is added further down, since that step reads
        // ui.home. Node names given in these builders are also part of lookup paths used by
        // ScreenArrangement, so renaming or reparenting a node means checking that component too.
        BuildCounters(frame, ui);
        BuildTitle(frame, lc);
        BuildHome(frame, ui, lc);
        BuildKeys(frame, ui);
        BuildPreparation(frame, lc);

        // Above the shop row, which it replaces while the grid is full.
        var filled = UIBuild.Node("txt_all_positio_filled", frame, new Vector2(0.5f, 0f), new Vector2(0f, ShopRowY + 124f), new Vector2(700f, 72f));
        UIBuild.Image(filled, new Color(0.55f, 0.12f, 0.12f, 0.85f), corner: 42f);
        UIBuild.Text(filled, "text", "ALL POSITIONS FILLED", 40f, new Color(1f, 0.92f, 0.55f));
        // Starts hidden; the reference goes to LevelControl so the notice can be switched on
        // without a search by name.
        filled.SetActive(false);
        lc.txt_all_positio_filled = filled;

        // Shares its centre height with start_ui, so the battle row and the preparation row cover
        // the same band and are meant to be seen in turn.
        var battle = UIBuild.Node("battle_ui", frame, new Vector2(0.5f, 0f), new Vector2(0f, ShopRowY), new Vector2(1000f, 170f));
        // The caption is empty because the content is three separate pieces placed around the
        // button's centre: video icon at -80, paw at 10 and "+1" at 80.
        var addAlly = UIBuild.Button("btn_add_ally", battle, new Vector2(0f, 0.5f), new Vector2(170f, 0f), new Vector2(280f, 140f), Video, "", 40f);
        UIIcons.Video(addAlly.SceneObject, "video", new Vector2(-80f, 0f), 70f);
        UIIcons.PictureIcon(addAlly.SceneObject, "paw", new Vector2(10f, 0f), 64f, UIIcons.Paw);
        UIBuild.Text(UIBuild.Node("plus", addAlly.SceneObject, new Vector2(0.5f, 0.5f), new Vector2(80f, 0f), new Vector2(90f, 80f)), "text", "+1", 52f, Color.White);
        // The instance is looked up at press time instead of capturing lc, so the press reaches
        // whichever LevelControl is current then.
        addAlly.Click += () => LevelControl.instance?.AddAllyInBattle();
        var (speed, speedCaption) = BattleOverlay.SpeedButton(battle);
        // SpeedButton has already created the button and its caption under the battle row; this
        // component receives both, plus the level, through the configuring callback.
        canvas.AddComponent<BattleSpeed>(s => { s.level = lc; s.btn_speed = speed; s.txt_speed = speedCaption; });
        canvas.AddComponent<BattleOverlay>(b => { b.battle_ui = battle; b.level = lc; b.home = ui.home; b.ui = ui; });

        // The result banner, toast and dialogs hang from the canvas and not from the frame, so
        // their anchors refer to the whole canvas.
        ui.winPopup = BuildResult(canvas);
        ui.notiPopup = BuildToast(canvas);
        GameDialogs.Build(canvas, lc, ui);
        // Last: it looks up the parts built above by their paths.
        canvas.AddComponent<ScreenArrangement>();
        return canvas;
    }

    private static void BuildCounters(SceneObject frame, UIController ui)
    {
        // The two counters mirror each other: 400 wide with centres at -270 and 270, they span
        // -470 to -70 and 70 to 470, leaving 140 units free between them.
        ui.PanelMoney = Counter<PanelMoney>(frame, "PanelMoney", new Vector2(-270f, -80f), true);
        ui.PanelGem = Counter<PanelGem>(frame, "PanelGem", new Vector2(270f, -80f), false);
    }

    /// <summary>
    /// Builds one currency counter; T picks the panel component, while coin picks the icon and the
    /// flying template. The two must agree, as nothing checks that a PanelGem is not given coin
    /// pictures.
    /// </summary>
    private static T Counter<T>(SceneObject frame, string name, Vector2 pos, bool coin) where T : CurrencyPanel, new()
    {
        var o = UIBuild.Node(name, frame, new Vector2(0.5f, 1f), pos, new Vector2(400f, 96f));
        UIBuild.Image(o, Panel, corner: 48f);
        // Both icons are named "Coin", the gem included, so the two counters have the same child
        // names and a path lookup works alike on either.
        var icon = coin ? UIIcons.Coin(o, "Coin", new Vector2(-150f, 0f), 96f) : UIIcons.Gem(o, "Coin", new Vector2(-150f, 0f), 96f);
        var textBox = UIBuild.Node("value", o, new Vector2(0.5f, 0.5f), new Vector2(40f, 0f), new Vector2(280f, 90f));
        var text = UIBuild.Text(textBox, "txtCoin", "0", 60f, Color.White);
        var panel = o.AddComponent<T>();
        panel.txtCoin = text;
        panel.Coin = icon;
        // Hands over the template only; the object it describes is set up by the template's
        // callback, not here.
        panel.coin_template = coin ? FlyingCoin : FlyingGem;
        return panel;
    }

    /// <summary>
    /// The callback prepares a bare object by itself: it sets the UI layer and adds its own UIRect,
    /// because it does not go through UIBuild.Node like the rest of the interface. The rect and the
    /// drawn coin both use 64, so change the sizes together.
    /// </summary>
    private static readonly Template FlyingCoin = new("fly_coin", o =>
    {
        o.Layer = Layers.UI;
        o.AddComponent<UIRect>().Set(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(64f, 64f));
        UIIcons.FillCoin(o, 64f);
    });

    private static readonly Template FlyingGem = new("fly_gem", o =>
    {
        o.Layer = Layers.UI;
        o.AddComponent<UIRect>().Set(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(64f, 64f));
        UIIcons.FillGem(o, 64f);
    });

    /// <summary>
    /// Heights below the frame's top edge come from adding the offsets. The top box is centred at
    /// -290 and is 220 high, so its upper edge is at -180; the title then sits at -225 and the
    /// marks at -315. The key row at -395 and the map strip at -470 follow without overlapping, so
    /// moving one row means checking its neighbours.
    /// </summary>
    private static void BuildTitle(SceneObject frame, LevelControl lc)
    {
        var top = UIBuild.Node("top", frame, new Vector2(0.5f, 1f), new Vector2(0f, -290f), new Vector2(900f, 220f));
        var titleBox = UIBuild.Node("title", top, new Vector2(0.5f, 1f), new Vector2(0f, -45f), new Vector2(560f, 100f));
        UIBuild.Image(titleBox, Panel, corner: 50f);
        lc.txt_level = UIBuild.Text(titleBox, "txt_level", "LEVEL 1", 64f, Color.White);

        var marks = UIBuild.Node("level_checks", top, new Vector2(0.5f, 1f), new Vector2(0f, -135f), new Vector2(700f, 50f));
        // Subtracting 4.5 centres ten slots around zero: slot 0 lands at -306 and slot 9 at 306.
        // With 46-unit circles the row is 658 wide and fits the 700-unit box.
        for (int i = 0; i < 10; i++)
        {
            var slot = UIBuild.Node("mark_bg" + i, marks, new Vector2(0.5f, 0.5f), new Vector2((i - 4.5f) * 68f, 0f), new Vector2(46f, 46f));
            UIBuild.Image(slot, new Color(0f, 0f, 0f, 0.3f), UIShape.Circle);
            var mark = UIBuild.Node("mark", slot, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(34f, 34f));
            // The tenth mark is an orange star, the other nine are green circles.
            UIBuild.Image(mark, i == 9 ? Orange : Green, i == 9 ? UIShape.Star : UIShape.Circle);
            // The inner mark is stored, not its slot, so hiding a mark leaves the dark circle
            // behind it visible. Marks are appended left to right, which makes the list index
            // equal the position only if the list was empty before.
            lc.level_checks.Add(mark);
        }

        // The map strip: the first child is the strip itself, the others the signs of the maps still to come.
        var strip = UIBuild.Node("new_map_progress", frame, new Vector2(0.5f, 1f), new Vector2(0f, -470f), new Vector2(620f, 60f));
        // Must be created before any other child of the strip, because the bar is identified by
        // being child 0.
        var bar = UIBuild.Node("bar", strip, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(620f, 20f));
        UIBuild.Image(bar, new Color(1f, 1f, 1f, 0.3f), corner: 10f);
        // Anchored to the strip's right edge with no offset, so the diamond is centred on the end
        // of the bar.
        var next = UIBuild.Node("next_map", strip, new Vector2(1f, 0.5f), new Vector2(0f, 0f), new Vector2(60f, 60f));
        UIBuild.Image(next, Orange, UIShape.Diamond);
        lc.new_map_progress = strip;
    }

    private static void BuildHome(SceneObject frame, UIController ui, LevelControl lc)
    {
        // One stretched parent holds the side buttons, so they can be shown or hidden together,
        // and anchors at 0 and 1 mean the frame's own edges. BattleOverlay receives this same
        // node.
        var home = UIBuild.Stretch("home", frame);
        ui.home = home;

        // Left: free coins, catalogue, settings. Right: summon, lucky wheel.
        var add = HomeButton(home, "btn_add_coin", new Vector2(0f, 0.5f), new Vector2(110f, 420f), Video, "");
        UIIcons.Video(add, "video", new Vector2(0f, 28f), 70f);
        var addText = UIBuild.Node("txt_add_coin", add, new Vector2(0.5f, 0f), new Vector2(16f, 34f), new Vector2(110f, 50f));
        // The text replaces a HomeButton caption, which is why that argument was empty: the amount
        // has to change, and HomeButton does not return its caption.
        ui.txt_add_coin = UIBuild.Text(addText, "text", "+0", 38f, new Color(1f, 0.92f, 0.4f));
        UIIcons.Coin(add, "coin", new Vector2(-52f, -46f), 36f);
        add.GetComponent<UIButton>()!.Click += () => UIController.instace?.ShowAddCoin();
        ui.btn_add_coin = add;

        var card = HomeButton(home, "btn_card", new Vector2(0f, 0.5f), new Vector2(110f, 230f), Orange, "BOOK");
        BookIcon(card);
        card.GetComponent<UIButton>()!.Click += () => UIController.instace?.ShowDictionary();
        ui.btn_card = card;

        var setting = UIBuild.Button("btn_setting", home, new Vector2(0f, 1f), new Vector2(70f, -190f), new Vector2(96f, 96f), Grey, "", 30f);
        GearIcon(setting.SceneObject);
        setting.Click += () => UIController.instace?.ShowSetting();

        var summon = HomeButton(home, "btn_summon", new Vector2(1f, 0.5f), new Vector2(-110f, 420f), Purple, "SUMMON");
        UIIcons.Gem(summon, "gem", new Vector2(0f, 22f), 70f);
        var tag = UIBuild.Node("new_summon", summon, new Vector2(1f, 1f), new Vector2(-12f, -12f), new Vector2(64f, 44f));
        UIBuild.Image(tag, Red, corner: 22f);
        UIBuild.Text(tag, "text", "NEW", 26f, Color.White);
        // The NEW tag and the whole summon button are hidden separately, so showing the button
        // does not bring the tag with it.
        tag.SetActive(false);
        summon.GetComponent<UIButton>()!.Click += () => UIController.instace?.ShowSummon();
        summon.SetActive(false);
        ui.btn_summon = summon;
        ui.new_summon = tag;
        // UIController and LevelControl hold the same button, so either can change its visibility
        // and the last call wins.
        lc.btn_summon = summon;

        var wheel = HomeButton(home, "btn_lucky_wheel", new Vector2(1f, 0.5f), new Vector2(-110f, 230f), Blue, "");
        WheelIcon(wheel);
        // This label stands in place of a caption and is kept in UIController so its text can
        // change; "FREE SPIN" is only the starting text.
        var cd = UIBuild.Node("txt_lucky_wheel_cd", wheel, new Vector2(0.5f, 0f), new Vector2(0f, 30f), new Vector2(150f, 60f));
        ui.txt_lucky_wheel_cd = UIBuild.Text(cd, "text", "FREE SPIN", 24f, Color.White);
        wheel.GetComponent<UIButton>()!.Click += () => UIController.instace?.BtnLuckyWheel();
        ui.btn_lucky_wheel = wheel;
    }

    /// <summary>
    /// Makes a 160 by 160 button and returns its scene object, so callers fetch the UIButton again
    /// to attach a click. The button's own caption is left empty and the text goes in a separate
    /// node 28 units above the lower edge, leaving the middle for an icon. An empty caption creates
    /// no node.
    /// </summary>
    private static SceneObject HomeButton(SceneObject parent, string name, Vector2 anchor, Vector2 pos, Color color, string caption)
    {
        var b = UIBuild.Button(name, parent, anchor, pos, new Vector2(160f, 160f), color, "", 30f);
        if (caption.Length > 0)
        {
            var c = UIBuild.Node("caption", b.SceneObject, new Vector2(0.5f, 0f), new Vector2(0f, 28f), new Vector2(150f, 44f));
            UIBuild.Text(c, "text", caption, 28f, Color.White);
        }
        return b.SceneObject;
    }

    /// <summary>
    /// The two 44-wide pages are centred at -22 and 22, so they meet exactly at zero, and the
    /// 6-wide spine is added after them to cover the seam.
    /// </summary>
    private static void BookIcon(SceneObject b)
    {
        var o = UIBuild.Node("book", b, new Vector2(0.5f, 0.5f), new Vector2(0f, 22f), new Vector2(90f, 70f));
        UIBuild.Image(UIBuild.Node("left", o, new Vector2(0.5f, 0.5f), new Vector2(-22f, 0f), new Vector2(44f, 64f)), Color.White, corner: 6f);
        UIBuild.Image(UIBuild.Node("right", o, new Vector2(0.5f, 0.5f), new Vector2(22f, 0f), new Vector2(44f, 64f)), new Color(0.92f, 0.92f, 0.95f), corner: 6f);
        UIBuild.Image(UIBuild.Node("spine", o, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(6f, 66f)), new Color(0.6f, 0.3f, 0.1f), UIShape.Rect);
        UIIcons.PictureIcon(o, "paw", new Vector2(-22f, 0f), 34f, UIIcons.Paw).GetComponent<UIImage>()!.Color = Orange;
    }

    private static void GearIcon(SceneObject b)
    {
        // Each bar passes through the centre and gives two teeth, so four bars turned by 0, 45, 90
        // and 135 degrees make eight. They are 70 long and the ring is 52 across, so each tooth
        // sticks out 9 units.
        for (int i = 0; i < 4; i++)
        {
            var t = UIBuild.Node("tooth" + i, b, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(70f, 16f));
            UIBuild.Image(t, Color.White, UIShape.Rect);
            t.GetComponent<UIRect>()!.RotationZ = i * 45f;
        }
        var ring = UIBuild.Node("ring", b, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(52f, 52f));
        UIBuild.Image(ring, Color.White, UIShape.Circle);
        var hole = UIBuild.Node("hole", b, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(22f, 22f));
        // Not a real opening: a disc in the button's colour is laid over the ring, so recolouring
        // the settings button means recolouring this as well.
        UIBuild.Image(hole, Grey, UIShape.Circle);
    }

    private static void WheelIcon(SceneObject b)
    {
        var o = UIBuild.Node("wheel", b, new Vector2(0.5f, 0.5f), new Vector2(0f, 24f), new Vector2(84f, 84f));
        UIBuild.Image(o, new Color(1f, 0.85f, 0.3f), UIShape.Circle);
        var colors = new[] { Red, Green, Orange, Purple };
        // Each slice is a full circle filled to 0.125, that is 45 degrees, and turned by a further
        // 90. Four coloured slices therefore alternate with four gaps where the yellow disc shows.
        // The loop count must not exceed the length of colors.
        for (int i = 0; i < 4; i++)
        {
            var s = UIBuild.Node("slice" + i, o, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(72f, 72f));
            var img = UIBuild.Image(s, colors[i], UIShape.Circle);
            img.FillMethod = UIFillMethod.Radial360;
            img.FillAmount = 0.125f;
            s.GetComponent<UIRect>()!.RotationZ = i * 90f;
        }
        UIBuild.Image(UIBuild.Node("hub", o, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(18f, 18f)), Color.White, UIShape.Circle);
        var pin = UIBuild.Node("pin", o, new Vector2(0.5f, 1f), new Vector2(0f, 4f), new Vector2(22f, 20f));
        UIBuild.Image(pin, Color.White, UIShape.Triangle).GetComponent<UIRect>()!.RotationZ = 180f;
    }

    private static void BuildKeys(SceneObject frame, UIController ui)
    {
        var row = UIBuild.Node("keys", frame, new Vector2(0.5f, 1f), new Vector2(0f, -395f), new Vector2(300f, 80f));
        // Slots are centred at -90, 0 and 90. The full key is created first, so it is child 0 and
        // the faint empty key comes after it; the code below hides the full one by that index, so
        // swapping the two creations would start every slot as collected.
        for (int i = 0; i < 3; i++)
        {
            var slot = UIBuild.Node("key" + i, row, new Vector2(0.5f, 0.5f), new Vector2((i - 1) * 90f, 0f), new Vector2(76f, 76f));
            UIBuild.Image(slot, new Color(0f, 0f, 0f, 0.35f), UIShape.Circle);
            UIIcons.Key(slot, "full", Vector2.Zero, 60f, UIIcons.Gold);
            var empty = UIIcons.Key(slot, "empty", Vector2.Zero, 60f, new Color(1f, 1f, 1f, 0.28f));
            slot.GetChild(0).SetActive(false);
            empty.SetActive(true);
            ui.keys.Add(slot);
        }
    }

    /// <summary>
    /// Creates every purchase button at once, including alternatives for the same place: buy_animal
    /// and notbuy_animal share x -432, and buy_human and notbuy_human share 432. Only one of each
    /// pair should be active at a time, or they lie on top of each other.
    /// </summary>
    private static void BuildPreparation(SceneObject frame, LevelControl lc)
    {
        // One row between the banner strip (150 units) and the grid. The start button is the panel's first child:
        // a brand-new player sees only it.
        var start = UIBuild.Node("start_ui", frame, new Vector2(0.5f, 0f), new Vector2(0f, ShopRowY), new Vector2(1080f, 180f));
        var btnStart = UIBuild.Button("btn_start", start, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(236f, 170f), Green, "START", 64f);
        btnStart.Click += () => LevelControl.instance?.StartBattle();
        btnStart.Primary = true;
        lc.btn_start = btnStart.SceneObject;
        lc.start_ui = start;

        // The labels and tags are filled straight into LevelControl through out arguments, so
        // those members have to remain fields; C# does not accept a property there.
        lc.buy_animal = BuyButton(start, "buy_animal", new Vector2(-432f, 0f), Orange, UIIcons.Paw, out lc.txt_animal);
        lc.notbuy_animal = AdButton(start, "notbuy_animal", new Vector2(-432f, 0f), UIIcons.Paw);
        lc.buy_animal2 = SecondButton(start, "buy_animal2", new Vector2(-222f, 0f), Orange, UIIcons.Paw, out lc.txt_animal2, out lc.i_animal4, out lc.i_animal7);
        lc.buy_human2 = SecondButton(start, "buy_human2", new Vector2(222f, 0f), Blue, UIIcons.Bow, out lc.txt_human2, out lc.i_human4, out lc.i_human7);
        lc.buy_human = BuyButton(start, "buy_human", new Vector2(432f, 0f), Blue, UIIcons.Bow, out lc.txt_human);
        lc.notbuy_human = AdButton(start, "notbuy_human", new Vector2(432f, 0f), UIIcons.Bow);
        // Badges are children of the ad button, so they can only be seen while it is active, and
        // the ad button has to exist before this step.
        lc.notbuy_animal_hotx4 = Badge(lc.notbuy_animal, "notbuy_animal_hotx4", "x4");
        lc.notbuy_animal_hotx3 = Badge(lc.notbuy_animal, "notbuy_animal_hotx3", "x3");

        Bind(lc.buy_animal, () => LevelControl.instance?.BuyAnimal());
        Bind(lc.buy_human, () => LevelControl.instance?.BuyBow());
        Bind(lc.buy_animal2, () => LevelControl.instance?.BuyAnimal2());
        Bind(lc.buy_human2, () => LevelControl.instance?.BuyBow2());
        Bind(lc.notbuy_animal, () => LevelControl.instance?.BuyAnimalByAds());
        Bind(lc.notbuy_human, () => LevelControl.instance?.BuyBowByAds());
        // Starts at 1 to leave the start button, child 0, visible. It must stay after all the
        // buttons are created, since one added later would escape the loop and show from the
        // start.
        for (int i = 1; i < start.ChildCount; i++) start.GetChild(i).SetActive(false);
    }

    /// <summary>Height of the shop row's centre above the bottom edge.</summary>
    private const float ShopRowY = 258f;
    /// <summary>
    /// The row has little slack. Right of centre, START ends at 118, the second button covers 124
    /// to 320 and the buy button 329 to 535, with the 1080-wide row ending at 540. Widening any
    /// button means moving the others.
    /// </summary>
    private const float BuyWidth = 206f, SecondWidth = 196f;

    /// <summary>
    /// Requires the UIButton to sit on the given object itself, as it does for objects returned by
    /// the button helpers here. Each call adds a handler, so binding twice would run the action
    /// twice per press.
    /// </summary>
    private static void Bind(SceneObject b, Action action) => b.GetComponent<UIButton>()!.Click += action;

    /// <summary>The family's e1 purchase: its picture and the price with a coin.</summary>
    private static SceneObject BuyButton(SceneObject parent, string name, Vector2 pos, Color color, Picture picture, out UIText? price)
    {
        var b = UIBuild.Button(name, parent, new Vector2(0.5f, 0.5f), pos, new Vector2(BuyWidth, 170f), color, "", 40f).SceneObject;
        UIIcons.PictureIcon(b, "icon", new Vector2(0f, 30f), 84f, picture);
        // The width is 22 less than the button, leaving an 11-unit margin on each side of the
        // price strip.
        price = PriceLabel(b, new Vector2(0f, -50f), BuyWidth - 22f);
        return b;
    }

    /// <summary>
    /// Coin and number are placed from the width, so both button sizes can share this. For 184, the
    /// 44-unit coin covers -84 to -40 and the text box -37 to 81, inside a strip ending at 92. The
    /// width must stay well above 66, or no room is left for digits.
    /// </summary>
    private static UIText PriceLabel(SceneObject b, Vector2 pos, float width)
    {
        var row = UIBuild.Node("price", b, new Vector2(0.5f, 0.5f), pos, new Vector2(width, 56f));
        UIBuild.Image(row, new Color(0f, 0f, 0f, 0.28f), corner: 28f);
        UIIcons.Coin(row, "coin", new Vector2(-width * 0.5f + 30f, 0f), 44f);
        var t = UIBuild.Node("txt", row, new Vector2(0.5f, 0.5f), new Vector2(22f, 0f), new Vector2(width - 66f, 52f));
        return UIBuild.Text(t, "text", "0", 42f, Color.White);
    }

    /// <summary>Shown when coins are short: units for a video.</summary>
    private static SceneObject AdButton(SceneObject parent, string name, Vector2 pos, Picture picture)
    {
        var b = UIBuild.Button(name, parent, new Vector2(0.5f, 0.5f), pos, new Vector2(BuyWidth, 170f), Video, "", 40f).SceneObject;
        UIIcons.PictureIcon(b, "icon", new Vector2(0f, 30f), 84f, picture);
        var row = UIBuild.Node("free", b, new Vector2(0.5f, 0.5f), new Vector2(0f, -50f), new Vector2(BuyWidth - 22f, 56f));
        UIBuild.Image(row, new Color(0f, 0f, 0f, 0.28f), corner: 28f);
        UIIcons.Video(row, "video", new Vector2(-58f, 0f), 46f);
        UIBuild.Text(UIBuild.Node("txt", row, new Vector2(0.5f, 0.5f), new Vector2(26f, 0f), new Vector2(120f, 52f)), "text", "FREE", 40f, Color.White);
        return b;
    }

    /// <summary>The higher-evolution purchase: the e4 or e7 tag over the picture, double arrows, the price.</summary>
    private static SceneObject SecondButton(SceneObject parent, string name, Vector2 pos, Color color, Picture picture,
        out UIText? price, out SceneObject icon4, out SceneObject icon7)
    {
        var b = UIBuild.Button(name, parent, new Vector2(0.5f, 0.5f), pos, new Vector2(SecondWidth, 170f), color, "", 40f).SceneObject;
        // Moved 16 units left of centre so the 76-wide picture, ending at 22, leaves room for the
        // arrows that begin at 35.
        UIIcons.PictureIcon(b, "icon", new Vector2(-16f, 30f), 76f, picture);
        UIIcons.Arrows(b, "arrows", new Vector2(58f, 34f), 46f, new Color(0.55f, 1f, 0.45f));
        // Both tags occupy the same corner and start hidden, so the caller should activate at most
        // one of them, matching the evolution on sale.
        icon4 = EvolutionTag(b, "e4", new Color(0.2f, 0.65f, 0.95f));
        icon7 = EvolutionTag(b, "e7", new Color(0.95f, 0.35f, 0.75f));
        price = PriceLabel(b, new Vector2(0f, -50f), SecondWidth - 18f);
        return b;
    }

    private static SceneObject EvolutionTag(SceneObject b, string text, Color color)
    {
        // The node name keeps the lower-case text, giving "i_e4", while the label shows "E4". The
        // offset from the top-left corner lets the tag stick out a little past the button's edge.
        var o = UIBuild.Node("i_" + text, b, new Vector2(0f, 1f), new Vector2(34f, -4f), new Vector2(78f, 50f));
        UIBuild.Image(o, color, corner: 25f);
        UIBuild.Text(o, "text", text.ToUpperInvariant(), 34f, Color.White);
        o.SetActive(false);
        return o;
    }

    private static SceneObject Badge(SceneObject button, string name, string text)
    {
        var o = UIBuild.Node(name, button, new Vector2(1f, 1f), new Vector2(-14f, -10f), new Vector2(84f, 84f));
        // Ten points with an inner ratio of 0.78 give a shallow, burst-like star instead of a
        // sharp one, leaving a broad middle for the text.
        UIBuild.Image(o, Red, UIShape.Star).GetComponent<UIImage>()!.StarPoints = 10;
        o.GetComponent<UIImage>()!.StarInnerRatio = 0.78f;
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
        // Hidden only after the component and its title are in place; the title is blank until a
        // result is written into it.
        o.SetActive(false);
        return popup;
    }

    private static NotiPopup BuildToast(SceneObject canvas)
    {
        // Low on the screen, above the shop row: the middle is where dialogs keep their amounts and their own notices.
        var o = UIBuild.Node("NotiPopup", canvas, new Vector2(0.5f, 0.5f), new Vector2(0f, -540f), new Vector2(900f, 120f));
        var group = o.AddComponent<UIGroup>();
        // The toast lies over other controls, so it must not take the presses meant for them.
        group.BlocksRaycasts = false;
        // The visible strip is a child of the group's object, so the popup gets two handles: the
        // group for the toast as a whole and the rect for the strip alone. On the 1920-high canvas
        // the strip spans 365 to 475 above the bottom, clear of the shop buttons, which end at
        // 343.
        var main = UIBuild.Node("main", o, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860f, 110f));
        UIBuild.Image(main, new Color(0.05f, 0.06f, 0.1f, 0.82f), corner: 55f);
        var toast = o.AddComponent<NotiPopup>();
        toast.group = group;
        toast.main = main.GetComponent<UIRect>();
        toast.txtNoti = UIBuild.Text(main, "txtNoti", "", 52f, Color.White);
        o.SetActive(false);
        return toast;
    }
}
