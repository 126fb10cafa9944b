using PawsAndArrows.Engine;
using PawsAndArrows.Game;

namespace PawsAndArrows.App;

/// <summary>
/// A kind of player the autoplay can stand for: how often it takes a video offer, how often it leaves a merge
/// undone, how often it throws a battle on purpose, whether it grinds the home screen's free coins and whether it
/// rushes into battles without spending. Every policy plays at a person's pace.
/// </summary>
public sealed record AutoplayPolicy(string Name, float VideoChance, float MergeSkipChance, float LoseOnPurposeChance,
    bool Grinds = false, bool Rushes = false, int VideosPerAttempt = int.MaxValue, float SavesForBar = 0f)
{
    /// <summary>
    /// Takes the video offers it meets, one an attempt: at half a minute each, more would leave no time to play.
    /// Now and then it passes the others by to keep that video for the result's multiplier bar, once the bar has
    /// offered more than all it holds.
    /// </summary>
    public static readonly AutoplayPolicy Watcher = new("watcher", 1f, 0f, 0f, VideosPerAttempt: 1, SavesForBar: BarShare);

    /// <summary>The watchers' mean share of attempts kept for the bar.</summary>
    public const float BarShare = 0.12f;

    /// <summary>Never watches a video.</summary>
    public static readonly AutoplayPolicy Skipper = new("skipper", 0f, 0f, 0f);

    /// <summary>Takes about one offer in three and now and then leaves a pair unmerged.</summary>
    public static readonly AutoplayPolicy Casual = new("casual", 1f / 3f, 0.2f, 0f, VideosPerAttempt: 1);

    /// <summary>A watcher that also takes the home screen's free coins as often as the screen offers them.</summary>
    public static readonly AutoplayPolicy Grinder = new("grinder", 1f, 0f, 0f, Grinds: true);

    /// <summary>Starts each level without spending and only builds its army after two losses there: the lose-on-purpose player.</summary>
    public static readonly AutoplayPolicy Rusher = new("rusher", 1f / 3f, 0f, 0f, Rushes: true, VideosPerAttempt: 1);

    public static readonly IReadOnlyList<AutoplayPolicy> All = [Watcher, Skipper, Casual, Grinder, Rusher];

    public const string Names = "watcher, skipper, casual, grinder, rusher";

    public static AutoplayPolicy? Find(string name)
    {
        foreach (var p in All)
            if (string.Equals(p.Name, name.Trim(), StringComparison.OrdinalIgnoreCase)) return p;
        return null;
    }

    /// <summary>"all", one name, or names separated by commas, each once.</summary>
    public static bool TryParseList(string text, out List<AutoplayPolicy> policies, out string? error)
    {
        policies = new List<AutoplayPolicy>();
        error = null;
        if (string.Equals(text.Trim(), "all", StringComparison.OrdinalIgnoreCase))
        {
            policies.AddRange(All);
            return true;
        }
        foreach (var part in text.Split(','))
        {
            var p = Find(part);
            if (p == null) { error = $"Unknown policy \"{part.Trim()}\" (one of {Names}, or all)"; return false; }
            if (policies.Contains(p)) { error = $"Policy {p.Name} is named twice"; return false; }
            policies.Add(p);
        }
        return true;
    }
}

// The policy's decisions: video offers of the board, the new-unit dialog and the battle, and merges left undone.
public sealed partial class Autoplay
{
    /// <summary>Share of possible merges (one roll per pair of equal units and preparation) that are left undone.</summary>
    public float merge_skip_chance;

    /// <summary>The policy this player follows; null for the plain autoplay.</summary>
    public AutoplayPolicy? Policy { get; private set; }

    public void Apply(AutoplayPolicy policy)
    {
        Policy = policy;
        video_chance = policy.VideoChance;
        merge_skip_chance = policy.MergeSkipChance;
        lose_on_purpose_chance = policy.LoseOnPurposeChance;
        pacing = new Random(Mix(World.Options.Seed));
        // A person: about a second between two actions, never quite the same, and drags that take most of a second.
        // No two people are alike: each player of a policy has a pace, a taste for one family and a habit with the
        // shop's big offer of its own, drawn once from its own generator.
        think_every = 0.8f + 0.45f * (float)pacing.NextDouble();
        think_jitter = 0.4f;
        drag_seconds = 0.55f + 0.35f * (float)pacing.NextDouble();
        family_lean = 0.6f + 0.8f * (float)pacing.NextDouble();
        takes_big_offer = pacing.NextDouble() < 0.7;
        keeps_fast = pacing.NextDouble() < 0.5;
        // The video policies' own taste for offers varies too (the skipper never watches).
        if (merge_skip_chance > 0f) merge_skip_chance *= 0.5f + (float)pacing.NextDouble();
        if (video_chance is > 0f and < 1f) video_chance = Math.Clamp(video_chance * (0.6f + 0.8f * (float)pacing.NextDouble()), 0.05f, 0.95f);
        // How keen this player is on the bar: drawn last, so the other policies' players keep their traits.
        saves_for_bar = policy.SavesForBar > 0f ? policy.SavesForBar * (0.5f + (float)pacing.NextDouble()) : 0f;
        barRolls = saves_for_bar > 0f ? new Random(Mix(World.Options.Seed ^ 0x5BA7)) : null;
    }

    /// <summary>Share of attempts in which this player keeps its one video for the result's multiplier bar.</summary>
    public float saves_for_bar;

    // The per-attempt choice to keep the video for the bar has a generator of its own, like the pauses.
    private Random? barRolls;
    private bool savingForBar;
    private long lastBarOffer;

    /// <summary>The bar's offer as the player saw it on the last result, to weigh the next attempt's offers against.</summary>
    public void SawBarOffer(long reward) => lastBarOffer = reward;

    /// <summary>
    /// The seed scrambled (a SplitMix64 step): the players of a run have consecutive seeds, and the first draws of
    /// generators seeded so are nearly in step, which would make every player's traits a ramp over the run.
    /// </summary>
    private static int Mix(int seed)
    {
        ulong z = unchecked((ulong)seed * 0x9E3779B97F4A7C15UL + 0x2F6BUL);
        z = unchecked((z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL);
        z = unchecked((z ^ (z >> 27)) * 0x94D049BB133111EBUL);
        return (int)((z ^ (z >> 31)) & 0x7FFFFFFF);
    }

    /// <summary>
    /// How much dearer the animal may be than the human before this player buys the human first (1 buys the
    /// cheaper one first; above 1 the player leans to animals, below to humans).
    /// </summary>
    public float family_lean = 1f;

    /// <summary>Whether this player takes the shop's e4 or e7 offer when the balance shows it.</summary>
    public bool takes_big_offer = true;

    /// <summary>Share of <see cref="think_every"/> by which a pause may be shorter or longer.</summary>
    public float think_jitter;

    /// <summary>Seconds a drag takes from press to release.</summary>
    public float drag_seconds = 0.2f;

    /// <summary>Free-coins videos one attempt grinds at most, so the grinder still plays.</summary>
    public const int GrindPerAttempt = 6;

    // Pauses come from a generator of their own, so pacing never shifts the game's own random draws.
    private Random? pacing;

    private float NextPause() =>
        pacing == null || think_jitter <= 0f ? think_every : think_every * (1f + think_jitter * (2f * (float)pacing.NextDouble() - 1f));

    // One preparation and its battle: the level and the number of results before it.
    private (int level, int results) attempt = (-1, -1);
    private readonly HashSet<(animal_type, evolution)> leftUndone = new();
    private readonly HashSet<(animal_type, evolution)> keptMerging = new();
    private bool weighedAnimalAd, weighedHumanAd, weighedCoinsAd, weighedAllyAd, weighedUnitCoins;
    private int grindedCoins;
    private SceneObject? addAllyButton;

    /// <summary>Starts afresh when a new preparation has begun, so every offer is weighed once per attempt.</summary>
    private void TrackAttempt(LevelControl lc)
    {
        var now = (lc.cur_level, WinPopup.win_chains.Count);
        if (now == attempt) return;
        attempt = now;
        leftUndone.Clear();
        keptMerging.Clear();
        lastMerge = (null, null, 0);
        weighedAnimalAd = weighedHumanAd = weighedCoinsAd = weighedAllyAd = false;
        grindedCoins = 0;
        BeginAttempt();
    }

    /// <summary>A fresh attempt's video: none taken yet, and whether it is kept for the bar.</summary>
    public void BeginAttempt()
    {
        videosTaken = 0;
        // Only worth it when the last bar offered more than everything in hand.
        savingForBar = barRolls != null && barRolls.NextDouble() < saves_for_bar && lastBarOffer > PrefData.long_coin;
    }

    private int videosTaken;

    /// <summary>Whether this player takes the video offer in front of it; every video decision goes through here.</summary>
    public bool TakesVideoOffer(bool bar = false)
    {
        if (videosTaken >= (Policy?.VideosPerAttempt ?? int.MaxValue)) return false;
        if (savingForBar && !bar) return false;
        if (World.Random.Value >= video_chance) return false;
        videosTaken++;
        return true;
    }

    private (SceneObject? from, SceneObject? to, int units) lastMerge;
    private int lastMergeTries;

    /// <summary>A merge tried three times over the same two slots, with nothing changed between, did not take: leave it.</summary>
    private bool GaveUpOn((animal_type, evolution) pair, SceneObject from, SceneObject to, int units)
    {
        if (ReferenceEquals(lastMerge.from, from) && ReferenceEquals(lastMerge.to, to) && lastMerge.units == units) lastMergeTries++;
        else { lastMerge = (from, to, units); lastMergeTries = 1; }
        if (lastMergeTries <= 3) return false;
        World.Log.Warning($"Autoplay: merging {pair.Item1} {pair.Item2} did not take; leaving it");
        leftUndone.Add(pair);
        return true;
    }

    private bool LeavesMergeUndone((animal_type, evolution) pair)
    {
        if (leftUndone.Contains(pair)) return true;
        if (merge_skip_chance <= 0f || keptMerging.Contains(pair)) return false;
        if (World.Random.Value < merge_skip_chance) { leftUndone.Add(pair); return true; }
        keptMerging.Add(pair);
        return false;
    }

    /// <summary>
    /// With nothing left to merge or buy: the free units of a family whose price is out of reach, then the free
    /// coins of the home screen, each weighed once per attempt and only while the grid has room.
    /// </summary>
    private bool ThinkBoardOffers(LevelControl lc)
    {
        if (!HasRoom(lc)) return false;
        if (!weighedAnimalAd && lc.notbuy_animal is { ActiveInHierarchy: true })
        {
            weighedAnimalAd = true;
            if (TakesVideoOffer() && TryClick(lc.notbuy_animal)) return true;
        }
        if (!weighedHumanAd && lc.notbuy_human is { ActiveInHierarchy: true })
        {
            weighedHumanAd = true;
            if (TakesVideoOffer() && TryClick(lc.notbuy_human)) return true;
        }
        var coins = UIController.instace?.btn_add_coin;
        if (coins is not { ActiveInHierarchy: true } || UIController.instace!.coin_add_video <= 0) return false;
        // The grinder takes the free coins whenever the screen offers them and nothing else is to be done.
        if (Policy?.Grinds == true)
        {
            if (grindedCoins >= GrindPerAttempt) return false;
            grindedCoins++;
            return TryClick(coins);
        }
        // Anyone else weighs them once an attempt, and only when short of coins for either unit.
        if (weighedCoinsAd || PrefData.long_coin >= Math.Min(lc.price_animal, lc.price_human)) return false;
        weighedCoinsAd = true;
        return TakesVideoOffer() && TryClick(coins);
    }

    /// <summary>The extra ally for a video, weighed once per battle when the allies are outnumbered and a slot is free.</summary>
    private bool ThinkBattleOffer(LevelControl lc)
    {
        if (weighedAllyAd || lc.allies.Count == 0 || lc.allies.Count >= lc.enemies.Count) return false;
        int slots = lc.grid?.grids.Length ?? 0;
        if (lc.allies.Count + lc.allies_dead.Count >= slots) return false;
        addAllyButton ??= FindButton("btn_add_ally")?.SceneObject;
        if (addAllyButton is not { ActiveInHierarchy: true }) return false;
        weighedAllyAd = true;
        return TakesVideoOffer() && TryClick(addAllyButton);
    }

    /// <summary>The new-unit dialog's coins for a video, weighed once per showing once the amount is there.</summary>
    private bool ThinkNewUnitOffer(NewLevelPopup popup)
    {
        if (browsing <= think_every) weighedUnitCoins = false;
        if (weighedUnitCoins || browsing < 1f) return false;
        var button = popup.SceneObject.FindDeep("btn_add_coin");
        if (button is not { ActiveInHierarchy: true }) return false;
        weighedUnitCoins = true;
        return TakesVideoOffer() && TryClick(button);
    }

    /// <summary>A free slot to fill: not one of those kept for a daily gift that is waiting for room.</summary>
    private bool HasRoom(LevelControl lc) =>
        lc.txt_all_positio_filled is not { ActiveInHierarchy: true } && lc.FreeSlotCount() > slots_for_gift;
}
