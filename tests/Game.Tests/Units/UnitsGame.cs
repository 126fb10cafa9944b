using System.Numerics;
using PawsAndArrows.Engine;
using PawsAndArrows.Game.Models;
using PawsAndArrows.Game.Tests.Battle;

namespace PawsAndArrows.Game.Tests.Units;

/// <summary>The real game scene with the real unit templates; helpers place units where a test wants them.</summary>
public sealed class UnitsGame : IDisposable
{
    public readonly BattleGame G;

    public UnitsGame(Action? prepare = null)
    {
        G = new BattleGame(prepare, () => UnitTemplates.Of().ToLists());
    }

    public World World => G.World;
    public HeadlessHost Host => G.Host;
    public LevelControl Lc => G.Lc;

    /// <summary>Empties the field: every unit back to its pool, no result yet.</summary>
    public void ClearField()
    {
        Lc.ClearLevel();
        Lc.winstatus = winstatus.none;
    }

    /// <summary>An enemy from its pool, set up and through its first frame (when its one-time look-ups run).</summary>
    public Enemy Enemy(animal_type family, evolution evo, Vector3 at)
    {
        var e = EnemyNow(family, evo, at);
        Host.RunFrame();
        return e;
    }

    public Enemy EnemyNow(animal_type family, evolution evo, Vector3 at)
    {
        var pools = family == animal_type.human ? Lc.enemy_humans_pool : Lc.enemy_animals_pool;
        var copy = ObjectPool.instance!.Get(pools[(int)evo]);
        copy.Transform.Position = at;
        copy.SetActive(true);
        var e = copy.GetComponent<Enemy>()!;
        e.SetData(Lc.animal_level_data!.getData(family, evo));
        return e;
    }

    public Ally Ally(animal_type family, evolution evo, int slot) =>
        Lc.SpawnAlly(G.Slot(slot), evo, family, false, false, false)!;

    public Ally Ally(animal_type family, evolution evo, Vector3 at)
    {
        var a = Ally(family, evo, 0);
        a.Transform.Position = at;
        return a;
    }

    public void Dispose()
    {
        G.Dispose();
        KeyStore.SlotProvider = null;
        KeyStore.KeysChanged = null;
    }
}
