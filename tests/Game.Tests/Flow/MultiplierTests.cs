/*
 * Checks how the result popup's coin multiplier is worked out and how the bar that multiplies the
 * reward behaves. The first class calls WinPopup's static functions with plain values and needs no
 * world. The second builds small bars from UI nodes: an ArrowBonus pointer enters BoxRW boxes, and
 * BonusRW turns the entered box and the static WinPopup.coin into a reward and a pulsing label.
 * Two of the bar tests stop the sweep and call Enter by hand, while the last lets the pointer move
 * by itself.
 */
using PawsAndArrows.Engine;

namespace PawsAndArrows.Game.Tests.Flow;

public sealed class MultiplierTests
{
    /// <summary>
    /// The row with 9 at level 6 shows the previous value being dropped there, as the result is
    /// 1.5. The last two rows show the streak's share levelling off: 10 and 31 losses both give 26.
    /// </summary>
    public static TheoryData<float, int, bool, int, float> Table => new()
    {
        // previous, level n, win, losses in a row, expected
        { 1f, 1, true, 0, 1f },      // level 1 keeps what it had
        { 2.5f, 1, true, 0, 2.5f },
        { 1f, 1, false, 1, 2f },     // levels 1-4 keep the old value and add the streak
        { 2f, 3, false, 2, 3.5f },
        { 1f, 2, true, 0, 1.5f },
        { 9f, 6, true, 0, 1.5f },
        { 1f, 5, false, 1, 2f },
        { 1f, 7, true, 0, 3f },
        { 1f, 9, false, 1, 3f },
        { 1f, 10, true, 0, 5f },
        { 1f, 11, false, 3, 5f },
        { 1f, 12, false, 4, 6f },
        { 1f, 16, true, 0, 5f },
        { 1f, 16, false, 5, 8f },
        { 1f, 17, true, 0, 6f },
        { 1f, 18, false, 6, 10f },
        { 1f, 19, true, 0, 5f },
        { 1f, 19, false, 7, 12f },
        { 1f, 20, true, 0, 5f },
        { 1f, 20, false, 8, 16f },
        { 1f, 22, true, 0, 4f },
        { 1f, 22, false, 9, 20f },
        { 1f, 24, true, 0, 4f },
        { 1f, 23, false, 1, 7f },
        { 1f, 25, true, 0, 3f },
        { 1f, 40, false, 10, 26f },
        { 1f, 40, false, 31, 26f },
    };

    /// <summary>
    /// The comparison rounds to four decimals, so float error in the sums does not matter.
    /// </summary>
    [Theory]
    [MemberData(nameof(Table))]
    public void The_multiplier_follows_the_level_table_and_the_losing_streak(float previous, int n, bool win, int losses, float expected) =>
        Assert.Equal(expected, WinPopup.NextMultiplier(previous, n, win, losses, bonusLevel: false, bonusLevelCount: 0), 4);

    /// <summary>
    /// The level, win and streak are held fixed at a result of 6, so the rest is the bonus share:
    /// 0.5 after one bonus level, 0.2 after two or three, 0.1 after five, and nothing for 6 or 0.
    /// </summary>
    [Theory]
    [InlineData(1, 6.5f)]
    [InlineData(2, 6.2f)]
    [InlineData(3, 6.2f)]
    [InlineData(5, 6.1f)]
    [InlineData(6, 6f)]
    [InlineData(0, 6f)]
    public void A_bonus_level_adds_by_how_many_were_played(int count, float expected) =>
        Assert.Equal(expected, WinPopup.NextMultiplier(1f, 12, true, 0, bonusLevel: true, bonusLevelCount: count), 4);

    [Fact]
    public void Three_losses_in_a_row_on_level_12_give_5_then_5_5_then_6_and_a_win_ends_the_streak()
    {
        // The chain opens with a win, so the trailing losses passed in are 1, 2 and 3 on the three
        // turns.
        var chain = new List<bool> { true };
        float x = 1f;
        var seen = new List<float>();
        for (int i = 0; i < 3; i++)
        {
            chain.Add(false);
            // Each result is fed back in as the previous value. The series still climbs by only
            // 0.5 a turn, so at level 12 the earlier multiplier is not added on top.
            x = WinPopup.NextMultiplier(x, 12, false, WinPopup.TrailingLosses(chain), false, 0);
            seen.Add(x);
        }
        Assert.Equal(new[] { 5f, 5.5f, 6f }, seen);
        chain.Add(true);
        // Losses are counted back from the end of the chain, so a final win gives 0 whatever came
        // before. An empty chain gives 0 too.
        Assert.Equal(0, WinPopup.TrailingLosses(chain));
        Assert.Equal(0, WinPopup.TrailingLosses(new List<bool>()));
    }
}

public sealed class MultiplierBarTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every test gets its own world.
    /// </summary>
    private readonly GameWorld w = new();

    /// <summary>
    /// WinPopup holds static state that would outlast the world, so it is reset here as well.
    /// </summary>
    public void Dispose()
    {
        WinPopup.ResetProcessState();
        w.Dispose();
    }

    [Fact]
    public void The_reward_is_the_entered_box_times_the_dialog_coins_and_other_contacts_are_ignored()
    {
        var canvas = UIBuild.Canvas("c");
        var bar = UIBuild.Node("bar", canvas, new(0.5f, 0.5f), new(0f, 0f), new(500f, 100f));
        var label = UIBuild.Text(bar, "label", "editor text", 40f, Color.White);
        var arrowObj = UIBuild.Node("arrow", bar, new(0.5f, 0.5f), new(0f, 80f), new(40f, 40f));
        var arrow = arrowObj.AddComponent<ArrowBonus>();
        // With the sweep off, the only contacts are the Enter calls made below, which keeps the
        // reward predictable.
        arrow.sweeping = false;
        var bonus = bar.AddComponent<BonusRW>(b => { b.arrow = arrow; b.txtBonus = label; });

        var box = new SceneObject("box", bar) { Tag = BoxRW.RewardTag };
        box.AddComponent<BoxRW>().RW = 3;
        // This box has a multiplier but no reward tag. Were it counted, the reward would be 7 x
        // 12,000 = 84,000 instead of 0.
        var untagged = new SceneObject("other", bar);
        untagged.AddComponent<BoxRW>().RW = 7;

        WinPopup.coin = 12_000;
        w.Host.RunFrame();
        // Until a box is entered there is no reward, and the label keeps the text it was built
        // with.
        Assert.Equal(0, bonus.reward);
        Assert.Equal("editor text", label.Text);

        arrow.Enter(untagged);
        Assert.Equal(0, bonus.reward);

        arrow.Enter(box);
        // 3 x 12,000 coins is 36,000, which the label shortens to 36K.
        Assert.Equal(36_000, bonus.reward);
        Assert.Equal("36K", label.Text);
        w.Host.RunSeconds(0.05f);
        // The pulse is caught while the label is enlarged, 0.05 seconds after the contact. A
        // further 0.3 seconds must bring it back to its normal size.
        Assert.True(label.SceneObject.Transform.LocalScale.X > 1f);
        w.Host.RunSeconds(0.3f);
        Assert.Equal(1f, label.SceneObject.Transform.LocalScale.X, 3);

        // Entering the same box again pulses again and pays the same.
        arrow.Enter(box);
        Assert.Equal(36_000, bonus.reward);
        w.Host.RunSeconds(0.05f);
        Assert.True(label.SceneObject.Transform.LocalScale.X > 1f);
    }

    [Fact]
    public void A_new_bar_pulses_its_label_without_allocating_from_its_first_change()
    {
        (ArrowBonus arrow, SceneObject box, UIText label) Bar(string name)
        {
            var canvas = UIBuild.Canvas(name);
            var bar = UIBuild.Node("bar", canvas, new(0.5f, 0.5f), new(0f, 0f), new(500f, 100f));
            var label = UIBuild.Text(bar, "label", "x", 40f, Color.White);
            label.SetText("36K".AsSpan()); // a label that has shown a figure holds its own characters
            var arrow = UIBuild.Node("arrow", bar, new(0.5f, 0.5f), new(0f, 80f), new(40f, 40f)).AddComponent<ArrowBonus>();
            arrow.sweeping = false;
            bar.AddComponent<BonusRW>(b => { b.arrow = arrow; b.txtBonus = label; });
            var box = new SceneObject("box", bar) { Tag = BoxRW.RewardTag };
            box.AddComponent<BoxRW>().RW = 3;
            return (arrow, box, label);
        }
        WinPopup.coin = 12_000;
        // A first bar runs every path once, so what the second one allocates is its own.
        var warm = Bar("warm");
        w.Host.RunFrame();
        // Two contacts on the warm-up bar cover both a first change and a repeat on the same box.
        warm.arrow.Enter(warm.box);
        w.Host.RunSeconds(0.3f);
        warm.arrow.Enter(warm.box);
        w.Host.RunSeconds(0.3f);

        var (arrow, box, label) = Bar("measured");
        w.Host.RunFrame();
        // The baseline is taken after the measured bar is built and has run a frame, so its
        // construction is left out. The counter covers this thread alone, so work on other threads
        // does not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        arrow.Enter(box);
        w.Host.RunSeconds(0.05f);
        // The scale is kept in a local and checked later, because an assertion inside the measured
        // stretch could allocate by itself.
        float up = label.SceneObject.Transform.LocalScale.X;
        w.Host.RunSeconds(0.3f);
        // The stretch spans both waits, so the frames that animate the label must be free of
        // allocations too, not just the Enter call.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(up > 1f, "the label grows");
        Assert.Equal(1f, label.SceneObject.Transform.LocalScale.X, 3);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void The_sweeping_pointer_passes_every_box_of_the_result_bar()
    {
        var canvas = UIBuild.Canvas("c");
        var bar = UIBuild.Node("bar", canvas, new(0.5f, 0.5f), new(0f, 0f), new(800f, 100f));
        var boxes = new List<BoxRW>();
        for (int i = 0; i < GameDialogs.BarMultipliers.Length; i++)
        {
            // Boxes are 152 wide and 160 apart, which leaves gaps of 8. The offset of 2 puts the
            // third box in the middle, so the first one is centred at -320.
            var b = UIBuild.Node("box" + i, bar, new(0.5f, 0.5f), new((i - 2) * 160f, 0f), new(152f, 90f));
            b.Tag = BoxRW.RewardTag;
            var box = b.AddComponent<BoxRW>();
            box.RW = GameDialogs.BarMultipliers[i];
            boxes.Add(box);
        }
        var arrow = UIBuild.Node("arrow", bar, new(0.5f, 0.5f), new(0f, 70f), new(40f, 40f)).AddComponent<ArrowBonus>();
        arrow.boxes = boxes;
        // The pointer's reach of 380 goes past the outer boxes' centres at 320 but stays inside
        // their edges at 320 + 76 = 396.
        arrow.sweep_half_width = 380f;
        var seen = new HashSet<int>();
        int changes = 0;
        // The handler reads arrow.bonus during the call, so the arrow must have stored the new
        // box's multiplier before it reports the change.
        arrow.onChangeBonus = () => { changes++; seen.Add(arrow.bonus); };
        w.Host.RunSeconds(2f);
        // Boxes with equal multipliers fall together in the set, which therefore shows only that
        // each value was met. The count on the next line is what demands repeated entries.
        Assert.Equal(new HashSet<int> { 2, 3, 5 }, seen);
        Assert.True(changes >= 8, "one pass each way enters every box");
    }
}
