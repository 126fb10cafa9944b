using System.Globalization;
using PawsAndArrows.Engine;

namespace PawsAndArrows.Game;

/// <summary>
/// Watches the running battle: how many were started and how long the longest took (for the run report), and a
/// guard so that no battle can go on for ever. A battle in which no unit's hit points change for
/// <see cref="CloseInAfter"/> seconds has every living unit close in on its nearest opponent; one that still sees no
/// hit <see cref="DecideAfter"/> seconds after the last is decided on the share of hit points each side has left.
/// One per world (<see cref="Of"/>), stepped by the level controller.
/// </summary>
public sealed class BattleWatch
{
    /// <summary>Seconds of game time without a hit before the units close in (a fight lands a hit every second or two, and the first flight across the field takes about 6 s).</summary>
    public const float CloseInAfter = 12f;

    /// <summary>Seconds of game time without a hit before the battle is decided on the hit points left.</summary>
    public const float DecideAfter = 45f;

    private bool running, closing;
    private double startedAt, quietSince;
    private long allyHp, enemyHp;
    private int allyCount, enemyCount;

    public static BattleWatch Of(World world) => world.Service<BattleWatch>();

    /// <summary>Battles started in this world.</summary>
    public int Started { get; private set; }

    /// <summary>Battles in which the units had to close in, and battles decided on the hit points left.</summary>
    public int Stalled { get; private set; }
    public int Decided { get; private set; }

    /// <summary>Battles left without a result (the level was cleared while they ran).</summary>
    public int Abandoned { get; private set; }

    /// <summary>Game seconds of the longest battle so far, the running one included.</summary>
    public double LongestSeconds(double now) => Math.Max(longest, running ? now - startedAt : 0.0);

    private double longest;

    public bool Running => running;

    /// <summary>Called when a battle starts.</summary>
    public void Begin(LevelControl lc, double now)
    {
        if (running) Finish(now);
        running = true;
        closing = false;
        Started++;
        startedAt = quietSince = now;
        Measure(lc, out allyHp, out enemyHp, out allyCount, out enemyCount);
    }

    /// <summary>Called when the level is cleared: a battle still running has no result.</summary>
    public void Abandon(double now)
    {
        if (!running) return;
        Abandoned++;
        Finish(now);
    }

    /// <summary>Called every frame by the level controller.</summary>
    public void Step(LevelControl lc, double now)
    {
        if (!running) return;
        if (lc.winstatus != winstatus.none)
        {
            Finish(now);
            return;
        }
        Measure(lc, out long a, out long e, out int na, out int ne);
        if (a != allyHp || e != enemyHp || na != allyCount || ne != enemyCount)
        {
            allyHp = a; enemyHp = e; allyCount = na; enemyCount = ne;
            quietSince = now;
            return;
        }
        double quiet = now - quietSince;
        if (quiet >= DecideAfter)
        {
            Decide(lc, quiet);
            return;
        }
        if (quiet >= CloseInAfter)
        {
            if (!closing)
            {
                closing = true;
                Stalled++;
                lc.World.Log.Warning(string.Format(CultureInfo.InvariantCulture,
                    "Battle of level {0}: no hit for {1:0} s with {2} allies and {3} enemies standing; they close in", lc.cur_level, quiet, na, ne), lc);
            }
            // Every frame, so that a unit that joins the fight or whose routine ended is sent too.
            for (int i = 0; i < lc.allies.Count; i++) lc.allies[i].CloseIn();
            for (int i = 0; i < lc.enemies.Count; i++) lc.enemies[i].CloseIn();
        }
    }

    private void Decide(LevelControl lc, double quiet)
    {
        float allyShare = Share(lc.allies, lc.allies_dead);
        float enemyShare = Share(lc.enemies, lc.enemies_dead);
        bool alliesWin = allyShare >= enemyShare;
        Decided++;
        lc.World.Log.Warning(string.Format(CultureInfo.InvariantCulture,
            "Battle of level {0}: no hit for {1:0} s; decided on the hit points left ({2:0}% against {3:0}%), {4}",
            lc.cur_level, quiet, allyShare * 100f, enemyShare * 100f, alliesWin ? "won" : "lost"), lc);
        // The losers fall the normal way, so the result, the rewards and the result dialog follow as after any battle.
        if (alliesWin)
        {
            for (int i = lc.enemies.Count - 1; i >= 0; i--)
            {
                if (i >= lc.enemies.Count) continue;
                var enemy = lc.enemies[i];
                enemy.curhp = 0;
                enemy.Dead();
            }
        }
        else
        {
            for (int i = lc.allies.Count - 1; i >= 0; i--)
            {
                if (i >= lc.allies.Count) continue;
                var ally = lc.allies[i];
                ally.curhp = 0;
                ally.Dead();
            }
        }
    }

    private static float Share<T>(List<T> living, List<T> fallen) where T : CombatUnit
    {
        long left = 0, full = 0;
        for (int i = 0; i < living.Count; i++) { left += Math.Max(0, living[i].curhp); full += Math.Max(0, living[i].hp); }
        for (int i = 0; i < fallen.Count; i++) full += Math.Max(0, fallen[i].hp);
        return full > 0 ? (float)((double)left / full) : 0f;
    }

    private void Finish(double now)
    {
        running = false;
        closing = false;
        longest = Math.Max(longest, now - startedAt);
    }

    private static void Measure(LevelControl lc, out long allyHp, out long enemyHp, out int allies, out int enemies)
    {
        allyHp = enemyHp = 0;
        allies = lc.allies.Count;
        enemies = lc.enemies.Count;
        for (int i = 0; i < allies; i++) allyHp += lc.allies[i].curhp;
        for (int i = 0; i < enemies; i++) enemyHp += lc.enemies[i].curhp;
    }
}
