/*
 * Pins down the order in which behaviours receive their hooks as objects are activated, hidden,
 * spawned and destroyed. Probe writes each hook to a static list, and the tests compare that list
 * with an exact sequence after each step. Because the list outlives a world, a test installs a new
 * one before it adds probes. Spawner changes the scene from inside a frame hook, and Looker checks
 * what a template copy can see when it is created.
 */
using System.Collections;

namespace PawsAndArrows.Engine.Tests;

public class LifecycleTests
{
    private sealed class Probe : Behaviour
    {
        /// <summary>
        /// One list shared by all probes shows how the hooks of different objects interleave; Id
        /// tells them apart.
        /// </summary>
        public static List<string> Log = new();
        public string Id = "";
        protected internal override void Created() => Log.Add($"{Id}:created");
        protected internal override void Enabled() => Log.Add($"{Id}:enabled");
        protected internal override void Started() => Log.Add($"{Id}:started");
        protected internal override void EachFrame() => Log.Add($"{Id}:frame");
        protected internal override void AfterFrame() => Log.Add($"{Id}:after");
        protected internal override void Disabled() => Log.Add($"{Id}:disabled");
        protected internal override void Destroyed() => Log.Add($"{Id}:destroyed");
    }

    [Fact]
    public void Hooks_run_in_documented_order_through_activation_and_destruction()
    {
        using var t = new TestWorld();
        var log = Probe.Log = new List<string>();
        var parent = new SceneObject("parent");
        // The callback has to run before Created, or the first entry would lack its id.
        parent.AddComponent<Probe>(p => p.Id = "p");
        var child = new SceneObject("child", parent);
        child.SetActive(false);
        child.AddComponent<Probe>(p => p.Id = "c");
        // The child was inactive when its probe was added, so not even Created has run for it.
        Assert.Equal(new[] { "p:created", "p:enabled" }, log);

        log.Clear();
        t.Host.RunFrame();
        Assert.Equal(new[] { "p:started", "p:frame", "p:after" }, log);

        log.Clear();
        child.SetActive(true);   // first activation: created then enabled; started waits for the next frame
        t.Host.RunFrame();
        // Started comes before the frame hooks of all objects, and AfterFrame waits until every
        // EachFrame has run, parent first in both passes.
        Assert.Equal(new[] { "c:created", "c:enabled", "c:started", "p:frame", "c:frame", "p:after", "c:after" }, log);

        log.Clear();
        parent.SetActive(false);
        t.Host.RunFrame();
        Assert.Equal(new[] { "p:disabled", "c:disabled" }, log);

        log.Clear();
        parent.SetActive(true);
        t.Host.RunFrame();
        // Created and Started run once per component, so reactivation brings back only Enabled.
        Assert.Equal(new[] { "p:enabled", "c:enabled", "p:frame", "c:frame", "p:after", "c:after" }, log);

        log.Clear();
        parent.Destroy();
        // Disabled goes from parent to child but Destroyed from child to parent, and both happen
        // within the call when no hook is running.
        Assert.Equal(new[] { "p:disabled", "c:disabled", "c:destroyed", "p:destroyed" }, log);
        Assert.True(parent.IsDestroyed && child.IsDestroyed);
    }

    private sealed class Spawner : Behaviour
    {
        public SceneObject? Spawned;
        protected internal override void EachFrame()
        {
            if (Spawned == null)
            {
                Spawned = new SceneObject("spawned");
                // The new object has no parent, so it outlives the spawner that is destroyed on
                // the next line.
                Spawned.AddComponent<Probe>(p => p.Id = "s");
                SceneObject.Destroy();
            }
        }
    }

    [Fact]
    public void Objects_made_or_destroyed_inside_a_hook_apply_at_defined_points()
    {
        using var t = new TestWorld();
        var log = Probe.Log = new List<string>();
        var o = new SceneObject("spawner");
        var s = o.AddComponent<Spawner>();
        t.Host.RunFrame(); // spawner's first frame makes the probe and asks for its own end
        Assert.True(o.IsDestroyed);
        // Created and Enabled ran inside AddComponent, in the middle of the frame, while Started
        // and the frame hooks wait for the next one.
        Assert.Equal(new[] { "s:created", "s:enabled" }, log);
        t.Host.RunFrame();
        Assert.Equal(new[] { "s:created", "s:enabled", "s:started", "s:frame", "s:after" }, log);
    }

    [Fact]
    public void Template_copies_see_their_whole_tree_when_created()
    {
        using var t = new TestWorld();
        var seen = new List<string>();
        var template = new Template("unit", root =>
        {
            // Looker is added before its children exist, so it finds the hand only if Created is
            // held back until the whole builder has run.
            root.AddComponent<Looker>(l => l.Seen = seen);
            new SceneObject("body", root);
            // The body must already exist here, as it is looked up to become the parent.
            new SceneObject("hand", root.Find("body"));
        });
        var holder = new SceneObject("pool");
        var copy = template.Instantiate(holder);
        Assert.Same(template, copy.Template);
        Assert.Equal(new[] { "body/hand" }, seen);
        Assert.Same(holder, copy.Parent);
        Assert.NotNull(copy.Find("body/hand"));
        Assert.Null(copy.Find("body/foot"));
    }

    private sealed class Looker : Behaviour
    {
        public List<string> Seen = new();
        protected internal override void Created()
        {
            if (SceneObject.Find("body/hand") != null) Seen.Add("body/hand");
        }
    }
}
