using System.Numerics;
using PawsAndArrows.Engine;
using Xunit.Abstractions;
using static PawsAndArrows.Game.animal_type;

namespace PawsAndArrows.Game.Tests.Battle;

public sealed class FramingTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    [InlineData(800, 800)]
    public void A_late_battle_is_fought_between_the_overlays_in_any_window(int width, int height)
    {
        using var g = new BattleGame(() =>
        {
            PrefData.level_unlock = 34;
            PrefData.animal_level = 11;
            PrefData.human_level = 11;
            var team = Enumerable.Range(0, 15).Select(s => (s % 2 == 0 ? animal : human, (evolution)(s / 2 + 1), s)).ToArray();
            BattleGame.SaveTeam(team);
        }, configure: o => { o.ScreenWidth = width; o.ScreenHeight = height; });
        Assert.True(g.Lc.enemies.Count >= 20);
        g.Host.ClickElement(g.Lc.btn_start!);
        g.Host.RunSeconds(1.2f); // the camera and its lens are in the battle view

        var items = new List<UIDrawItem>();
        g.World.UI.BuildDrawList(items);
        var ui = items.Where(i => !i.IsWorld && i.Size.X < width * 0.9f).ToList();
        float overlayBottom = ui.Where(i => i.Center.Y < height * 0.4f).Max(i => i.Center.Y + i.Size.Y / 2f);
        float panelTop = ui.Where(i => i.Center.Y > height * 0.6f).Min(i => i.Center.Y - i.Size.Y / 2f);
        var cam = g.World.MainCamera!;
        float smallest = float.MaxValue;
        foreach (var u in g.Lc.allies.Cast<CombatUnit>().Concat(g.Lc.enemies))
        {
            var feet = cam.WorldToScreen(u.Transform.Position);
            var bar = cam.WorldToScreen(u.hp_fill!.Transform.Position + u.hp_fill.Offset);
            Assert.True(bar.Y > overlayBottom, $"{u.SceneObject.Name}'s bar at {bar.Y} is under the top overlay (down to {overlayBottom})");
            Assert.True(feet.Y < panelTop, $"{u.SceneObject.Name}'s feet at {feet.Y} are under the bottom panel (from {panelTop})");
            Assert.InRange(feet.X, 0f, width);
            smallest = MathF.Min(smallest, feet.Y - bar.Y);
        }
        output.WriteLine($"{width}x{height}: band {overlayBottom:0}..{panelTop:0}, smallest unit {smallest:0} px, fov {cam.FieldOfView:0.0}, shift {cam.LensShift}");
        // Drawn larger for the far camera: the smallest unit still stands a readable share of the window high.
        Assert.True(smallest > 0.024f * height, $"the smallest unit is {smallest} pixels high");
        Assert.Equal(LevelControl.BattlePosition, cam.Transform.Position);
    }

    [Fact]
    public void The_lens_goes_back_to_the_preparation_view_with_the_next_level()
    {
        using var g = new BattleGame(() =>
        {
            PrefData.level_unlock = 34;
            BattleGame.SaveTeam((animal, evolution.e9, 7));
        });
        var cam = g.World.MainCamera!;
        float prepFov = cam.FieldOfView;
        g.Host.ClickElement(g.Lc.btn_start!);
        g.Host.RunSeconds(1.2f);
        Assert.NotEqual(Vector2.Zero, cam.LensShift);
        g.Lc.LoadLevel(PrefData.level_unlock);
        g.Host.RunSeconds(1.2f);
        // The preparation lens: at most shifted down to keep the formation under the top overlay.
        var (fov, shift) = g.Lc.PreparationFraming();
        Assert.Equal(shift, cam.LensShift);
        Assert.True(shift.Y <= 0f);
        Assert.Equal(fov, cam.FieldOfView);
        Assert.True(cam.FieldOfView >= prepFov - 1e-3f);
    }
}
