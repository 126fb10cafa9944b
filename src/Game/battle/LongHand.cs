#pragma warning disable CS8981 // lower-case names are the game's field names
using System.Numerics;
using PawsAndArrows.Engine;

namespace PawsAndArrows.Game;

/// <summary>
/// Arms that stretch out to a struck unit and snap back, for models built with long arms. It installs itself as
/// its unit's strike hook (<c>on_mele_attack_target</c>) and death hook (<c>ondead</c>). The melee routines do not
/// run the strike hook, so in play the arms stay at rest.
/// </summary>
public sealed class LongHand : Behaviour
{
    public SceneObject? left_hand, right_hand;
    public SceneObject? left_long, right_long;
    public float left_duration = 0.2f, right_duration = 0.2f;
    public Vector3 left_hand_pos, right_hand_pos, left_long_pos, right_long_pos;

    private Action<SceneObject>? strike;
    private Action? death;

    protected override void Created()
    {
        strike = DoLongHand;
        death = OnDead;
        var ally = GetComponentInParent<Ally>();
        if (ally != null)
        {
            ally.on_mele_attack_target = strike;
            ally.ondead = death;
        }
        else if (GetComponentInParent<Enemy>() is { } enemy)
        {
            enemy.on_mele_attack_target = strike;
            enemy.ondead = death;
        }
        if (left_hand != null) left_hand_pos = left_hand.Transform.LocalPosition;
        if (right_hand != null) right_hand_pos = right_hand.Transform.LocalPosition;
        if (left_long != null) left_long_pos = left_long.Transform.LocalPosition;
        if (right_long != null) right_long_pos = right_long.Transform.LocalPosition;
    }

    /// <summary>Stretches both arms to <paramref name="target"/>, one a tenth of a second after the other, then lets them snap back.</summary>
    public void DoLongHand(SceneObject target)
    {
        if (target == null || target.IsDestroyed) return;
        float d = Vector3.Distance(Transform.Position, target.Transform.Position) + 2f;
        float leftDelay = 0.1f, rightDelay = 0f;
        if (World.Random.Range(0, 2) == 0) { leftDelay = 0f; rightDelay = 0.1f; }
        Stretch(left_long, left_hand, left_long_pos, left_hand_pos, d, left_duration, leftDelay);
        Stretch(right_long, right_hand, right_long_pos, right_hand_pos, d, right_duration, rightDelay);
        World.Tweens.Delay(left_duration + 0.1f, () =>
        {
            if (!IsAlive) return;
            Rest(left_long, left_hand, left_long_pos, left_hand_pos, left_duration, leftDelay * 0.5f);
            Rest(right_long, right_hand, right_long_pos, right_hand_pos, right_duration, rightDelay * 0.5f);
        }, realTime: true);
    }

    /// <summary>Puts both arms back at rest at once.</summary>
    public void OnDead()
    {
        Rest(left_long, left_hand, left_long_pos, left_hand_pos, left_duration, 0f);
        Rest(right_long, right_hand, right_long_pos, right_hand_pos, right_duration, 0f);
    }

    private static void Stretch(SceneObject? segment, SceneObject? hand, Vector3 segmentRest, Vector3 handRest, float d, float duration, float delay)
    {
        if (segment != null)
        {
            segment.Transform.TweenLocalScaleZ(d, duration).SetDelay(delay);
            segment.Transform.TweenLocalPositionZ(segmentRest.Z - d * 0.5f, duration).SetDelay(delay);
        }
        if (hand != null) hand.Transform.TweenLocalPositionZ(handRest.Z - d + 0.5f, duration).SetDelay(delay);
    }

    private static void Rest(SceneObject? segment, SceneObject? hand, Vector3 segmentRest, Vector3 handRest, float duration, float delay)
    {
        if (segment != null)
        {
            segment.Transform.TweenLocalScaleZ(1f, duration).SetDelay(delay);
            segment.Transform.TweenLocalPositionZ(segmentRest.Z, duration).SetDelay(delay);
        }
        if (hand != null) hand.Transform.TweenLocalPositionZ(handRest.Z, duration).SetDelay(delay);
    }
}
