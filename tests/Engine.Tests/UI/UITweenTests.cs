/*
 * Runs interface tweens on position, fill, text colour and rotation in a test world and checks the
 * values they land on. Simulated time passed to RunSeconds moves them all, and a kill by the
 * element's transform stops one partway.
 */
using System.Numerics;
using static PawsAndArrows.Engine.Tests.UIFixture;

namespace PawsAndArrows.Engine.Tests;

public class UITweenTests
{
    [Fact]
    public void Interface_tweens_reach_their_ends_and_stop_together_through_the_transform()
    {
        using var t = new TestWorld();
        var root = MakeCanvas().SceneObject;
        var toast = Rect(root, "toast", Vector2.Zero, new Vector2(600, 120));
        var img = toast.SceneObject.AddComponent<UIImage>(i => i.FillAmount = 0);
        var txt = toast.SceneObject.AddComponent<UIText>(x => x.Text = "Lack of space");

        toast.TweenAnchoredY(100, 1.2f);
        img.TweenFill(1, 0.5f);
        txt.TweenColor(Color.Red, 0.5f);
        t.Host.RunSeconds(1.3f);
        Assert.Equal(100, toast.AnchoredY, 3);
        Assert.Equal(1, img.FillAmount, 3);
        Assert.Equal(Color.Red, txt.Color);

        // Four clockwise turns plus a segment: the unwrapped angle is honoured, the end pose is exact.
        toast.RotationZ = 0;
        toast.TweenRotationZ(-(45 * 3 + 1080), 2f).SetEase(Ease.Linear);
        t.Host.RunSeconds(1f);
        // The count of 1 also shows that the position tween on this element, which ended at 1.2 s,
        // is no longer there to kill.
        Assert.InRange(t.World.Tweens.Kill(toast.Transform), 1, 1);
        float half = toast.RotationZ;
        t.Host.RunSeconds(1.5f);
        Assert.Equal(half, toast.RotationZ, 3);                                     // killed with the element's other tweens

        toast.RotationZ = 0;
        toast.TweenRotationZ(-(45 * 3 + 1080), 2f);
        t.Host.RunSeconds(2.1f);
        // The full travel is -1215 degrees, which is three turns (-1080) and -135 more, so the
        // finished pose reads -135.
        Assert.Equal(-135f, toast.RotationZ, 2);
    }
}
