/*
 * Builds a headless world of slots, units, projectiles and props, then times three kinds of work
 * in it: walking plus a physics step, the step alone, and the pointer pass. Run sets up the scene,
 * and its nested functions Launch and Tick drive the movement. The phases share one world, so each
 * starts from the state the one before left and their order affects the figures. Unmeasured rounds
 * come before each timed loop, and bytes are counted for the current thread only.
 */
using System.Diagnostics;
using System.Numerics;
using PawsAndArrows.Engine;

namespace PawsAndArrows.Bench;

/// <summary>A battle-sized physics frame: 15 grid slots, 40 walking units, 30 flying projectiles, 35 props (120 colliders).</summary>
public sealed class PhysicsBench : IQuickBench
{
    public string Name => "physics";

    /// <summary>
    /// Gives the step callbacks to deliver: the counter rises while touching an object tagged
    /// "enemy" and on every trigger entry, whatever its tag.
    /// </summary>
    private sealed class Striker : Behaviour
    {
        public int Stays;
        protected internal override void ContactStay(Contact c) { if (c.OtherObject.Tag == "enemy") Stays++; }
        protected internal override void TriggerEnter(Collider other) => Stays++;
    }

    public void Run(IDictionary<string, double> figures, TextWriter report)
    {
        var dir = Path.Combine(Path.GetTempPath(), "paws-bench-physics");
        using var world = new World(new WorldOptions { DataFolder = dir, Headless = true, LogToConsole = false, LogToFile = false });
        using var _ = world.MakeCurrent();
        // The fixed seed puts the props in the same places on every run, so figures from two runs
        // can be compared.
        var rnd = new System.Random(7);
        for (int i = 0; i < 15; i++)
        {
            var slot = new SceneObject($"slot{i}") { Layer = Layers.Grid };
            // Five columns and three rows, 2 units apart: i = 7 gives x = 2 * 2 - 4 = 0 and z = 1
            // * 2 - 12 = -10. The integer division i / 5 picks the row.
            slot.Transform.Position = new Vector3(i % 5 * 2f - 4f, -0.1f, i / 5 * 2f - 12f);
            slot.AddComponent<BoxCollider>(c => c.Size = new Vector3(1.8f, 0.2f, 1.8f));
        }
        world.Physics.SetLayerCollision(Layers.Grid, Layers.Ally, false);
        var units = new List<SceneObject>();
        for (int i = 0; i < 40; i++)
        {
            bool ally = i < 20;
            var u = new SceneObject($"unit{i}") { Tag = ally ? "ally" : "enemy", Layer = ally ? Layers.Ally : Layers.Enemy };
            // Two rows of ten a side, again by integer division: ally 15 stands at z = -7, enemy
            // 35 at z = 7. Both sides later walk towards z = 0.
            u.Transform.Position = new Vector3(i % 10 * 1.5f - 7f, 1f, ally ? -6f - i / 10 : 6f + (i - 20) / 10);
            u.AddComponent<Body>(b => b.Constraints = BodyConstraints.FreezePositionY | BodyConstraints.FreezeRotation);
            u.AddComponent<CapsuleCollider>(c => { c.Radius = 0.5f; c.Height = 2f; });
            u.AddComponent<Striker>();
            units.Add(u);
        }
        var arrows = new List<SceneObject>();
        for (int i = 0; i < 30; i++)
        {
            var a = new SceneObject($"arrow{i}");
            a.AddComponent<Body>();
            a.AddComponent<SphereCollider>(c => { c.Radius = 0.2f; c.IsTrigger = true; });
            a.AddComponent<Striker>();
            arrows.Add(a);
        }
        for (int i = 0; i < 35; i++)
        {
            var p = new SceneObject($"prop{i}");
            // Even props land at z 14 to 18 and odd ones at -20 to -16, outside the band of 8
            // either side of zero where units walk and projectiles fly.
            p.Transform.Position = new Vector3((float)rnd.NextDouble() * 40f - 20f, 0.5f, (float)rnd.NextDouble() * 4f + (i % 2 == 0 ? 14f : -20f));
            if (i % 2 == 0) p.AddComponent<BoxCollider>(); else p.AddComponent<SphereCollider>();
        }

        // Used for the first launch and for each relaunch, so position and velocity are both set
        // anew. The first 15 fly from z = -5 towards positive z, the rest the opposite way from z
        // = 5.
        void Launch(SceneObject a, int i)
        {
            a.Transform.Position = new Vector3(i % 10 * 1.5f - 7f, 1f, i < 15 ? -5f : 5f);
            a.GetComponent<Body>()!.Velocity = new Vector3(0, 0, i < 15 ? 3.3f : -3.3f);
        }
        for (int i = 0; i < arrows.Count; i++) Launch(arrows[i], i);

        const float dt = 1f / 60f;
        void Tick()
        {
            // Walk by transform towards the other side, as units do.
            for (int i = 0; i < units.Count; i++)
            {
                var t = units[i].Transform;
                var p = t.Position;
                // 3 * dt is 0.05 a tick, so a unit starting at z = 7 needs 140 ticks to reach the
                // middle; the 600 warm-up ticks cover that.
                t.Position = new Vector3(p.X, p.Y, MathEx.MoveTowards(p.Z, 0f, 3f * dt));
            }
            // Relaunching comes before the step and keeps the projectiles crossing the units for
            // as long as Tick is used.
            for (int i = 0; i < arrows.Count; i++)
                if (MathF.Abs(arrows[i].Transform.Position.Z) > 8f) Launch(arrows[i], i);
            world.Physics.Step(dt);
        }

        for (int i = 0; i < 600; i++) Tick(); // warm: lists grown, units met in the middle
        int frames = 20000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        // Read after the stopwatch is created, so that object is not counted among the loop's
        // bytes.
        before = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        for (int i = 0; i < frames; i++) Tick();
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        double usPerFrame = sw.Elapsed.TotalMilliseconds * 1000.0 / frames;

        // The same without the walking (physics step alone).
        for (int i = 0; i < 100; i++) world.Physics.Step(dt);
        // Tick is not called in this phase: units get no walking and projectiles no relaunch, so
        // these steps work on a changing scene different from the one timed above.
        long before2 = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        for (int i = 0; i < frames; i++) world.Physics.Step(dt);
        sw.Stop();
        long bytes2 = GC.GetAllocatedBytesForCurrentThread() - before2;
        double stepUs = sw.Elapsed.TotalMilliseconds * 1000.0 / frames;

        var cam = new SceneObject("camera");
        cam.Transform.Position = new Vector3(0, 12, -18);
        cam.Transform.LookAt(Vector3.Zero);
        cam.AddComponent<Camera>();
        world.Input.SetPointer(new Vector2(270, 600), false);
        for (int i = 0; i < 100; i++) world.Frame(dt);
        long before3 = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        for (int i = 0; i < frames; i++) world.Physics.DispatchPointer();
        sw.Stop();
        long bytes3 = GC.GetAllocatedBytesForCurrentThread() - before3;
        double pointerUs = sw.Elapsed.TotalMilliseconds * 1000.0 / frames;
        long before4 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 2000; i++) world.Frame(dt);
        long bytes4 = GC.GetAllocatedBytesForCurrentThread() - before4;
        report.WriteLine($"   pointer pass {pointerUs:0.00} us ({bytes3} bytes), whole frames {bytes4} bytes over 2000, over {world.Physics.PointerOver}");
        figures["physics_pointer_us"] = pointerUs;
        figures["physics_frame_us"] = usPerFrame;
        figures["physics_step_us"] = stepUs;
        // The cast applies to the sum before the division, which keeps fractions: 60000 bytes over
        // 40000 frames gives 1.5. Pointer and whole-frame bytes appear only in the report.
        figures["physics_bytes_per_frame"] = (double)(bytes + bytes2) / (2 * frames);
        // Counted at the very end, after all the phases, so it describes the final state and not
        // the walking phase.
        figures["physics_pairs"] = world.Physics.PairCount;
        report.WriteLine($"   {world.Physics.ColliderCount} colliders, {world.Physics.PairCount} touching pairs");
        report.WriteLine($"   walk + step {usPerFrame:0.00} us/frame, step alone {stepUs:0.00} us, {bytes}+{bytes2} bytes over {2 * frames} frames");
    }
}

