/*
 * Checks what a finished battle reports, both as attribution events and as level records in the
 * publisher SDK's waiting queue. Game saves a team for level 5, Fight plays one battle until the
 * dialog is up and no ad is showing, and Events and LevelRecords then read back what was logged.
 * The events pile up over a test, so a second Fight in the same game adds to those of the first.
 */
using PawsAndArrows.Analytics;
using PawsAndArrows.Engine;
using PawsAndArrows.Game.Tests.Meta;
using PawsAndArrows.Sdks;
using static PawsAndArrows.Game.animal_type;
using static PawsAndArrows.Game.evolution;

namespace PawsAndArrows.Game.Tests.Flow;

/// <summary>What the result dialog reports: attribution events and the publisher SDK's level record, battle by battle.</summary>
public sealed class ResultRecordTests
{
    /// <summary>
    /// Index 4 is level 5, which is why the events carry "5". Marking the game as rated keeps the
    /// rating request from opening over the dialog.
    /// </summary>
    private static MetaGame Game(params (animal_type, evolution, int)[] team) => new(() =>
    {
        WinPopup.ResetProcessState();
        PrefData.level_unlock = 4;
        PrefData.rated = true;
        Battle.BattleGame.SaveTeam(team);
    });

    /// <summary>Starts the battle, waits for the result and for the interstitial it asks for to go.</summary>
    private static WinPopup Fight(MetaGame g)
    {
        // The records go through the publisher SDK, so the battle waits until it has started.
        Assert.True(g.Host.RunUntil(() => CorvelMain.InitComplete, 10f), "the publisher SDK did not finish starting");
        g.Host.ClickElement(g.Lc.btn_start!);
        Assert.True(g.Host.RunUntil(() => g.Lc.winstatus != winstatus.none, 120f));
        var popup = g.Ui.winPopup!;
        Assert.True(g.Host.RunUntil(() => popup.IsShown, 10f));
        var net = AdNetwork.Of(g.World);
        // An ad still on screen could take the clicks that callers make next.
        Assert.True(g.Host.RunUntil(() => net.Showing == AdShowing.None, 10f));
        return popup;
    }

    /// <summary>
    /// Matching by prefix means "level_failed" also returns "level_failed_count". Single throws
    /// when an event has more or fewer than one parameter, so the shape of the event is checked as
    /// well.
    /// </summary>
    private static List<(string name, string key, string value)> Events(MetaGame g, string prefix) =>
        g.A.Attribution.Events.Where(e => e.Name.StartsWith(prefix, StringComparison.Ordinal))
            .Select(e => (e.Name, e.Parameters.Keys.Single(), (string)e.Parameters.Values.Single())).ToList();

    /// <summary>
    /// Works on a snapshot of the queue and skips messages of other types, leaving the queue itself
    /// as it was.
    /// </summary>
    private static List<DwhLevelLog> LevelRecords() =>
        DWHLog.WaitingQueue.ToArray().Select(w => w.message).OfType<DwhLevelLog>().ToList();

    [Fact]
    public void A_win_reports_level_win_and_level_completed_and_a_passing_level_record_with_its_play_time()
    {
        using var g = Game((animal, e8, 6), (animal, e8, 7), (human, e8, 8));
        int startAt = g.Lc.start_at;
        Fight(g);
        // Measured after the dialog and any ad, so it is at least as long as the battle. The range
        // below therefore allows a record up to 3 seconds shorter but none longer.
        int duration = (int)g.World.Time.Time - startAt;

        Assert.Equal([("level_win_5", "5", "5")], Events(g, "level_win_"));
        Assert.Equal([("level_completed", "level", "5")], Events(g, "level_completed"));
        Assert.Empty(Events(g, "level_lose_"));
        Assert.Empty(Events(g, "level_failed"));
        var record = Assert.Single(LevelRecords());
        Assert.Equal((5, LevelStatus.Pass, 0, "normal"), (record.level, record.status, record.wave, record.difficulty));
        Assert.InRange(record.duration, duration - 3, duration);
    }

    [Fact]
    public void Losses_report_level_lose_level_failed_and_the_length_of_the_losing_streak_with_failing_records()
    {
        using var g = Game((animal, e1, 7));
        // The same popup object is used for the continue press below, before the replay is fought.
        var popup = Fight(g);
        Assert.Equal([("level_lose_5", "5", "5")], Events(g, "level_lose_"));
        Assert.Equal([("level_failed", "level", "5"), ("level_failed_count", "5", "1")], Events(g, "level_failed"));
        Assert.Empty(Events(g, "level_win_"));

        // Continue, turn the bonus offer down, and lose the replay too: the streak is two.
        g.Host.RunSeconds(3.6f);
        g.Host.ClickElement(popup.btn_next!.SceneObject);
        g.Host.RunSeconds(0.7f);
        var offer = (BonusLevelPopup)g.Ui.BonusLevelPopup!;
        Assert.True(offer.IsOpen);
        g.Host.RunSeconds(3.1f);
        g.Host.ClickElement(offer.btn_close!);
        g.Host.RunSeconds(1.2f);
        Fight(g);
        // The last entry is taken because the first loss's count of "1" is still in the list.
        Assert.Equal(("level_failed_count", "5", "2"), Events(g, "level_failed_count")[^1]);
        Assert.Equal(2, Events(g, "level_lose_5").Count);
        Assert.Equal([LevelStatus.Fail, LevelStatus.Fail], LevelRecords().Select(r => r.status));
        Assert.All(LevelRecords(), r => Assert.Equal(5, r.level));
        Assert.Equal(0, g.A.G.Count(LogLevel.Error));
    }
}
