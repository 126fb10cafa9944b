/*
 * Checks the tween runner: how values reach their ends, how easing, delays, loops and clocks shape
 * the way there, and how tweens are killed, waited for and called back. Tests of the runner start
 * tweens on the Tweens of a TestWorld, step its host frame by frame and read the captured
 * variables that the setters write. The easing curves are checked apart from it, as plain
 * functions. Frame counts matter throughout: a frame is 1/60 s, so a tween of 0.5 s ends in its
 * 30th frame.
 */
using System.Collections;
using System.Numerics;

namespace PawsAndArrows.Engine.Tests;

public class TweenTests
{
    private const float Step = 1f / 60f;

    /// <summary>
    /// A class, so that the getter and setter lambdas work on one shared instance, which also
    /// serves as the target to look tweens up by.
    /// </summary>
    private sealed class Box { public float F; public double D; public long L; public Vector2 V2; public Vector3 V3; public Color C; }

    [Fact]
    public void Every_value_kind_lands_exactly_on_its_end_after_its_duration()
    {
        using var t = new TestWorld();
        var tw = t.World.Tweens;
        // The long values lie beyond the range of an int, and the end value 9,876,543,210 has no
        // exact float form. Landing on it exactly therefore needs more than float arithmetic.
        var b = new Box { L = 5_000_000_000L, C = Color.Black };
        int done = 0;
        tw.To(b, () => b.F, v => b.F = v, 3.3f, 1f).OnComplete(() => done++);
        tw.To(b, () => b.D, v => b.D = v, -7.25, 1f);
        tw.To(b, () => b.L, v => b.L = v, 9_876_543_210L, 1f);
        tw.To(b, () => b.V2, v => b.V2 = v, new Vector2(1, -2), 1f);
        tw.To(b, () => b.V3, v => b.V3 = v, new Vector3(4, 5, 6), 1f);
        tw.To(b, () => b.C, v => b.C = v, Color.White, 1f);
        // Tweens count as active from the call that makes them, before any frame has run.
        Assert.Equal(6, tw.ActiveCount);

        t.Host.RunFrames(59);
        Assert.Equal(0, done);
        Assert.True(b.L > 5_000_000_000L && b.L < 9_876_543_210L);
        Assert.True(tw.IsTweening(b));

        t.Host.RunFrame(); // the 60th frame of 1/60 s is the end of the second
        Assert.Equal(1, done);
        Assert.Equal((3.3f, -7.25, 9_876_543_210L), (b.F, b.D, b.L));
        Assert.Equal((new Vector2(1, -2), new Vector3(4, 5, 6), Color.White), (b.V2, b.V3, b.C));
        Assert.Equal(0, tw.ActiveCount);
        Assert.False(tw.IsTweening(b));

        // Further frames must not call OnComplete a second time.
        t.Host.RunFrames(5);
        Assert.Equal(1, done);
    }

    /// <summary>
    /// The points follow from the curve formulas. InOutQuad at 0.25 is 2 x 0.25 x 0.25 = 0.125, and
    /// OutQuad at 0.5 is 1 - 0.5 x 0.5 = 0.75. InBounce mirrors OutBounce: 1 - 0.765625 = 0.234375.
    /// The back eases leave the range 0 to 1 on purpose.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.1464466f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.OutBounce, 0.2f, 0.3025f)]
    public void Eases_pass_through_known_points(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);

    [Fact]
    public void Every_ease_starts_at_0_ends_at_1_and_clamps_outside()
    {
        // Walks the enum itself, so an ease added later is checked without touching this test.
        foreach (var e in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(e, 0f));
            Assert.Equal(1f, Easing.Evaluate(e, 1f));
            Assert.Equal(0f, Easing.Evaluate(e, -0.5f));
            Assert.Equal(1f, Easing.Evaluate(e, 2f));
            // Comparisons with NaN are false, so a clamp written as two plain comparisons would
            // let it through to the animated value. It has to give 0.
            Assert.Equal(0f, Easing.Evaluate(e, float.NaN));
            Assert.True(float.IsFinite(Easing.Evaluate(e, 0.37f)), e.ToString());
        }
    }

    [Fact]
    public void Out_back_overshoots_the_end_value_mid_way()
    {
        using var t = new TestWorld();
        float v = 0, max = 0;
        // OnUpdate reads v after the setter has written it, so max holds the highest value
        // applied. The end must still be exactly 1 despite the overshoot.
        t.World.Tweens.To(null, () => v, x => v = x, 1f, 1f).SetEase(Ease.OutBack).OnUpdate(() => max = MathF.Max(max, v));
        t.Host.RunFrames(61);
        Assert.True(max > 1.05f);
        Assert.Equal(1f, v);
    }

    [Fact]
    public void Delay_postpones_the_start_and_the_start_value_is_read_after_it()
    {
        using var t = new TestWorld();
        float v = 0;
        var tween = t.World.Tweens.To(null, () => v, x => v = x, 10f, 1f).SetDelay(0.5f).SetEase(Ease.Linear);
        // The delay of 0.5 s lasts 30 frames, so after 20 the setter must not have written
        // anything.
        t.Host.RunFrames(20);
        Assert.Equal(0f, v);
        Assert.False(tween.HasStarted);
        v = 5f; // changed during the delay: the tween starts from here
        // Ten frames use up the delay and 30 are half of the duration: 5 + (10 - 5) x 0.5 = 7.5.
        // Had the start been read when the tween was made, v would be 5 only by way of 0 + 10 x
        // 0.5.
        t.Host.RunFrames(10 + 30);
        Assert.True(tween.HasStarted);
        Assert.InRange(v, 7.4f, 7.6f);
        t.Host.RunFrames(30);
        Assert.Equal(10f, v);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void Relative_tween_adds_its_end_to_the_start_value()
    {
        using var t = new TestWorld();
        long coins = 100;
        // The end value is taken as a distance from the start: 100 + 50 = 150.
        t.World.Tweens.To(null, () => coins, x => coins = x, 50L, 0.5f).SetRelative();
        t.Host.RunSeconds(0.6f);
        Assert.Equal(150L, coins);
    }

    [Fact]
    public void Restart_loops_jump_back_to_the_start_and_yoyo_loops_come_back()
    {
        using var t = new TestWorld();
        var tw = t.World.Tweens;
        float r = 0, y = 0;
        var restart = tw.To(null, () => r, x => r = x, 1f, 1f).SetEase(Ease.Linear).SetLoops(2, LoopKind.Restart);
        var yoyo = tw.To(null, () => y, x => y = x, 1f, 1f).SetEase(Ease.Linear).SetLoops(2, LoopKind.Yoyo);

        // At 1.5 loops both kinds stand at 0.5, so this point alone cannot tell them apart. After
        // 110 frames, or 1.83 loops, restart is at 0.83 and yoyo at 1 - 0.83 = 0.17.
        t.Host.RunFrames(90); // half way through the second loop
        Assert.InRange(r, 0.48f, 0.52f);
        Assert.InRange(y, 0.48f, 0.52f);
        Assert.Equal(1, restart.CompletedLoops);
        t.Host.RunFrames(20);
        Assert.InRange(r, 0.8f, 0.85f);  // going up again
        Assert.InRange(y, 0.15f, 0.2f);  // coming back
        t.Host.RunFrames(10);
        // Two loops of each: restart ends on its end value, while the second yoyo leg ends on the
        // start value.
        Assert.Equal((1f, 0f), (r, y));
        Assert.True(restart.IsComplete && yoyo.IsComplete);
    }

    [Fact]
    public void Endless_yoyo_keeps_going_and_never_completes()
    {
        using var t = new TestWorld();
        float v = 0, low = 1, high = 0;
        bool done = false;
        var tween = t.World.Tweens.To(null, () => v, x => v = x, 1f, 0.5f).SetLoops(-1, LoopKind.Yoyo).OnComplete(() => done = true);
        // This tween is a probe: its setter ignores its own value and records the range of v at
        // each update. Its 100 s outlast the run.
        t.World.Tweens.To(null, () => 0f, _ => { low = MathF.Min(low, v); high = MathF.Max(high, v); }, 1f, 100f);
        t.Host.RunSeconds(10.1f);
        Assert.True(tween.IsActive);
        Assert.False(done);
        // 10.1 s holds 20 legs of 0.5 s; asking for 19 leaves room for rounding in the summed
        // frame times.
        Assert.True(tween.CompletedLoops >= 19);
        Assert.True(low < 0.05f && high > 0.95f);
        Assert.InRange(v, 0f, 1f);
    }

    [Fact]
    public void Stopping_by_target_leaves_values_or_completes_them()
    {
        using var t = new TestWorld();
        var tw = t.World.Tweens;
        object a = new(), other = new();
        float x = 0, y = 0, z = 0;
        int completions = 0;
        tw.To(a, () => x, v => x = v, 1f, 1f).OnComplete(() => completions++);
        // With a delay of 5 s this tween has not started when it is killed, yet Kill must find and
        // count it too.
        tw.To(a, () => y, v => y = v, 2f, 1f).SetDelay(5f).OnComplete(() => completions++);
        tw.To(other, () => z, v => z = v, 3f, 1f);
        t.Host.RunFrames(30);
        float xAtStop = x;

        Assert.Equal(2, tw.Kill(a));
        Assert.False(tw.IsTweening(a));
        Assert.True(tw.IsTweening(other));
        t.Host.RunFrames(120);
        // A plain kill leaves x where it was, never starts y and calls no OnComplete, even after
        // 120 more frames.
        Assert.Equal((xAtStop, 0f, 0), (x, y, completions));
        Assert.Equal(3f, z);
        Assert.Equal(0, tw.Kill(a));

        tw.To(a, () => x, v => x = v, 10f, 1f).OnComplete(() => completions++);
        tw.To(a, () => y, v => y = v, 20f, 1f).SetDelay(5f).OnComplete(() => completions++);
        t.Host.RunFrames(3);
        // With complete set, both tweens jump to their ends and call back at once, including the
        // one still in its delay.
        Assert.Equal(2, tw.Kill(a, complete: true));
        Assert.Equal((10f, 20f, 2), (x, y, completions));
        Assert.Equal(0, tw.ActiveCount);
    }

    [Fact]
    public void Killing_one_tween_by_its_handle_and_yoyo_completion_ends_at_start()
    {
        using var t = new TestWorld();
        float v = 0;
        // An even number of yoyo legs ends at the start value, so completing early must give 0 and
        // not the nominal end 4.
        var tween = t.World.Tweens.To(null, () => v, x => v = x, 4f, 1f).SetLoops(4, LoopKind.Yoyo);
        t.Host.RunFrames(10);
        Assert.True(tween.Kill(complete: true));
        Assert.Equal(0f, v); // four yoyo legs end where they began
        // Killing an ended tween changes nothing: the handle returns false and the runner counts
        // 0.
        Assert.False(tween.Kill());
        Assert.Equal(0, t.World.Tweens.Kill(tween));
        var other = t.World.Tweens.To(null, () => v, x => v = x, 4f, 1f);
        Assert.Equal(1, t.World.Tweens.Kill(other)); // a handle, not taken for a target
        Assert.False(other.IsActive);
    }

    [Fact]
    public void Game_time_tweens_freeze_at_time_scale_zero_while_real_time_ones_run()
    {
        using var t = new TestWorld();
        var tw = t.World.Tweens;
        float game = 0, real = 0;
        bool gameCall = false, realCall = false;
        tw.To(null, () => game, x => game = x, 1f, 1f);
        tw.To(null, () => real, x => real = x, 1f, 1f).SetRealTime();
        tw.Delay(0.5f, () => gameCall = true);
        tw.Delay(0.5f, () => realCall = true, realTime: true);
        // The scale is set after the tweens are made, so the clock is followed frame by frame and
        // not fixed at the start. The two delayed calls split the same way as the two tweens.
        t.World.Time.Scale = 0f;
        t.Host.RunFrames(61);
        Assert.Equal((0f, 1f), (game, real));
        Assert.Equal((false, true), (gameCall, realCall));

        t.World.Time.Scale = 2f;
        t.Host.RunFrames(30); // half a real second is a whole game second
        Assert.Equal(1f, game);
        Assert.True(gameCall);
    }

    [Fact]
    public void Zero_duration_completes_on_the_next_update_and_a_killed_delay_never_calls()
    {
        using var t = new TestWorld();
        float v = 0;
        bool called = false;
        // Making the tween writes nothing, even with no duration. The value appears in the next
        // update, which also completes the tween.
        var tween = t.World.Tweens.To(null, () => v, x => v = x, 3f, 0f);
        var call = t.World.Tweens.Delay(0.2f, () => called = true);
        Assert.Equal(0f, v);
        t.Host.RunFrame();
        Assert.Equal(3f, v);
        Assert.True(tween.IsComplete);
        // One frame has passed of the 12 that the delay lasts. A killed call counts as ended but
        // not as complete, so IsComplete stays false.
        Assert.True(call.Kill());
        t.Host.RunSeconds(1f);
        Assert.False(called);
        Assert.False(call.IsComplete);
    }

    /// <summary>
    /// Gives the routines an owner, and logs a name once the yielded tween no longer holds the
    /// routine back.
    /// </summary>
    private sealed class Waiter : Behaviour
    {
        public readonly List<string> Log = new();
        public IEnumerator Wait(Tween tween, string name)
        {
            yield return tween;
            Log.Add(name);
        }
    }

    [Fact]
    public void A_routine_waits_for_a_tween_to_end_or_be_killed()
    {
        using var t = new TestWorld();
        var w = new SceneObject("waiter").AddComponent<Waiter>();
        float v = 0;
        var runs = t.World.Tweens.To(null, () => v, x => v = x, 1f, 0.5f);
        // Ten seconds is far longer than the test runs, so its routine can resume only through the
        // kill.
        var killed = t.World.Tweens.To(null, () => v, _ => { }, 1f, 10f);
        w.StartRoutine(w.Wait(runs, "ran"));
        w.StartRoutine(w.Wait(killed, "killed"));
        t.Host.RunFrames(29);
        Assert.Empty(w.Log);
        t.Host.RunFrames(2); // completes in frame 30, the routine resumes in the next one
        Assert.Equal(new[] { "ran" }, w.Log);
        // The kill comes between frames, so the next frame is enough for the routine to resume.
        killed.Kill();
        t.Host.RunFrame();
        Assert.Equal(new[] { "ran", "killed" }, w.Log);
    }

    [Fact]
    public void Tweens_of_a_destroyed_object_stop_quietly()
    {
        using var t = new TestWorld();
        var unit = new SceneObject("unit");
        var body = new SceneObject("body", unit);
        bool done = false;
        // The target is the Transform of a child, while the parent is what gets destroyed. The two
        // tweens below target a scene object and a component, so three kinds of target are
        // covered.
        var move = body.Transform.TweenLocalPosition(new Vector3(5, 0, 0), 1f).OnComplete(() => done = true);
        var fade = t.World.Tweens.To(unit, () => 0f, _ => { }, 1f, 1f);
        var waiter = new SceneObject("waiter").AddComponent<Waiter>();
        t.World.Tweens.To(waiter, () => 0f, _ => { }, 1f, 1f);
        t.Host.RunFrames(10);
        unit.Destroy();
        waiter.SceneObject.Destroy();
        // With the 10 frames before it this passes the 1 s duration, so a tween that outlived its
        // object would have completed by now and set done. The error count shows that stopping
        // raised nothing in the log.
        t.Host.RunFrames(60);
        Assert.False(move.IsActive || fade.IsActive || move.IsComplete || done);
        Assert.Equal(0, t.World.Tweens.ActiveCount);
        Assert.Equal(0, t.World.Log.ErrorCount);
    }

    [Fact]
    public void Callbacks_may_make_and_kill_tweens_and_new_tweens_start_next_frame()
    {
        using var t = new TestWorld();
        var tw = t.World.Tweens;
        float a = 0, b = 0, c = 0;
        Tween? chained = null;
        var victim = tw.To(null, () => c, x => c = x, 1f, 5f);
        object group = new();
        float d = 0;
        int groupDone = 0;
        // At 9 s this tween is far from its end when the group is killed, so d can reach 1 only by
        // being completed from inside the other tween's callback.
        tw.To(group, () => d, x => d = x, 1f, 9f).OnComplete(() => groupDone++);
        tw.To(group, () => a, x => a = x, 1f, 0.5f).OnComplete(() =>
        {
            groupDone++;
            // Killing with complete runs the other tween's OnComplete inside this one, so
            // groupDone goes from 1 to 2 before the call returns.
            Assert.Equal(1, tw.Kill(group, complete: true)); // itself is already complete
            victim.Kill();
            chained = tw.To(null, () => b, x => b = x, 1f, 0.5f).SetEase(Ease.Linear);
        });
        t.Host.RunFrames(30);
        Assert.NotNull(chained);
        Assert.Equal(0f, b); // made during the update: first moves in the next frame
        Assert.False(victim.IsActive);
        Assert.Equal((1f, 2), (d, groupDone));
        float cAtKill = c;
        t.Host.RunFrame();
        // One linear frame of 1/60 s out of 0.5 s is 1/30 of the way. The 29 frames that follow
        // make up the full 30.
        Assert.Equal(1f / 30f, b, 4);
        Assert.Equal(cAtKill, c);
        t.Host.RunFrames(29);
        Assert.True(chained!.IsComplete);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_others_keep_running()
    {
        // With rethrowing off, an exception from a callback goes to the log and does not end the
        // test.
        using var t = new TestWorld(configure: o => o.RethrowHookExceptions = false);
        float v = 0;
        t.World.Tweens.To(null, () => 0f, _ => throw new InvalidOperationException("boom"), 1f, 1f);
        t.World.Tweens.To(null, () => v, x => v = x, 1f, 0.5f);
        t.Host.RunSeconds(0.6f);
        // One error in about 36 frames means that the throwing tween was dropped at its first
        // throw. That is also why nothing is active after 0.6 s, although its duration is 1 s.
        Assert.Equal(1, t.World.Log.ErrorCount);
        Assert.Equal(1f, v);
        Assert.Equal(0, t.World.Tweens.ActiveCount);
    }

    [Fact]
    public void Running_tweens_allocate_nothing_per_frame_once_warm()
    {
        using var t = new TestWorld();
        var tw = t.World.Tweens;
        var b = new Box();
        var tr = new SceneObject("mover").Transform;
        for (int i = 0; i < 50; i++)
        {
            // Durations of 100 s keep tweens from ending while the memory is measured.
            tw.To(b, () => b.F, v => b.F = v, 1f, 100f).SetLoops(-1, LoopKind.Yoyo);
            tw.To(b, () => b.L, v => b.L = v, 1_000_000L, 100f);
            tw.To(b, () => b.C, v => b.C = v, Color.White, 100f).SetRealTime();
        }
        tr.TweenPath([new Vector3(1, 0, 0), new Vector3(1, 0, 1)], 100f);
        tr.TweenJump(new Vector3(3, 0, 0), 1f, 2, 100f);
        tr.TweenLocalScaleZ(3f, 100f);
        // A few frames first, so that the work of starting the tweens falls outside the measured
        // part.
        t.Host.RunFrames(5);
        // The runner's own step, measured apart from the rest of the frame.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++) tw.Update();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 50 rounds of three tweens plus the three on the Transform make 153, so the zero above
        // was measured with the whole load running.
        Assert.Equal(153, tw.ActiveCount);
    }
}
