using System.Numerics;
using PawsAndArrows.Engine;

namespace PawsAndArrows.Game;

/// <summary>
/// Base of every dialog: it exists hidden in the scene and is shown in place, its panel scaling in from 0.9.
/// A dialog is open while its root object is shown.
/// </summary>
public class Popup : Behaviour
{
    /// <summary>The panel that scales; the dialog's root object is what shows and hides.</summary>
    public Transform? main;

    private Action? hideDone;

    public bool IsOpen => SceneObject.ActiveSelf;

    public virtual void Show(object? data)
    {
        if (main != null)
        {
            World.Tweens.Kill(main);
            main.LocalScale = new Vector3(0.9f, 0.9f, 0.9f);
            main.TweenLocalScale(1f, 0.2f);
        }
        SceneObject.SetActive(true);
    }

    public virtual void Hide()
    {
        if (main == null || !SceneObject.ActiveSelf)
        {
            SceneObject.SetActive(false);
            return;
        }
        World.Tweens.Kill(main);
        hideDone ??= () => SceneObject.SetActive(false);
        main.TweenLocalScale(0.9f, 0.1f).OnComplete(hideDone);
    }
}
