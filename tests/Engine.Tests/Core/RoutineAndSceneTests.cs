/*
 * Covers work that spans frames or scenes: routines, scene loads, seeded runs, and the angle maths
 * used for facing. Routine tests start iterators on an empty Host behaviour, step the headless
 * host and read a log to see which waits have ended. Scene tests register builders under an index,
 * load them at once, on the next frame or in the background, then look objects up by name. The
 * determinism test compares the final state of whole runs as text, and the maths tests need no
 * world.
 */
using System.Collections;

namespace PawsAndArrows.Engine.Tests;

public class RoutineTests
{
    private sealed class Host : Behaviour { }

    /// <summary>
    /// The start label is logged before the wait and the end label after it, so the log shows
    /// whether a wait is over. The wait is a plain object so that null and unsupported values can
    /// be passed too.
    /// </summary>
    private static IEnumerator Record(List<string> log, object? wait, string label)
    {
        log.Add(label + ":start");
        yield return wait;
        log.Add(label + ":end");
    }

    [Fact]
    public void Each_wait_kind_resumes_when_due_and_game_waits_freeze_at_time_scale_zero()
    {
        using var t = new TestWorld();
        var b = new SceneObject("h").AddComponent<Host>();
        var log = new List<string>();
        bool flag = false;
        // With the scale at zero the game clock stands still while stepping the host still
        // advances real time, which separates the two timed waits.
        t.World.Time.Scale = 0f;
        b.StartRoutine(Record(log, new WaitSeconds(0.5f), "game"));
        b.StartRoutine(Record(log, new WaitRealSeconds(0.5f), "real"));
        b.StartRoutine(Record(log, new WaitUntil(() => flag), "until"));
        // This is the mirror image of the line above: both conditions are met as soon as the flag
        // turns true.
        b.StartRoutine(Record(log, new WaitWhile(() => !flag), "while"));
        b.StartRoutine(Record(log, null, "frame"));
        // StartRoutine runs a body up to its first yield before it returns, so all the starts are
        // logged before any frame.
        Assert.Equal(new[] { "game:start", "real:start", "until:start", "while:start", "frame:start" }, log);

        t.Host.RunFrame();
        Assert.Contains("frame:end", log);
        t.Host.RunSeconds(0.6f); // real time only: the game clock is frozen
        Assert.Contains("real:end", log);
        Assert.DoesNotContain("game:end", log);

        flag = true;
        t.Host.RunFrame();
        Assert.Contains("until:end", log);
        Assert.Contains("while:end", log);

        t.World.Time.Scale = 1f;
        t.Host.RunSeconds(0.6f);
        Assert.Contains("game:end", log);
        // Ended routines must also leave the world's list, not just stop running.
        Assert.Equal(0, t.World.Routines.Count);
    }

    private static IEnumerator Outer(List<string> log, Behaviour b)
    {
        log.Add("outer");
        yield return Inner(log);                       // nested iterator runs inside
        log.Add("after-inner");
        yield return b.StartRoutine(Inner(log));       // a started routine is waited for
        log.Add("after-routine");
    }

    private static IEnumerator Inner(List<string> log)
    {
        yield return null;
        log.Add("inner");
    }

    [Fact]
    public void Nested_iterators_and_routine_handles_are_waited_for()
    {
        using var t = new TestWorld();
        var b = new SceneObject("h").AddComponent<Host>();
        var log = new List<string>();
        b.StartRoutine(Outer(log, b));
        // Each Inner waits one frame, and the other two leave room for Outer to resume after each
        // of them.
        t.Host.RunFrames(4);
        Assert.Equal(new[] { "outer", "inner", "after-inner", "inner", "after-routine" }, log);
    }

    [Fact]
    public void Stopping_and_deactivation_end_routines_and_unknown_yields_throw()
    {
        using var t = new TestWorld();
        var o = new SceneObject("h");
        var b = o.AddComponent<Host>();
        var log = new List<string>();
        var r = b.StartRoutine(Record(log, null, "a"));
        b.StopRoutine(r);
        b.StartRoutine(Record(log, null, "b"));
        // Deactivation ends routine b for good; reactivating the object does not resume it, so no
        // end label appears.
        o.SetActive(false);
        o.SetActive(true);
        t.Host.RunFrames(2);
        Assert.Equal(new[] { "a:start", "b:start" }, log);
        Assert.False(r.IsRunning);

        // The number is yielded during the first run of the body, so the exception comes out of
        // StartRoutine itself and not out of a later frame.
        Assert.Throws<InvalidOperationException>(() => b.StartRoutine(Record(log, 42, "bad")));
    }

    private static IEnumerator WaitFor(List<string> log, Routine other, string label)
    {
        yield return other;
        log.Add(label);
    }

    [Fact]
    public void A_handle_of_an_ended_routine_never_reaches_the_routine_that_reuses_its_state()
    {
        using var t = new TestWorld();
        var b = new SceneObject("h").AddComponent<Host>();
        var log = new List<string>();
        var old = b.StartRoutine(Record(log, null, "a"));
        var stopped = b.StartRoutine(Record(log, new WaitSeconds(9f), "s"));
        b.StopRoutine(stopped);
        t.Host.RunFrames(2);                                                          // both ended and went back to the pool
        Assert.False(old.IsRunning);

        // Two routines are started so that both pooled states are taken again, and each stale
        // handle then has a live successor it could be mistaken for.
        var fresh = b.StartRoutine(Record(log, new WaitSeconds(0.5f), "b"));
        var second = b.StartRoutine(Record(log, new WaitSeconds(0.5f), "c"));
        Assert.True(fresh.IsRunning && second.IsRunning);
        Assert.False(old.IsRunning || stopped.IsRunning);
        Assert.NotEqual(old, fresh);
        // A stale handle still knows who started it, even though its state now serves another
        // routine.
        Assert.Same(b, old.Owner);

        b.StopRoutine(old);                                                           // stale handles stop nothing
        b.StopRoutine(stopped);
        b.StartRoutine(WaitFor(log, old, "waited-old"));                              // nor keep anyone waiting
        b.StartRoutine(WaitFor(log, fresh, "waited-fresh"));
        t.Host.RunFrame();
        Assert.Contains("waited-old", log);
        Assert.DoesNotContain("waited-fresh", log);

        t.Host.RunSeconds(0.6f);
        // The filter drops the start labels and the earlier entries. Both timed routines end
        // before the one that waits on the first of them is resumed.
        Assert.Equal(new[] { "b:end", "c:end", "waited-fresh" }, log.Where(l => l is "b:end" or "c:end" or "waited-fresh").ToArray());
        // A handle that was never assigned must answer these questions without throwing.
        Assert.False(default(Routine).IsRunning);
        Assert.Null(default(Routine).Owner);
    }

    /// <summary>
    /// An iterator method would allocate an object on each call and spoil the measurement, so this
    /// one is rewound with Again and used repeatedly.
    /// </summary>
    private sealed class Ticks : IEnumerator
    {
        private int left;
        public Ticks Again(int n) { left = n; return this; }
        public object? Current => null;
        /// <summary>
        /// Returns true exactly n times after Again(n), each time yielding null, which waits one
        /// frame.
        /// </summary>
        public bool MoveNext() => left-- > 0;
        public void Reset() { }
    }

    [Fact]
    public void Starting_and_ending_routines_allocates_nothing_once_warm()
    {
        using var t = new TestWorld();
        var b = new SceneObject("h").AddComponent<Host>();
        var bodies = new Ticks[8];
        for (int i = 0; i < bodies.Length; i++) bodies[i] = new Ticks();
        void Cycle(int i)
        {
            // Covers the path where a routine is stopped while still waiting. The same bodies can
            // be rewound below because none of them is still running.
            foreach (var body in bodies) b.StopRoutine(b.StartRoutine(body.Again(1 + i % 3)));
            foreach (var body in bodies) b.StartRoutine(body.Again(1 + i % 3));
            // The longest body yields three times, the first during the start, so it ends in the
            // third frame and four are enough to empty the list.
            for (int f = 0; f < 4; f++) t.World.Frame(t.Host.Step);
        }
        // Three passes cover the three body lengths that 1 + i % 3 can give and let the pools grow
        // to full size before counting starts.
        for (int i = 0; i < 3; i++) Cycle(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) Cycle(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(0, t.World.Routines.Count);
    }
}

public class SceneTests
{
    private sealed class Marker : Behaviour
    {
        /// <summary>
        /// Static, so it keeps its value from one test to the next; a test that reads it has to
        /// reset it first.
        /// </summary>
        public static int Count;
        protected internal override void Created() => Count++;
    }

    private static World NewWorldWithScenes(TestWorld t)
    {
        // Each scene holds one Marker, so Marker.Count rises by one per scene build.
        t.World.Scenes.Register(0, "start", _ => { new SceneObject("boot").AddComponent<Marker>(); new SceneObject("keep"); });
        t.World.Scenes.Register(1, "game", _ => new SceneObject("level").AddComponent<Marker>());
        return t.World;
    }

    [Fact]
    public void Background_load_holds_at_point_nine_until_activation_is_allowed()
    {
        using var t = new TestWorld();
        var w = NewWorldWithScenes(t);
        w.Scenes.LoadNow(0);
        var op = w.Scenes.LoadInBackground(1, allowActivation: false);
        // Two seconds show that it is the missing permission, not a slow load, that holds progress
        // at 0.9, with the old scene still active.
        t.Host.RunSeconds(2f);
        Assert.Equal(0.9f, op.Progress, 3);
        Assert.False(op.IsDone);
        Assert.Equal(0, w.Scenes.ActiveScene.Index);

        op.AllowActivation = true;
        t.Host.RunFrames(2);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(1, w.Scenes.ActiveScene.Index);
    }

    [Fact]
    public void A_load_destroys_the_old_scene_but_not_kept_objects_and_reloading_rebuilds()
    {
        using var t = new TestWorld();
        var w = NewWorldWithScenes(t);
        Marker.Count = 0;
        w.Scenes.LoadNow(0);
        var boot = w.Find("boot")!;
        var keep = w.Find("keep")!;
        var child = new SceneObject("child", keep);
        // Keeping a parent also keeps its children, which is why the child is attached first and
        // checked after the load.
        keep.SurviveSceneLoads();
        // Unlike LoadNow, Load only asks for the switch, which happens during the next frame.
        w.Scenes.Load(1);
        t.Host.RunFrame();
        Assert.True(boot.IsDestroyed);
        Assert.False(keep.IsDestroyed);
        Assert.True(child.ActiveInHierarchy);
        var level = w.Find("level")!;

        w.Scenes.Load(1);
        t.Host.RunFrame();
        Assert.True(level.IsDestroyed);
        Assert.NotSame(level, w.Find("level"));
        // The start scene was built once and the game scene twice, so the reload ran the builder
        // again.
        Assert.Equal(3, Marker.Count);
    }
}

public class DeterminismTests
{
    private sealed class Wanderer : Behaviour
    {
        protected internal override void EachFrame()
        {
            var r = World.Random;
            // Each step draws x, then z, then the chance of a spark. Sparks wander too, so one
            // differing draw changes how many follow and soon alters the whole state.
            Transform.LocalPosition += new System.Numerics.Vector3(r.Range(-1f, 1f), 0, r.Range(-1f, 1f)) * World.Time.Delta;
            if (r.Chance(0.01f)) new SceneObject("spark").AddComponent<Wanderer>();
        }
    }

    /// <summary>
    /// Each run has its own world, and only the seed differs. The text holds names, positions and
    /// the order of the root objects, so a change in any of them shows.
    /// </summary>
    private static string Run(int seed)
    {
        using var t = new TestWorld(seed);
        new SceneObject("w").AddComponent<Wanderer>();
        t.Host.RunSeconds(5f);
        var parts = new List<string>();
        foreach (var o in t.World.Scenes.ActiveScene.RootObjects) parts.Add($"{o.Name}:{o.Transform.Position}");
        return string.Join("|", parts);
    }

    [Fact]
    public void Same_seed_gives_the_same_state_and_another_seed_does_not()
    {
        Assert.Equal(Run(7), Run(7));
        Assert.NotEqual(Run(7), Run(8));
    }
}

public class MathTests
{
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(60, 0, 0)]
    [InlineData(0, 180, 0)]
    [InlineData(30, 45, 10)]
    [InlineData(350, 270, 5)]
    public void Euler_round_trips_and_yaw_zero_faces_forward(float x, float y, float z)
    {
        var q = MathEx.FromEuler(x, y, z);
        var back = MathEx.ToEuler(q);
        // Different angles can describe the same rotation, so the test rebuilds a quaternion
        // instead of comparing the angles.
        var q2 = MathEx.FromEuler(back);
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped; 1 means identical.
        Assert.True(MathF.Abs(System.Numerics.Quaternion.Dot(q, q2)) > 0.9999f, $"{back}");
    }

    [Fact]
    public void Yaw_towards_a_point_and_pitch_down_match_the_convention()
    {
        // Forward is +Z, so the yaw from the origin towards +X has to turn the forward vector onto
        // +X.
        var toRight = MathEx.FromEuler(0, MathEx.YawTowards(default, new(1, 0, 0)), 0);
        var f = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitZ, toRight);
        Assert.Equal(1f, f.X, 4);
        var down = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitZ, MathEx.FromEuler(60, 0, 0));
        // Positive pitch looks down: at 60 degrees Y is minus the sine of 60, about -0.87.
        Assert.True(down.Y < -0.8f);
    }
}

public class SceneSwitchEdgeTests
{
    private sealed class Keeper : Behaviour
    {
        /// <summary>
        /// Runs while the scene goes live and moves the object out of that scene's roots while they
        /// are being walked.
        /// </summary>
        protected internal override void Created() => SceneObject.SurviveSceneLoads();
    }

    [Fact]
    public void A_root_that_keeps_itself_while_the_scene_goes_live_does_not_skip_the_next_root()
    {
        using var t = new TestWorld();
        // The keeper has to come first: when it leaves the list, b moves into its place, and a
        // plain walk by index would pass over b.
        t.World.Scenes.Register(0, "s", _ => { new SceneObject("a").AddComponent<Keeper>(); new SceneObject("b"); });
        t.World.Scenes.LoadNow(0);
        Assert.True(t.World.Find("b")!.ActiveInHierarchy);
        Assert.Same(t.World.Scenes.PersistentScene, t.World.Find("a")!.Scene);
    }
}
