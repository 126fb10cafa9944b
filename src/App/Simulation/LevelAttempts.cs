using System.Text.Json.Nodes;
using PawsAndArrows.Engine;
using PawsAndArrows.Game;
using PawsAndArrows.Sdks;

namespace PawsAndArrows.App;

/// <summary>
/// Keeps one record per attempt at a level, as an onlooker of the level flow: what the player brought in (coins,
/// gems, best evolutions, prices), how it ended and how long it took, and the videos watched until the next
/// level load. The run report carries the list, so a balance simulation only has to add the records up.
/// </summary>
public sealed class LevelAttempts : Behaviour
{
    public sealed class Attempt
    {
        /// <summary>Level number as shown (level_unlock + 1).</summary>
        public int level;
        public bool bonus;
        /// <summary>"won", "lost", or "unfinished" when the run stopped first.</summary>
        public string outcome = Unfinished;
        /// <summary>Seconds of the host clock from the level load to the result (preparation, battle and ads).</summary>
        public double seconds;
        /// <summary>Seconds of the battle alone.</summary>
        public double battle_seconds;
        /// <summary>Seconds of the host clock since the run began, at the level load.</summary>
        public double entered_at;
        /// <summary>log2 of the army's strength at the start of the battle (hit points times damage, each summed); 0 before it.</summary>
        public double army_log2;
        public long coins;
        public int gems;
        public int best_animal, best_human;
        public long price_animal, price_human;
        public int team;
        public int videos;
        /// <summary>The units that went into battle, as family letter and evolution ("a5 a4 h3"); empty before the battle.</summary>
        public string army = "";

        internal double enteredAt, battleAt = -1;
        internal int videosAtEntry;
    }

    public const string Won = "won", Lost = "lost", Unfinished = "unfinished";

    public readonly List<Attempt> attempts = new();

    /// <summary>Time figures count a person's time: the host clock goes on while a full-screen ad holds the game's.</summary>
    private double Now => World.Time.HostTime;

    /// <summary>Rewarded videos watched to the end, full-screen ads shown.</summary>
    public int videos, full_screen_ads;

    private Attempt? open;
    private LevelControl? openIn;
    private int results;

    public static LevelAttempts Install(World world)
    {
        var o = new SceneObject("LevelAttempts");
        o.SurviveSceneLoads();
        var rec = o.AddComponent<LevelAttempts>();
        var net = AdNetwork.Of(world);
        net.RewardedRewarded += _ => rec.videos++;
        net.RewardedOpened += () => rec.full_screen_ads++;
        net.InterstitialOpened += () => rec.full_screen_ads++;
        world.Service<RunReport>().Contribute(fields =>
        {
            using var _ = world.MakeCurrent();
            rec.Fill(fields);
        });
        return rec;
    }

    protected override void EachFrame()
    {
        var lc = LevelControl.instance;
        if (lc == null || !lc.IsReady) return;
        double now = Now;

        int chain = WinPopup.win_chains.Count;
        if (chain > results)
        {
            results = chain;
            if (open != null)
            {
                open.outcome = WinPopup.win_chains[^1] ? Won : Lost;
                open.seconds = Math.Round(now - open.enteredAt, 2);
                if (open.battleAt >= 0) open.battle_seconds = Math.Round(now - open.battleAt, 2);
                open.bonus |= LevelBonus.instance != null;
                open = null;
            }
        }

        // A new scene's controller without a result in between: the attempt was left.
        if (open != null && !ReferenceEquals(openIn, lc)) open = null;

        if (open == null && lc.winstatus == winstatus.none)
        {
            if (attempts.Count > 0) Close(attempts[^1]);
            open = new Attempt
            {
                level = PrefData.level_unlock + 1,
                bonus = LevelBonus.instance != null,
                coins = PrefData.long_coin,
                gems = PrefData.gem,
                best_animal = PrefData.animal_level,
                best_human = PrefData.human_level,
                price_animal = lc.price_animal,
                price_human = lc.price_human,
                team = lc.allies.Count,
                enteredAt = now,
                entered_at = Math.Round(now, 2),
                videosAtEntry = videos,
            };
            openIn = lc;
            attempts.Add(open);
        }
        else if (open != null && open.battleAt < 0 && lc.winstatus == winstatus.none && lc.grid?.grid_obj is { ActiveSelf: false })
        {
            open.battleAt = now;
            open.army = ArmyOf(lc.allies);
            open.army_log2 = Math.Round(StrengthLog2(lc.allies), 3);
        }
    }

    private static string ArmyOf(List<Ally> allies)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var a in allies)
        {
            if (sb.Length > 0) sb.Append(' ');
            sb.Append(a.animalType == animal_type.human ? 'h' : 'a').Append((int)a.evolution + 1);
        }
        return sb.ToString();
    }

    private static double StrengthLog2(List<Ally> allies)
    {
        double hp = 0, damage = 0;
        foreach (var a in allies) { hp += a.hp; damage += a.damage; }
        return hp > 0 && damage > 0 ? Math.Log2(hp) + Math.Log2(damage) : 0;
    }

    /// <summary>Videos count for an attempt until the next one begins (the result's own offer included).</summary>
    private void Close(Attempt a) => a.videos = videos - a.videosAtEntry;

    private void Fill(IDictionary<string, object> fields)
    {
        if (attempts.Count > 0) Close(attempts[^1]);
        if (open != null)
        {
            // A battle still running at the stop says how long it has run (a stalled one shows here).
            open.seconds = Math.Round(Now - open.enteredAt, 2);
            if (open.battleAt >= 0) open.battle_seconds = Math.Round(Now - open.battleAt, 2);
        }
        var list = new JsonArray();
        foreach (var a in attempts)
            list.Add(new JsonObject
            {
                ["level"] = a.level,
                ["bonus"] = a.bonus,
                ["outcome"] = a.outcome,
                ["seconds"] = a.seconds,
                ["battle_seconds"] = a.battle_seconds,
                ["entered_at"] = a.entered_at,
                ["army_log2"] = a.army_log2,
                ["coins"] = a.coins,
                ["gems"] = a.gems,
                ["best_animal"] = a.best_animal,
                ["best_human"] = a.best_human,
                ["price_animal"] = a.price_animal,
                ["price_human"] = a.price_human,
                ["team"] = a.team,
                ["videos"] = a.videos,
                ["army"] = a.army,
            });
        fields["play_seconds"] = Math.Round(Now, 2);
        fields["videos"] = videos;
        fields["full_screen_ads"] = full_screen_ads;
        fields["bonus_levels_played"] = World.Prefs.GetInt("play_bonus_level_count", 0);
        fields["attempts"] = list;
    }
}
