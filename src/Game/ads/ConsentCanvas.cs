/*
 * Supplies the consent dialog that AdsAdapter instantiates when no consent answer is stored and no
 * unanswered popup is on screen. The template runs Build, which makes the scene objects in code:
 * first the visible parts, then the PopupGDPR component that receives references to them, and last
 * the button clicks. A tap goes to that component's OnYes or OnNo, and AdsAdapter waits for its
 * onComplete before it starts the ads.
 */
using System.Numerics;
using PawsAndArrows.Engine;

namespace PawsAndArrows.Game.Ads;

/// <summary>The built-in consent canvas: a dimmed screen, the question panel with its two buttons, and the thank-you notice.</summary>
public static class ConsentCanvas
{
    public const string CanvasName = "canvas_GDPR";
    /// <summary>Above the game's dialogs, below the ad overlay.</summary>
    public const int SortOrder = 20000;

    /// <summary>
    /// Static fields are set in textual order, so this one is made before PanelColor and Ink have
    /// their values. Build reads both colours and must therefore run only after the class is
    /// initialised, as it does when the template is instantiated later.
    /// </summary>
    public static readonly Template Template = new(CanvasName, Build);

    private static readonly Color PanelColor = new(0.98f, 0.96f, 0.9f);
    private static readonly Color Ink = new(0.16f, 0.14f, 0.2f);

    /// <summary>
    /// AdsAdapter searches the children of the instantiated root for a PopupGDPR and leaves ads off
    /// when it finds none, so that component has to stay somewhere below root.
    /// </summary>
    private static void Build(SceneObject root)
    {
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = SortOrder;
        root.AddComponent<UIRect>().Stretch();

        var popupObject = new SceneObject("PopupGDPR", root);
        popupObject.AddComponent<UIRect>().Stretch();
        var dim = popupObject.AddComponent<UIImage>();
        dim.Color = new Color(0, 0, 0, 0.6f);

        var main = new SceneObject("main", popupObject);
        main.AddComponent<UIRect>().Set(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 1000));
        var panel = main.AddComponent<UIImage>();
        panel.Color = PanelColor;
        panel.Shape = UIShape.RoundedRect;
        panel.CornerRadius = 40;

        Text("Title", main, "Your privacy", 72, new Vector2(0, 380), new Vector2(800, 110), bold: true);
        Text("Body", main,
            "We and our ad partners use your device data to show ads that fit you and to measure them. " +
            "Do you agree to personalised ads? You can play either way.", 42, new Vector2(0, 90), new Vector2(780, 420));

        var yes = Button("btn_yes", main, "Accept", new Color(0.2f, 0.65f, 0.3f), new Vector2(0, -220));
        // The two button positions are 160 apart and Button makes each 130 high, which leaves a
        // gap of 30. Check this sum when changing either number.
        var no = Button("btn_no", main, "No, thanks", new Color(0.55f, 0.55f, 0.6f), new Vector2(0, -380));

        var notify = new SceneObject("notify", root);
        var notifyRect = notify.AddComponent<UIRect>().Set(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(700, 180));
        var notifyImage = notify.AddComponent<UIImage>();
        notifyImage.Color = PanelColor;
        notifyImage.Shape = UIShape.RoundedRect;
        Text("Text", notify, "", 64, Vector2.Zero, new Vector2(660, 150), bold: true);
        // The notice starts hidden and with an empty text; the popup gets its rect below and
        // show_notify_thanks set to true.
        notify.SetActive(false);

        // Added after the panel, the buttons and the notice, because it takes references to them.
        // The clicks are attached after it, since their handlers are its methods.
        var popup = popupObject.AddComponent<PopupGDPR>(p =>
        {
            p.main = main.Transform;
            p.btn_no = no.SceneObject;
            p.notify = notifyRect;
            p.show_notify_thanks = true;
            p.destroyRoot = root;
        });
        yes.Click += popup.OnYes;
        yes.Primary = true;
        no.Click += popup.OnNo;
    }

    /// <summary>
    /// Positions are offsets from the parent's centre. WordWrap and ShrinkToFit are both on, so a
    /// longer text has to fit the given box and cannot simply grow past it.
    /// </summary>
    private static UIText Text(string name, SceneObject parent, string text, float size, Vector2 pos, Vector2 box, bool bold = false)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<UIRect>().Set(new Vector2(0.5f, 0.5f), pos, box);
        var t = o.AddComponent<UIText>();
        t.Text = text;
        t.FontSize = size;
        t.Color = Ink;
        t.Bold = bold;
        t.WordWrap = true;
        t.ShrinkToFit = true;
        return t;
    }

    /// <summary>
    /// The caption sits on a child object stretched over the button. Unlike Text, this helper sets
    /// neither wrapping nor shrinking, so a longer caption must be checked against the 560 width.
    /// </summary>
    private static UIButton Button(string name, SceneObject parent, string caption, Color color, Vector2 pos)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<UIRect>().Set(new Vector2(0.5f, 0.5f), pos, new Vector2(560, 130));
        var img = o.AddComponent<UIImage>();
        img.Color = color;
        img.Shape = UIShape.RoundedRect;
        img.CornerRadius = 30;
        var label = new SceneObject("Text", o);
        label.AddComponent<UIRect>().Stretch();
        var t = label.AddComponent<UIText>();
        t.Text = caption;
        t.FontSize = 56;
        t.Bold = true;
        t.Color = Color.White;
        return o.AddComponent<UIButton>();
    }
}
