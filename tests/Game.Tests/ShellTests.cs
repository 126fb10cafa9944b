/*
 * Checks the event manager, the two singleton base classes and the opening scenes against a
 * running GameWorld. xUnit builds a new instance of the test class for each test, so each test
 * gets its own world, and Dispose ends it. The event manager is reached through a static Instance,
 * so the event tests also clear its dictionary to keep one test's listeners out of the next. The
 * boot tests register small scenes, load the first and advance simulated time until the second
 * becomes active.
 */
using System.Reflection;
using PawsAndArrows.Engine;

namespace PawsAndArrows.Game.Tests;

public sealed class EventBusTests : IDisposable
{
    private readonly GameWorld w = new();

    public void Dispose()
    {
        EventManager.Instance.dic.Clear();
        w.Dispose();
    }

    private sealed class Listener : EventBehaviour
    {
        public int Calls;
        public int LastLevel = -1;

        /// <summary>
        /// No test calls Listen for this handler; adding the component is enough to register it,
        /// although the method is private.
        /// </summary>
        [Event(EventKey.LoadLevel)]
        private void OnLoadLevel(int level) { Calls++; LastLevel = level; }
    }

    private sealed class PlainListener : EventClass<PlainListener>
    {
        public int Calls;
        [Event(EventKey.Endgame)]
        public void OnEnd() => Calls++;
    }

    [Event(EventKey.Endgame)]
    private sealed class EndPayload : EventData { }

    [Fact]
    public void Listening_twice_delivers_twice_and_one_remove_leaves_one()
    {
        var target = new PlainListener();
        var m = typeof(PlainListener).GetMethod(nameof(PlainListener.OnEnd))!;
        // Creating the target already registered OnEnd through its attribute, so this is a second
        // registration. The first push then gives 2 calls, and after one Remove the next push adds
        // 1, making 3.
        EventManager.Instance.Listen(EventKey.Endgame, target, m);
        EventManager.Instance.Push(EventKey.Endgame, null);
        Assert.Equal(2, target.Calls);

        EventManager.Instance.Remove(EventKey.Endgame, target, m);
        EventManager.Instance.Push(EventKey.Endgame, null);
        Assert.Equal(3, target.Calls);
        // One registration is still left after the single Remove, so it is dropped here.
        target.RemoveEvents();
    }

    [Fact]
    public void A_disabled_behaviour_hears_nothing_until_enabled_again()
    {
        var l = new SceneObject("listener").AddComponent<Listener>();
        // The array holds the handler's arguments in order, so 7 becomes level.
        EventManager.Instance.Push(EventKey.LoadLevel, [7]);
        Assert.Equal((1, 7), (l.Calls, l.LastLevel));

        l.IsEnabled = false;
        EventManager.Instance.Push(EventKey.LoadLevel, [8]);
        Assert.Equal(1, l.Calls);

        l.IsEnabled = true;
        EventManager.Instance.Push(EventKey.LoadLevel, [9]);
        Assert.Equal((2, 9), (l.Calls, l.LastLevel));
        EventManager.Instance.Push(EventKey.AssignPlayer, null); // nobody listens: nothing happens
    }

    [Fact]
    public void Payloads_carry_the_key_of_their_class_and_handler_errors_reach_the_caller()
    {
        Assert.Equal((int)EventKey.Endgame, new EndPayload().message);
        Assert.Equal(0, new EventData().message);

        var l = new SceneObject("listener").AddComponent<Listener>();
        // A string cannot bind to the int parameter, so the call fails before the handler body
        // runs and Calls stays 0.
        Assert.Throws<ArgumentException>(() => EventManager.Instance.Push(EventKey.LoadLevel, ["not a number"]));
        Assert.Equal(0, l.Calls);
    }
}

public sealed class SingletonTests : IDisposable
{
    private readonly GameWorld w = new();
    public void Dispose() => w.Dispose();

    private sealed class Keeper : SingletonDontDestroy<Keeper> { }
    private sealed class Finder : SingletonBehivour<Finder> { }

    [Fact]
    public void Second_dont_destroy_copy_removes_its_own_object()
    {
        var first = new SceneObject("first").AddComponent<Keeper>();
        var secondObject = new SceneObject("second");
        secondObject.AddComponent<Keeper>();
        w.Host.RunFrame();
        Assert.Same(first, Keeper.Instance);
        Assert.Same(w.World.Scenes.PersistentScene, first.SceneObject.Scene);
        Assert.True(secondObject.IsDestroyed);
    }

    [Fact]
    public void Instance_is_found_on_first_access_and_searched_again_after_destruction()
    {
        Assert.Null(Finder.Instance);
        var a = new SceneObject("a").AddComponent<Finder>();
        Assert.Same(a, Finder.Instance);
        var dup = new SceneObject("dup");
        dup.AddComponent<Finder>();
        Assert.True(dup.IsDestroyed);

        // Destroying the found object must also end its hold on Instance, otherwise b would be
        // treated as one more duplicate and removed.
        a.SceneObject.Destroy();
        var b = new SceneObject("b").AddComponent<Finder>();
        Assert.Same(b, Finder.Instance);
    }
}

public sealed class BootTests : IDisposable
{
    private readonly GameWorld w = new();
    public void Dispose() => w.Dispose();

    private sealed class Marker : Behaviour { }

    [Fact]
    public void InitScene_opens_the_game_scene_after_four_seconds_and_survives()
    {
        w.World.Scenes.Register(0, "Start", _ => { new SceneObject("boot").AddComponent<InitScene>(); new SceneObject("other").AddComponent<Marker>(); });
        w.World.Scenes.Register(1, "Game", _ => new SceneObject("game"));
        w.World.Scenes.LoadNow(0);
        Assert.True(w.World.Scenes.ActiveScene.Find("other")!.ActiveInHierarchy);

        // The two runs bracket the four-second wait: at 3.9 s scene 0 is still active, and at 4.1
        // s scene 1 has replaced it.
        w.Host.RunSeconds(3.9f);
        Assert.Equal(0, w.World.Scenes.ActiveScene.Index);
        w.Host.RunSeconds(0.2f);
        Assert.Equal(1, w.World.Scenes.ActiveScene.Index);
        Assert.NotNull(w.World.Scenes.PersistentScene.Find("boot"));
    }

    [Fact]
    public void Loading_label_counts_up_and_never_shows_90_to_99()
    {
        UIText? label = null;
        SceneObject? content = null;
        w.World.Scenes.BackgroundLoadSeconds = 1f;
        w.World.Scenes.Register(0, "Start", _ =>
        {
            var root = new SceneObject("loader");
            content = new SceneObject("content", root);
            // Hidden at the start, so that finding it active later proves that SceneData showed
            // it.
            content.SetActive(false);
            label = new SceneObject("label", content).AddComponent<UIText>();
            root.AddComponent<SceneData>(d => { d.content = content; d.txtLoading = label; });
        });
        w.World.Scenes.Register(1, "Game", _ => new SceneObject("game"));
        w.World.Scenes.LoadNow(0);

        w.Host.RunSeconds(3.05f);
        Assert.True(content!.ActiveSelf);
        var shown = new List<string>();
        // The frame limit ends the loop if the game scene never opens; the index check after it
        // then fails.
        for (int i = 0; i < 600 && w.World.Scenes.ActiveScene.Index != 1; i++)
        {
            w.Host.RunFrame();
            // Only changes of text are kept, so a label that stands still for many frames adds one
            // entry.
            if (shown.Count == 0 || shown[^1] != label!.Text) shown.Add(label!.Text);
        }
        Assert.Equal(1, w.World.Scenes.ActiveScene.Index);
        Assert.True(shown.Count > 10);
        Assert.Equal("Loading 100%", shown[^1]);
        // "Loading 9" plus one digit and "%" is 11 characters, which catches 90 to 99 but lets
        // "Loading 9%" pass with its 10.
        Assert.DoesNotContain(shown, t => t.Length == 11 && t.StartsWith("Loading 9"));
        // Dropping the 8 characters of "Loading " and the final "%" leaves the number; equality
        // with the sorted copy then means it never fell.
        var numbers = shown.Select(t => int.Parse(t[8..^1])).ToList();
        Assert.Equal(numbers.OrderBy(n => n), numbers);
        Assert.False(content.ActiveSelf);
        // Progress of 0.9 already counts as complete: 0.899 reads 89, and 0.9 jumps to 100.
        Assert.Equal("Loading 89%", SceneData.LoadingText(0.899f, false));
        Assert.Equal("Loading 100%", SceneData.LoadingText(0.9f, false));
    }
}
