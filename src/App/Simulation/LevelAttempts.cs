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
        /// <summary>Game seconds from the level load to the result (preparation and battle).</summary>
        public double seconds;
        /// <summary>Game seconds of the battle alone.</summary>
        public double battle_seconds;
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
        double now = World.Time.Time;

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
                videosAtEntry = videos,
            };
            openIn = lc;
            attempts.Add(open);
        }
        else if (open != null && open.battleAt < 0 && lc.winstatus == winstatus.none && lc.grid?.grid_obj is { ActiveSelf: false })
        {
            open.battleAt = now;
            open.army = ArmyOf(lc.allies);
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

    /// <summary>Videos count for an attempt until the next one begins (the result's own offer included).</summary>
    private void Close(Attempt a) => a.videos = videos - a.videosAtEntry;

    private void Fill(IDictionary<string, object> fields)
    {
        if (attempts.Count > 0) Close(attempts[^1]);
        if (open != null)
        {
            // A battle still running at the stop says how long it has run (a stalled one shows here).
            open.seconds = Math.Round(World.Time.Time - open.enteredAt, 2);
            if (open.battleAt >= 0) open.battle_seconds = Math.Round(World.Time.Time - open.battleAt, 2);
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
        fields["videos"] = videos;
        fields["full_screen_ads"] = full_screen_ads;
        fields["bonus_levels_played"] = World.Prefs.GetInt("play_bonus_level_count", 0);
        fields["attempts"] = list;
    }
}
