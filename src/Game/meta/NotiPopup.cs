using System.Numerics;
using PawsAndArrows.Engine;

namespace PawsAndArrows.Game;

/// <summary>The single toast: a text panel that slides up, stays 1.5 s (real time) and fades away.</summary>
public sealed class NotiPopup : Behaviour
{
    public static NotiPopup? instance;

    public UIText? txtNoti;
    public UIRect? main;
    public UIGroup? group;
    public Color successColor = new(0.45f, 1f, 0.45f);
    public Color failColor = new(1f, 0.42f, 0.36f);
    public Tween? tweenDelay;

    private const float Shown = 1.5f;
    private const float Fade = 0.25f;

    private Action? hideAction, fadedAction;
    // The rise, the wait and the fade are made at the first toast and played again for the next ones.
    private Tween? rise, wait, fade;

    /// <summary>Text currently on the toast (empty when hidden).</summary>
    public string Text => SceneObject.ActiveSelf && txtNoti != null ? txtNoti.Text : "";

    protected override void Created()
    {
        // A live toast of the same world keeps the slot; a dead one or one from another world is
        // replaced.
        if (instance == null || !instance.IsAlive || !ReferenceEquals(instance.World, World)) instance = this;
    }

    protected override void Destroyed()
    {
        tweenDelay?.Kill();
        tweenDelay = null;
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Shows <paramref name="noti"/> on the scene's toast; without one the text goes to the log.</summary>
    public static void ShowNoti(string noti, bool success)
    {
        var n = UIController.instace?.notiPopup ?? instance;
        // A toast belonging to another world is dropped here, so the text goes to the current
        // world's log.
        if (n != null && World.CurrentOrNull is { } w && !ReferenceEquals(n.World, w)) n = null;
        if (n is { IsAlive: true }) n.Show(noti, success);
        else (World.CurrentOrNull?.Log ?? Logger.Shared).Warning("No toast in the scene for: " + noti);
    }

    public static void ShowAdsNotAvailable() => ShowNoti("Load failed! Please try again", false);

    public void Show(string noti, bool success)
    {
        SceneObject.SetActive(true);
        if (main != null)
        {
            // The toast's tweens move the Transforms, not the rect and the group: killing by those stopped nothing, so a
            // toast shown during the last one's fade was faded out and hidden with it.
            World.Tweens.Kill(main.Transform);
            main.AnchoredPosition = Vector2.Zero;
            // Only the toast's height: where it stands among the frame's tweens changes nothing else.
            if (rise == null || !ReferenceEquals(rise.Target, main.Transform) || !World.Tweens.Restart(rise))
                rise = main.TweenAnchoredY(100f, 1.2f);
        }
        if (group != null)
        {
            World.Tweens.Kill(group.Transform);
            group.Alpha = 1f;
        }
        if (txtNoti != null)
        {
            txtNoti.Text = noti;
            txtNoti.Color = success ? successColor : failColor;
        }
        tweenDelay?.Kill();
        hideAction ??= BeginHide;
        // The wait and the fade end in calls, so they run where new ones would (new ones in the frame the last stopped).
        if (wait == null || !World.Tweens.Replay(wait)) wait = World.Tweens.Delay(Shown, hideAction, realTime: true);
        tweenDelay = wait;
    }

    private void BeginHide()
    {
        tweenDelay = null;
        if (group == null) { SceneObject.SetActive(false); return; }
        fadedAction ??= () => SceneObject.SetActive(false);
        if (fade == null || !ReferenceEquals(fade.Target, group.Transform) || !World.Tweens.Replay(fade))
            fade = group.TweenAlpha(0f, Fade).SetRealTime().OnComplete(fadedAction);
    }
}
