/*
 * Measures where units, grid slots and interface elements land on screen in portrait, landscape
 * and square windows. Each test starts a BattleGame with a chosen window size and saved level,
 * lets the camera settle, then projects world positions to pixels and compares them with the edges
 * of the interface. Screen Y grows downwards, so "below the overlay" means a larger Y. DrawnSize
 * adds the pixel size of a unit's model for the readability check.
 */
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
            // Fills all 15 slots, animals on even and humans on odd ones. The enum counts from
            // zero, so slot 0 gets value 1, which is e2, and slot 14 gets value 8, which is e9.
            var team = Enumerable.Range(0, 15).Select(s => (s % 2 == 0 ? animal : human, (evolution)(s / 2 + 1), s)).ToArray();
            BattleGame.SaveTeam(team);
        }, configure: o => { o.ScreenWidth = width; o.ScreenHeight = height; });
        Assert.True(g.Lc.enemies.Count >= 14); // a full late field
        g.Host.ClickElement(g.Lc.btn_start!);
        g.Host.RunSeconds(1.2f); // the camera and its lens are in the battle view

        var items = new List<UIDrawItem>();
        g.World.UI.BuildDrawList(items);
        // Elements at least 90% as wide as the window (486 pixels of 540) are left out, since a
        // full-width piece would distort the edges measured next.
        var ui = items.Where(i => !i.IsWorld && i.Size.X < width * 0.9f).ToList();
        // An element belongs to the top overlay when its centre is in the upper 40% of the window
        // and to the bottom panel when it is in the lower 40%. The innermost edges of the two
        // groups bound the band left for the fight.
        float overlayBottom = ui.Where(i => i.Center.Y < height * 0.4f).Max(i => i.Center.Y + i.Size.Y / 2f);
        float panelTop = ui.Where(i => i.Center.Y > height * 0.6f).Min(i => i.Center.Y - i.Size.Y / 2f);
        var cam = g.World.MainCamera!;
        float smallest = float.MaxValue;
        foreach (var u in g.Lc.allies.Cast<CombatUnit>().Concat(g.Lc.enemies))
        {
            var feet = cam.WorldToScreen(u.Transform.Position);
            // The health bar stands for the top of the unit and its position for the feet, so both
            // ends have to fit the band.
            var bar = cam.WorldToScreen(u.hp_fill!.Transform.Position + u.hp_fill.Offset);
            Assert.True(bar.Y > overlayBottom, $"{u.SceneObject.Name}'s bar at {bar.Y} is under the top overlay (down to {overlayBottom})");
            Assert.True(feet.Y < panelTop, $"{u.SceneObject.Name}'s feet at {feet.Y} are under the bottom panel (from {panelTop})");
            Assert.InRange(feet.X, 0f, width);
            smallest = MathF.Min(smallest, DrawnSize(cam, u));
        }
        output.WriteLine($"{width}x{height}: band {overlayBottom:0}..{panelTop:0}, smallest unit {smallest:0} px, fov {cam.FieldOfView:0.0}, shift {cam.LensShift}");
        // Drawn larger for the far camera: the smallest unit is still a readable share of the window high or long
        // (a long unit is held to its grid size, so it does not cover its neighbours).
        Assert.True(smallest > 0.04f * height, $"the smallest unit is {smallest} pixels high or long");
        // The camera stands at the same place for all three window shapes, so the fit has to come
        // from the lens.
        Assert.Equal(LevelControl.BattlePosition, cam.Transform.Position);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    public void Before_a_late_battle_the_enemy_formation_stands_under_the_top_overlay_and_the_grid_over_the_shop(int width, int height)
    {
        using var g = new BattleGame(() =>
        {
            PrefData.level_unlock = 49;
            BattleGame.SaveTeam(Enumerable.Range(0, 15).Select(s => (s % 2 == 0 ? animal : human, (evolution)(s / 2 + 1), s)).ToArray());
        }, configure: o => { o.ScreenWidth = width; o.ScreenHeight = height; });
        g.Host.RunSeconds(1.2f);
        var cam = g.World.MainCamera!;
        var corners = new Vector2[4];
        // Both helpers fill the shared corners array and read it before returning, so one call
        // cannot disturb the result of another.
        float Bottom(SceneObject o) { o.GetComponent<UIRect>()!.GetScreenCorners(corners); return corners.Max(c => c.Y); }
        float Top(SceneObject o) { o.GetComponent<UIRect>()!.GetScreenCorners(corners); return corners.Min(c => c.Y); }
        var ui = UIController.instace!;
        // The lowest edge among the keys and the parents of the level marks is the line that enemy
        // heads must stay under.
        float overlay = ui.keys.Select(Bottom).Concat(g.Lc.level_checks.Select(m => Bottom(m.Parent!))).Max();
        foreach (var e in g.Lc.enemies)
        {
            var head = cam.WorldToScreen(e.hp_fill!.Transform.Position + e.hp_fill.Offset);
            Assert.True(head.Y > overlay, $"{e.SceneObject.Name}'s head at {head.Y} is under the top overlay (down to {overlay})");
        }
        float shop = Top(g.Lc.start_ui!.GetChild(0));
        foreach (var slot in g.Lc.grid!.grids) Assert.True(cam.WorldToScreen(slot.Transform.Position).Y < shop);
    }

    [Fact]
    public void A_landscape_window_gets_the_interface_at_its_own_scale_with_every_element_on_screen_and_working()
    {
        // Returns the smallest font size drawn and hands the running game to the caller, who must
        // dispose it.
        float Smallest(int w, int h, out BattleGame game)
        {
            game = new BattleGame(() => PrefData.level_unlock = 7, configure: o => { o.ScreenWidth = w; o.ScreenHeight = h; });
            game.Host.RunSeconds(0.5f);
            var items = new List<UIDrawItem>();
            game.World.UI.BuildDrawList(items);
            foreach (var i in items.Where(i => !i.IsWorld && i.Source!.ActiveInHierarchy))
            {
                // Only the centre of an element has to be inside the window; its edges are not
                // checked.
                Assert.InRange(i.Center.X, 0f, w);
                Assert.InRange(i.Center.Y, 0f, h);
            }
            return items.Where(i => !i.IsWorld && i.Kind == UIDrawKind.Text && i.Text is { Length: > 0 }).Min(i => i.FontSize);
        }
        float portrait = Smallest(540, 960, out var tall);
        // Must happen before the second game starts: Dispose clears static instances such as
        // LevelControl.instance, and a later call would take them from the landscape game.
        tall.Dispose();
        float landscape = Smallest(960, 540, out var wide);
        using (wide)
        {
            Assert.True(landscape >= portrait, $"smallest text {landscape} px in 960x540, {portrait} px in 540x960");
            Assert.True(wide.World.FindFirst<ScreenArrangement>()!.Landscape);
            // Driven by path as in a portrait window.
            wide.Host.ClickElement(wide.Lc.btn_start!);
            Assert.True(wide.Lc.InBattle);
        }
    }

    /// <summary>The larger side, in pixels, of the screen box of a unit's drawn model.</summary>
    private static float DrawnSize(Camera cam, CombatUnit u)
    {
        // Inverted extremes let the first corner set all four. With no mesh drawn the result is
        // negative infinity, which fails the caller's size check.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        var parts = new List<MeshRenderer>();
        u.body!.GetComponentsInChildren(parts);
        foreach (var r in parts)
        {
            if (!r.IsEnabled || r.Mesh == null || !r.SceneObject.ActiveInHierarchy) continue;
            var b = r.Mesh.Bounds;
            for (int k = 0; k < 8; k++)
            {
                // The three bits of k choose minimum or maximum per axis, so 0 to 7 visit all
                // eight corners; k = 5 gives maximum X, minimum Y and maximum Z.
                var p = new Vector3((k & 1) == 0 ? b.Min.X : b.Max.X, (k & 2) == 0 ? b.Min.Y : b.Max.Y, (k & 4) == 0 ? b.Min.Z : b.Max.Z);
                var s = cam.WorldToScreen(Vector3.Transform(p, r.Transform.LocalToWorld));
                x0 = MathF.Min(x0, s.X); y0 = MathF.Min(y0, s.Y); x1 = MathF.Max(x1, s.X); y1 = MathF.Max(y1, s.Y);
            }
        }
        return MathF.Max(x1 - x0, y1 - y0);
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
        // Proves that the battle did shift the lens; otherwise the check after the reload could
        // pass without anything having been put back.
        Assert.NotEqual(Vector2.Zero, cam.LensShift);
        // Reloads the same level, which takes the scene from battle back to preparation without
        // playing the fight to its end.
        g.Lc.LoadLevel(PrefData.level_unlock);
        g.Host.RunSeconds(1.2f);
        // The preparation lens: at most shifted down to keep the formation under the top overlay.
        var (fov, shift) = g.Lc.PreparationFraming();
        Assert.Equal(shift, cam.LensShift);
        Assert.True(shift.Y <= 0f);
        Assert.Equal(fov, cam.FieldOfView);
        // The field of view may be wider than at the first preparation but not narrower, apart
        // from a rounding margin of 0.001.
        Assert.True(cam.FieldOfView >= prepFov - 1e-3f);
    }
}
