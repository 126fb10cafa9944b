using PawsAndArrows.Engine;

namespace PawsAndArrows.Game.Tests.Battle;

/// <summary>The new-unit popup's turning model: a display-only copy of the ally template that takes no part in the level.</summary>
public sealed class NewUnitModelTests : IDisposable
{
    private readonly BattleGame g = new(() => BattleGame.SaveTeam((animal_type.animal, evolution.e1, 0)));

    public void Dispose() => g.Dispose();

    private static int Count<T>(World w) where T : class
    {
        var list = new List<T>();
        w.FindAll(list);
        return list.Count;
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 6)]
    [InlineData(0, 14)]
    public void Popup_shows_a_display_copy_that_never_joins_the_level(int family, int evo)
    {
        var lc = g.Lc;
        var allies = lc.allies.Count;
        var (bodies, colliders) = (g.World.Physics.BodyCount, g.World.Physics.ColliderCount);
        var unitsAwake = Count<Ally>(g.World);
        var status = lc.winstatus;

        var popup = NewLevelPopupHolder.instance!;
        popup.Show(new List<int> { family, evo });
        g.Host.RunSeconds(0.5f);

        var holder = (family == 1 ? popup.humans : popup.animals)[evo];
        var view = popup.model_view!;
        Assert.Same(holder, view.Target);
        Assert.True(holder.ActiveInHierarchy);
        Assert.True(view.Renderers.Count > 5 && view.LocalBounds is { } b && b.Max.Y > b.Min.Y);
        var parts = new List<MeshRenderer>();
        holder.GetComponentsInChildren(parts);
        Assert.All(parts, r => Assert.Equal(UIModelView.ViewLayer, r.SceneObject.Layer));   // kept out of the main pass

        // Nothing of the unit's behaviour came along: no ally, no body, no collider, no bar, and the level did not notice.
        Assert.Null(holder.GetComponentInChildren<Ally>(includeInactive: true));
        Assert.Null(holder.GetComponentInChildren<Collider>(includeInactive: true));
        Assert.Null(holder.GetComponentInChildren<WorldBar>(includeInactive: true));
        Assert.Equal(allies, lc.allies.Count);
        Assert.Equal(unitsAwake, Count<Ally>(g.World));
        Assert.Equal((bodies, colliders), (g.World.Physics.BodyCount, g.World.Physics.ColliderCount));
        Assert.Equal(status, lc.winstatus);

        // The spin state is not in the rigs' clips: the unit idles, and keeps moving and turning while the game is paused.
        var anim = holder.GetComponentInChildren<AnimationPlayer>()!;
        Assert.True(anim.IsPlaying);
        Assert.EndsWith("idle", anim.CurrentClip);
        float yaw = view.Yaw;
        g.World.Time.Scale = 0f;
        g.Host.RunSeconds(0.5f);
        Assert.NotEqual(yaw, view.Yaw);
        g.World.Time.Scale = 1f;

        popup.Hide();
        g.Host.RunSeconds(0.5f);
        Assert.False(popup.IsShown || holder.ActiveSelf);
        Assert.Null(view.Target);

        // Shown again, the same copy comes back.
        var copy = holder.GetChild(0);
        popup.Show(new List<int> { family, evo });
        g.Host.RunFrame();
        Assert.Same(copy, holder.GetChild(0));
        Assert.Equal(1, holder.ChildCount);
        Assert.Equal(allies, lc.allies.Count);
        Assert.Equal(0, g.W.Count(LogLevel.Error) + g.W.Count(LogLevel.Warning));
    }
}
