using System.Numerics;
using PawsAndArrows.Analytics;
using PawsAndArrows.Engine;
using PawsAndArrows.Game.Ads;

namespace PawsAndArrows.Game;

/// <summary>
/// The gift box on the battlefield opens this: a coin sum that grows with progress and with a losing streak,
/// paid after a rewarded video.
/// </summary>
public sealed class GiftPopup : Popup
{
    public UIText? txt_coin;
    public long coin = 1000;
    /// <summary>The burst played at the gift box when the gift is taken.</summary>
    public ParticleEffect? par;
    /// <summary>The box on the battlefield; it goes away once its gift is taken, until the next level.</summary>
    public GiftBox? box;

    private Action? videoDone;

    public bool IsShown => IsOpen;

    public override void Show(object? data)
    {
        base.Show(data);
        int level = PrefData.level_unlock;
        coin = Amount(level, PrefData.human_level, PrefData.animal_level, PrefData.animal_spawn_count,
            WinPopup.TrailingLosses(WinPopup.win_chains));
        if (txt_coin != null) txt_coin.Text = "+" + Utils.GetNumberAroundString(coin);
    }

    /// <summary>The gift's coins for a level, the two best evolutions, the animals ever added and the losses in a row.</summary>
    public static long Amount(int level, int humanLevel, int animalLevel, int animalSpawnCount, int losses)
    {
        int b = level <= 4 ? 2 : level <= 9 ? 3 : level <= 14 ? 6 : level <= 19 ? 12 : level == 20 ? 18 : level == 21 ? 25 : 15;
        b += losses switch
        {
            <= 1 => 0,
            2 => 3,
            3 => 5,
            4 => 8,
            5 => 12,
            6 => 18,
            7 => 24,
            8 => 30,
            9 => 40,
            _ => 50,
        };
        long powHuman = (long)Math.Pow(2, Math.Clamp(humanLevel, 0, 62));
        long powAnimal = (long)Math.Pow(2, Math.Clamp(animalLevel, 0, 62));
        long root = (long)Math.Sqrt(Math.Max(0.0, (double)level * animalSpawnCount));
        float amount = b * (powHuman * 16f * powAnimal) + root * ((float)level * level) * 64f;
        long whole = amount >= 9.2e18f ? long.MaxValue : (long)amount;
        return Utils.GetNumberAround(whole);
    }

    /// <summary>The claim button: the coins after a video.</summary>
    public void ClickReward()
    {
        var ads = AdsAdapter.instance;
        if (ads == null || !ads.IsAlive) { LevelControl.WatchFailed(); return; }
        videoDone ??= Take;
        ads.ShowRewardedVideo(videoDone, LevelControl.WatchFailed, PrefData.level_unlock, AdsAdapter.where.rw_claim_gift_popup);
    }

    private void Take()
    {
        long amount = coin;
        RewardGrant.Coins(amount, "open_gift_popup", "open_gift_popup", txt_coin?.SceneObject ?? SceneObject);
        NotiPopup.ShowNoti(Utils.AmountText(amount, "coin"), true);
        box?.Taken();
        if (par != null)
        {
            if (box != null) par.Transform.Position = box.Transform.Position + new Vector3(0f, 1f, 0f);
            par.Play();
        }
        LevelControl.instance?.UpdatePrice();
        Hide();
    }
}

/// <summary>
/// The gift box standing beside the grid while the player prepares a level (after the tutorial, not in a bonus
/// level); a tap raises the layout's gift event. Once its gift is taken it stays away until the next level load.
/// </summary>
public sealed class GiftBox : Behaviour
{
    public Level? level;
    /// <summary>The drawn box and its collider, shown only while the gift can be taken.</summary>
    public SceneObject? body;
    public bool taken;

    private float bob;
    private Vector3 home;

    protected override void Created()
    {
        var button = body?.GetComponent<ButtonCollider>();
        if (button != null) button.onClick += () => level?.OnClickGift();
        if (body != null) home = body.Transform.LocalPosition;
    }

    /// <summary>Whether a player can see and tap the box now.</summary>
    public bool Available => body is { ActiveInHierarchy: true };

    public void Taken() => taken = true;

    /// <summary>A level has loaded: a new gift.</summary>
    public void NewLevel() => taken = false;

    protected override void EachFrame()
    {
        var lc = LevelControl.instance;
        bool show = lc != null && !taken && lc.winstatus == winstatus.none && LevelBonus.instance == null
            && lc.start_ui is { ActiveInHierarchy: true } && lc.grid?.grid_obj is { ActiveSelf: true }
            && (lc.tutorial == null || lc.tutorial.CompleteTutorial()) && PrefData.level_unlock >= 2;
        if (body == null) return;
        if (body.ActiveSelf != show) body.SetActive(show);
        if (!show) return;
        bob += World.Time.Delta;
        body.Transform.LocalPosition = home + new Vector3(0f, 0.12f * MathF.Abs(MathF.Sin(bob * 3f)), 0f);
    }
}
