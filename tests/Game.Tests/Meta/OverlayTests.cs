/*
 * Exercises what lies over the battlefield in the real game scene: toasts, video offers, flying
 * reward coins, home buttons, popups and taps on world objects. The tests build their own
 * MetaGame, whose callback sets the saved progress before the scene loads and whose disposal
 * clears the static controllers. They then run the host for chosen times and read the state
 * between animation steps. The waits are therefore part of what is checked, and a changed
 * animation length can fail a test whose logic still holds.
 */
using PawsAndArrows.Engine;
using static PawsAndArrows.Game.animal_type;

namespace PawsAndArrows.Game.Tests.Meta;

public sealed class OverlayTests
{
    [Fact]
    public void A_second_toast_replaces_the_first_and_restarts_its_time()
    {
        using var g = new MetaGame();
        NotiPopup.ShowNoti("Not enough money", false);
        var toast = g.Ui.notiPopup!;
        Assert.Equal(toast.failColor, toast.txtNoti!.Color);
        g.Host.RunSeconds(1f);
        NotiPopup.ShowNoti("Congra, you got some allies!", true);
        Assert.Equal("Congra, you got some allies!", g.Toast);
        Assert.Equal(toast.successColor, toast.txtNoti.Color);
        // A toast starts at offset 0 and slides to 100, so reading 0 here shows that the second
        // call began the slide again. The 1f is a tolerance.
        Assert.Equal(0f, toast.main!.AnchoredY, 1f);
        g.Host.RunSeconds(1.2f);                 // 2.2 s after the first, 1.2 s after the second
        Assert.True(toast.SceneObject.ActiveSelf);
        Assert.Equal(100f, toast.main.AnchoredY, 1f);
        // This makes 1.9 s since the second toast, by which time it must be gone.
        g.Host.RunSeconds(0.7f);
        Assert.False(toast.SceneObject.ActiveSelf);

        // One shown while the last fades keeps its whole time, fully seen.
        NotiPopup.ShowNoti("Not enough money", false);
        g.Host.RunSeconds(1.6f);
        // At 1.6 s the toast is still active but already fading, which is the moment the next one
        // has to interrupt.
        Assert.True(toast.group!.Alpha < 1f);
        NotiPopup.ShowNoti("Congra, you got some allies!", true);
        g.Host.RunSeconds(1f);
        Assert.True(toast.SceneObject.ActiveSelf);
        // Full alpha a second later shows that the old fade no longer acts on the new toast.
        Assert.Equal(1f, toast.group.Alpha);
        Assert.Equal("Congra, you got some allies!", g.Toast);
        g.Host.RunSeconds(0.9f);
        Assert.False(toast.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Free_coins_for_a_video_follow_the_grant_convention()
    {
        using var g = new MetaGame(() =>
        {
            MetaGame.Fill(0);
            PrefData.level_unlock = 3;
            PrefData.long_coin = 5;
            PrefData.animal_level = 2;
        });
        g.WaitForAds();
        Assert.True(g.Ui.btn_add_coin!.ActiveInHierarchy);
        long amount = g.Ui.coin_add_video;
        // At this level the offer is twice the higher unit price, the lowest step of
        // UIController.AddCoinAmount.
        Assert.Equal(2 * Math.Max(g.Lc.price_animal, g.Lc.price_human), amount);
        Assert.Equal("+" + Utils.GetNumberAroundString(amount), g.Ui.txt_add_coin!.Text);

        g.Host.ClickElement(g.Ui.btn_add_coin);
        Assert.True(g.Host.RunUntil(() => PrefData.long_coin == 5 + amount, 10f));
        // The balance is paid while the icons are still flying; the counter's text is compared
        // only once they have landed.
        Assert.True(g.Ui.PanelMoney!.IconsInFlight > 0);
        g.Host.RunSeconds(2.5f);
        Assert.Equal(0, g.Ui.PanelMoney.IconsInFlight);
        Assert.Equal(Utils.GetNumberAroundString(5 + amount), g.Ui.PanelMoney.txtCoin!.Text);
        Assert.True(g.Lc.buy_animal!.ActiveSelf);        // affordability refreshed
    }

    [Fact]
    public void Reward_bursts_reuse_their_icons_and_one_cut_short_gives_its_icons_back()
    {
        using var g = new MetaGame();
        var panel = g.Ui.PanelMoney!;
        var from = new System.Numerics.Vector2(200f, 500f);
        int Flying() => panel.SceneObject.Children.Count(c => c.Name.StartsWith("fly_coin") && c.ActiveSelf);
        // The first burst may create icons, so the child count and the allocation baseline are
        // taken only after it has finished.
        panel.AnimatedFromScreen(from);
        g.Host.RunSeconds(2.5f);
        Assert.Equal(0, panel.IconsInFlight);
        int children = panel.SceneObject.ChildCount;

        long before = GC.GetAllocatedBytesForCurrentThread();
        panel.AnimatedFromScreen(from);
        // Read straight after the call, before a frame runs, so only the burst's own allocations
        // on this thread are counted.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        g.Host.RunFrame();
        panel.AnimatedFromScreen(from);          // before the first burst left: it never leaves
        // The count is one burst and not two, so the interrupted burst has given its icons back.
        Assert.Equal(panel.maxClone, panel.IconsInFlight);
        g.Host.RunSeconds(0.7f);                 // every icon of the second burst is out
        Assert.Equal(panel.maxClone, Flying());
        g.Host.RunSeconds(2f);
        Assert.Equal((0, 0), (panel.IconsInFlight, Flying()));
        Assert.Equal(children, panel.SceneObject.ChildCount);
    }

    [Fact]
    public void A_failed_video_grants_nothing_and_shows_the_refusal()
    {
        using var g = new MetaGame(() => { MetaGame.Fill(0); PrefData.level_unlock = 3; PrefData.animal_level = 2; }, fill: "never");
        g.Host.RunSeconds(1f);
        // State returns a tuple that compares by value, so a change in the coins, gems, team,
        // spawn counts or number of allies fails the check.
        var before = g.State();
        g.Ui.ShowAddCoin();
        g.Lc.BuyAnimalByAds();
        Assert.True(g.Host.RunUntil(() => g.Toast == "Watch failed, try again!", 3f));
        Assert.Equal(before, g.State());
    }

    [Fact]
    public void Ad_offers_finishing_on_a_full_grid_place_nothing_and_show_the_notice()
    {
        using var g = new MetaGame(() => { MetaGame.Fill(Enumerable.Range(0, 12).ToArray()); PrefData.level_unlock = 3; PrefData.animal_level = 2; });
        g.WaitForAds();
        Assert.True(g.Lc.notbuy_animal_hotx4!.ActiveSelf);
        g.Lc.BuyAnimalByAds();                           // x4 badge: 4 animals for 3 free slots
        // 12 units and 3 free slots make 15, so the fourth animal of the offer finds no place and
        // the notice appears.
        Assert.True(g.Host.RunUntil(() => g.Lc.allies.Count == 15, 10f));
        Assert.True(g.Lc.txt_all_positio_filled!.ActiveSelf);
        g.Host.RunSeconds(1f);

        // Offer during a battle, with every slot already held.
        g.Lc.StartBattle();
        long coins = PrefData.long_coin;
        int spawns = PrefData.animal_spawn_count;
        g.Lc.AddAllyInBattle();
        Assert.Equal("Lack of space", g.Toast);                   // no video for a unit that has no room
        Assert.Equal(Sdks.AdShowing.None, Sdks.AdNetwork.Of(g.World).Showing);
        // Runs the battle on long enough for a late grant to show itself; the spawn count and the
        // saved team must still be as they were.
        g.Host.RunSeconds(7f);
        Assert.True(PrefData.long_coin >= coins);   // hits may pay; the offer charges nothing
        Assert.Equal(spawns, PrefData.animal_spawn_count);
        Assert.Equal(15, current_team.Parse(PrefData.current_team, 15, new List<string>()).positions.Count);
    }

    [Fact]
    public void Home_buttons_follow_progress_and_keys_fill_their_slots()
    {
        using var g = new MetaGame(() =>
        {
            MetaGame.Fill(0);
            PrefData.level_unlock = 2;
            PrefData.animal_level = 1;
            PrefData.human_level = 2;
            KeyStore.key_count = 2;
        });
        var ui = g.Ui;
        Assert.False(ui.btn_add_coin!.ActiveSelf);      // from level_unlock 3
        Assert.True(ui.btn_lucky_wheel!.ActiveSelf);
        Assert.True(ui.btn_card!.ActiveSelf);
        Assert.True(ui.btn_summon!.ActiveSelf);
        Assert.Equal(new[] { true, true, false }, ui.keys.Select(k => k.GetChild(0).ActiveSelf).ToArray());
        // The index names the slot for the next key; with three keys it stays at 2, the last slot,
        // instead of running past the end.
        Assert.Equal(2, ui.GetKeyIndex());
        KeyStore.key_count = 3;
        ui.AddKeyData();
        Assert.Equal(3, KeyStore.key_count);
        Assert.Equal(2, ui.GetKeyIndex());

        g.Host.ClickElement(ui.btn_lucky_wheel);
        Assert.Equal("Please unlock level 7", g.Toast);
        // The countdown runs even while the level still keeps the wheel closed.
        Assert.StartsWith("FREE SPIN\n09:", ui.txt_lucky_wheel_cd!.Text);
    }

    [Fact]
    public void Pressing_a_button_sinks_it_and_clicks_release_restores_it()
    {
        using var g = new MetaGame(() => { MetaGame.Fill(0); PrefData.level_unlock = 3; PrefData.long_coin = 10; });
        var start = g.Lc.btn_start!;
        var sources = SoundControl.instance!.sound_sources;
        // Press and release are sent apart so that the held state can be seen: the click sound
        // plays on the press, and the button shrinks to 0.9 until it is let go.
        g.Host.PointerPress(g.Host.ScreenPointOfElement(start));
        g.Host.RunFrame();
        Assert.Contains(sources, s => s.IsPlaying);
        g.Host.RunSeconds(0.15f);
        Assert.Equal(0.9f, start.Transform.LocalScale.X, 2);
        g.Host.PointerRelease();
        g.Host.RunSeconds(0.15f);
        Assert.Equal(1f, start.Transform.LocalScale.X, 2);
    }

    [Fact]
    public void Dialogs_scale_in_and_stay_shown_until_the_scale_out_ends()
    {
        using var g = new MetaGame();
        var root = new SceneObject("TestPopup", UIController.instace!.SceneObject);
        var panel = new SceneObject("main", root);
        var popup = root.AddComponent<Popup>();
        popup.main = panel.Transform;
        // The root starts inactive, so IsOpen turning true comes from Show and not from the setup.
        root.SetActive(false);

        popup.Show(null);
        Assert.True(popup.IsOpen);
        // The whole number 3 asks for agreement to three decimals, unlike a float there, which is
        // a tolerance.
        Assert.Equal(0.9f, panel.Transform.LocalScale.X, 3);
        g.Host.RunSeconds(0.25f);
        Assert.Equal(1f, panel.Transform.LocalScale.X, 3);
        popup.Hide();
        // Closing is looked at twice: 0.05 s into the scale-out the popup still counts as open,
        // and at 0.15 s it does not.
        g.Host.RunSeconds(0.05f);
        Assert.True(popup.IsOpen);
        g.Host.RunSeconds(0.1f);
        Assert.False(popup.IsOpen);
    }
}

public sealed class ButtonColliderTests
{
    [Fact]
    public void A_world_object_takes_taps_except_through_the_interface()
    {
        using var g = new MetaGame(() => { MetaGame.Fill(0); PrefData.level_unlock = 3; PrefData.long_coin = 10; });
        var cam = g.World.MainCamera!;
        var target = new SceneObject("chest");
        // Four units along the camera's forward direction puts the object in the middle of the
        // view, where a tap can hit it.
        target.Transform.Position = cam.Transform.Position + cam.Transform.Forward * 4f;
        target.AddComponent<BoxCollider>(b => b.Size = new System.Numerics.Vector3(1f, 1f, 1f));
        var button = target.AddComponent<ButtonCollider>();
        int clicks = 0;
        button.onClick += () => clicks++;
        g.Host.RunFrame();

        g.Host.ClickObject(target);
        g.Host.RunFrame();
        Assert.Equal(1, clicks);

        // The same tap with an interface element over the object.
        var cover = new SceneObject("cover", g.Ui.SceneObject) { Layer = Layers.UI };
        // Stretched over the screen and marked as a raycast target, the cover takes the tap, so
        // the click count has to stay at 1.
        cover.AddComponent<UIRect>().Stretch();
        cover.AddComponent<UIImage>(i => i.RaycastTarget = true);
        g.Host.RunFrame();
        g.Host.ClickObject(target);
        g.Host.RunFrame();
        Assert.Equal(1, clicks);
    }
}
