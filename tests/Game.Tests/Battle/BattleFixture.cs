using System.Numerics;
using PawsAndArrows.Engine;

namespace PawsAndArrows.Game.Tests.Battle;

/// <summary>
/// The real game scene on a headless host, played through the pointer: press a unit, drag it over the grid
/// through the camera, click interface elements.
/// </summary>
public sealed class BattleGame : IDisposable
{
    public readonly GameWorld W;

    /// <param name="prepare">runs on the fresh store before the scene loads (a saved team, a level, coins)</param>
    /// <param name="tutorial">keep the first levels' tutorial (off: the level flow as it is without lessons)</param>
    /// <param name="dataFolder">start on this folder's saved state (a restart); it stays after dispose</param>
    /// <param name="configure">world options (the window size) before the world is made</param>
    public BattleGame(Action? prepare = null, Func<UnitTemplateLists>? templates = null, bool tutorial = false, string? dataFolder = null,
        Action<WorldOptions>? configure = null)
    {
        W = new GameWorld(configure, dataFolder);
        prepare?.Invoke();
        var previous = GameBoot.Templates;
        if (templates != null) GameBoot.Templates = templates;
        try
        {
            GameBoot.Register(W.World);
            W.World.Scenes.LoadNow(SceneIndex.Game);
            if (!tutorial && W.World.FindFirst<LevelControl>() is { tutorial: { } t } lc)
            {
                lc.tutorial = null;
                t.SceneObject.Destroy();
            }
            Host.RunUntil(() => LevelControl.instance is { IsReady: true }, 5f);
        }
        finally { GameBoot.Templates = previous; }
        Assert.NotNull(LevelControl.instance);
        // Let the camera settle at the preparation pose.
        Host.RunSeconds(1.1f);
    }

    public HeadlessHost Host => W.Host;
    public World World => W.World;
    public LevelControl Lc => LevelControl.instance!;
    public GridSelection Grid => Lc.grid!;

    public SceneObject Slot(int i) => Grid.grids[i];

    public Ally? AllyOn(int slot)
    {
        foreach (var a in Lc.allies) if (ReferenceEquals(a.grid, Slot(slot))) return a;
        return null;
    }

    public Vector2 PointOfSlot(int i) => Host.ScreenPointOf(Slot(i).Transform.Position);

    public Vector2 PointOfUnit(Ally a) => Host.ScreenPointOf(a.Transform.Position + new Vector3(0f, 0.5f, 0f));

    /// <summary>Picks up the unit on <paramref name="from"/> and drops it on slot <paramref name="to"/> (or a screen point).</summary>
    public void DragSlot(int from, int to) => DragTo(AllyOn(from) ?? throw new InvalidOperationException("no unit on slot " + from), PointOfSlot(to));

    public void DragTo(Ally a, Vector2 to)
    {
        Host.Drag(PointOfUnit(a), to, steps: 8);
        Host.RunFrame();
    }

    /// <summary>The saved record as (family, evolution, slot), sorted.</summary>
    public List<(animal_type, evolution, int)> Saved()
    {
        var team = current_team.Parse(PrefData.current_team, 15, new List<string>());
        return team.positions.Select(p => (p.type, p.evolution, p.index_pos)).OrderBy(x => x.index_pos).ToList();
    }

    /// <summary>The units standing on the grid as (family, evolution, slot), sorted.</summary>
    public List<(animal_type, evolution, int)> OnGrid() =>
        Lc.allies.Select(a => (a.animalType, a.evolution, Array.IndexOf(Grid.grids, a.grid))).OrderBy(x => x.Item3).ToList();

    public static void SaveTeam(params (animal_type type, evolution evo, int slot)[] units) =>
        PrefData.current_team = new current_team(units.Select(u => new team_position(u.type, u.evo, u.slot)).ToList()).ToJson();

    public void Dispose()
    {
        W.Dispose();
        LevelControl.instance = null;
        UIController.instace = null;
        SoundControl.instance = null;
        Ally.current = null;
        LevelBonus.instance = null;
        LevelBonus.by_video = false;
        NotiPopup.instance = null;
        WinPopup.instance = null;
        WinPopup.ResetProcessState();
        NewLevelPopupHolder.instance = null;
    }
}
