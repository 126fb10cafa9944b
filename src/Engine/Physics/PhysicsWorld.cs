/*
 * Keeps every registered collider and body and drives them through two passes, Step and
 * DispatchPointer. Registration fills slot lists where removal leaves null holes, which the next
 * Step closes. Step runs in a fixed order: resolve owners, move bodies, refresh poses and the x
 * order, collect pairs into `found`, push bodies apart, then merge `found` with last step's
 * `current` to decide which hooks to raise. Ray casts, and the pointer pass built on them, walk
 * the registered colliders directly and refresh poses on demand, so they also see changes made
 * since the last step.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace PawsAndArrows.Engine;

/// <summary>
/// Moves bodies, finds touching colliders (sort and sweep on x, then exact tests), pushes solid bodies apart and
/// raises contact and trigger hooks in registration order; answers ray casts; turns the pointer into press,
/// release, enter and exit hooks on colliders. Nothing here allocates once the lists have grown.
/// </summary>
public sealed class PhysicsWorld
{
    /// <summary>
    /// One touching pair as FindPairs saw it. Bodies and sequence numbers are copied in, so a later
    /// hook that changes a collider's owner or registers it again does not alter what this pair
    /// reports.
    /// </summary>
    private struct Pair
    {
        public Collider A, B;       // A registered first
        public Body? BodyA, BodyB;
        public int SeqA, SeqB;
        /// <summary>
        /// SeqA in the high 32 bits and SeqB in the low 32, so comparing keys sorts by the earlier
        /// registered collider, then by the later one. Colliders 3 and 7 give (3 &lt;&lt; 32) | 7,
        /// which comes before the pair of 4 and 5.
        /// </summary>
        public ulong Key;
        public bool Trigger;
        /// <summary>
        /// Set by Dispatch when a collider of the pair was unregistered before the pair's turn. It
        /// keeps the pair out of the next `current` set, so the next step raises no End for it.
        /// </summary>
        public bool Dropped;
        public Vector3 Normal;      // from B towards A
        public Vector3 Point;
        public float Depth;
    }

    /// <summary>
    /// Begin, Stay and End serve contacts; triggers use only Begin and End, mapped to TriggerEnter
    /// and TriggerExit. The last four belong to the pointer pass.
    /// </summary>
    private enum Hook : byte { Begin, Stay, End, Pressed, Released, Entered, Exited }

    private readonly World world;
    /// <summary>
    /// Indexed by Collider.Slot and kept in registration order. Unregister writes null instead of
    /// removing, so the other slots stay valid and a loop over the list is not shifted under its
    /// index.
    /// </summary>
    private readonly List<Collider?> colliders = new();
    private int colliderHoles;
    /// <summary>
    /// Colliders registered since the last step, waiting for RefreshSorted to place them in
    /// `sorted`. One that came, went and came back is listed twice; the InSorted flag lets it in
    /// once.
    /// </summary>
    private readonly List<Collider> added = new();
    /// <summary>
    /// Ordered by AabbMin.X after each RefreshSorted, which is what lets FindPairs stop its inner
    /// loop early. Entries may be unregistered colliders until the next refresh drops them.
    /// </summary>
    private Collider[] sorted = new Collider[64];
    private int sortedCount;
    private readonly List<Body?> bodies = new();
    private int bodyHoles;
    private bool bodiesDirty;

    /// <summary>
    /// Pairs touching at the last finished step, in ascending key order. Dispatch relies on that
    /// order for its merge and writes the next set in the same order.
    /// </summary>
    private Pair[] current = new Pair[32];
    private int currentCount;
    private Pair[] found = new Pair[32];
    private int foundCount;
    private ulong[] keys = new ulong[32];
    private int[] order = new int[32];

    /// <summary>
    /// One row per layer with one bit per other layer. SetLayerCollision writes both rows, so the
    /// matrix stays symmetric and FindPairs needs to read only one of them.
    /// </summary>
    private readonly uint[] layerCollides = new uint[Layers.Count];
    private int nextSeq;
    /// <summary>
    /// Blocks a nested Step started from a hook, which would overwrite the pair arrays Dispatch is
    /// still reading by reference.
    /// </summary>
    private bool stepping;

    private Collider? hoverCollider;
    private SceneObject? hoverObject, hoverBodyObject;
    /// <summary>
    /// The object that received the last press, held until the release so that the release reaches
    /// it even when the pointer has moved elsewhere.
    /// </summary>
    private SceneObject? pressObject, pressBodyObject;

    internal PhysicsWorld(World world)
    {
        this.world = world;
        // All bits set: every layer meets every other until SetLayerCollision clears a bit.
        Array.Fill(layerCollides, uint.MaxValue);
    }

    /// <summary>Solid pairs this close (without overlapping) still count as touching, so bodies pushed to rest against each other keep their contact.</summary>
    public float ContactMargin { get; set; } = 0.01f;

    /// <summary>Acceleration for bodies with <see cref="Body.UseGravity"/>.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Maximum length of the pointer ray; 0 uses the main camera's far plane.</summary>
    public float PointerRayLength { get; set; }

    public int ColliderCount => colliders.Count - colliderHoles;
    public int BodyCount => bodies.Count - bodyHoles;

    /// <summary>Touching pairs (contacts and triggers) after the last step.</summary>
    public int PairCount => currentCount;

    /// <summary>The collider the pointer is over after the last pointer pass, if any.</summary>
    public Collider? PointerOver => hoverCollider;

    // ---- layer filter ----

    /// <summary>Whether colliders on these two layers meet at all (contacts, triggers and pushes); every pair does by default.</summary>
    public void SetLayerCollision(int layerA, int layerB, bool collide)
    {
        if ((uint)layerA >= Layers.Count || (uint)layerB >= Layers.Count)
        {
            world.Log.Warning($"Physics.SetLayerCollision: layers {layerA} and {layerB} must be 0 to 31; ignored");
            return;
        }
        // Layers 9 and 10 touch bit 10 of row 9 and bit 9 of row 10. Switching a pair of layers
        // off does not end touching pairs here; the next step no longer finds them and raises
        // their End.
        if (collide)
        {
            layerCollides[layerA] |= 1u << layerB;
            layerCollides[layerB] |= 1u << layerA;
        }
        else
        {
            layerCollides[layerA] &= ~(1u << layerB);
            layerCollides[layerB] &= ~(1u << layerA);
        }
    }

    public bool GetLayerCollision(int layerA, int layerB) =>
        (uint)layerA < Layers.Count && (uint)layerB < Layers.Count && (layerCollides[layerA] & (1u << layerB)) != 0;

    // ---- registration ----

    internal void Register(Collider c)
    {
        // A new Seq on each registration makes a returning collider a new partner: its old pairs
        // end and new ones begin. PoseVersion -1 forces EnsurePose to rebuild the shape, and the
        // dirty flag has its owner resolved before the next use.
        if (c.Slot >= 0) return;
        c.Slot = colliders.Count;
        c.Seq = ++nextSeq;
        c.PoseVersion = -1;
        colliders.Add(c);
        added.Add(c);
        bodiesDirty = true;
    }

    internal void Unregister(Collider c)
    {
        // Raises no hook itself. Pairs of this collider get their End from a later part of the
        // running Dispatch or from the next step. No owner is recomputed, because taking a
        // collider away changes the body of no other collider.
        if (c.Slot < 0) return;
        colliders[c.Slot] = null;
        colliderHoles++;
        c.Slot = -1;
        if (c == hoverCollider) hoverCollider = null;
    }

    internal void AddBody(Body b)
    {
        if (b.Slot >= 0) return;
        b.Slot = bodies.Count;
        bodies.Add(b);
        bodiesDirty = true;
    }

    internal void RemoveBody(Body b)
    {
        // Colliders of the removed body may now belong to a body higher up or to none, so the
        // owners are marked for resolving.
        if (b.Slot < 0) return;
        bodies[b.Slot] = null;
        bodyHoles++;
        b.Slot = -1;
        bodiesDirty = true;
    }

    /// <summary>Works out which body owns each collider after bodies or colliders came or went.</summary>
    internal void EnsureBodies()
    {
        // Runs lazily, so a burst of registrations costs one walk up the hierarchy per collider
        // and not one per change. Step, the ray casts and Collider.AttachedBody call it before
        // they rely on `body`.
        if (!bodiesDirty) return;
        bodiesDirty = false;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c != null) Resolve(c);
        }
    }

    /// <summary>
    /// Root is the identity FindPairs compares: the body's object, or the collider's own when no
    /// body owns it. CachedParent lets RefreshSorted notice that the object was given another
    /// parent.
    /// </summary>
    private static void Resolve(Collider c)
    {
        c.body = c.FindBody();
        c.Root = c.body?.SceneObject ?? c.SceneObject;
        c.CachedParent = c.SceneObject.Parent;
    }

    /// <summary>True when the two colliders touched at the last step.</summary>
    public bool AreTouching(Collider a, Collider b)
    {
        // Scans the pairs in `current`, triggers included. Dispatch replaces that set only after
        // its last hook, so a call from inside a contact or trigger hook still answers for the
        // step before.
        for (int i = 0; i < currentCount; i++)
        {
            ref var p = ref current[i];
            if (p.A == a && p.B == b || p.A == b && p.B == a) return true;
        }
        return false;
    }

    // ---- step ----

    internal void Step(float dt)
    {
        // A frozen clock freezes physics: no movement and no contact hooks while the game is paused.
        if (stepping || !(dt > 0f) || !float.IsFinite(dt)) return;
        stepping = true;
        try
        {
            EnsureBodies();
            Integrate(dt);
            Compact();
            stepCount++;
            // Taken after movement and before any pose is refreshed: a shape rebuilt by
            // RefreshSorted gets a higher stamp than this, which is how Narrow recognises it as
            // changed in this step.
            stampsBeforeStep = ShapeStamps;
            RefreshSorted();
            FindPairs();
            PruneNarrowed();
            OrderPairs();
            PushApart();
            Dispatch();
        }
        finally { stepping = false; }
    }

    /// <summary>
    /// Adds gravity first and moves by the new velocity. With gravity -9.81 and dt 0.02, a body at
    /// rest gets a y velocity of -0.1962 and moves -0.003924. Gravity is masked by the free axes,
    /// so a frozen axis gathers no speed from it.
    /// </summary>
    private void Integrate(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b == null || b.IsKinematic) continue;
            var free = b.FreeAxes;
            var v = b.Velocity;
            if (b.UseGravity) { v += Gravity * free * dt; b.Velocity = v; }
            var delta = v * free * dt;
            // A body that does not move leaves its transform unwritten. NaN does not equal zero,
            // so a broken velocity goes on to the finite check; that includes NaN on a frozen
            // axis, since NaN times 0 is NaN.
            if (delta == Vector3.Zero) continue;
            if (!float.IsFinite(delta.X) || !float.IsFinite(delta.Y) || !float.IsFinite(delta.Z))
            {
                world.Log.Warning($"Body on {b.SceneObject.Name}: velocity {v} is not a number; stopping it");
                b.Velocity = Vector3.Zero;
                continue;
            }
            b.Transform.Position += delta;
        }
    }

    /// <summary>
    /// Closes the holes while keeping the order: [a, null, b] becomes [a, b] and b.Slot goes from 2
    /// to 1. The order matters because Raycast settles equal distances in favour of the earlier
    /// entry.
    /// </summary>
    private void Compact()
    {
        if (colliderHoles > 0)
        {
            int w = 0;
            for (int r = 0; r < colliders.Count; r++)
            {
                var c = colliders[r];
                if (c == null) continue;
                c.Slot = w;
                colliders[w++] = c;
            }
            colliders.RemoveRange(w, colliders.Count - w);
            colliderHoles = 0;
        }
        if (bodyHoles > 0)
        {
            int w = 0;
            for (int r = 0; r < bodies.Count; r++)
            {
                var b = bodies[r];
                if (b == null) continue;
                b.Slot = w;
                bodies[w++] = b;
            }
            bodies.RemoveRange(w, bodies.Count - w);
            bodyHoles = 0;
        }
    }

    /// <summary>Keeps last step's x order (nearly sorted again) and adds newcomers, then insertion-sorts.</summary>
    private void RefreshSorted()
    {
        int w = 0;
        for (int r = 0; r < sortedCount; r++)
        {
            var c = sorted[r];
            // Only colliders still unregistered leave here. One that was removed and registered
            // again between steps has a slot, so it keeps its place and the loop over `added`
            // skips it.
            if (c.Slot < 0) { c.InSorted = false; continue; }
            // Stores into the array are type-checked; most frames nothing moves, so write only what does.
            if (w != r) sorted[w] = c;
            w++;
        }
        for (int r = w; r < sortedCount; r++) sorted[r] = null!;
        sortedCount = w;
        for (int i = 0; i < added.Count; i++)
        {
            var c = added[i];
            if (c.Slot < 0 || c.InSorted) continue;
            if (sortedCount == sorted.Length) Array.Resize(ref sorted, sorted.Length * 2);
            c.InSorted = true;
            sorted[sortedCount++] = c;
        }
        added.Clear();

        // Poses must be fresh before the sort, which reads AabbMin.X. A collider whose object has
        // a new direct parent gets its owner looked up again, as that change does not set the
        // dirty flag.
        for (int i = 0; i < sortedCount; i++)
        {
            var c = sorted[i];
            if (c.SceneObject.Parent != c.CachedParent) Resolve(c);
            c.EnsurePose();
        }
        for (int i = 1; i < sortedCount; i++)
        {
            var c = sorted[i];
            float x = c.AabbMin.X;
            int j = i - 1;
            if (!(sorted[j].AabbMin.X > x)) continue; // already in place, the usual case frame to frame
            while (j >= 0 && sorted[j].AabbMin.X > x) { sorted[j + 1] = sorted[j]; j--; }
            sorted[j + 1] = c;
        }
    }

    /// <summary>
    /// Sweeps along x: for each `a`, later colliders are candidates until one starts beyond a's far
    /// edge plus the margin. If `a` ends at x = 1 and the margin is 0.01, a `b` starting at 1.005
    /// is tested, and one at 1.02 ends the loop, as the rest start no earlier.
    /// </summary>
    private void FindPairs()
    {
        foundCount = 0;
        float margin = MathF.Max(0f, ContactMargin);
        for (int i = 0; i < sortedCount; i++)
        {
            var a = sorted[i];
            if (!a.PoseValid) break; // invalid poses sort last
            float maxX = a.AabbMax.X + margin;
            for (int j = i + 1; j < sortedCount; j++)
            {
                var b = sorted[j];
                if (b.AabbMin.X > maxX || !b.PoseValid) break;
                if (b.AabbMin.Y > a.AabbMax.Y + margin || a.AabbMin.Y > b.AabbMax.Y + margin
                    || b.AabbMin.Z > a.AabbMax.Z + margin || a.AabbMin.Z > b.AabbMax.Z + margin) continue;
                // Colliders of one body, or of one object without a body, are parts of the same
                // thing and do not meet.
                if (a.Root == b.Root) continue;
                bool trigger = a.IsTrigger || b.IsTrigger;
                if (!trigger && a.body == null && b.body == null) continue; // two fixed solids never meet
                int la = a.SceneObject.Layer, lb = b.SceneObject.Layer;
                if ((uint)la < Layers.Count && (uint)lb < Layers.Count && (layerCollides[la] & (1u << lb)) == 0) continue;

                float depth = Narrow(a, b, out var normal, out var point);
                // Depth is negative across a gap. At a margin of 0.01, a gap of 0.005 keeps a
                // solid pair in contact, while a trigger pair needs a depth of at least 0.
                if (trigger ? depth < 0f : depth < -margin) continue;

                // Grow replaces the array, so it must come before the reference into `found` is
                // taken.
                if (foundCount == found.Length) Grow();
                ref var p = ref found[foundCount++];
                bool aFirst = a.Seq < b.Seq;
                p.A = aFirst ? a : b;
                p.B = aFirst ? b : a;
                p.BodyA = p.A.body;
                p.BodyB = p.B.body;
                p.SeqA = p.A.Seq;
                p.SeqB = p.B.Seq;
                p.Key = ((ulong)(uint)p.SeqA << 32) | (uint)p.SeqB;
                p.Trigger = trigger;
                p.Dropped = false;
                // Narrow's normal points from `b` to `a` in sweep order. It is flipped when
                // registration order swaps the two, so that it runs from B to A as the pair
                // promises.
                p.Normal = aFirst ? normal : -normal;
                p.Point = point;
                p.Depth = depth;
            }
        }
    }

    // Narrow-phase answers of pairs with a box, kept while neither shape was rebuilt: most of them (a unit's colliders
    // on the ground, on its slot) stand still from step to step, and the box tests are the dearest. A pair is looked
    // up only when neither shape changed at this step; one that moved is tested as before.
    private struct Narrowed
    {
        /// <summary>
        /// Stamps of the two shapes the answer was computed for. Both must match for it to be
        /// reused; stamps only rise, so a rebuilt shape cannot match an old entry.
        /// </summary>
        public long StampA, StampB;
        public float Depth;
        public Vector3 Normal, Point;
        public int Step;
    }

    private readonly Dictionary<ulong, Narrowed> narrowed = new(256);   // room for a battle's pairs from the start
    internal long ShapeStamps;
    private long stampsBeforeStep;
    private int stepCount;
    private const int NarrowedKeptSteps = 128;

    /// <summary>
    /// Capsule pairs and pairs with a shape rebuilt in this step go straight to Geometry.Collide. A
    /// shape rebuilt by a ray cast between steps passes the stamp test against stampsBeforeStep,
    /// but no longer matches the stored stamps, so its entry is recomputed.
    /// </summary>
    private float Narrow(Collider a, Collider b, out Vector3 normal, out Vector3 point)
    {
        if (a.Shape.Kind == ShapeKind.Capsule && b.Shape.Kind == ShapeKind.Capsule
            || a.ShapeStamp > stampsBeforeStep || b.ShapeStamp > stampsBeforeStep)
            return Geometry.Collide(in a.Shape, in b.Shape, out normal, out point);
        // The key keeps sweep order, unlike Pair.Key: the stored normal is only right for this
        // order of `a` and `b`, so the swapped pair has an entry of its own.
        ulong key = ((ulong)(uint)a.Seq << 32) | (uint)b.Seq;
        // The reference points into the dictionary's storage, so nothing may add to or remove from
        // `narrowed` until this method is done with it.
        ref var e = ref CollectionsMarshal.GetValueRefOrAddDefault(narrowed, key, out bool known);
        e.Step = stepCount;
        if (known && e.StampA == a.ShapeStamp && e.StampB == b.ShapeStamp)
        {
            normal = e.Normal;
            point = e.Point;
            return e.Depth;
        }
        e.StampA = a.ShapeStamp;
        e.StampB = b.ShapeStamp;
        e.Depth = Geometry.Collide(in a.Shape, in b.Shape, out normal, out point);
        e.Normal = normal;
        e.Point = point;
        return e.Depth;
    }

    /// <summary>Forgets the answers of pairs not tested for a while (they no longer overlap, or a collider went).</summary>
    private void PruneNarrowed()
    {
        // Works once every 128 steps. At step 256, entries last looked up at step 128 or before
        // are removed. Dropping one costs only a fresh test later, and Dictionary allows Remove
        // during enumeration.
        if (stepCount % NarrowedKeptSteps != 0 || narrowed.Count == 0) return;
        foreach (var (key, e) in narrowed)
            if (stepCount - e.Step >= NarrowedKeptSteps) narrowed.Remove(key);
    }

    /// <summary>
    /// `keys` and `order` run parallel to `found`. `current` must hold at least as many pairs,
    /// because Dispatch copies the surviving ones into it without a length check.
    /// </summary>
    private void Grow()
    {
        int n = found.Length * 2;
        Array.Resize(ref found, n);
        Array.Resize(ref keys, n);
        Array.Resize(ref order, n);
        if (current.Length < n) Array.Resize(ref current, n);
    }

    /// <summary>
    /// Lists the pairs found in registration order, the order hooks are raised in: <c>found[order[i]]</c> is the
    /// i-th (the pairs themselves stay where they were found; moving them costs more than the sort).
    /// </summary>
    private void OrderPairs()
    {
        for (int i = 0; i < foundCount; i++) { keys[i] = found[i].Key; order[i] = i; }
        // Sorts both arrays together, so keys[j] is the key of found[order[j]], as Dispatch
        // expects. The sweep meets two colliders at most once per step, so keys do not repeat and
        // an unstable sort is enough.
        Array.Sort(keys, order, 0, foundCount);
    }

    /// <summary>
    /// Splits each overlap by inverse mass. Depth 0.3 with masses 1 and 2 on free axes gives w =
    /// 1.5 and lambda = 0.2, so A moves 0.2 and B 0.1. Depths are not measured again after an
    /// earlier push in the loop; overlap that remains is found at the next step.
    /// </summary>
    private void PushApart()
    {
        for (int i = 0; i < foundCount; i++)
        {
            ref var p = ref found[order[i]];
            if (p.Trigger || p.Depth <= 0f) continue;
            var ba = p.BodyA;
            var bb = p.BodyB;
            float ia = ba != null ? ba.InverseMass : 0f, ib = bb != null ? bb.InverseMass : 0f;
            if (ia == 0f && ib == 0f) continue;
            var n = p.Normal;
            var na = ba != null ? n * ba.FreeAxes : Vector3.Zero;
            var nb = bb != null ? n * bb.FreeAxes : Vector3.Zero;
            // Frozen axes take no share: what one body cannot move along falls to the other.
            float wa = ia * na.LengthSquared(), wb = ib * nb.LengthSquared();
            float w = wa + wb;
            if (w < 1e-12f) continue;
            // Dividing by the squared free part of the normal makes a restricted body travel
            // further. With normal (0.6, 0.8, 0), Y frozen, mass 1, a fixed partner and depth 0.3,
            // the body moves 0.5 along x, which is 0.3 along the normal. The check above keeps w
            // from being almost zero.
            float lambda = p.Depth / w;
            if (wa > 0f) ba!.Transform.Position += na * (ia * lambda);
            if (wb > 0f) bb!.Transform.Position -= nb * (ib * lambda);
        }
    }

    /// <summary>
    /// A slot alone is not enough: a collider removed and registered again during a hook has a slot
    /// but a new Seq, and the old pair must count as gone.
    /// </summary>
    private static bool Live(in Pair p) => p.A.Slot >= 0 && p.A.Seq == p.SeqA && p.B.Slot >= 0 && p.B.Seq == p.SeqB;

    /// <summary>
    /// Merges two key-sorted lists. Keys 10 and 20 in `current` against 20 and 30 in `found` raise
    /// End for 10, Stay for 20 and Begin for 30. Hooks can unregister colliders midway, so pairs
    /// from `found` are checked with Live when their turn comes.
    /// </summary>
    private void Dispatch()
    {
        int i = 0, j = 0;
        try
        {
            while (i < currentCount || j < foundCount)
            {
                if (j >= foundCount || (i < currentCount && current[i].Key < keys[j]))
                {
                    // No Live check here: a collider that has been unregistered is a usual reason
                    // for the pair to end, and the partner still needs to hear of it.
                    Raise(in current[i], Hook.End);
                    i++;
                    continue;
                }
                if (i >= currentCount || keys[j] < current[i].Key)
                {
                    ref var fresh = ref found[order[j]];
                    if (Live(in fresh)) Raise(in fresh, Hook.Begin);
                    else fresh.Dropped = true;
                    j++;
                    continue;
                }
                ref var old = ref current[i];
                ref var now = ref found[order[j]];
                i++;
                j++;
                // Contacts and triggers use different hooks, so a pair that changed kind is closed
                // as the old kind and opened as the new one.
                if (old.Trigger != now.Trigger)
                {
                    Raise(in old, Hook.End);
                    if (Live(in now)) Raise(in now, Hook.Begin);
                    else now.Dropped = true;
                }
                else if (Live(in now))
                {
                    if (!now.Trigger) Raise(in now, Hook.Stay);
                }
                else
                {
                    // Gone during an earlier hook of this step: it still gets its end.
                    now.Dropped = true;
                    Raise(in now, Hook.End);
                }
            }
        }
        finally
        {
            // Keep what is still touching as the current set; clear the rest so no collider is held alive.
            int w = 0;
            // Also runs when a hook exception is rethrown, so the next step compares against this
            // step's pairs. Copying through `order` keeps `current` sorted by key.
            for (int k = 0; k < foundCount; k++)
            {
                ref var p = ref found[order[k]];
                if (p.Dropped) continue;
                current[w++] = p;
            }
            Array.Clear(current, w, Math.Max(0, currentCount - w));
            currentCount = w;
            Array.Clear(found, 0, foundCount);
            foundCount = 0;
        }
    }

    private void Raise(in Pair p, Hook hook)
    {
        // Each side hears of the other: first the collider's own object, then its body's object
        // when that is a different one. The second contact has its sides swapped and its normal
        // negated, so each receiver sees the direction it is pushed in.
        if (p.Trigger)
        {
            SendTrigger(p.A, p.BodyA, p.B, hook);
            SendTrigger(p.B, p.BodyB, p.A, hook);
        }
        else
        {
            var ca = new Contact(p.A, p.B, p.BodyA, p.BodyB, p.Point, p.Normal, p.Depth);
            SendContact(p.A.SceneObject, in ca, hook);
            if (p.BodyA != null && p.BodyA.SceneObject != p.A.SceneObject) SendContact(p.BodyA.SceneObject, in ca, hook);
            var cb = new Contact(p.B, p.A, p.BodyB, p.BodyA, p.Point, -p.Normal, p.Depth);
            SendContact(p.B.SceneObject, in cb, hook);
            if (p.BodyB != null && p.BodyB.SceneObject != p.B.SceneObject) SendContact(p.BodyB.SceneObject, in cb, hook);
        }
    }

    private void SendTrigger(Collider self, Body? body, Collider other, Hook hook)
    {
        SendTrigger(self.SceneObject, other, hook);
        if (body != null && body.SceneObject != self.SceneObject) SendTrigger(body.SceneObject, other, hook);
    }

    private void SendTrigger(SceneObject so, Collider other, Hook hook)
    {
        var comps = so.ComponentList;
        // Count is read on each pass, so the index stays in range when a hook changes the
        // component list. An exception is logged and the next behaviour still runs, unless the
        // options ask for it to be rethrown.
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || (b.Hooks & BehaviourHooks.Physics) == 0 || !b.IsActiveAndEnabled) continue;
            try
            {
                if (hook == Hook.End) b.TriggerExit(other);
                else b.TriggerEnter(other);
            }
            catch (Exception ex) when (!world.Options.RethrowHookExceptions) { LogHook(b, ex); }
        }
    }

    private void SendContact(SceneObject so, in Contact c, Hook hook)
    {
        var comps = so.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || (b.Hooks & BehaviourHooks.Physics) == 0 || !b.IsActiveAndEnabled) continue;
            try
            {
                switch (hook)
                {
                    case Hook.Begin: b.ContactBegin(c); break;
                    case Hook.Stay: b.ContactStay(c); break;
                    default: b.ContactEnd(c); break;
                }
            }
            catch (Exception ex) when (!world.Options.RethrowHookExceptions) { LogHook(b, ex); }
        }
    }

    private void LogHook(Behaviour b, Exception ex) => world.Log.Error($"{b.GetType().Name} on {b.Owner?.Name}: {ex}");

    // ---- ray casts ----

    /// <summary>The nearest collider on <paramref name="layerMask"/> along the ray within <paramref name="maxDistance"/>; a ray starting inside a collider does not hit it.</summary>
    public bool Raycast(Ray ray, float maxDistance, int layerMask, out RaycastHit hit, bool includeTriggers = true)
    {
        hit = default;
        if (!PrepareRay(ref ray, maxDistance)) return false;
        EnsureBodies();
        Collider? best = null;
        // The first hit may lie exactly at the maximum distance; after that only a strictly nearer
        // one replaces it, so of two equally near colliders the one registered earlier wins.
        float bestT = maxDistance;
        Vector3 bestN = default;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c == null || !Accepts(c, layerMask, includeTriggers)) continue;
            c.EnsurePose();
            if (!c.PoseValid) continue;
            if (Geometry.Ray(in c.Shape, ray.Origin, ray.Direction, out float t, out var n) && (t < bestT || best == null && t <= bestT))
            {
                best = c;
                bestT = t;
                bestN = n;
            }
        }
        if (best == null) return false;
        hit = new RaycastHit(best, ray.GetPoint(bestT), bestN, bestT);
        return true;
    }

    public bool Raycast(Ray ray, out RaycastHit hit) => Raycast(ray, float.PositiveInfinity, Layers.AllMask, out hit);

    /// <summary>Adds every hit along the ray to <paramref name="results"/>, nearest first; returns how many were added.</summary>
    public int RaycastAll(Ray ray, float maxDistance, int layerMask, List<RaycastHit> results, bool includeTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!PrepareRay(ref ray, maxDistance)) return 0;
        EnsureBodies();
        int start = results.Count;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c == null || !Accepts(c, layerMask, includeTriggers)) continue;
            c.EnsurePose();
            if (!c.PoseValid) continue;
            if (Geometry.Ray(in c.Shape, ray.Origin, ray.Direction, out float t, out var n) && t <= maxDistance)
                results.Add(new RaycastHit(c, ray.GetPoint(t), n, t));
        }
        int added = results.Count - start;
        // Sorts only the part added by this call, leaving earlier entries of the caller's list in
        // place. The order of hits at equal distance is not defined.
        if (added > 1) CollectionsMarshal.AsSpan(results).Slice(start, added).Sort(static (x, y) => x.Distance.CompareTo(y.Distance));
        return added;
    }

    /// <summary>
    /// Makes the direction unit length so hit distances are in world units: (0, 0, 2) has l2 = 4
    /// and becomes (0, 0, 1). The negated comparisons also turn NaN away, and one non-finite origin
    /// coordinate makes the sum non-finite.
    /// </summary>
    private bool PrepareRay(ref Ray ray, float maxDistance)
    {
        if (!(maxDistance >= 0f)) return false;
        var d = ray.Direction;
        float l2 = d.LengthSquared();
        if (!(l2 > 1e-12f) || !float.IsFinite(l2) || !float.IsFinite(ray.Origin.X + ray.Origin.Y + ray.Origin.Z))
        {
            world.Log.Warning($"Physics.Raycast: ray {ray} has no usable direction or origin; no hit");
            return false;
        }
        if (MathF.Abs(l2 - 1f) > 1e-5f) ray = new Ray(ray.Origin, d / MathF.Sqrt(l2));
        return true;
    }

    private static bool Accepts(Collider c, int layerMask, bool includeTriggers)
    {
        if (!includeTriggers && c.IsTrigger) return false;
        int layer = c.SceneObject.Layer;
        // Compared with != 0 because layer 31 is the sign bit, where the masked value is negative.
        return (uint)layer < Layers.Count && (layerMask & (1 << layer)) != 0;
    }

    // ---- pointer ----

    internal void DispatchPointer()
    {
        var input = world.Input;
        Collider? over = null;
        var cam = world.MainCamera;
        if (cam != null && ColliderCount > 0)
        {
            var ray = cam.ScreenPointToRay(input.PointerPosition);
            // The cast takes triggers too and skips only the IgnoreRaycast layer. Without a camera
            // or colliders `over` stays null, so an object hovered until now gets its exit.
            float length = PointerRayLength > 0f ? PointerRayLength : cam.Far;
            if (Raycast(ray, length, ~(1 << Layers.IgnoreRaycast), out var hit)) over = hit.Collider;
        }

        SceneObject? overObject = over?.SceneObject;
        SceneObject? overBody = over?.AttachedBody?.SceneObject;
        // Cleared when the body sits on the collider's own object, which would otherwise receive
        // each pointer hook twice.
        if (overBody == overObject) overBody = null;
        // Compares objects, not colliders: moving between two colliders of one object and body
        // raises nothing. The new state is stored before the hooks run, and the old object hears
        // its exit before the new one hears its enter.
        if (overObject != hoverObject || overBody != hoverBodyObject)
        {
            var oldObject = hoverObject;
            var oldBody = hoverBodyObject;
            hoverObject = overObject;
            hoverBodyObject = overBody;
            if (oldObject != null) SendPointer(oldObject, oldBody, Hook.Exited);
            if (overObject != null) SendPointer(overObject, overBody, Hook.Entered);
        }
        hoverCollider = over;

        if (input.PointerPressed && overObject != null)
        {
            pressObject = overObject;
            pressBodyObject = overBody;
            SendPointer(overObject, overBody, Hook.Pressed);
        }
        // Tested after the press, so a press and release in the same pass deliver both hooks in
        // order. The fields are cleared before the hook runs, so one press yields at most one
        // release.
        if (input.PointerReleased && pressObject != null)
        {
            var o = pressObject;
            var b = pressBodyObject;
            pressObject = pressBodyObject = null;
            SendPointer(o, b, Hook.Released);
        }
    }

    private void SendPointer(SceneObject so, SceneObject? bodyObject, Hook hook)
    {
        SendPointer(so, hook);
        if (bodyObject != null) SendPointer(bodyObject, hook);
    }

    private void SendPointer(SceneObject so, Hook hook)
    {
        // Hover and press references outlive a pass, so the object may have been destroyed since
        // it was stored.
        if (so.IsDestroyed) return;
        var comps = so.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || (b.Hooks & BehaviourHooks.Pointer) == 0 || !b.IsActiveAndEnabled) continue;
            try
            {
                switch (hook)
                {
                    case Hook.Pressed: b.PointerPressed(); break;
                    case Hook.Released: b.PointerReleased(); break;
                    case Hook.Entered: b.PointerEntered(); break;
                    default: b.PointerExited(); break;
                }
            }
            catch (Exception ex) when (!world.Options.RethrowHookExceptions) { LogHook(b, ex); }
        }
    }
}
