/*
 * Supplies the shared pieces of the physics tests: builders for spheres and boxes, a behaviour
 * that records hooks as text, and a helper that runs one frame. A test makes one list, passes it
 * to several builders, and reads the merged order of their hooks from it.
 */
using System.Numerics;

namespace PawsAndArrows.Engine.Tests;

/// <summary>Writes every physics and pointer hook it receives as "object:hook:other" into a shared log.</summary>
internal class Recorder : Behaviour
{
    /// <summary>
    /// Replaced by the test's shared list through the builders' log argument; the initial list
    /// keeps a Recorder usable without one.
    /// </summary>
    public List<string> Log = new();
    public Action<Recorder, string, Collider>? OnHook;

    /// <summary>
    /// Pointer hooks pass null and get the short form without calling OnHook. The line is written
    /// before OnHook runs, so it stays in the log even when the callback throws or destroys
    /// something.
    /// </summary>
    private void Note(string hook, Collider? other)
    {
        Log.Add(other == null ? $"{Name}:{hook}" : $"{Name}:{hook}:{other.Name}");
        if (other != null) OnHook?.Invoke(this, hook, other);
    }

    /// <summary>
    /// LastContact is set before Note so that an OnHook callback can already read it. ContactEnd
    /// leaves it alone, and the last touching contact stays readable after the pair parts.
    /// </summary>
    protected internal override void ContactBegin(Contact c) { LastContact = c; Note("begin", c.Other); }
    protected internal override void ContactStay(Contact c) { LastContact = c; Note("stay", c.Other); }
    protected internal override void ContactEnd(Contact c) => Note("end", c.Other);
    protected internal override void TriggerEnter(Collider other) => Note("enter", other);
    protected internal override void TriggerExit(Collider other) => Note("exit", other);
    protected internal override void PointerPressed() => Note("pressed", null);
    protected internal override void PointerReleased() => Note("released", null);
    protected internal override void PointerEntered() => Note("entered", null);
    protected internal override void PointerExited() => Note("exited", null);

    public Contact LastContact;
}

internal static class PhysicsFixture
{
    /// <summary>
    /// Without a log no Recorder is added, so the object takes part in physics but leaves no lines.
    /// Without body the sphere has no Body of its own, though a parent may carry one.
    /// </summary>
    public static SceneObject Sphere(string name, Vector3 position, float radius = 0.5f, bool body = false, bool trigger = false, List<string>? log = null, SceneObject? parent = null)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Position = position;
        o.AddComponent<SphereCollider>(c => { c.Radius = radius; c.IsTrigger = trigger; });
        if (body) o.AddComponent<Body>();
        if (log != null) o.AddComponent<Recorder>(r => r.Log = log);
        return o;
    }

    public static SceneObject Box(string name, Vector3 position, Vector3 size, bool body = false, List<string>? log = null)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>(c => c.Size = size);
        if (body) o.AddComponent<Body>();
        if (log != null) o.AddComponent<Recorder>(r => r.Log = log);
        return o;
    }

    /// <summary>Runs one frame and hands back what the log gained.</summary>
    public static string[] Frame(TestWorld t, List<string> log)
    {
        log.Clear();
        t.Host.RunFrame();
        // Returns a copy, so the next call's Clear does not empty a result the test still holds.
        return log.ToArray();
    }
}
