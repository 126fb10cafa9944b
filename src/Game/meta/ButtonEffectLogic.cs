using System.Numerics;
using PawsAndArrows.Engine;

namespace PawsAndArrows.Game;

/// <summary>A button that sinks a little when pressed, springs back on release and clicks.</summary>
public class ButtonEffectLogic : UIButton
{
    public bool hasEffect = true;
    public event Action? onDown;
    public event Action? onUp;

    private Vector3 initScale = Vector3.One;
    private bool scaleTaken;

    protected override void Created()
    {
        base.Created();
        TakeScale();
    }

    /// <summary>
    /// Records the resting scale only once, since a later reading could catch the object mid-tween
    /// and make a shrunken size the new rest.
    /// </summary>
    private void TakeScale()
    {
        if (scaleTaken) return;
        initScale = Transform.LocalScale;
        scaleTaken = true;
    }

    protected override void HandlePointerDown()
    {
        base.HandlePointerDown();
        onDown?.Invoke();
        SoundControl.instance?.PlayShot(SoundControl.instance.click, 1f);
        if (!hasEffect) return;
        TakeScale();
        World.Tweens.Kill(Transform);
        Transform.LocalScale = initScale;
        Sink(ref press, initScale * 0.9f, Ease.InBounce);
    }

    // Each press and release plays one of two tweens made at the first of them: a button pressed often makes nothing.
    private Tween? press, release;

    private void Sink(ref Tween? tween, Vector3 end, Ease ease)
    {
        if (tween == null || !ReferenceEquals(tween.Target, Transform) || !World.Tweens.Restart(tween, end))
            tween = Transform.TweenLocalScale(end, 0.1f).SetEase(ease);
    }

    protected override void HandlePointerUp()
    {
        base.HandlePointerUp();
        onUp?.Invoke();
        if (!hasEffect) return;
        World.Tweens.Kill(Transform);
        Transform.LocalScale = initScale;
        Sink(ref release, initScale, Ease.OutBounce);
    }
}
