/*
 * Checks that Summary.BandsChecked accepts a balanced difficulty curve and reports a distorted
 * one. Fixture builds results for three policies in memory, and its optional Tweak changes single
 * attempts before they are recorded. WithLosses edits finished results instead, because a tweak
 * can add at most one loss to a level. Each fault case starts from the curve that passes, so the
 * MISSED line it expects comes from that one change.
 */
using PawsAndArrows.App;

namespace PawsAndArrows.Game.Tests.App;

public class SummaryBandTests
{
    private const int Players = 8, Levels = 50;
    private const string W = LevelAttempts.Won, L = LevelAttempts.Lost;

    /// <summary>First-try winners out of eight at the other levels and at the walls, per policy: all inside the bands.</summary>
    private static readonly Dictionary<string, (int other, int wall)> Good = new()
    {
        ["watcher"] = (7, 5), ["casual"] = (7, 4), ["skipper"] = (5, 2),
    };

    private delegate void Tweak(string policy, int player, int level, ref bool firstWins, ref long coins, ref double army);

    /// <summary>
    /// Policies are added in the order of Good, which the fault test relies on when it takes index
    /// 1 as the casual policy.
    /// </summary>
    private static List<PolicyResult> Fixture(Tweak? tweak = null)
    {
        var results = new List<PolicyResult>();
        foreach (var (policy, (other, wall)) in Good)
        {
            var players = new List<PlayerResult>();
            for (int p = 0; p < Players; p++)
            {
                var attempts = new List<AttemptRecord>();
                double t = 0;
                for (int level = 1; level <= Levels; level++)
                {
                    // Everyone wins levels 1 to 5 at once; later only the players with the lowest
                    // numbers do. For the skipper that is 5 of 8 at level 11 and 2 of 8, or 25%,
                    // at wall level 20.
                    bool firstWins = level <= 5 || p < (level % 10 == 0 ? wall : other);
                    long coins = 1000;
                    double army = 20 + level * 0.3;
                    // Passed by reference, so a tweak's changes reach both the loss and the win
                    // recorded below.
                    tweak?.Invoke(policy, p, level, ref firstWins, ref coins, ref army);
                    // A failed first try is followed by exactly one win, so a level takes one or
                    // two attempts and moves the clock by 40 or 80.
                    if (!firstWins) { attempts.Add(Try(level, L, t, coins, army)); t += 40; }
                    attempts.Add(Try(level, W, t, coins, army));
                    t += 40;
                }
                players.Add(new PlayerResult(p + 1, p, Levels, 3600, 0, 0, 0, 0, 0, 0, attempts, LevelCount: 150));
            }
            results.Add(new PolicyResult(policy, players));
        }
        return results;
    }

    // Coins at entry are ten e1 prices unless a tweak says otherwise.
    private static AttemptRecord Try(int level, string outcome, double at, long coins, double army) =>
        new(level, false, outcome, 40, coins, 0, 3, 3, 50, 100, 0, 30, EnteredAt: at, ArmyLog2: army);

    [Fact]
    public void A_curve_inside_every_band_is_met()
    {
        var (lines, met) = Summary.BandsChecked(Fixture());
        Assert.True(met, string.Join('\n', lines));
        Assert.DoesNotContain(lines, l => l.Contains("MISSED"));
        Assert.Contains(lines, l => l.Contains("watcher: median level at 60 minutes 40-60: 50"));
    }

    [Fact]
    public void Too_few_players_to_judge_a_band_is_not_a_curve_that_meets_it()
    {
        // One player short of the minimum in each policy, with the attempts still good: the
        // verdict must be false although no line says MISSED.
        var few = Fixture().Select(r => new PolicyResult(r.Policy, r.Players.Take(Summary.MinPlayers - 1).ToList())).ToList();
        var (lines, met) = Summary.BandsChecked(few);
        Assert.False(met, string.Join('\n', lines));
        Assert.DoesNotContain(lines, l => l.Contains("MISSED"));
        Assert.Contains(lines, l => l.Contains("no level with enough players"));
    }

    public static TheoryData<string, string> Faults => new()
    {
        { "skipper wins wall 20 at once", "skipper: walls first try 15-40%" },
        { "everyone wins levels 12-16 at once", "no five levels in a row" },
        { "the watcher's coins pile up at level 7", "watcher: coins at entry / dearer e1 price" },
        { "the watcher's army is sixteen times the skipper's at level 9", "army strength watcher / skipper" },
        { "a casual player needs five tries at level 33", "casual: tries to win, 90th percentile <= 3" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Each_fault_is_caught_by_its_own_band(string fault, string band)
    {
        var results = Fixture((string policy, int player, int level, ref bool firstWins, ref long coins, ref double army) =>
        {
            switch (fault)
            {
                case "skipper wins wall 20 at once": if (policy == "skipper" && level == 20) firstWins = true; break;
                case "everyone wins levels 12-16 at once": if (level is >= 12 and <= 16) firstWins = true; break;
                // 10,000 coins in place of 1,000, so a hundred e1 prices instead of ten.
                case "the watcher's coins pile up at level 7": if (policy == "watcher" && level == 7) coins = 100 * 100; break;
                // Army strength is kept as a base-2 logarithm, so adding 4 multiplies it by 2^4 =
                // 16.
                case "the watcher's army is sixteen times the skipper's at level 9": if (policy == "watcher" && level == 9) army += 4; break;
            }
        });
        // Four losses and the win make five tries. One player of eight is 12.5%, more than the
        // tenth that lies above a 90th percentile.
        if (fault.StartsWith("a casual player", StringComparison.Ordinal))
            results[1] = WithLosses(results[1], 33, 4);
        var (lines, met) = Summary.BandsChecked(results);
        Assert.False(met);
        Assert.True(lines.Any(l => l.StartsWith("  MISSED", StringComparison.Ordinal) && l.Contains(band)), fault + ":\n" + string.Join('\n', lines));
    }

    /// <summary>The policy with its last player losing <paramref name="losses"/> times at the level before winning.</summary>
    private static PolicyResult WithLosses(PolicyResult r, int level, int losses) =>
        new(r.Policy, r.Players.Select(p =>
        {
            var list = new List<AttemptRecord>();
            foreach (var a in p.Attempts)
            {
                // Losses already listed count towards the total: the eighth casual player has one
                // at level 33, so three copies of the winning record go in before the win.
                if (a.Level == level && a.Won && p.Index == Players)
                    for (int i = list.Count(x => x.Level == level); i < losses; i++) list.Add(a with { Outcome = L });
                list.Add(a);
            }
            return p with { Attempts = list };
        }).ToList());
}
