/*
 * Builds five modal dialogs and the round unit bin from plain shapes, and connects their buttons
 * to the popup components that run them. BuildBonusDialogs is the way in: it calls one builder per
 * dialog, stores the results on the UIController and sorts them among the canvas's children. A
 * builder makes a full-canvas root with a dimmer, adds the popup component, fills a card with
 * parts, and switches the root off last. DialogLandscape records a part's portrait place when
 * Place is called, so a part must be built and positioned before that call. Popups receive their
 * parts through fields and lists, whose order counts.
 */
using System.Numerics;
using PawsAndArrows.Engine;

namespace PawsAndArrows.Game;

/// <summary>
/// The bonus level offer, the settings, the rating request, the removal confirmation, the new-map notice and the
/// unit bin on the home overlay. Built hidden, shown in place.
/// </summary>
public static partial class GameDialogs
{
    /// <summary>
    /// Runs from Build once ui.NewLevelPopup and the meta dialogs exist. The sorting step below
    /// depends on that: without a NewLevelPopup the five dialogs simply stay where they were
    /// appended.
    /// </summary>
    static partial void BuildBonusDialogs(SceneObject canvas, LevelControl lc, UIController ui)
    {
        var offer = BuildBonusOffer(canvas);
        ui.BonusLevelPopup = offer;
        // The offer is reached through a static delegate, so its caller needs no reference to this
        // popup. The lambda keeps hold of the popup from this build, and a later build replaces
        // it.
        WinPopup.BonusLevelOffer = () => offer.Show(null);

        ui.SettingPopup = BuildSettings(canvas);
        ui.RatingPopup = BuildRating(canvas);
        ui.DeletePopup = BuildDelete(canvas);
        ui.NewMapPopup = BuildNewMap(canvas, lc);
        // Under the dialogs that open by themselves at a level load: one of those opening over these is seen first.
        if (ui.NewLevelPopup != null)
        {
            // The five dialogs were appended last, so each is taken from behind the slot it moves
            // to and those already placed do not shift. With NewLevelPopup at index 7 they land on
            // 8 to 12 in array order, and whatever followed index 7 now comes after them.
            int at = ui.NewLevelPopup.SceneObject.SiblingIndex + 1;
            foreach (var p in new[] { ui.BonusLevelPopup, ui.SettingPopup, ui.RatingPopup, ui.DeletePopup, ui.NewMapPopup })
                p.SceneObject.SetSiblingIndex(at++);
        }
        // The bin hangs from the overlay's "frame" child so that it is anchored to that rectangle;
        // a canvas without such a child serves as the parent itself.
        ui.btn_delete = BuildBin(canvas.Find("frame") ?? canvas);
        // Takes the world rather than the popup, so it runs at build time whether or not the
        // player ever opens the settings dialog.
        SettingPopup.ApplyStored(World.Current);
    }

    // ---- the bonus level offer ----

    private static BonusLevelPopup BuildBonusOffer(SceneObject canvas)
    {
        var root = UIBuild.Stretch("BonusLevelPopup", canvas);
        DimBackground(root);
        var popup = root.AddComponent<BonusLevelPopup>();
        var main = CardPanel(root, "main", 40f, 920f, 1200f);
        popup.main = main.Transform;

        var ribbon = Node("ribbon", main, 0f, 540f, 780f, 140f);
        UIBuild.Image(ribbon, GoldDark, corner: 40f);
        UIBuild.Text(ribbon, "title", "BONUS LEVEL!", 88f, Color.White);

        Label(main, "txt_how", "Swipe through all your allies to\nmerge them into one giant!", 0f, 380f, 820f, 130f, 50f, Ink);

        // The art: a row of allies, the line drawn from the first one to the finger sweeping along them.
        var art = Node("art", main, 0f, 140f, 820f, 300f);
        UIBuild.Image(art, new Color(0.35f, 0.22f, 0.1f, 0.12f), corner: 40f);
        // The line starts at the first ally, and its bar is built with zero width, so it has no
        // length until the line component gives it one.
        var lineNode = Node("line", art, -285f, 10f, 10f, 10f);
        var bar = Node("bar", lineNode, 0f, 0f, 0f, 18f);
        UIBuild.Image(bar, Gold, corner: 9f);
        var line = lineNode.AddComponent<UILine>();
        line.bar = bar.GetComponent<UIRect>();
        line.thickness = 18f;
        popup.line = line;
        // Three equal pups joined by the swipe, and the one bigger animal they become: only moves the rules allow.
        for (int i = 0; i < 3; i++)
        {
            // Emblem centres its node on the parent, so the place is set afterwards: x is -310,
            // -150 and 10 for the three allies.
            var e = Emblem(art, "ally" + i, animal_type.animal, 0, 120f);
            e.GetComponent<UIRect>()!.AnchoredPosition = new Vector2(-310f + i * 160f, 10f);
        }
        var into = Node("into", art, 130f, 10f, 70f, 60f);
        UIBuild.Image(into, GoldDark, UIShape.Triangle).SceneObject.GetComponent<UIRect>()!.RotationZ = -90f;
        // Evolution indexes start at zero while the corner tag shows one more: the small allies
        // read 1 and this one, with index 2, reads 3.
        var giant = Emblem(art, "merged", animal_type.animal, 2, 170f);
        giant.GetComponent<UIRect>()!.AnchoredPosition = new Vector2(280f, 20f);
        // Created after the animals, so the finger is drawn over them. Its travel from -310 to 10
        // matches the centres of the first and third ally; moving the row means changing art_from
        // and art_to as well.
        var finger = Pointer(art, "line_target", -310f, 10f);
        popup.line_target = finger.GetComponent<UIRect>();
        popup.art_from = -310f;
        popup.art_to = 10f;

        // The bonus rules, in short.
        var rules = Node("rules", main, 0f, -80f, 820f, 110f);
        var shield = Node("shield", rules, -360f, 0f, 70f, 80f);
        UIBuild.Image(shield, Green, UIShape.Diamond);
        Label(rules, "txt_safe", "No damage", -180f, 0f, 260f, 80f, 44f, Ink);
        CoinIcon(rules, 50f, 0f, 70f);
        Label(rules, "txt_coins", "Coins every hit", 250f, 0f, 300f, 80f, 44f, Ink);

        // The free and the video button fill the same box, here and in landscape, and both are
        // left active. Each has its own field on the popup so that one can be hidden; while both
        // are on, the later video button covers this one.
        var free = Button(main, "btn_go_free", 0f, -290f, 580f, 150f, Green, "PLAY FREE", 64f);
        free.Primary = true;
        free.Click += popup.GoBonusLevelFree;
        popup.btn_go_free = free.SceneObject;

        var video = Button(main, "btn_go_by_video", 0f, -290f, 580f, 150f, new Color(0.2f, 0.72f, 0.62f), "", 64f);
        VideoIcon(video.SceneObject, -170f, 0f, 90f);
        Label(video.SceneObject, "caption", "PLAY", 60f, 0f, 300f, 110f, 64f, Color.White);
        video.Primary = true;
        video.Click += popup.GoBonusLevelByVideo;
        popup.btn_go_by_video = video.SceneObject;

        var close = Button(main, "btn_close", 0f, -470f, 380f, 110f, Grey, "No thanks", 50f);
        close.Click += popup.Hide;
        popup.btn_close = close.SceneObject;

        // Landscape: how it goes at the left, the buttons at the right.
        const float left = -420f, side = 430f;
        // Places are measured from the card's centre. In the 1700 wide card the 820 wide art at
        // -420 spans -830 to -10, and the 580 wide buttons at 430 span 140 to 720, so the columns
        // do not touch. Parts given no size keep their portrait one.
        root.AddComponent<DialogLandscape>()
            .Place(main, 0f, 0f, 1700f, 860f)
            .Place(ribbon, 0f, 360f)
            .Place(main.Find("txt_how"), left, 200f).Place(art, left, -20f).Place(rules, left, -260f)
            .Place(free, side, 20f).Place(video, side, 20f).Place(close, side, -180f);

        root.SetActive(false);
        return popup;
    }

    /// <summary>A pointing finger of shapes, its tip at the node's centre.</summary>
    private static SceneObject Pointer(SceneObject parent, string name, float x, float y)
    {
        // The shapes hang below the node so that callers can aim with its position: the finger is
        // 80 high and centred at -40, which puts its upper end at 0. Each edge shape is 10 larger
        // than its skin shape and drawn first, leaving a rim of 5.
        var o = Node(name, parent, x, y, 10f, 10f);
        var skin = new Color(1f, 0.86f, 0.72f);
        var edge = new Color(0.55f, 0.38f, 0.25f);
        UIBuild.Image(Node("finger_edge", o, 0f, -40f, 40f, 90f), edge, corner: 20f);
        UIBuild.Image(Node("finger", o, 0f, -40f, 30f, 80f), skin, corner: 15f);
        UIBuild.Image(Node("palm_edge", o, 14f, -105f, 92f, 84f), edge, corner: 30f);
        UIBuild.Image(Node("palm", o, 14f, -105f, 82f, 74f), skin, corner: 26f);
        return o;
    }

    // ---- settings ----

    private static SettingPopup BuildSettings(SceneObject canvas)
    {
        var root = UIBuild.Stretch("SettingPopup", canvas);
        DimBackground(root);
        var popup = root.AddComponent<SettingPopup>();
        const float step = 125f;
        // Must equal the number of rows laid out below, since it only feeds the card's height. A
        // new row needs this count, its own step of y and an entry in rowNames.
        const int rows = 6;
        // Rows, then the privacy and OK buttons; the card grows with the rows.
        float height = 140f + rows * step + 330f;
        var main = CardPanel(root, "main", 0f, 900f, height);
        popup.main = main.Transform;
        float top = height * 0.5f;

        var ribbon = Node("ribbon", main, 0f, top - 50f, 660f, 130f);
        UIBuild.Image(ribbon, new Color(0.45f, 0.5f, 0.62f), corner: 40f);
        UIBuild.Text(ribbon, "title", "SETTINGS", 84f, Color.White);

        // Heights run down from the card's top. With six rows the card is 1220 high and top is
        // 610, so the rows sit at 420, 295, 170, 45, -80 and -205, the privacy button at -350 and
        // OK at -490.
        float y = top - 190f;
        popup.sound = SettingRow(main, "sound", "SOUND", y, popup.Sound);
        y -= step;
        // Built by hand because it holds a slider instead of a switch, but it keeps the "_row"
        // ending that the landscape lookup uses.
        var volRow = Node("volume_row", main, 0f, y, 800f, 110f);
        Caption(volRow, "VOLUME", -250f, 300f);
        popup.volume = Slider(volRow, 90f, 0f, 270f);
        popup.volume.Changed += popup.VolumeChanged;
        popup.txt_volume = Label(volRow, "txt_volume", "100%", 345f, 0f, 120f, 70f, 44f, Ink);
        y -= step;
        popup.music = SettingRow(main, "music", "MUSIC", y, popup.Music);
        y -= step;
        popup.vibrate = SettingRow(main, "vibrate", "VIBRATION", y, popup.Vibrate);
        y -= step;
        popup.fullscreen = SettingRow(main, "fullscreen", "FULLSCREEN", y, popup.Fullscreen);
        y -= step;
        popup.battle_speed = SettingRow(main, "battle_speed", "BATTLES AT 2X", y, popup.BattleSpeedSwitch);
        y -= step + 20f;

        var privacy = Button(main, "btn_privacy", 0f, y, 520f, 120f, new Color(0.26f, 0.56f, 0.94f), "PRIVACY", 54f);
        privacy.Click += popup.Privacy;

        var close = Button(main, "btn_close", 0f, -top + 120f, 360f, 120f, Orange, "OK", 60f);
        close.Primary = true;
        close.Click += popup.Hide;

        // Landscape: the rows in two columns, the buttons side by side under them.
        var land = root.AddComponent<DialogLandscape>()
            .Place(main, 0f, 0f, 1780f, 760f)
            .Place(ribbon, 0f, 330f)
            .Place(privacy, -220f, -250f).Place(close, 220f, -250f);
        // Rows are found by name, and Place ignores a missing object, so a misspelt name leaves
        // that row at its portrait place without any error. The order fills the left column first,
        // then the right: index 4, the fullscreen row, goes to x 440 and y 180 - 1 * 125 = 55.
        string[] rowNames = { "sound_row", "volume_row", "music_row", "vibrate_row", "fullscreen_row", "battle_speed_row" };
        for (int i = 0; i < rowNames.Length; i++)
            land.Place(main.Find(rowNames[i]), i < 3 ? -440f : 440f, 180f - i % 3 * step);

        root.SetActive(false);
        return popup;
    }

    /// <summary>
    /// Gives row captions a common left edge. The box is placed by its centre, so 460 wide at -170
    /// and 300 wide at -250 both begin at -400, the edge of an 800 wide row.
    /// </summary>
    private static void Caption(SceneObject row, string caption, float x, float width) =>
        Label(row, "label", caption, x, 0f, width, 80f, 50f, Ink).Alignment = UITextAlignment.Left;

    /// <summary>
    /// Adds "_row" to the name for the row and gives the bare name to the switch inside it. The
    /// switch's transform is returned, not the row's, because the popup needs its two state
    /// pictures.
    /// </summary>
    private static Transform SettingRow(SceneObject main, string name, string caption, float y, Action toggle)
    {
        var row = Node(name + "_row", main, 0f, y, 800f, 110f);
        Caption(row, caption, -170f, 460f);
        return Switch(row, name, 270f, 0f, toggle);
    }

    /// <summary>A switch: child 0 the "on" picture, child 1 the "off" picture; the whole pill is the button.</summary>
    internal static Transform Switch(SceneObject parent, string name, float x, float y, Action toggle)
    {
        var o = Node(name, parent, x, y, 210f, 96f);
        // Fully transparent, yet it takes the pointer, which makes the whole pill pressable
        // whichever picture is showing.
        UIBuild.Image(o, new Color(0f, 0f, 0f, 0f), raycast: true, corner: 48f);
        var button = o.AddComponent<ButtonEffectLogic>();
        button.TintOnPress = false;
        button.Click += toggle;

        // The "on" picture must be created before the "off" one, as the pair is told apart by
        // child index. The knobs sit 57 to either side: with a radius of 40 in a pill of half
        // width 105 that leaves a margin of 8, the same as above and below.
        var on = UIBuild.Stretch("on", o);
        UIBuild.Image(on, Green, corner: 48f);
        UIBuild.Image(Node("knob", on, 57f, 0f, 80f, 80f), Color.White, UIShape.Circle);
        UIBuild.Text(Node("text", on, -45f, 0f, 100f, 70f), "text", "ON", 40f, Color.White);

        var off = UIBuild.Stretch("off", o);
        UIBuild.Image(off, Grey, corner: 48f);
        UIBuild.Image(Node("knob", off, -57f, 0f, 80f, 80f), Color.White, UIShape.Circle);
        UIBuild.Text(Node("text", off, 45f, 0f, 100f, 70f), "text", "OFF", 40f, Color.White);
        // A switch is built showing "on" whatever the stored setting is; its owner has to bring
        // the two children in line with the real value.
        off.SetActive(false);
        return o.Transform;
    }

    /// <summary>
    /// The slider component sits on the tall invisible box that takes the pointer, and gets the
    /// fill and the knob to move. The knob is built at the right end, half the width from the
    /// centre, in keeping with the "100%" text beside it.
    /// </summary>
    private static SettingSlider Slider(SceneObject parent, float x, float y, float width)
    {
        // The hit area is taller than the drawn track, so the knob is easy to catch.
        var o = Node("slider", parent, x, y, width, 90f);
        UIBuild.Image(o, new Color(0f, 0f, 0f, 0f), raycast: true);
        var track = Node("track", o, 0f, 0f, width, 26f);
        UIBuild.Image(track, new Color(0.2f, 0.12f, 0.08f, 0.25f), corner: 13f);
        var fillNode = UIBuild.Stretch("fill", track);
        var fill = UIBuild.Image(fillNode, Orange, corner: 13f);
        fill.FillMethod = UIFillMethod.Horizontal;
        var knob = Node("knob", o, width * 0.5f, 0f, 64f, 64f);
        UIBuild.Image(knob, CardEdge, UIShape.Circle);
        UIBuild.Image(Node("face", knob, 0f, 0f, 50f, 50f), Color.White, UIShape.Circle);
        var slider = o.AddComponent<SettingSlider>();
        slider.fill = fill;
        slider.knob = knob.GetComponent<UIRect>();
        return slider;
    }

    // ---- rating ----

    private static RatingPopup BuildRating(SceneObject canvas)
    {
        var root = UIBuild.Stretch("RatingPopup", canvas);
        DimBackground(root);
        var popup = root.AddComponent<RatingPopup>();
        var main = CardPanel(root, "main", 40f, 920f, 1000f);
        popup.main = main.Transform;
        // Only recentres the card, from y 40 to 0; its size and everything inside stay as in
        // portrait, because no other part is registered.
        root.AddComponent<DialogLandscape>().Place(main, 0f, 0f);

        var ribbon = Node("ribbon", main, 0f, 440f, 700f, 130f);
        UIBuild.Image(ribbon, Orange, corner: 40f);
        UIBuild.Text(ribbon, "title", "RATE US", 84f, Color.White);

        popup.txt_title = Label(main, "txt_title", "Enjoying the game?", 0f, 270f, 840f, 110f, 64f, Ink);
        Label(main, "txt_hint", "Tap a star to rate us", 0f, 170f, 760f, 70f, 44f, new Color(0.45f, 0.35f, 0.28f));

        var row = Node("stars", main, 0f, 20f, 820f, 170f);
        for (int i = 0; i < 5; i++)
        {
            // Each pass needs its own copy for the click handler. A lambda using i would share the
            // one loop variable, which is 5 by the time anyone taps, so every star would then
            // report 6.
            int k = i + 1;
            var b = Node("star" + k, row, (i - 2) * 160f, 0f, 150f, 150f);
            UIBuild.Image(b, new Color(0.55f, 0.5f, 0.45f, 0.35f), UIShape.Star, raycast: true);
            var button = b.AddComponent<ButtonEffectLogic>();
            button.TintOnPress = false;
            button.Click += () => popup.SelectStar(k);
            // The lit star lies over the grey one and starts hidden. The list is filled from left
            // to right, so stars[0] belongs to rating 1 and stars[4] to rating 5.
            var lit = Node("on", b, 0f, 0f, 150f, 150f);
            UIBuild.Image(lit, Gold, UIShape.Star);
            UIBuild.Image(Node("shine", lit, -12f, 18f, 40f, 26f), new Color(1f, 1f, 0.85f, 0.8f), UIShape.Circle).GetComponent<UIRect>()!.RotationZ = -30f;
            lit.SetActive(false);
            popup.stars.Add(lit);
        }
        // The hint points at the fifth star.
        var hand = Pointer(main, "hand", 330f, -60f);
        hand.AddComponent<Bob>();
        popup.hand = hand;

        var rate = Button(main, "btn_rate", 0f, -230f, 520f, 150f, Green, "RATE", 70f);
        rate.Primary = true;
        rate.Click += popup.RateUs;

        var later = Button(main, "btn_close", 0f, -400f, 340f, 100f, Grey, "Later", 48f);
        later.Click += popup.Hide;

        root.SetActive(false);
        return popup;
    }

    // ---- removal confirmation ----

    private static DeletePopup BuildDelete(SceneObject canvas)
    {
        var root = UIBuild.Stretch("DeletePopup", canvas);
        DimBackground(root);
        var popup = root.AddComponent<DeletePopup>();
        var main = CardPanel(root, "main", 40f, 860f, 1040f);
        popup.main = main.Transform;
        root.AddComponent<DialogLandscape>().Place(main, 0f, 0f);

        var ribbon = Node("ribbon", main, 0f, 460f, 700f, 130f);
        UIBuild.Image(ribbon, Red, corner: 40f);
        UIBuild.Text(ribbon, "title", "REMOVE UNIT?", 76f, Color.White);

        var icon = Node("img_icon", main, 0f, 190f, 300f, 300f);
        UIBuild.Image(icon, new Color(0.35f, 0.22f, 0.1f, 0.12f), UIShape.Circle);
        popup.img_icon = icon;
        // Makes an emblem for every evolution of both families up front, all hidden, so the popup
        // only has to switch one on. Both lists are indexed by the zero-based evolution, while the
        // object names count from 1.
        for (int i = 0; i < Evolutions.Count; i++)
        {
            var a = Emblem(icon, "animal_e" + (i + 1), animal_type.animal, i, 240f);
            a.SetActive(false);
            popup.animals.Add(a);
            var h = Emblem(icon, "human_e" + (i + 1), animal_type.human, i, 240f);
            h.SetActive(false);
            popup.humans.Add(h);
        }
        popup.txt_name = Label(main, "txt_name", "", 0f, -20f, 760f, 90f, 60f, Ink);
        Label(main, "txt_note", "It leaves your team for good.\nNo coins are refunded.", 0f, -140f, 760f, 120f, 44f, new Color(0.45f, 0.35f, 0.28f));

        // Keeping the unit does nothing but close the dialog; the removal is reached only through
        // Confirm on the other button.
        var keep = Button(main, "btn_keep", -195f, -330f, 340f, 140f, Green, "KEEP", 60f);
        keep.Click += popup.Hide;
        var remove = Button(main, "btn_confirm", 195f, -330f, 340f, 140f, Red, "REMOVE", 60f);
        remove.Primary = true;
        remove.Click += popup.Confirm;

        root.SetActive(false);
        return popup;
    }

    // ---- the unit bin ----

    /// <summary>The bin on the overlay: child 0 its picture, which turns red while a dragged unit is over it.</summary>
    private static SceneObject BuildBin(SceneObject frame)
    {
        // Right of the field, between the wheel button and the grid's far row: no slot lies under it.
        var bin = UIBuild.Node("btn_delete", frame, new Vector2(1f, 0.5f), new Vector2(-100f, 62f), new Vector2(150f, 150f));
        UIBuild.Image(bin, new Color(0.08f, 0.1f, 0.16f, 0.72f), UIShape.Circle, raycast: true);
        // Must stay the bin's first child, because the picture is found by position. The lid,
        // handle and grooves hang from it rather than from the bin, so they move and hide together
        // with it.
        var picture = Node("picture", bin, 0f, -8f, 70f, 78f);
        UIBuild.Image(picture, Color.White, corner: 9f);
        UIBuild.Image(Node("lid", picture, 0f, 50f, 92f, 14f), Color.White, corner: 6f);
        UIBuild.Image(Node("handle", picture, 0f, 62f, 32f, 12f), Color.White, corner: 5f);
        for (int i = 0; i < 3; i++)
            UIBuild.Image(Node("groove" + i, picture, (i - 1) * 19f, 0f, 7f, 56f), new Color(0.08f, 0.1f, 0.16f, 0.55f), corner: 4f);
        bin.AddComponent<Deleting>();
        bin.SetActive(false);
        return bin;
    }

    // ---- the new-map notice ----

    private static NewMapPopup BuildNewMap(SceneObject canvas, LevelControl lc)
    {
        var root = UIBuild.Stretch("NewMapPopup", canvas);
        DimBackground(root);
        var popup = root.AddComponent<NewMapPopup>();
        var main = CardPanel(root, "main", 40f, 900f, 1080f);
        popup.main = main.Transform;

        var ribbon = Node("ribbon", main, 0f, 480f, 700f, 130f);
        UIBuild.Image(ribbon, new Color(0.2f, 0.62f, 0.55f), corner: 40f);
        UIBuild.Text(ribbon, "title", "NEW MAP!", 84f, Color.White);

        var frame = Node("picture", main, 0f, 100f, 780f, 560f);
        UIBuild.Image(frame, CardEdge, corner: 30f);
        // With no level object the list is empty and the dialog has no pictures. A map without a
        // MapLook still gets a default picture and name, so index i means the same map in the
        // level's list, popup.maps and popup.map_names.
        var maps = lc.levelobj?.maps ?? new List<SceneObject>();
        for (int i = 0; i < maps.Count; i++)
        {
            var look = maps[i].GetComponent<MapLook>()?.data ?? new MapData();
            popup.maps.Add(MapPicture(frame, i, look));
            popup.map_names.Add(look.name);
        }
        popup.txt_name = Label(main, "txt_name", "", 0f, -250f, 800f, 100f, 68f, Ink);

        var go = Button(main, "btn_close", 0f, -410f, 440f, 140f, Orange, "LET'S GO", 60f);
        go.Primary = true;
        go.Click += popup.Hide;

        // Landscape: the picture at the left, the name and the button beside it.
        const float side = 430f;
        // The map name is passed as a text component, so Place moves the box around it. The single
        // pictures need no entry, being children of the frame.
        root.AddComponent<DialogLandscape>()
            .Place(main, 0f, 0f, 1700f, 760f)
            .Place(frame, -400f, 0f)
            .Place(ribbon, side, 290f).Place(popup.txt_name, side, 60f).Place(go, side, -160f);

        root.SetActive(false);
        return popup;
    }

    /// <summary>A small landscape of the map: its sky, its ground and lane, and a few of its props as shapes.</summary>
    private static SceneObject MapPicture(SceneObject frame, int index, MapData look)
    {
        // Painted back to front, 15 units inside the frame on each side. The square "ground_top"
        // strip reaches the same height as the ground, -45, and covers its rounded upper corners
        // so that the horizon is straight.
        var pic = Node("map" + index, frame, 0f, 0f, 750f, 530f);
        UIBuild.Image(Node("sky_top", pic, 0f, 0f, 750f, 530f), LayoutData.ParseColor(look.sky_top), corner: 24f);
        UIBuild.Image(Node("sky_bottom", pic, 0f, 5f, 750f, 110f), LayoutData.ParseColor(look.sky_bottom), UIShape.Rect);
        UIBuild.Image(Node("ground", pic, 0f, -155f, 750f, 220f), LayoutData.ParseColor(look.ground), corner: 24f);
        UIBuild.Image(Node("ground_top", pic, 0f, -70f, 750f, 50f), LayoutData.ParseColor(look.ground), UIShape.Rect);
        var lane = Node("lane", pic, 0f, -130f, 260f, 250f);
        UIBuild.Image(lane, LayoutData.ParseColor(look.lane), UIShape.Triangle);
        // The first few props along the sides, near ones larger.
        int shown = 0;
        // Counts the props drawn, not those looked at: clouds are skipped without using up one of
        // the eight places, and a short list just gives fewer shapes.
        for (int i = 0; i < look.props.Count && shown < 8; i++)
        {
            var p = look.props[i];
            if (p.kind == "cloud") continue;
            float side = shown % 2 == 0 ? -1f : 1f;
            // The first division is between integers, so props come in left and right pairs of
            // equal depth: 0, 1/3, 2/3 and 1. For shown = 5 the side is right and depth 2/3,
            // giving x = 170, y = -100 and a size of about 63 before the prop's scale, which is
            // held between 0.6 and 1.6.
            float depth = shown / 2 / 3f;
            float x = side * (250f - depth * 120f);
            float yy = -200f + depth * 150f;
            float s = (90f - depth * 40f) * Math.Clamp(p.scale, 0.6f, 1.6f);
            var shape = p.kind is "pine" or "crystal" or "tombstone" ? UIShape.Triangle : p.kind is "rock" or "bush" or "mushroom" ? UIShape.Circle : UIShape.RoundedRect;
            UIBuild.Image(Node("prop" + shown, pic, x, yy, s, s), p.Tint, shape);
            shown++;
        }
        pic.SetActive(false);
        return pic;
    }
}
