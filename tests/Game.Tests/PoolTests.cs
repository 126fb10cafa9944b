/*
 * Exercises ObjectPool and its pools by taking, returning and reserving copies and then inspecting
 * the lists. A copy handed out by Get sits in actives although its object stays inactive until the
 * caller activates it; Return moves it to deactives, from where the oldest goes out first. The
 * manager's dicClones keeps the identity of copies in either list, and AssertInvariant checks that
 * the three agree. xUnit builds a new instance for each test, so each has its own world and
 * manager.
 */
using PawsAndArrows.Engine;

namespace PawsAndArrows.Game.Tests;

public sealed class PoolTests : IDisposable
{
    /// <summary>
    /// Made by its initializer, so the world exists before the constructor body creates the first
    /// scene object in it.
    /// </summary>
    private readonly GameWorld w = new();
    private readonly ObjectPool manager;

    /// <summary>Counts how often a copy's creation step ran (once per copy, on first activation).</summary>
    private sealed class Unit : Behaviour
    {
        /// <summary>
        /// Static because the copies are made inside the pool, where a test has no counter to hand
        /// them. It outlives the test instance, so the constructor sets it back to 0.
        /// </summary>
        public static int Made;
        protected override void Created() => Made++;
    }

    public PoolTests()
    {
        Unit.Made = 0;
        manager = new SceneObject("Pools").AddComponent<ObjectPool>();
    }

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Each call gives a new Template, so a test that registers the same one twice has to keep it
    /// in a variable.
    /// </summary>
    private static Template MakeTemplate(string name) => new(name, root => root.AddComponent<Unit>());

    /// <summary>
    /// Three rules that must hold after any sequence of calls: no copy is in both lists, none is
    /// listed twice, and each is known to the manager by its id. The distinct count catches repeats
    /// inside one list: with a active and b idle twice, 3 entries stand against 2 distinct ones.
    /// </summary>
    private void AssertInvariant(Pool p)
    {
        foreach (var c in p.actives) Assert.DoesNotContain(c, p.deactives);
        Assert.Equal(p.actives.Count + p.deactives.Count, p.actives.Concat(p.deactives).Distinct().Count());
        foreach (var c in p.actives.Concat(p.deactives)) Assert.True(manager.dicClones.ContainsKey(c.InstanceId));
    }

    [Fact]
    public void Copies_are_named_in_order_reused_oldest_first_and_stay_idle_until_activated()
    {
        var pool = manager.TryAddPoolByScript(new Pool("wolf", MakeTemplate("wolf"), 0));
        var a = manager.Get(pool);
        var b = manager.Get(pool);
        Assert.Equal(("wolf0", "wolf1"), (a.Name, b.Name));
        Assert.Same(manager.SceneObject, a.Parent);
        Assert.False(a.ActiveSelf);
        Assert.Equal(0, Unit.Made);

        a.SetActive(true);
        Assert.Equal(1, Unit.Made);

        manager.Return(a, true);
        // b goes back without ever having been activated; it must still be accepted and wait its
        // turn behind a.
        manager.Return(b, true);
        Assert.Same(a, manager.Get(pool));
        Assert.Same(b, manager.Get(pool));
        // Two children in all shows that the last two Get calls reused copies and made none.
        Assert.Equal(2, manager.SceneObject.Children.Count(c => c.Name.StartsWith("wolf")));
        AssertInvariant(pool);
    }

    [Fact]
    public void A_template_registered_twice_keeps_one_pool_and_warns()
    {
        var t = MakeTemplate("fox");
        var first = manager.TryAddPoolByScript(new Pool("fox", t, 0));
        // The second pool asks for 3 copies made ahead. As the template is already known, the
        // first pool comes back and its idle list stays empty, so that request leaves no trace.
        var second = manager.TryAddPoolByScript(new Pool("fox again", t, 3));
        Assert.Same(first, second);
        Assert.Single(manager.pools);
        Assert.Contains(w.Lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("existed pool: fox"));
        Assert.Empty(first.deactives);
    }

    [Fact]
    public void ReturnAllPool_hides_every_copy_and_keeps_the_identity_map()
    {
        var p1 = manager.TryAddPoolByScript(new Pool("a", MakeTemplate("a"), 2));
        var p2 = manager.TryAddPoolByScript(new Pool("b", MakeTemplate("b"), 0));
        // Three copies from a pool that starts with two force it to grow, so the grown copy must
        // be hidden along with the ones made ahead.
        var copies = new[] { manager.Get(p1), manager.Get(p1), manager.Get(p1), manager.Get(p2) };
        foreach (var c in copies) c.SetActive(true);
        // A copy of the map, since comparing the live dictionary with itself would prove nothing.
        var map = new Dictionary<int, int>(manager.dicClones);

        manager.ReturnAllPool();

        Assert.Empty(p1.actives);
        Assert.Empty(p2.actives);
        Assert.All(copies, c => Assert.False(c.ActiveSelf));
        Assert.Equal(map, manager.dicClones);
        Assert.Equal(3, p1.deactives.Count);
        AssertInvariant(p1);
        AssertInvariant(p2);
    }

    [Fact]
    public void Foreign_objects_and_second_returns_change_nothing()
    {
        var pool = manager.TryAddPoolByScript(new Pool("boar", MakeTemplate("boar"), 0));
        var stranger = new SceneObject("stranger");
        manager.Return(stranger, true);
        Assert.True(stranger.ActiveSelf);
        Assert.Contains(w.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("stranger"));

        var c = manager.Get(pool);
        manager.Return(c, true);
        // If the second return were queued as well, the two Get calls below would hand the same
        // copy to two owners.
        manager.Return(c, true);
        Assert.Single(pool.deactives);
        var again1 = manager.Get(pool);
        var again2 = manager.Get(pool);
        Assert.NotSame(again1, again2);
        AssertInvariant(pool);
    }

    [Fact]
    public void Returning_a_copy_stops_its_tween_where_it_is()
    {
        var pool = manager.TryAddPoolByScript(new Pool("bear", MakeTemplate("bear"), 0));
        var c = manager.Get(pool);
        c.SetActive(true);
        c.Transform.TweenPosition(new System.Numerics.Vector3(10, 0, 0), 1f);
        w.Host.RunSeconds(0.5f);
        float x = c.Transform.Position.X;
        // Halfway through the tween the exact position depends on its easing, so the range only
        // asks that it has started and not finished.
        Assert.InRange(x, 1f, 9f);

        manager.Return(c, true);
        // Longer than the half second the tween had left, so a tween still running would have
        // moved the copy on to 10.
        w.Host.RunSeconds(1f);
        Assert.Equal(x, c.Transform.Position.X);
    }

    /// <summary>
    /// A copy taken before the first frame must survive the manager's own start step; clearing the
    /// lists there would orphan it.
    /// </summary>
    [Fact]
    public void Scene_start_does_not_discard_copies_of_pools_registered_earlier()
    {
        var pool = manager.TryAddPoolByScript(new Pool("early", MakeTemplate("early"), 0));
        var c = manager.Get(pool);
        w.Host.RunFrame(); // the manager's start step runs here
        Assert.Contains(c, pool.actives);
        AssertInvariant(pool);
    }

    [Fact]
    public void A_reserved_pool_hands_out_the_copies_a_growing_pool_would_in_the_same_order()
    {
        var lazy = manager.TryAddPoolByScript(new Pool("lazy", MakeTemplate("lazy"), 0));
        var ahead = manager.TryAddPoolByScript(new Pool("ahead", MakeTemplate("ahead"), 0));
        ahead.Reserve(3, manager.Transform, manager.dicClones);
        // The count is a total and not an addition: 3 are already made, so asking for 2 adds none.
        ahead.Reserve(2, manager.Transform, manager.dicClones);   // already made: nothing more
        // Spares count as made, yet Unit.Made stays 0 because the creation step waits for the
        // first activation.
        Assert.Equal((3, 3, 0), (ahead.Made, ahead.spares.Count, Unit.Made));
        Assert.All(ahead.spares, c => Assert.False(c.ActiveSelf));

        // Take two, give one back, take three: a returned copy goes out before a spare, spares in the order made,
        // and once they run out the pool grows as before.
        string Step(Pool p)
        {
            var a = manager.Get(p); var b = manager.Get(p);
            manager.Return(a, true);
            var c = manager.Get(p); var d = manager.Get(p); var e = manager.Get(p);
            // The pool's name is cut off, leaving the running number, so both pools can be held to
            // the same string. In the reserved pool 0, 1 and 2 come from the spares and 3 is newly
            // made.
            return string.Join(" ", new[] { a, b, c, d, e }.Select(x => x.Name[p.name.Length..]));
        }
        Assert.Equal("0 1 0 2 3", Step(lazy));
        Assert.Equal("0 1 0 2 3", Step(ahead));
        Assert.Equal((4, 4, 0), (lazy.Made, ahead.Made, ahead.spares.Count));
        AssertInvariant(ahead);
        foreach (var c in ahead.actives) Assert.DoesNotContain(c, ahead.spares);
    }
}
