/*
 * Checks that the round covers of the lucky box hide the keys completely when none is held, in a
 * portrait and in a landscape window. The test sets the key count to zero, has the open popup show
 * its keys again, and then measures the shapes in the interface's draw list instead of trusting
 * scene flags.
 */
using System.Numerics;
using PawsAndArrows.Engine;
using PawsAndArrows.Game.Tests.Battle;

namespace PawsAndArrows.Game.Tests.Meta;

public sealed class LuckyBoxKeysTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    public void A_key_not_held_is_hidden_whole_under_its_cover(int w, int h)
    {
        using var g = new BattleGame(() => { PrefData.level_unlock = 7; },
            configure: o => { o.ScreenWidth = w; o.ScreenHeight = h; });
        g.Host.RunSeconds(0.5f);
        UIController.instace!.ShowLuckyBox();
        g.Host.RunSeconds(0.6f);
        var box = (LuckyBoxPopup)UIController.instace.LuckyBoxPopup!;
        LuckyBoxPopup.key_count = 0;
        box.DisplayKeys();
        g.Host.RunFrames(2);

        var items = new List<UIDrawItem>();
        g.World.UI.BuildDrawList(items);
        var covers = items.Where(i => i.Source?.Parent?.Name == "cover" || i.Source?.Name == "cover")
            .Where(i => i.Shape == UIShape.Circle).ToList();
        Assert.Equal(KeyStore.Max, covers.Count);
        // Every part of the held keys (drawn below the covers) must lie inside one of the round covers.
        var gold = items.Where(i => i.Source != null && i.Source.Parent?.Parent?.Name.StartsWith("full") == true).ToList();
        Assert.True(gold.Count >= KeyStore.Max * 4, $"only {gold.Count} key parts drawn");
        foreach (var part in gold)
        {
            // The cover with the nearest centre is taken as the one meant to hide this part.
            var cover = covers.MinBy(c => Vector2.Distance(c.Center, part.Center));
            float r = cover.Size.X / 2f;
            // A ring reaches its centre distance plus half its width, so one 20 px wide and 5 px
            // off centre reaches 15 px; other shapes reach as far as their farthest corner.
            float reach = part.Shape == UIShape.Ring
                ? Vector2.Distance(part.Center, cover.Center) + part.Size.X / 2f
                : new[] { part.BottomLeft, part.TopLeft, part.TopRight, part.BottomRight }.Max(p => Vector2.Distance(p, cover.Center));
            Assert.True(reach <= r + 0.5f, $"{part.Source!.Name} reaches {reach:0.0} px from its cover's middle, past its radius of {r:0.0} px");
        }
    }
}
