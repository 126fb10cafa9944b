/*
 * Builds the boot scene in code: a camera with a plain sky, and a SceneData object with the
 * loading canvas beneath it. Build creates the widgets first and then hands SceneData the two it
 * needs, the content root and the progress label.
 */
using System.Numerics;
using PawsAndArrows.Engine;

namespace PawsAndArrows.Game;

/// <summary>Scene 0: the boot loader with its loading screen, which opens the game scene.</summary>
public static class StartScene
{
    public static void Build(Scene scene)
    {
        var cam = new SceneObject("Main Camera");
        cam.AddComponent<Camera>(c => { c.SkyTop = new Color(0.2f, 0.32f, 0.55f); c.SkyBottom = new Color(0.45f, 0.62f, 0.85f); });

        var boot = new SceneObject("SceneData");
        var data = boot.AddComponent<SceneData>();

        var canvas = new SceneObject("LoadingCanvas", boot) { Layer = Layers.UI };
        canvas.AddComponent<Canvas>(c => c.SortOrder = 100);
        var content = UIBuild.Stretch("content", canvas);
        // The backdrop stretches over the whole canvas and takes raycasts, so touches stop here.
        UIBuild.Image(content, new Color(0.13f, 0.2f, 0.34f), UIShape.Rect, raycast: true);
        var title = UIBuild.Node("title", content, new Vector2(0.5f, 0.5f), new Vector2(0f, 260f), new Vector2(900f, 200f));
        UIBuild.Text(title, "text", "PAWS & ARROWS", 110f, new Color(1f, 0.85f, 0.3f));
        var paw = UIBuild.Node("paw", content, new Vector2(0.5f, 0.5f), new Vector2(0f, 0f), new Vector2(220f, 220f));
        UIBuild.Image(paw, new Color(0.95f, 0.6f, 0.25f), UIShape.Star);
        var label = UIBuild.Node("txtLoading", content, new Vector2(0.5f, 0f), new Vector2(0f, 260f), new Vector2(700f, 90f));
        data.content = content;
        // "Loading 0%" is only the starting text; SceneData keeps the reference through which it
        // can be changed.
        data.txtLoading = UIBuild.Text(label, "text", "Loading 0%", 60f, Color.White);
    }
}
