/*
 * Builds the widget trees of the meta dialogs in code, plus the 3D gift box and its particle burst
 * that stand in the level. BuildMetaDialogs is the entry point: it runs one builder per dialog and
 * stores the resulting popup components on the UI controller. Each dialog builder makes a frame,
 * lays parts on the card by coordinates from its middle, records a second layout for landscape,
 * then adds the popup component and fills its fields with the parts. Clicks are wired after that,
 * because the handlers need the popup, and hiding the root comes last. Texts such as amounts, odds
 * and countdowns start empty or as "0", for the popup to fill in.
 */
using System.Numerics;
using PawsAndArrows.Engine;

namespace PawsAndArrows.Game;

/// <summary>
/// The meta dialogs (daily reward, lucky wheel, summon, gift, lucky box, one-time offer, offline earnings) and
/// the gift box on the battlefield, in the style of the result dialog: dimmed screen, card, ribbon title, buttons
/// with a lip. All are built hidden and shown in place.
/// </summary>
public static partial class GameDialogs
{
    /// <summary>
    /// The four colours repeat around the wheel in the order A, B, C, D. Neighbours therefore
    /// differ, also where the last wedge meets the first, as long as the segment count is a
    /// multiple of four.
    /// </summary>
    private static readonly Color WheelA = new(0.98f, 0.42f, 0.32f);
    private static readonly Color WheelB = new(0.99f, 0.72f, 0.22f);
    private static readonly Color WheelC = new(0.36f, 0.7f, 0.95f);
    private static readonly Color WheelD = new(0.55f, 0.8f, 0.35f);
    /// <summary>
    /// Mostly transparent brown, so a panel filled with it reads as a slightly darker patch of the
    /// card beneath.
    /// </summary>
    private static readonly Color Shade = new(0.35f, 0.22f, 0.1f, 0.12f);
    private static readonly Color Blue = new(0.26f, 0.56f, 0.94f);

    /// <summary>The gifts of days 1 to 7.</summary>
    public static readonly (animal_type family, evolution evo)[][] DailyGifts =
    {
        new[] { (animal_type.animal, evolution.e2) },
        new[] { (animal_type.human, evolution.e2) },
        new[] { (animal_type.animal, evolution.e2), (animal_type.human, evolution.e2) },
        new[] { (animal_type.animal, evolution.e3) },
        new[] { (animal_type.human, evolution.e3) },
        new[] { (animal_type.animal, evolution.e3), (animal_type.human, evolution.e3) },
        new[] { (animal_type.animal, evolution.e4), (animal_type.human, evolution.e4), (animal_type.animal, evolution.e3) },
    };

    /// <summary>The one-time offer's bundle.</summary>
    public static readonly (animal_type family, evolution evo)[] OfferBundle =
    {
        (animal_type.animal, evolution.e4), (animal_type.human, evolution.e4), (animal_type.animal, evolution.e3),
    };

    /// <summary>
    /// Needs the canvas, and expects lc.levelobj and lc.animal_level_data to be set already if the
    /// gift box and the unit names are wanted, since both are read once, during the build. Each
    /// call adds new dialogs and another GiftClicked handler.
    /// </summary>
    static partial void BuildMetaDialogs(SceneObject canvas, LevelControl lc, UIController ui)
    {
        ui.OfflineEarningPopup = BuildOffline(canvas);
        ui.DailyRewardPopup = BuildDaily(canvas, lc);
        ui.LuckyWheelPopup = BuildWheel(canvas);
        ui.SummonPopup = BuildSummon(canvas, lc);
        ui.LuckyBoxPopup = BuildLuckyBox(canvas);
        ui.Only1TimePopup = BuildOffer(canvas, lc);
        var gift = BuildGift(canvas);
        ui.GiftPopup = gift;
        // Without a level there is nothing to attach the box to. The gift dialog still exists
        // then, but its box and par stay unset and nothing here opens it.
        if (lc.levelobj != null)
        {
            gift.box = BuildGiftBox(lc.levelobj);
            gift.par = BuildGiftBurst(lc.levelobj.SceneObject);
            // The click comes from the 3D scene, so it can arrive while a dialog covers the level;
            // the check drops it then. The controller is looked up at click time, and a null
            // instance makes the click do nothing.
            lc.levelobj.GiftClicked += () =>
            {
                if (UIController.instace is { } c && !c.AnyDialogOpen()) gift.Show(null);
            };
        }
    }

    // ---- shared ----

    /// <summary>A hidden dialog's root over the whole canvas: the dimmed screen, the card and its ribbon title at the top.</summary>
    private static (SceneObject root, SceneObject main) DialogFrame(SceneObject canvas, string name, float y, float w, float h,
        string title, Color color, float ribbonWidth)
    {
        // The dimmed screen is created before the card so that it lies behind it. The ribbon is
        // 140 high and centred 70 below the card's top edge, so their tops line up: for a height
        // of 1440 it sits at 650 and spans 580 to 720. The root is returned still active; each
        // builder hides it itself once everything is attached.
        var root = UIBuild.Stretch(name, canvas);
        DimBackground(root);
        var main = CardPanel(root, "main", y, w, h);
        Ribbon(main, h * 0.5f - 70f, ribbonWidth, title, color);
        return (root, main);
    }

    /// <summary>
    /// The landscape layouts find this node again with Find("ribbon"), so the name must stay in
    /// step with them.
    /// </summary>
    private static SceneObject Ribbon(SceneObject main, float y, float w, string title, Color color)
    {
        var ribbon = Node("ribbon", main, 0f, y, w, 140f);
        UIBuild.Image(ribbon, color, corner: 40f);
        UIBuild.Text(ribbon, "title", title, 80f, Color.White);
        return ribbon;
    }

    /// <summary>
    /// Only builds the button. The caller attaches Click once its popup component exists.
    /// </summary>
    private static UIButton CloseButton(SceneObject main, float y, string label = "CLOSE")
    {
        return Button(main, "btn_close", 0f, y, 300f, 96f, Grey, label, 46f);
    }

    /// <summary>A button with a video icon at its left and the caption beside it.</summary>
    private static UIButton VideoButton(SceneObject parent, string name, float x, float y, float w, float h, string caption, out UIText text)
    {
        // The button's own caption stays empty because it would be centred under the icon. The
        // separate caption box is shifted 40 right and is 150 narrower: on a 400 wide button the
        // icon's middle is at -130 and the caption runs from -85 to 165.
        var b = Button(parent, name, x, y, w, h, Green, "", 50f);
        VideoIcon(b.SceneObject, -w * 0.5f + 70f, 0f, h * 0.55f);
        text = UIBuild.Text(Node("caption", b.SceneObject, 40f, 0f, w - 150f, h - 30f), "text", caption, 56f, Color.White);
        return b;
    }

    /// <summary>A pressable card with no caption of its own: its parts are laid on it.</summary>
    private static ButtonEffectLogic PlainButton(string name, SceneObject parent, float x, float y, float w, float h, Color color)
    {
        // The same image is the raycast target and the button's TargetImage, so the whole card
        // reacts to a press. It is a component on the card and adds no child, which SummonRow
        // relies on for its child numbering.
        var o = Node(name, parent, x, y, w, h);
        var img = UIBuild.Image(o, color, raycast: true, corner: 36f);
        var b = o.AddComponent<ButtonEffectLogic>();
        b.TargetImage = img;
        return b;
    }

    /// <summary>
    /// Turns a row of the gift tables into the reward object that the popups take. The order of the
    /// units is kept and decides their order from left to right on screen.
    /// </summary>
    private static DailyRewardItem Gift(params (animal_type family, evolution evo)[] units)
    {
        var g = new DailyRewardItem();
        foreach (var (f, e) in units) g.items.Add(new DItem(f, e));
        return g;
    }

    // ---- daily reward ----

    private static DailyReward BuildDaily(SceneObject canvas, LevelControl lc)
    {
        var (root, main) = DialogFrame(canvas, "DailyRewardPopup", 40f, 960f, 1440f, "DAILY REWARD", Orange, 760f);

        // These five lists run in parallel: index i is day i + 1 in each of them. DayCell appends
        // exactly one entry to each of the three lists it is given, so the cells must be built in
        // day order.
        var rewards = new List<DailyRewardItem>();
        var btns = new List<ButtonEffectLogic>();
        var highlights = new List<SceneObject>();
        var claimedMarks = new List<SceneObject>();
        var lockedMarks = new List<SceneObject>();
        // DailyGifts is indexed by the same i, so it needs at least DailyReward.Days rows; a
        // longer day count would throw here.
        for (int i = 0; i < DailyReward.Days; i++)
        {
            var gift = Gift(DailyGifts[i]);
            rewards.Add(gift);
            // The last day gets a full-width cell below two rows of three. Day 5 (i = 4) lands at
            // x = (4 % 3 - 1) * 300 = 0, y = 70. The last cell's width of 880 equals three cells
            // of 280 with two gaps of 20, so its sides line up with the rows above.
            bool last = i == DailyReward.Days - 1;
            float x = last ? 0f : (i % 3 - 1) * 300f;
            float y = last ? -270f : i < 3 ? 390f : 70f;
            float w = last ? 880f : 280f;
            btns.Add(DayCell(main, i, gift, x, y, w, 300f, highlights, claimedMarks, lockedMarks));
        }

        // The claim pair sits at -215 and 215, while the next-day button lies across the middle at
        // 0 and overlaps both. They would cover each other if all were visible, so DailyReward
        // receives all three and has to choose between the pair and the single button.
        var claim = Button(main, "btn_claim", -215f, -480f, 400f, 140f, Orange, "CLAIM", 64f);
        claim.Primary = true;
        var claimVideo = VideoButton(main, "btn_claimx2", 215f, -480f, 400f, 140f, "CLAIM", out _);
        var next = VideoButton(main, "btn_claim_next_day", 0f, -480f, 620f, 140f, "GET IT NOW", out _);
        var close = CloseButton(main, -630f);

        // Landscape: the days at the left as built, the title and buttons in a column beside them.
        const float daysX = -420f, side = 470f;
        // Coordinates are still measured from the card's middle, but the card is now 1780 by 960.
        // The day grid covers x from -860 to 20 and the widest button in the side column covers
        // 160 to 780, so the two groups stay apart.
        var land = root.AddComponent<DialogLandscape>()
            .Place(main, 0f, 0f, 1780f, 960f)
            .Place(main.Find("ribbon"), side, 330f, 700f)
            .Place(claim, side, 110f).Place(claimVideo, side, -60f).Place(next, side, 20f)
            .Place(close, side, -250f);
        // Repeats the portrait column rule, shifted by daysX, so a change to the grid above has to
        // be made here too. The rows lie at 310, 0 and -310, which leaves 10 between cells that
        // are 300 high.
        for (int i = 0; i < btns.Count; i++)
        {
            bool last = i == DailyReward.Days - 1;
            land.Place(btns[i], daysX + (last ? 0f : (i % 3 - 1) * 300f), last ? -310f : i < 3 ? 310f : 0f);
        }

        var popup = root.AddComponent<DailyReward>(p =>
        {
            p.main = main.Transform;
            p.rewards = rewards;
            p.btns = btns;
            p.highlights = highlights;
            p.claimed_marks = claimedMarks;
            p.locked_marks = lockedMarks;
            // Button returns the base type while the popup's fields want ButtonEffectLogic. The
            // casts throw if Button ever creates another kind of button.
            p.btn_claim = (ButtonEffectLogic)claim;
            p.btn_claimx2 = (ButtonEffectLogic)claimVideo;
            p.btn_claim_next_day = (ButtonEffectLogic)next;
        });
        // Only the close button is wired here. The claim buttons and day cells reach the popup as
        // fields, with no click handler attached in this builder.
        close.Click += popup.Hide;
        root.SetActive(false);
        return popup;
    }

    /// <summary>
    /// Builds one day's card in layers: highlight star at the back, then the day text and figures,
    /// then the "claimed" and "locked" covers on top. The star and both covers start hidden and are
    /// added to the caller's lists, through which the popup can switch them for each day.
    /// </summary>
    private static ButtonEffectLogic DayCell(SceneObject main, int i, DailyRewardItem gift, float x, float y, float w, float h,
        List<SceneObject> highlights, List<SceneObject> claimed, List<SceneObject> locked)
    {
        var cell = PlainButton("day" + (i + 1), main, x, y, w, h, new Color(0.93f, 0.86f, 0.72f));
        cell.PressedTint = new Color(0.9f, 0.9f, 0.9f);
        var highlight = Node("highlight", cell.SceneObject, 0f, -10f, 250f, 250f);
        var star = UIBuild.Image(highlight, new Color(1f, 0.8f, 0.2f, 0.75f), UIShape.Star);
        star.StarPoints = 12;
        star.StarInnerRatio = 0.7f;
        // Keeps the star at the bottom of the card's children, so the text and figures stay
        // readable in front of it.
        highlight.SetSiblingIndex(0);
        highlight.SetActive(false);
        highlights.Add(highlight);

        Label(cell.SceneObject, "txt_day", "DAY " + (i + 1), 0f, h * 0.5f - 38f, w - 30f, 56f, 44f, Ink);
        int n = gift.items.Count;
        // Figures shrink as their number grows so that they fit the card. Two figures of 110 with
        // a gap of 118 sit at -59 and 59 and reach 114 to each side, inside the 140 of a normal
        // cell. The wide last cell has room for 150 with a gap of 190.
        float size = w > 400f ? 150f : n >= 3 ? 100f : n == 2 ? 110f : 130f;
        float gap = w > 400f ? 190f : 118f;
        for (int j = 0; j < n; j++)
        {
            var item = gift.items[j];
            var fig = Emblem(cell.SceneObject, "unit" + j, item.type, (int)item.evolution, size);
            // Centres the group whatever its size: three figures in the wide cell land at -190, 0
            // and 190, and a single one at 0.
            fig.GetComponent<UIRect>()!.AnchoredPosition = new Vector2((j - (n - 1) * 0.5f) * gap, -30f);
        }

        var done = UIBuild.Stretch("claimed", cell.SceneObject);
        UIBuild.Image(done, new Color(0.15f, 0.35f, 0.15f, 0.55f), corner: 36f);
        var tick = Node("tick", done, 0f, 10f, 110f, 110f);
        UIBuild.Image(tick, Green, UIShape.Circle);
        // The check mark is two plain bars turned in opposite directions, a short one at the left
        // and a long one at the right, meeting at the bottom.
        var shortStroke = Node("a", tick, -16f, -8f, 16f, 44f);
        UIBuild.Image(shortStroke, Color.White, UIShape.Rect).GetComponent<UIRect>()!.RotationZ = 45f;
        var longStroke = Node("b", tick, 10f, 4f, 16f, 74f);
        UIBuild.Image(longStroke, Color.White, UIShape.Rect).GetComponent<UIRect>()!.RotationZ = -40f;
        Label(done, "txt", "CLAIMED", 0f, -h * 0.5f + 40f, w - 30f, 50f, 36f, Color.White);
        done.SetActive(false);
        claimed.Add(done);

        var shut = UIBuild.Stretch("locked", cell.SceneObject);
        UIBuild.Image(shut, new Color(0.97f, 0.95f, 0.9f, 0.45f), corner: 36f);
        // The padlock sits in the top right corner, measured from the cell's own size so that it
        // also fits the wide cell. The ring's lower part overlaps the body by 11, which makes the
        // two shapes read as one lock.
        var lockBody = Node("lock", shut, w * 0.5f - 40f, h * 0.5f - 44f, 36f, 28f);
        UIBuild.Image(lockBody, Grey, corner: 6f);
        var shackle = Node("shackle", shut, w * 0.5f - 40f, h * 0.5f - 26f, 26f, 30f);
        UIBuild.Image(shackle, Grey, UIShape.Ring).Thickness = 6f;
        shut.SetActive(false);
        locked.Add(shut);
        return cell;
    }

    // ---- lucky wheel ----

    private static LuckyWheelPopup BuildWheel(SceneObject canvas)
    {
        var (root, main) = DialogFrame(canvas, "LuckyWheelPopup", 20f, 980f, 1560f, "LUCKY WHEEL", Blue, 760f);

        // Everything round is derived from the diameter d. The rim is 60 larger, which leaves a
        // border 30 wide around the wheel, and the bulbs sit in its middle at radius 340 + 15 =
        // 355.
        const float wheelY = 225f, d = 680f;
        var rim = Node("rim", main, 0f, wheelY, d + 60f, d + 60f);
        UIBuild.Image(rim, CardEdge, UIShape.Circle);
        var bulbs = Node("bulbs", main, 0f, wheelY, d + 60f, d + 60f);
        // The lit bulbs have a parent of their own, so the popup can switch all of them through
        // one object while the dull ones stay visible below.
        var light = Node("light", main, 0f, wheelY, d + 60f, d + 60f);
        for (int i = 0; i < 16; i++)
        {
            // Sine for x and cosine for y start at the top and go clockwise in steps of 22.5
            // degrees: bulb 4 has an angle of 90 degrees and lies at the far right. Every second
            // bulb gets a lit copy, slightly larger so that it covers the dull one.
            float a = i * MathF.PI / 8f;
            var p = new Vector2(MathF.Sin(a), MathF.Cos(a)) * (d * 0.5f + 15f);
            UIBuild.Image(Node("bulb" + i, bulbs, p.X, p.Y, 24f, 24f), new Color(0.6f, 0.5f, 0.3f), UIShape.Circle);
            if (i % 2 == 0) UIBuild.Image(Node("lit" + i, light, p.X, p.Y, 28f, 28f), new Color(1f, 0.95f, 0.5f), UIShape.Circle);
        }

        // Wedges and prizes are children of this node and turn with it. Rim, bulbs, hub and
        // pointer are its siblings, so they stand still during a spin.
        var wheelObj = Node("wheel", main, 0f, wheelY, d, d);
        UIBuild.Image(wheelObj, Color.White, UIShape.Circle);
        var colors = new[] { WheelA, WheelB, WheelC, WheelD };
        var segments = new List<Transform>();
        for (int i = 0; i < LuckyWheelPopup.Segments; i++)
        {
            // Segment i is centred 45 degrees times i clockwise from the pointer, as the spin angle expects.
            var wedge = Node("wedge" + i, wheelObj, 0f, 0f, d - 12f, d - 12f);
            var img = UIBuild.Image(wedge, colors[i % colors.Length], UIShape.Circle);
            img.FillMethod = UIFillMethod.Radial360;
            img.FillOrigin = UIFillOrigin.Top;
            img.FillAmount = 1f / LuckyWheelPopup.Segments;
            // A wedge is filled from the top clockwise, so turning it back by half its width of 45
            // degrees centres it. Segment 2 gets 22.5 - 90 = -67.5 and covers 67.5 to 112.5
            // degrees clockwise, with its middle at 90. The angles are written for eight segments,
            // whereas the fill amount follows the constant; changing the count means changing
            // these as well.
            wedge.GetComponent<UIRect>()!.RotationZ = 22.5f - 45f * i;
        }
        // A separate loop, so that all prizes are drawn above all wedges. Within the first loop a
        // later wedge could cover an earlier prize.
        for (int i = 0; i < LuckyWheelPopup.Segments; i++)
        {
            var seg = Node("segment" + i, wheelObj, 0f, 0f, d, d);
            // The segment node is as large as the wheel and turns around the wheel's middle. Its
            // content sits 204 above that middle, so the rotation alone carries it to the right
            // place and tilts it outward.
            seg.GetComponent<UIRect>()!.RotationZ = -45f * i;
            var content = Node("content", seg, 0f, d * 0.3f, 170f, 170f);
            // The coin and the key share one spot, and both are built for every segment. The popup
            // has to show the one that matches the prize.
            CoinIcon(content, 0f, 34f, 74f);
            UIIcons.Key(content, "key_icon", new Vector2(0f, 34f), 84f, UIIcons.Gold);
            Label(content, "label", "0", 0f, -38f, 168f, 56f, 46f, Color.White);
            segments.Add(seg.Transform);
        }
        var hub = Node("hub", main, 0f, wheelY, 130f, 130f);
        UIBuild.Image(hub, CardEdge, UIShape.Circle);
        UIBuild.Image(Node("cap", hub, 0f, 0f, 100f, 100f), Gold, UIShape.Circle);
        // Turned by 180 degrees so that the triangle's tip points down into the wheel at the top,
        // where segment 0 is centred before any spin.
        var pointer = Node("pointer", main, 0f, wheelY + d * 0.5f + 4f, 76f, 76f);
        UIBuild.Image(pointer, Red, UIShape.Triangle).GetComponent<UIRect>()!.RotationZ = 180f;

        var result = Label(main, "txt_result", "", 0f, -186f, 860f, 72f, 60f, GoldDark);

        var odds = Node("odds", main, 0f, -315f, 880f, 170f);
        UIBuild.Image(odds, Shade, corner: 30f);
        Label(odds, "caption", "ODDS", 0f, 58f, 400f, 44f, 34f, Ink);
        // Six empty lines in two rows of three, filled by the popup through txt_odds. They are
        // children of the odds panel, so their positions are measured from its middle.
        var oddsLines = new List<UIText>();
        for (int i = 0; i < 6; i++)
        {
            float x = (i % 3 - 1) * 285f, y = i < 3 ? 8f : -48f;
            var t = Label(odds, "odds" + i, "", x, y, 280f, 50f, 32f, Ink);
            t.OutlineWidth = 0f;
            oddsLines.Add(t);
        }
        var countdown = Label(main, "txt_countdown", "", 0f, -435f, 860f, 56f, 38f, Ink);
        countdown.OutlineWidth = 0f;

        // Both spin buttons occupy the same place, and the popup gets their scene objects rather
        // than the buttons so that it can show one and hide the other.
        var spin = Button(main, "btn_spin", 0f, -545f, 440f, 140f, Green, "SPIN", 68f);
        spin.Primary = true;
        var spinVideo = VideoButton(main, "btn_spin_video", 0f, -545f, 440f, 140f, "SPIN", out _);
        var close = CloseButton(main, -690f);

        // Landscape: the wheel at the left, the title, odds and buttons in a column beside it.
        const float wheelX = -420f, side = 400f;
        // The wheel's parts are siblings on the card, so each has to be moved on its own to the
        // same middle. One left out would stay at its portrait position. The pointer keeps its
        // distance of 344 above that middle.
        var land = root.AddComponent<DialogLandscape>()
            .Place(main, 0f, 0f, 1640f, 970f)
            .Place(main.Find("ribbon"), side, 380f, 700f)
            .Place(rim, wheelX, 0f).Place(bulbs, wheelX, 0f).Place(light, wheelX, 0f).Place(wheelObj, wheelX, 0f)
            .Place(hub, wheelX, 0f).Place(pointer, wheelX, d * 0.5f + 4f)
            .Place(result, side, 240f, 720f)
            .Place(odds, side, 50f, 620f, 240f).Place(odds.Find("caption"), 0f, 88f)
            .Place(countdown, side, -120f, 720f)
            .Place(spin, side, -240f).Place(spinVideo, side, -240f).Place(close, side, -385f);
        for (int i = 0; i < oddsLines.Count; i++)
            land.Place(oddsLines[i], (i % 2 - 0.5f) * 300f, 36f - i / 2 * 56f);

        // Hangs on the root instead of the card, so it is drawn above the whole card and is not
        // bound to the card's layout. It stays hidden until the popup uses it.
        var fly = UIBuild.Node("fly_key", root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(90f, 90f));
        UIIcons.Key(fly, "icon", Vector2.Zero, 90f, UIIcons.Gold);
        fly.SetActive(false);

        var popup = root.AddComponent<LuckyWheelPopup>(p =>
        {
            p.main = main.Transform;
            p.wheel = wheelObj.GetComponent<UIRect>();
            p.rewards_obj = segments;
            p.light = light;
            p.btn_spin = spin.SceneObject;
            p.btn_spin_video = spinVideo.SceneObject;
            p.txt_odds = oddsLines;
            p.txt_result = result;
            p.txt_countdown = countdown;
            p.fly_key = fly.GetComponent<UIRect>();
        });
        spin.Click += () => popup.Spin(true);
        spinVideo.Click += popup.SpinVideo;
        close.Click += popup.Hide;
        root.SetActive(false);
        return popup;
    }

    // ---- summon ----

    private static SummonPopup BuildSummon(SceneObject canvas, LevelControl lc)
    {
        var (root, main) = DialogFrame(canvas, "SummonPopup", 20f, 1000f, 1580f, "SUMMON", Purple, 700f);

        var tabA = Button(main, "tab_animal", -200f, 575f, 360f, 100f, AnimalColor, "ANIMALS", 48f);
        // The selected tab carries a white bar under its caption.
        var activeA = Node("img_active_animal", tabA.SceneObject, 0f, -36f, 220f, 10f);
        UIBuild.Image(activeA, Color.White, corner: 5f);
        var tabH = Button(main, "tab_human", 200f, 575f, 360f, 100f, HumanColor, "HUMANS", 48f);
        var activeH = Node("img_active_human", tabH.SceneObject, 0f, -36f, 220f, 10f);
        UIBuild.Image(activeH, Color.White, corner: 5f);

        // Both pages lie at the same place and only one may be visible. The builder ends with the
        // human page and its bar hidden, so the two tabs agree on animals at the start.
        var animalPage = Node("animal", main, 0f, -60f, 940f, 1200f);
        var humanPage = Node("human", main, 0f, -60f, 940f, 1200f);
        var animalRows = new List<SceneObject>();
        var humanRows = new List<SceneObject>();
        // Rows are listed from the highest evolution down to e1; on screen e1 comes first.
        for (int evo = Evolutions.Count - 1; evo >= 0; evo--)
        {
            animalRows.Add(SummonRow(animalPage, animal_type.animal, evo));
            humanRows.Add(SummonRow(humanPage, animal_type.human, evo));
        }
        var hint = Label(main, "hint", "Merge to a new best unit to unlock the next one", 0f, -640f, 900f, 56f, 38f, Ink);
        hint.OutlineWidth = 0f;
        var close = CloseButton(main, -725f);

        // Landscape: the title and the tabs in one row, the units five to a row, the hint beside the close button.
        var land = root.AddComponent<DialogLandscape>()
            .Place(main, 0f, 0f, 1640f, 970f)
            .Place(main.Find("ribbon"), -500f, 415f, 560f)
            .Place(tabA, 160f, 415f).Place(tabH, 560f, 415f)
            .Place(animalPage, 0f, -6f, 1550f, 714f).Place(humanPage, 0f, -6f, 1550f, 714f)
            .Place(hint, -250f, -425f).Place(close, 560f, -425f);
        // Turns the list index back into the evolution before placing. Evolution index 7 gets x =
        // (7 % 5 - 2) * 310 = 0 and y = 238 - 238 = 0. Three rows of 238 fill the page's height of
        // 714, which is room for fifteen units.
        for (int i = 0; i < animalRows.Count; i++)
        {
            int evo = Evolutions.Count - 1 - i;
            float x = (evo % 5 - 2) * 310f, y = 238f - evo / 5 * 238f;
            land.Place(animalRows[i], x, y).Place(humanRows[i], x, y);
        }

        var popup = root.AddComponent<SummonPopup>(p =>
        {
            p.main = main.Transform;
            p.AnimalLevelData = lc.animal_level_data;
            p.animal = animalPage;
            p.human = humanPage;
            p.img_active_animal = activeA;
            p.img_active_human = activeH;
            p.animal_items = animalRows;
            p.human_items = humanRows;
            p.hint = hint.SceneObject;
        });
        tabA.Click += popup.ShowAnimal;
        tabH.Click += popup.ShowHuman;
        close.Click += popup.Hide;
        humanPage.SetActive(false);
        activeH.SetActive(false);
        root.SetActive(false);
        return popup;
    }

    /// <summary>child 0 the frame, 1 the statistics (1 damage, 2 hit points), 2 the name, 3 the figure, 4 the price, 5 the gem, 6 "new".</summary>
    private static SceneObject SummonRow(SceneObject page, animal_type family, int evo)
    {
        // Children are counted by position, so the order in which they are created below is a
        // contract: a part inserted in between shifts all later numbers. Three cards make a row;
        // evolution index 4 has column 1 and row 1 and lands at x = 0, y = 232.
        int col = evo % 3, row = evo / 3;
        var b = PlainButton((family == animal_type.human ? "human_e" : "animal_e") + (evo + 1), page,
            (col - 1) * 310f, 470f - row * 238f, 298f, 226f, new Color(0.93f, 0.86f, 0.72f));
        var o = b.SceneObject;
        var frame = UIBuild.Stretch("frame", o);
        frame.GetComponent<UIRect>()!.Stretch(6f, 6f, 6f, 6f);
        UIBuild.Image(frame, new Color(1f, 1f, 1f, 0.18f), corner: 30f);

        var stats = Node("stats", o, 62f, 52f, 150f, 100f);
        // Both statistic icons share this one parent so that they take up only child 0 of the
        // statistics, which leaves 1 for damage and 2 for hit points.
        var icons = Node("icons", stats, -58f, 0f, 30f, 100f);
        UIBuild.Image(Node("damage", icons, 0f, 24f, 16f, 38f), new Color(0.85f, 0.4f, 0.25f), UIShape.Diamond);
        UIBuild.Image(Node("hp", icons, 0f, -24f, 28f, 28f), Red, UIShape.Circle);
        var dmg = Label(stats, "damage", "0", 14f, 24f, 120f, 46f, 36f, Ink);
        var hp = Label(stats, "hp", "0", 14f, -24f, 120f, 46f, 36f, Ink);
        dmg.OutlineWidth = hp.OutlineWidth = 0f;

        var name = Label(o, "name", "", 0f, -28f, 280f, 44f, 32f, Ink);
        name.OutlineWidth = 0f;
        var fig = Emblem(o, "figure", family, evo, 104f);
        fig.GetComponent<UIRect>()!.AnchoredPosition = new Vector2(-78f, 50f);

        var pill = Node("price", o, 18f, -82f, 150f, 52f);
        // The text is a child of the pill, while the gem beside it hangs on the card itself as
        // child 5. The colour set here is only the starting one.
        var price = UIBuild.Text(pill, "text", "0", 40f, SummonPopup.Affordable);
        price.OutlineWidth = 0f;
        GemIcon(o, -62f, -82f, 46f);

        var mark = Node("new", o, -104f, 94f, 80f, 38f);
        UIBuild.Image(mark, Red, corner: 21f);
        UIBuild.Text(mark, "text", "NEW", 26f, Color.White);
        return o;
    }

    // ---- gift ----

    private static GiftPopup BuildGift(SceneObject canvas)
    {
        var (root, main) = DialogFrame(canvas, "GiftPopup", 60f, 860f, 1000f, "GIFT", Green, 620f);

        // The present is drawn from back to front: body and lid first, then the gold band across
        // both, then the two halves of the bow.
        var box = Node("box", main, 0f, 160f, 300f, 300f);
        UIBuild.Image(Node("body", box, 0f, -40f, 240f, 170f), Red, corner: 16f);
        UIBuild.Image(Node("lid", box, 0f, 60f, 276f, 66f), new Color(0.78f, 0.18f, 0.2f), corner: 14f);
        UIBuild.Image(Node("band_v", box, 0f, -10f, 46f, 236f), Gold, UIShape.Rect);
        UIBuild.Image(Node("bow_l", box, -40f, 112f, 80f, 56f), Gold, UIShape.Circle);
        UIBuild.Image(Node("bow_r", box, 40f, 112f, 80f, 56f), Gold, UIShape.Circle);

        var coins = Node("coins", main, 0f, -100f, 620f, 130f);
        UIBuild.Image(coins, Shade, corner: 60f);
        CoinIcon(coins, -190f, 0f, 100f);
        var amount = UIBuild.Text(Node("txt_coin", coins, 50f, 0f, 420f, 110f), "text", "+0", 84f, GoldDark);

        var claim = VideoButton(main, "btn_claim", 0f, -270f, 520f, 140f, "CLAIM", out _);
        claim.Primary = true;
        var close = CloseButton(main, -410f);
        // The card keeps its size and arrangement in landscape and only moves to the middle of the
        // screen, from 60 above it in portrait.
        root.AddComponent<DialogLandscape>().Place(main, 0f, 0f);

        // The popup's box and par are not set here. BuildMetaDialogs adds them afterwards, because
        // they live in the level and not on the canvas.
        var popup = root.AddComponent<GiftPopup>(p =>
        {
            p.main = main.Transform;
            p.txt_coin = amount;
        });
        claim.Click += popup.ClickReward;
        close.Click += popup.Hide;
        root.SetActive(false);
        return popup;
    }

    /// <summary>The gift box beside the grid, between the player's side and the enemies'.</summary>
    private static GiftBox BuildGiftBox(Level level)
    {
        // Two objects on purpose: the outer one carries the GiftBox component and stays active,
        // the inner one holds the collider and the visible parts and starts hidden. Hiding the
        // body thus removes the picture and the click area without switching off the component.
        var o = new SceneObject("gift", level.SceneObject);
        o.Transform.Position = new Vector3(3.9f, 0f, -1.6f);
        var body = new SceneObject("box", o);
        // The click area is larger than the visible box, whose lid is 1 wide, so a tap slightly
        // beside it still counts.
        body.AddComponent<BoxCollider>(c => { c.Size = new Vector3(1.3f, 1.3f, 1.3f); c.Center = new Vector3(0f, 0.6f, 0f); });
        body.AddComponent<ButtonCollider>();
        var red = new Color(0.88f, 0.22f, 0.24f);
        var gold = new Color(1f, 0.8f, 0.2f);
        // Each part's position is that of its middle. The base is 0.7 high and raised by 0.35, so
        // it stands on the ground at y = 0.
        body.AddPart("base", MeshFactory.RoundedBox(new Vector3(0.9f, 0.7f, 0.9f), 0.06f, 1), red, new Vector3(0f, 0.35f, 0f));
        body.AddPart("lid", MeshFactory.RoundedBox(new Vector3(1f, 0.22f, 1f), 0.06f, 1), new Color(0.75f, 0.16f, 0.2f), new Vector3(0f, 0.8f, 0f));
        // The bands run through the box and stick out by 0.01 at each side and 0.02 above the lid.
        // With equal sizes their faces would coincide with the lid's and flicker.
        body.AddPart("band_x", MeshFactory.Box(new Vector3(0.2f, 0.94f, 1.02f)), gold, new Vector3(0f, 0.46f, 0f));
        body.AddPart("band_z", MeshFactory.Box(new Vector3(1.02f, 0.94f, 0.2f)), gold, new Vector3(0f, 0.46f, 0f));
        body.AddPart("bow", MeshFactory.Sphere(0.2f), gold, new Vector3(0f, 1f, 0f));
        body.SetActive(false);
        return o.AddComponent<GiftBox>(g => { g.level = level; g.body = body; });
    }

    /// <summary>
    /// Only sets up the effect; it is neither started nor positioned here. It hangs on the level's
    /// object and not on the gift box, so hiding the box does not hide the burst. The end colour
    /// has alpha 0, so the particles fade out.
    /// </summary>
    private static ParticleEffect BuildGiftBurst(SceneObject parent)
    {
        var o = new SceneObject("gift_par", parent);
        var par = o.AddComponent<ParticleEffect>();
        par.Count = 40;
        par.SpeedMin = 3f;
        par.SpeedMax = 7f;
        par.LifetimeMin = 0.6f;
        par.LifetimeMax = 1.2f;
        par.StartSize = 0.25f;
        par.StartColor = new Color(1f, 0.85f, 0.25f);
        par.EndColor = new Color(1f, 0.35f, 0.4f, 0f);
        return par;
    }

    // ---- lucky box ----

    private static LuckyBoxPopup BuildLuckyBox(SceneObject canvas)
    {
        var (root, main) = DialogFrame(canvas, "LuckyBoxPopup", 20f, 980f, 1560f, "LUCKY BOX", GoldDark, 700f);

        var keyRow = Node("keys", main, 0f, 560f, 460f, 120f);
        UIBuild.Image(keyRow, Shade, corner: 60f);
        // One entry per key the store can hold. The offset (i - 1) * 140 centres a row of three,
        // at -140, 0 and 140; another maximum would need another offset.
        var keys = new SceneObject[KeyStore.Max];
        for (int i = 0; i < keys.Length; i++)
        {
            // The held key is drawn first; the cover, drawn after it, hides it while the key is not held. A key's
            // bow reaches 0.49 of its size from its middle, so the round cover must be wider than the key itself.
            UIIcons.Key(keyRow, "full" + i, new Vector2((i - 1) * 140f, 0f), 112f, UIIcons.Gold);
            var k = Node("key" + i, keyRow, (i - 1) * 140f, 0f, 110f, 110f);
            var cover = Node("cover", k, 0f, 0f, 118f, 118f);
            UIBuild.Image(cover, new Color(0.9f, 0.86f, 0.78f), UIShape.Circle);
            UIIcons.Key(cover, "empty", Vector2.Zero, 112f, new Color(0.3f, 0.2f, 0.12f, 0.3f));
            // The popup receives the object that carries the cover, not the golden key. Its
            // meaning is therefore reversed: active shows the empty outline, inactive reveals the
            // held key.
            keys[i] = k;
        }

        // Parallel lists, index i being chest i in each. The popup gets the first three; the
        // buttons are only needed here, for the landscape layout and the clicks.
        var chests = new List<SceneObject>();
        var coins = new List<SceneObject>();
        var labels = new List<UIText>();
        var buttons = new List<UIButton>();
        for (int i = 0; i < 9; i++)
        {
            // Three by three from the top left: chest 5 has x = (5 % 3 - 1) * 300 = 300 and y =
            // 300 - 258 = 42.
            float x = (i % 3 - 1) * 300f, y = 300f - i / 3 * 258f;
            var b = Button(main, "chest" + i, x, y, 280f, 240f, new Color(0.93f, 0.86f, 0.72f), "", 40f);
            var chest = Node("closed", b.SceneObject, 0f, -6f, 200f, 180f);
            UIBuild.Image(Node("body", chest, 0f, -30f, 190f, 110f), new Color(0.6f, 0.36f, 0.16f), corner: 14f);
            UIBuild.Image(Node("lid", chest, 0f, 42f, 200f, 70f), new Color(0.72f, 0.44f, 0.2f), corner: 24f);
            UIBuild.Image(Node("band", chest, 0f, 0f, 200f, 14f), GoldDark, UIShape.Rect);
            UIBuild.Image(Node("lock", chest, 0f, 4f, 40f, 46f), Gold, corner: 8f);
            // Each button holds both states of a chest. It starts closed, with the coins and the
            // amount hidden, so opening means hiding one object and showing the other two.
            var open = Node("coins", b.SceneObject, 0f, 26f, 200f, 120f);
            CoinIcon(open, -50f, -10f, 80f);
            CoinIcon(open, 50f, -10f, 80f);
            CoinIcon(open, 0f, 20f, 86f);
            open.SetActive(false);
            var label = Label(b.SceneObject, "amount", "", 0f, -70f, 260f, 66f, 50f, GoldDark);
            label.SceneObject.SetActive(false);
            chests.Add(chest);
            coins.Add(open);
            labels.Add(label);
            buttons.Add(b);
        }

        var odds = Label(main, "txt_odds", "", 0f, -440f, 900f, 60f, 34f, Ink);
        odds.OutlineWidth = 0f;
        var getKeys = VideoButton(main, "btn_get_keys", 0f, -560f, 560f, 130f, "3 KEYS", out _);
        var close = Button(main, "btn_close", 0f, -700f, 360f, 110f, Orange, "CONTINUE", 52f);
        close.Primary = true;

        // Landscape: the chests and their odds at the left, the title, keys and buttons in a column beside them.
        const float gridX = -400f, side = 480f;
        var land = root.AddComponent<DialogLandscape>()
            .Place(main, 0f, 0f, 1800f, 940f)
            .Place(main.Find("ribbon"), side, 400f)
            .Place(keyRow, side, 200f)
            .Place(odds, gridX, -400f)
            .Place(getKeys, side, -60f).Place(close, side, -250f);
        // Same grid and spacing as in portrait, moved left by 400 and 10 lower, so the columns are
        // at -700, -400 and -100.
        for (int i = 0; i < buttons.Count; i++)
            land.Place(buttons[i], gridX + (i % 3 - 1) * 300f, 290f - i / 3 * 258f);

        var popup = root.AddComponent<LuckyBoxPopup>(p =>
        {
            p.main = main.Transform;
            p.arrayKeys = keys;
            p.chestImg = chests;
            p.coinImg = coins;
            p.cointTxt = labels;
            p.txt_odds = odds;
            p.btn_get_keys = getKeys.SceneObject;
        });
        for (int i = 0; i < buttons.Count; i++)
        {
            // A lambda captures the variable, not its value, and a for loop has one variable for
            // all rounds. Without this copy every chest would call OpenBox with the final count,
            // 9.
            int index = i;
            buttons[i].Click += () => popup.OpenBox(index);
        }
        getKeys.Click += popup.GetKeysADS;
        close.Click += popup.Hide;
        root.SetActive(false);
        return popup;
    }

    // ---- one-time offer ----

    private static Only1TimePopup BuildOffer(SceneObject canvas, LevelControl lc)
    {
        var (root, main) = DialogFrame(canvas, "Only1TimePopup", 40f, 900f, 1160f, "ONE-TIME OFFER", Red, 760f);
        Label(main, "caption", "A bundle of strong allies", 0f, 370f, 800f, 60f, 44f, Ink).OutlineWidth = 0f;

        // The same reward object feeds the figures below and the popup's reward field, so the
        // bundle on display is the one the popup holds.
        var bundle = Gift(OfferBundle);
        int n = bundle.items.Count;
        for (int j = 0; j < n; j++)
        {
            var item = bundle.items[j];
            float x = (j - (n - 1) * 0.5f) * 260f;
            var fig = Emblem(main, "unit" + j, item.type, (int)item.evolution, 180f);
            fig.GetComponent<UIRect>()!.AnchoredPosition = new Vector2(x, 190f);
            // If the unit table is missing, the whole chain is skipped and the name is empty, so
            // the dialog is still built. The name is read once, during the build.
            string name = lc.animal_level_data?.Item(item.type, item.evolution).name ?? "";
            Label(main, "name" + j, name, x, 50f, 250f, 50f, 34f, Ink).OutlineWidth = 0f;
        }

        // The caption is left empty because the button shows a coin and a price side by side; the
        // price text is handed to the popup, which replaces the "0".
        var buy = Button(main, "btn_buy", 0f, -120f, 560f, 140f, Orange, "", 56f);
        buy.Primary = true;
        CoinIcon(buy.SceneObject, -150f, 0f, 80f);
        var price = UIBuild.Text(Node("txt_price", buy.SceneObject, 50f, 0f, 320f, 110f), "text", "0", 68f, Color.White);
        var video = VideoButton(main, "btn_video", 0f, -290f, 560f, 140f, "FREE", out _);
        var close = CloseButton(main, -440f, "NO THANKS");

        // Landscape: the bundle at the left, the buttons in a column beside it.
        const float bundleX = -340f, side = 400f;
        var land = root.AddComponent<DialogLandscape>()
            .Place(main, 0f, 0f, 1500f, 760f)
            .Place(main.Find("ribbon"), 0f, 310f)
            .Place(main.Find("caption"), bundleX, 170f)
            .Place(buy, side, 130f).Place(video, side, -40f).Place(close, side, -200f);
        // The figures and names were not kept in a list, so they are found again by the names
        // given above. These strings and the ones in the building loop must match.
        for (int j = 0; j < n; j++)
        {
            float x = bundleX + (j - (n - 1) * 0.5f) * 260f;
            land.Place(main.Find("unit" + j), x, 10f).Place(main.Find("name" + j), x, -130f);
        }

        var popup = root.AddComponent<Only1TimePopup>(p =>
        {
            p.main = main.Transform;
            p.reward = bundle;
            p.txt_price = price;
        });
        buy.Click += popup.Claim;
        video.Click += popup.ClaimByVideo;
        close.Click += popup.Hide;
        root.SetActive(false);
        return popup;
    }

    // ---- offline earnings ----

    private static OfflineEarningPopup BuildOffline(SceneObject canvas)
    {
        // No close button is built for this dialog; the two claim buttons are the only ones on its
        // card.
        var (root, main) = DialogFrame(canvas, "OfflineEarningPopup", 60f, 860f, 920f, "WELCOME BACK!", Blue, 760f);
        var away = Label(main, "txt_away", "", 0f, 250f, 780f, 60f, 42f, Ink);
        away.OutlineWidth = 0f;
        Label(main, "caption", "Your camp collected coins meanwhile", 0f, 175f, 780f, 56f, 36f, Ink).OutlineWidth = 0f;

        var coins = Node("coins", main, 0f, 40f, 620f, 140f);
        UIBuild.Image(coins, Shade, corner: 60f);
        CoinIcon(coins, -190f, 0f, 100f);
        var free = UIBuild.Text(Node("txt_coin", coins, 50f, 0f, 420f, 120f), "text", "+0", 84f, GoldDark);

        // Put together by hand because it shows a coin between the video icon and the amount,
        // which VideoButton does not offer. Its amount is a separate text, so the popup can show a
        // different sum here than in the free line above.
        var x16 = Button(main, "btn_claim_x2", 0f, -140f, 620f, 150f, Green, "", 50f);
        VideoIcon(x16.SceneObject, -230f, 0f, 84f);
        CoinIcon(x16.SceneObject, -130f, 0f, 64f);
        var videoAmount = UIBuild.Text(Node("txt_coin_video", x16.SceneObject, 90f, 0f, 340f, 110f), "text", "+0", 68f, Color.White);
        var claim = Button(main, "btn_claim", 0f, -300f, 440f, 120f, Orange, "CLAIM", 60f);
        claim.Primary = true;
        root.AddComponent<DialogLandscape>().Place(main, 0f, 0f);

        var popup = root.AddComponent<OfflineEarningPopup>(p =>
        {
            p.main = main.Transform;
            p.txt_coin = free;
            p.txt_coin_video = videoAmount;
            p.txt_away = away;
        });
        x16.Click += popup.ClaimX2;
        claim.Click += popup.Claim;
        root.SetActive(false);
        return popup;
    }
}
