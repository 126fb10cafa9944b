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
    // Made at the first show and hide and played again after: a dialog opened often builds no tweens.
    private Tween? showTween, hideTween;

    public bool IsOpen => SceneObject.ActiveSelf;

    public virtual void Show(object? data)
    {
        if (main != null)
        {
            World.Tweens.Kill(main);
            main.LocalScale = new Vector3(0.9f, 0.9f, 0.9f);
            // Only the panel's scale: where it stands among the frame's tweens changes nothing else.
            if (showTween == null || !ReferenceEquals(showTween.Target, main) || !World.Tweens.Restart(showTween))
                showTween = main.TweenLocalScale(1f, 0.2f);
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
        // Its end hides the dialog, so it runs where a new tween would: a replay, or a new one in the frame the last
        // one stopped.
        if (hideTween == null || !ReferenceEquals(hideTween.Target, main) || !World.Tweens.Replay(hideTween))
            hideTween = main.TweenLocalScale(0.9f, 0.1f).OnComplete(hideDone);
    }
}
