/*
 * Builds the object tree of the question AdsAdapter puts to the player while consent is still
 * unanswered. Template wraps Build, which fills the root it is given with a canvas, the popup
 * object and a separate notice. AdsAdapter then looks up the PopupGDPR inside and hooks its own
 * start to onComplete, so ads wait for the popup built here.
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

    public static readonly Template Template = new(CanvasName, Build);

    private static void Build(SceneObject root)
    {
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = SortOrder;
        root.AddComponent<UIRect>().Stretch();

        // The same card, ribbon title and buttons as every other dialog of the game.
        var popupObject = UIBuild.Stretch("PopupGDPR", root);
        GameDialogs.DimBackground(popupObject);
        const float h = 1080f;
        var main = GameDialogs.CardPanel(popupObject, "main", 0f, 940f, h);
        // The y follows the card height: 1080 * 0.5 - 70 = 470, where 70 is half the ribbon's own
        // height, so changing h moves the ribbon along.
        var ribbon = GameDialogs.Node("ribbon", main, 0f, h * 0.5f - 70f, 700f, 140f);
        UIBuild.Image(ribbon, GameUI.Blue, corner: 40f);
        UIBuild.Text(ribbon, "Title", "YOUR PRIVACY", 72f, Color.White);

        var shield = GameDialogs.Node("shield", main, 0f, 260f, 150f, 150f);
        UIBuild.Image(shield, GameDialogs.Green, UIShape.Circle);
        UIBuild.Image(GameDialogs.Node("check", shield, 0f, 0f, 70f, 70f), Color.White, UIShape.Diamond);

        var body = GameDialogs.Label(main, "Body",
            "We and our ad partners use your device data to show ads that fit you and to measure them. " +
            "Do you agree to personalised ads? You can play either way.", 0f, 20f, 800f, 300f, 44f, GameDialogs.Ink);
        body.Bold = false;
        body.WordWrap = true;
        body.OutlineWidth = 0f;

        var yes = GameDialogs.Button(main, "btn_yes", 0f, -250f, 560f, 140f, GameDialogs.Green, "ACCEPT", 60f);
        var no = GameDialogs.Button(main, "btn_no", 0f, -410f, 400f, 110f, GameDialogs.Grey, "NO, THANKS", 46f);

        // Parented to root, not to the card, so hiding or moving main does not take the notice
        // with it.
        var notify = UIBuild.Node("notify", root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(720f, 200f));
        var notifyRect = notify.GetComponent<UIRect>()!;
        UIBuild.Image(notify, GameDialogs.CardEdge, corner: 50f);
        var face = UIBuild.Stretch("face", notify);
        face.GetComponent<UIRect>()!.Stretch(10f, 10f, 10f, 10f);
        UIBuild.Image(face, GameDialogs.Card, corner: 44f);
        UIBuild.Text(notify, "Text", "", 64f, GameDialogs.Ink).OutlineWidth = 0f;
        notify.SetActive(false);

        // Needs the card, the refusal button and the notice built above. destroyRoot is the whole
        // canvas, because the notice lies outside popupObject.
        var popup = popupObject.AddComponent<PopupGDPR>(p =>
        {
            p.main = main.Transform;
            p.btn_no = no.SceneObject;
            p.notify = notifyRect;
            p.show_notify_thanks = true;
            p.destroyRoot = root;
        });
        // The handlers are the popup's own methods, so the buttons are wired only once it exists.
        yes.Click += popup.OnYes;
        yes.Primary = true;
        no.Click += popup.OnNo;
    }

}
