/*
 * Checks the LongHand component of large animals, once on an ally and once on an enemy. After a
 * frame has passed, the unit must carry two callbacks, one for a melee strike and one for its
 * death. The test calls them directly, so no battle is needed, and follows the arm parts through
 * the stretch and back to their stored rest positions.
 */
using System.Numerics;
using PawsAndArrows.Engine;
using static PawsAndArrows.Game.animal_type;
using static PawsAndArrows.Game.evolution;

namespace PawsAndArrows.Game.Tests.Units;

public sealed class LongHandTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Big_animals_with_long_arms_install_their_hooks_stretch_to_a_target_and_snap_back(bool ally)
    {
        using var g = new UnitsGame();
        g.ClearField();
        var unit = ally ? g.Ally(animal, e11, new Vector3(0, 0, 0)).SceneObject : g.Enemy(animal, e11, new Vector3(0, 0, 0)).SceneObject;
        g.Host.RunFrame();
        var hand = unit.GetComponentInChildren<LongHand>()!;
        Assert.NotNull(hand);
        Action? ondead = ally ? unit.GetComponent<Ally>()!.ondead : unit.GetComponent<Enemy>()!.ondead;
        Action<SceneObject>? strike = ally ? unit.GetComponent<Ally>()!.on_mele_attack_target : unit.GetComponent<Enemy>()!.on_mele_attack_target;
        Assert.NotNull(ondead);
        Assert.NotNull(strike);

        var target = new SceneObject("target");
        // The target is placed 3 ahead of the hand itself, so the distance does not depend on
        // where the hand sits on the body.
        target.Transform.Position = hand.Transform.Position + new Vector3(0, 0, 3f);
        strike!(target);
        // Each arm reaches its full stretch on its own schedule (one of them a tenth later); record the extremes.
        var arms = new[] { (hand.left_long!, hand.left_hand!, hand.left_long_pos, hand.left_hand_pos), (hand.right_long!, hand.right_hand!, hand.right_long_pos, hand.right_hand_pos) };
        // The entries start at 0, which works because the scale peaks above 0 and both positions
        // are expected to go below it.
        var most = new (float scale, float seg, float fist)[2];
        for (int f = 0; f < 40; f++)
        {
            g.Host.RunFrame();
            for (int k = 0; k < 2; k++)
            {
                var (seg, fist, _, _) = arms[k];
                most[k] = (MathF.Max(most[k].scale, seg.Transform.LocalScale.Z), MathF.Min(most[k].seg, seg.Transform.LocalPosition.Z), MathF.Min(most[k].fist, fist.Transform.LocalPosition.Z));
            }
        }
        for (int k = 0; k < 2; k++)
        {
            Assert.Equal(5f, most[k].scale, 2);
            // At full stretch the segment is 5 times as long and sits 2.5 behind its rest
            // position, while the fist sits 4.5 behind its own.
            Assert.Equal(arms[k].Item3.Z - 2.5f, most[k].seg, 2);
            Assert.Equal(arms[k].Item4.Z - 4.5f, most[k].fist, 2);
        }
        // A second later the arms must be back at scale 1 and at their rest positions, which the
        // death check below relies on.
        g.Host.RunSeconds(1f);
        Assert.Equal(1f, hand.left_long!.Transform.LocalScale.Z, 3);
        Assert.Equal(hand.right_hand_pos, hand.right_hand!.Transform.LocalPosition);

        // Death with the arms at rest leaves them where they are.
        ondead!();
        g.Host.RunSeconds(0.5f);
        Assert.Equal(hand.left_long_pos, hand.left_long.Transform.LocalPosition);
        Assert.Equal(1f, hand.right_long!.Transform.LocalScale.Z, 3);
    }
}
