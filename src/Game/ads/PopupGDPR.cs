using System.Collections;
using System.Numerics;
using PawsAndArrows.Engine;
using PawsAndArrows.Sdks;

namespace PawsAndArrows.Game.Ads;

/// <summary>
/// The consent question asked once before any ad is loaded: accept at once, decline only after 15 s. Both answers
/// are stored; <see cref="onComplete"/> runs once when the popup has finished, then the consent canvas goes away.
/// </summary>
public sealed class PopupGDPR : Behaviour
{
    public const string KeyAnswered = "rate_gdpr";
    public const string KeyValue = "rate_gdpr_value";
    public const float DeclineDelay = 15f;

    /// <summary>The question has been answered.</summary>
    public static bool rate_gdpr
    {
        get => World.Current.Prefs.GetInt(KeyAnswered, 0) == 1;
        set => World.Current.Prefs.SetInt(KeyAnswered, value ? 1 : 0);
    }

    /// <summary>The player accepted personalised ads.</summary>
    public static bool rate_gdpr_value
    {
        get => World.Current.Prefs.GetInt(KeyValue, 0) == 1;
        set => World.Current.Prefs.SetInt(KeyValue, value ? 1 : 0);
    }

    /// <summary>The question panel, the part that scales in and out.</summary>
    public Transform? main;
    public SceneObject? btn_no;
    public UIRect? notify;
    public bool show_notify_thanks = true;
    public Action? onComplete;

    /// <summary>The object removed when the popup is done (the consent canvas); the popup's own object when unset.</summary>
    public SceneObject? destroyRoot;

    private bool answered;

    public bool Answered => answered;

    protected override void Created()
    {
        if (main != null)
        {
            main.LocalScale = Vector3.Zero;
            main.TweenLocalScale(1f, 0.2f);
        }
        btn_no?.SetActive(false);
        StartRoutine(IEShowNo());
    }

    private IEnumerator IEShowNo()
    {
        yield return new WaitSeconds(DeclineDelay);
        btn_no?.SetActive(true);
    }

    public void OnYes()
    {
        if (answered) return;
        World.Log.Info("on yes");
        AdNetwork.Of(World).SetConsent(true);
        rate_gdpr_value = true;
        NotifyThanks();
    }

    public void OnNo()
    {
        if (answered) return;
        World.Log.Info("on no");
        AdNetwork.Of(World).SetConsent(false);
        rate_gdpr_value = false;
        NotifyThanks();
    }

    public void NotifyThanks()
    {
        // A second tap during the closing animation must not finish the popup twice.
        if (answered) return;
        answered = true;
        rate_gdpr = true;
        World.Log.Info("on thanks: " + (show_notify_thanks ? "True" : "False"));
        var tweens = World.Tweens;
        if (show_notify_thanks && notify != null)
        {
            var n = notify;
            n.SceneObject.SetActive(true);
            n.Transform.LocalScale = Vector3.One;
            n.Transform.TweenLocalScale(1f, 0.2f);
            var text = n.GetComponentInChildren<UIText>();
            if (text != null) text.Text = "Thank you";
            n.AnchoredPosition = new Vector2(0, -100);
            n.TweenAnchoredPosition(Vector2.Zero, 0.5f);
            World.Log.Info("setup thanks");
            SceneObject.SetActive(false);
            World.Log.Info("on delay thanks");
            tweens.Delay(1f, () =>
            {
                World.Log.Info("on thanks show");
                if (!n.SceneObject.IsDestroyed) n.Transform.TweenLocalScale(0f, 0.2f);
                tweens.Delay(0.2f, () =>
                {
                    World.Log.Info("on complete thanks");
                    Finish();
                }, realTime: true);
            }, realTime: true);
        }
        else
        {
            main?.TweenLocalScale(0f, 0.2f);
            World.Log.Info("on delay no thanks");
            tweens.Delay(0.2f, () =>
            {
                World.Log.Info("on complete no thanks");
                Finish();
            }, realTime: true);
        }
    }

    private void Finish()
    {
        var done = onComplete;
        onComplete = null;
        try { done?.Invoke(); }
        finally
        {
            var root = destroyRoot ?? (SceneObject.IsDestroyed ? null : SceneObject);
            if (root is { IsDestroyed: false }) root.Destroy();
        }
    }
}
