using System.Numerics;

namespace PawsAndArrows.Engine;

/// <summary>
/// Tweens of interface elements. Every form takes the element's transform as its target, like the transform
/// tweens, so <c>world.Tweens.Kill(element.Transform)</c> stops all the motion, fades and fills of one element.
/// </summary>
public static class UITweens
{
    private static TweenRunner Runner(Component c) => c.World.Tweens;

    public static Tween TweenAnchoredPosition(this UIRect r, Vector2 end, float duration) =>
        Runner(r).To(r.Transform, () => r.AnchoredPosition, v => r.AnchoredPosition = v, end, duration);

    public static Tween TweenAnchoredX(this UIRect r, float end, float duration) =>
        Runner(r).To(r.Transform, () => r.AnchoredX, v => r.AnchoredX = v, end, duration);

    public static Tween TweenAnchoredY(this UIRect r, float end, float duration) =>
        Runner(r).To(r.Transform, () => r.AnchoredY, v => r.AnchoredY = v, end, duration);

    /// <summary>Moves the pivot to a point in canvas units, whatever the parents in between (icons flying to a counter).</summary>
    public static Tween TweenCanvasPosition(this UIRect r, Vector2 end, float duration) =>
        Runner(r).To(r.Transform, () => r.CanvasPosition, v => r.CanvasPosition = v, end, duration);

    public static Tween TweenSizeDelta(this UIRect r, Vector2 end, float duration) =>
        Runner(r).To(r.Transform, () => r.SizeDelta, v => r.SizeDelta = v, end, duration);

    /// <summary>
    /// Turns about the screen axis to <paramref name="endDegrees"/> (counter-clockwise positive). The angle runs as a
    /// number from the current one (read in -180..180 when the tween starts), so 0 to -1440 turns four times clockwise.
    /// </summary>
    public static Tween TweenRotationZ(this UIRect r, float endDegrees, float duration) =>
        Runner(r).To(r.Transform, () => r.RotationZ, v => r.RotationZ = v, endDegrees, duration);

    public static Tween TweenFill(this UIImage image, float end, float duration) =>
        Runner(image).To(image.Transform, () => image.FillAmount, v => image.FillAmount = v, end, duration);

    public static Tween TweenColor(this UIImage image, Color end, float duration) =>
        Runner(image).To(image.Transform, () => image.Color, v => image.Color = v, end, duration);

    public static Tween TweenAlpha(this UIImage image, float end, float duration) =>
        Runner(image).To(image.Transform, () => image.Color.A, v => image.Color = image.Color.WithAlpha(v), end, duration);

    public static Tween TweenColor(this UIText text, Color end, float duration) =>
        Runner(text).To(text.Transform, () => text.Color, v => text.Color = v, end, duration);

    public static Tween TweenAlpha(this UIText text, float end, float duration) =>
        Runner(text).To(text.Transform, () => text.Color.A, v => text.Color = text.Color.WithAlpha(v), end, duration);

    public static Tween TweenAlpha(this UIGroup group, float end, float duration) =>
        Runner(group).To(group.Transform, () => group.Alpha, v => group.Alpha = v, end, duration);

    public static Tween TweenFill(this WorldBar bar, float end, float duration) =>
        Runner(bar).To(bar.Transform, () => bar.Fill, v => bar.Fill = v, end, duration);

    public static Tween TweenScale(this WorldLabel label, float end, float duration) =>
        Runner(label).To(label.Transform, () => label.Scale, v => label.Scale = v, end, duration);

    /// <summary>Moves the label's world offset (a coin text rising one unit above its enemy).</summary>
    public static Tween TweenOffset(this WorldLabel label, Vector3 end, float duration) =>
        Runner(label).To(label.Transform, () => label.Offset, v => label.Offset = v, end, duration);

    public static Tween TweenScreenOffset(this WorldLabel label, Vector2 end, float duration) =>
        Runner(label).To(label.Transform, () => label.ScreenOffset, v => label.ScreenOffset = v, end, duration);
}
