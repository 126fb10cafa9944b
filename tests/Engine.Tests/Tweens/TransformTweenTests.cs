/*
 * Checks the tweens started from a transform (moves, scales, turns, paths and jumps) and how they
 * are killed, replayed and restarted. Each test opens a TestWorld before it creates scene objects,
 * starts tweens, steps t.Host so that they advance, and compares the transform with values worked
 * out by hand. The numbers rely on 60 frames making one second, so RunFrames(30) is the middle of
 * a one second tween. Where only the end matters, a test runs a little past the duration, so
 * rounding of frame times can't leave the tween a step short.
 */
using System.Numerics;

namespace PawsAndArrows.Engine.Tests;

public class TransformTweenTests
{
    /// <summary>
    /// Measures the distance between the two points, so one tolerance covers the three axes
    /// together.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Position_scale_and_single_axis_forms_reach_their_ends_side_by_side()
    {
        using var t = new TestWorld();
        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        var arm = new SceneObject("arm", parent).Transform;
        arm.LocalPosition = new Vector3(1, 2, 3);

        // Two tweens share the position and two share the scale, so each may write only its own
        // axis; writing back a whole saved vector would undo its neighbour. Position Y and scale X
        // have no tween and must stay 2 and 1.
        arm.TweenLocalPositionZ(-4f, 0.5f);
        arm.TweenLocalPositionX(7f, 1f);
        arm.TweenLocalScaleZ(6f, 0.5f);
        arm.TweenLocalScaleY(2f, 0.5f);
        t.Host.RunSeconds(1.05f);
        Near(new Vector3(7, 2, -4), arm.LocalPosition);
        Near(new Vector3(1, 2, 6), arm.LocalScale);

        arm.TweenPosition(new Vector3(0, 0, 0), 0.5f);  // world position through the parent
        arm.TweenLocalScale(0.1f, 0.5f);
        t.Host.RunSeconds(0.55f);
        Near(Vector3.Zero, arm.Position);
        // The parent stands at x = 10, unturned and unscaled, so world zero is local x = 0 - 10.
        Near(new Vector3(-10, 0, 0), arm.LocalPosition);
        Near(new Vector3(0.1f), arm.LocalScale);
    }

    [Fact]
    public void Euler_tweens_interpolate_the_angles_so_a_full_turn_spins()
    {
        using var t = new TestWorld();
        var tr = new SceneObject("spinner").Transform;
        // Start and end are the same orientation, so blending rotations would show no movement.
        // Blending the angles gives 180 at half time.
        tr.TweenLocalEuler(new Vector3(0, 360, 0), 1f).SetEase(Ease.Linear);
        t.Host.RunFrames(30);
        Near(new Vector3(0, 180, 0), tr.LocalEuler, 0.05f);
        t.Host.RunFrames(30);
        // A quaternion and its negative are the same rotation, hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, tr.LocalRotation)) > 0.9999f); // a full turn: back where it began

        var cam = new SceneObject("camera").Transform;
        cam.Euler = new Vector3(60, 0, 0);
        cam.TweenEuler(new Vector3(0, 180, 0), 1f);
        t.Host.RunSeconds(1.05f);
        Near(new Vector3(0, 180, 0), cam.Euler, 0.01f);

        tr.LocalEuler = new Vector3(0, 90, 0);
        // The turn is added to the angles it starts from: 90 + 45 = 135.
        tr.TweenTurn(new Vector3(0, 45, 0), 0.5f);
        t.Host.RunSeconds(0.55f);
        Near(new Vector3(0, 135, 0), tr.LocalEuler, 0.01f);
    }

    [Fact]
    public void Path_runs_through_its_points_at_even_speed_and_yoyos()
    {
        using var t = new TestWorld();
        var hand = new SceneObject("hand").Transform;
        // From the origin: 1 along x, then 3 along z; a quarter of the time is the first corner.
        var tween = hand.TweenPath([new Vector3(1, 0, 0), new Vector3(1, 0, 3)], 2f).SetEase(Ease.Linear);
        // The path is 1 + 3 = 4 long and takes 2 seconds: 30 frames cover 1 unit, 90 frames cover
        // 3, which is 2 past the corner. Equal time for each segment would put the corner at frame
        // 60 instead.
        t.Host.RunFrames(30);
        Near(new Vector3(1, 0, 0), hand.Position);
        t.Host.RunFrames(60);
        Near(new Vector3(1, 0, 2), hand.Position);
        t.Host.RunFrames(30);
        Near(new Vector3(1, 0, 3), hand.Position);
        Assert.True(tween.IsComplete);

        // This path starts where the last one ended, at z = 3. One second takes it to z = 0, and
        // half a second of the way back gives 1.5.
        hand.TweenPath([new Vector3(1, 0, 0)], 1f).SetEase(Ease.Linear).SetLoops(-1, LoopKind.Yoyo);
        t.Host.RunSeconds(1.5f);
        Near(new Vector3(1, 0, 1.5f), hand.Position); // back half way towards where it stood
    }

    [Fact]
    public void Jump_lands_on_its_point_after_rising_to_its_height()
    {
        using var t = new TestWorld();
        var key = new SceneObject("key").Transform;
        key.Position = new Vector3(0, 1, 0);
        float highest = 0;
        // Both ends are at y = 1 and the height is 2, so the top is y = 3 at half time. Sampling
        // in OnUpdate also catches an overshoot between the two stops.
        key.TweenJump(new Vector3(4, 1, 2), 2f, 1, 2f).SetEase(Ease.Linear).OnUpdate(() => highest = MathF.Max(highest, key.Position.Y));
        t.Host.RunFrames(60);
        Near(new Vector3(2, 3, 1), key.Position, 0.01f);
        t.Host.RunFrames(60);
        Near(new Vector3(4, 1, 2), key.Position);
        Assert.InRange(highest, 2.99f, 3.001f);
    }

    [Fact]
    public void Killing_by_transform_stops_every_form_where_it_is()
    {
        using var t = new TestWorld();
        var tr = new SceneObject("pooled").Transform;
        tr.TweenLocalPosition(new Vector3(5, 0, 0), 1f);
        tr.TweenLocalScale(3f, 1f);
        tr.TweenPath([new Vector3(0, 9, 0)], 1f);
        tr.TweenJump(new Vector3(1, 1, 1), 1, 1, 1f);
        tr.TweenTurn(new Vector3(0, 90, 0), 1f);
        t.Host.RunFrames(10);
        Assert.True(t.World.Tweens.IsTweening(tr));
        // Kill returns how many tweens it stopped. All five last a second and only 10 frames have
        // run, so none has finished by itself.
        Assert.Equal(5, t.World.Tweens.Kill(tr));
        var p = tr.LocalPosition;
        var s = tr.LocalScale;
        t.Host.RunFrames(30);
        Assert.Equal((p, s), (tr.LocalPosition, tr.LocalScale));
        Assert.Equal(0, t.World.Tweens.ActiveCount);
    }

    [Fact]
    public void A_finished_jump_and_move_replay_to_new_ends_with_their_callbacks_and_allocate_nothing()
    {
        using var t = new TestWorld();
        var key = new SceneObject("key").Transform;
        int landed = 0;
        var jump = key.TweenJump(new Vector3(4, 0, 0), 2f, 1, 0.5f).OnComplete(() => landed++);
        var move = key.TweenPosition(new Vector3(0, 0, 3), 0.5f).SetEase(Ease.Linear);
        // Killed at once so that it doesn't compete with the jump for the position; the object is
        // kept for a later replay.
        move.Kill();
        var world = t.Host.World;
        Assert.False(key.ReplayJump(jump, new Vector3(9, 0, 0)));   // still running: the caller makes a new one
        Assert.False(world.Tweens.Replay(move, new Vector3(0, 0, 5))); // killed, but still in the runner's list this frame

        t.Host.RunSeconds(0.6f);
        Near(new Vector3(4, 0, 0), key.Position);
        Assert.Equal(1, landed);

        // The result is stored and asserted only after the second reading, so just the replay is
        // measured.
        long before = GC.GetAllocatedBytesForCurrentThread();
        bool again = key.ReplayJump(jump, new Vector3(-2, 0, 1));
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(again);
        Assert.Equal(0, used);
        t.Host.RunFrames(3);
        Assert.True(key.Position.Y > 0.1f, "a hop again, from where it stood");
        t.Host.RunSeconds(0.6f);
        Near(new Vector3(-2, 0, 1), key.Position);
        Assert.Equal(2, landed);

        // Accepted now, because frames have run since the kill and the runner has let go of the
        // tween.
        Assert.True(world.Tweens.Replay(move, new Vector3(0, 0, 5)));
        t.Host.RunSeconds(0.6f);
        Near(new Vector3(0, 0, 5), key.Position);
        Assert.True(world.Tweens.Replay(move, Vector3.One));
        Assert.Equal(1, world.Tweens.Kill(key)); // a replay keeps its target, so a pool's kill still finds it
    }

    [Fact]
    public void Restart_plays_a_tween_again_even_in_the_frame_it_was_stopped_and_allocates_nothing()
    {
        using var t = new TestWorld();
        var key = new SceneObject("key").Transform;
        var tweens = t.Host.World.Tweens;
        int done = 0;
        var grow = key.TweenLocalScale(2f, 0.5f).SetEase(Ease.Linear).OnComplete(() => done++);
        t.Host.RunSeconds(0.25f);
        Assert.Equal(1.5f, key.LocalScale.X, 2);

        Assert.Equal(1, tweens.Kill(key));
        // Restart takes its start from the current scale, so this puts the run back to 1 to 2,
        // with 1.5 at half time.
        key.LocalScale = Vector3.One;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.True(tweens.Restart(grow));                 // stopped this frame: still in the runner's list
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(1, tweens.ActiveCount);
        t.Host.RunSeconds(0.25f);
        Assert.Equal(1.5f, key.LocalScale.X, 2);            // from where it stood when restarted, the full length again
        // The scale is 1.5 here, so this third run covers 1.5 to 2 over the full half second and
        // is the only one to reach OnComplete.
        Assert.True(tweens.Restart(grow));                 // while it runs
        t.Host.RunSeconds(0.6f);
        Assert.Equal(2f, key.LocalScale.X, 3);
        Assert.Equal(1, done);                             // stopped runs never complete
        Assert.Equal(0, tweens.ActiveCount);

        Assert.True(tweens.Restart(grow));                 // long finished: the same as a replay
        Assert.Equal(1, tweens.Kill(key));
    }
}
