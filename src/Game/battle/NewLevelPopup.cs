using System.Numerics;
using PawsAndArrows.Engine;
using PawsAndArrows.Game.Ads;

namespace PawsAndArrows.Game;

/// <summary>
/// The new best unit of a family: its figure turning, its name, hit points and damage, and coins offered for
/// a rewarded video (four times the larger unit price, cut to its short form).
/// </summary>
public sealed class NewLevelPopup : Popup
{
    public const string SpinState = "Northern Soul Spin Combo";

    public AnimalLevelData? AnimalLevelData;
    public UIText? txt_damage, txt_hp, txt_name, txt_add_coin;
    public List<SceneObject> animals = new();
    public List<SceneObject> humans = new();
    public long coin_add_video;

    /// <summary>The catalogue button shown again when the popup closes.</summary>
    public SceneObject? btn_card;

    private SceneObject? spinning;
    private float spin;
    private Action? offerCoins, hidden, videoDone, videoFailed;

    public bool IsShown => IsOpen;

    /// <summary><paramref name="data"/>: a list of two ints, the family (1 human, 0 animal) and the evolution.</summary>
    public override void Show(object? data)
    {
        base.Show(data);
        int family = 0, evo = 0;
        if (data is IList<int> { Count: >= 2 } pair) { family = pair[0]; evo = pair[1]; }
        else World.Log.Warning("New-unit popup opened without (family, evolution); showing the first animal", this);

        for (int i = 0; i < animals.Count; i++) animals[i].SetActive(false);
        for (int i = 0; i < humans.Count; i++) humans[i].SetActive(false);
        var models = family == 1 ? humans : animals;
        spinning = (uint)evo < (uint)models.Count ? models[evo] : null;
        if (spinning != null)
        {
            spinning.SetActive(true);
            spinning.GetComponentInChildren<AnimationPlayer>()?.Play(SpinState, restart: true);
        }
        spin = 0f;

        var stats = (AnimalLevelData ?? LevelControl.instance?.animal_level_data)?.LevelsOf(family == 1 ? animal_type.human : animal_type.animal);
        if (stats != null && (uint)evo < (uint)stats.Count)
        {
            var item = stats[evo];
            if (txt_damage != null) txt_damage.Text = Utils.GetNumberAroundString(item.damage);
            if (txt_hp != null) txt_hp.Text = Utils.GetNumberAroundString(item.hp);
            if (txt_name != null) txt_name.Text = item.name;
        }
        offerCoins ??= OfferCoins;
        World.Tweens.Delay(0.5f, offerCoins, realTime: true).SetTarget(this);
    }

    private void OfferCoins()
    {
        var lc = LevelControl.instance;
        long larger = lc == null ? 0 : Math.Max(lc.price_animal, lc.price_human);
        coin_add_video = Utils.GetNumberAround(larger > long.MaxValue / 4 ? long.MaxValue : 4 * larger);
        if (txt_add_coin != null) txt_add_coin.Text = Utils.GetNumberAroundString(coin_add_video);
    }

    protected override void EachFrame()
    {
        // The figure turns about its upright axis: its width follows the cosine of the angle.
        if (spinning == null) return;
        spin += World.Time.RealDelta * 120f;
        float c = MathF.Cos(spin * MathF.PI / 180f);
        spinning.Transform.LocalScale = new Vector3(MathF.Max(0.08f, MathF.Abs(c)), 1f, 1f);
    }

    public override void Hide()
    {
        hidden ??= () =>
        {
            SceneObject.SetActive(false);
            (btn_card ?? UIController.instace?.btn_card)?.SetActive(true);
        };
        if (main == null) { hidden(); return; }
        World.Tweens.Kill(main);
        main.TweenLocalScale(0.1f, 0.3f).OnComplete(hidden);
    }

    public void ShowAddCoin()
    {
        var ads = AdsAdapter.instance;
        videoFailed ??= () => NotiPopup.ShowNoti("Try again!", false);
        if (ads == null) { videoFailed(); return; }
        videoDone ??= () =>
        {
            RewardGrant.Coins(coin_add_video, "add_coin_new_ally", "add_coin_new_ally", txt_add_coin?.SceneObject);
        };
        ads.ShowRewardedVideo(videoDone, videoFailed, PrefData.level_unlock, AdsAdapter.where.rw_get_coin_new_ally_popup);
    }
}
