/*
 * Checks how pointer input reaches objects through the camera, and what happens when hooks
 * disable, destroy or throw in the middle of a physics step. The pointer test aims at objects with
 * ScreenPointOf and reads the resulting hooks from a frame's log. The hook tests plant a callback
 * in the hero's Recorder, which runs inside the engine's own dispatch, and then compare the exact
 * lines of that frame and the following ones.
 */
using System.Numerics;
using static PawsAndArrows.Engine.Tests.PhysicsFixture;

namespace PawsAndArrows.Engine.Tests;

public class PointerAndHookTests
{
    /// <summary>
    /// Placed at z = -10, away from the test objects, which all lie in the plane z = 0.
    /// </summary>
    private static void AddCamera()
    {
        var cam = new SceneObject("camera");
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
    }

    [Fact]
    public void Press_and_release_go_to_the_pressed_object_through_the_main_camera()
    {
        using var t = new TestWorld();
        AddCamera();
        var log = new List<string>();
        var ally = new SceneObject("ally") { Layer = Layers.Ally };
        // The body on the parent makes ally a receiver as well, although the collider under the
        // pointer belongs to model.
        ally.AddComponent<Body>(b => b.IsKinematic = true);
        ally.AddComponent<Recorder>(r => r.Log = log);
        var model = Sphere("model", Vector3.Zero, log: log, parent: ally);
        var other = Sphere("other", new Vector3(3, 0, 0), log: log);
        var hidden = Sphere("hidden", new Vector3(-3, 0, 0), log: log);
        hidden.Layer = Layers.IgnoreRaycast;

        // Frame clears the log before it runs, so the lines expected next show that the press is
        // delivered during the frame and not inside this call.
        t.Host.PointerPress(t.Host.ScreenPointOf(model));
        // Entering comes before pressing, and within each the collider's object comes before the
        // body's.
        Assert.Equal(new[] { "model:entered", "ally:entered", "model:pressed", "ally:pressed" }, Frame(t, log));
        Assert.Empty(Frame(t, log)); // held still: nothing new

        // Dragged over another object and released there: the release belongs to the pressed one.
        t.Host.PointerMove(t.Host.ScreenPointOf(other));
        Assert.Equal(new[] { "model:exited", "ally:exited", "other:entered" }, Frame(t, log));
        t.Host.PointerRelease();
        // The pointer is over other by now, yet other hears nothing of the release.
        Assert.Equal(new[] { "model:released", "ally:released" }, Frame(t, log));

        // Objects on "Ignore Raycast" never take the pointer; pressing empty space presses nothing.
        t.Host.PointerMove(t.Host.ScreenPointOf(hidden));
        Assert.Equal(new[] { "other:exited" }, Frame(t, log));
        log.Clear();
        t.Host.Click(t.Host.ScreenPointOf(hidden));
        Assert.Empty(log);
    }

    [Fact]
    public void Colliders_switched_off_or_destroyed_inside_hooks_end_cleanly()
    {
        using var t = new TestWorld();
        var log = new List<string>();
        var hero = Sphere("hero", Vector3.Zero, body: true, log: log);
        // A kinematic hero is not pushed, so its overlap of 0.2 with each neighbour lasts until a
        // hook removes one. The neighbours do not touch each other: first and third are about 1.13
        // apart, more than the 1 their radii cover.
        hero.GetComponent<Body>()!.IsKinematic = true;
        var first = Sphere("first", new Vector3(0.8f, 0, 0), log: log);
        var second = Sphere("second", new Vector3(-0.8f, 0, 0), log: log);
        var third = Sphere("third", new Vector3(0, 0.8f, 0), log: log);
        // Runs inside the hero's side of a begin, before the other object has been told. Changes
        // made here therefore hit a pair that is half raised and others still waiting.
        hero.GetComponent<Recorder>()!.OnHook = (_, hook, other) =>
        {
            if (hook != "begin") return;
            if (other.Name == "first")
            {
                other.IsEnabled = false;                                // itself, mid-hook
                third.GetComponent<SphereCollider>()!.IsEnabled = false; // a pair not raised yet
            }
            if (other.Name == "second") other.SceneObject.Destroy();
        };

        // The pair already begun finishes its begin on both sides; the one switched off before its turn is dropped.
        Assert.Equal(new[] { "hero:begin:first", "first:begin:hero", "hero:begin:second", "second:begin:hero" }, Frame(t, log));
        Assert.True(second.IsDestroyed);
        // Next step both gone pairs end for the side still there (a destroyed object hears nothing).
        Assert.Equal(new[] { "hero:end:first", "first:end:hero", "hero:end:second" }, Frame(t, log));
        Assert.Equal(0, t.World.Physics.PairCount);

        third.GetComponent<SphereCollider>()!.IsEnabled = true;
        Assert.Equal(new[] { "hero:begin:third", "third:begin:hero" }, Frame(t, log));
        // Unlike the disabled collider above, an inactive object hears nothing, so the end arrives
        // on the hero's side alone.
        third.SetActive(false); // deactivated between frames while touching
        Assert.Equal(new[] { "hero:end:third" }, Frame(t, log));
    }

    [Fact]
    public void A_throwing_hook_is_logged_and_the_step_goes_on()
    {
        // With rethrowing off, the exception becomes a log entry, which the error count at the end
        // checks.
        using var t = new TestWorld(configure: o => o.RethrowHookExceptions = false);
        var log = new List<string>();
        var hero = Sphere("hero", Vector3.Zero, body: true, log: log);
        Sphere("first", new Vector3(0.8f, 0, 0), trigger: true, log: log);
        Sphere("second", new Vector3(-0.8f, 0, 0), log: log);
        // The callback runs after the Recorder has written its line, so "hero:enter:first" is in
        // the log despite the throw. The other side of that pair and the whole second pair must
        // still follow.
        hero.GetComponent<Recorder>()!.OnHook = (_, hook, other) =>
        {
            if (other.Name == "first") throw new InvalidOperationException("boom");
        };
        var seen = Frame(t, log);
        Assert.Equal(new[] { "hero:enter:first", "first:enter:hero", "hero:begin:second", "second:begin:hero" }, seen);
        Assert.Equal(1, t.World.Log.ErrorCount);
    }
}
