using System.Numerics;
using PawsAndArrows.Engine;
using PawsAndArrows.Game.Ads;
using PawsAndArrows.Game.Models;

namespace PawsAndArrows.Game;

/// <summary>
/// The new best unit of a family: its model turning, its name, hit points and damage, and coins offered for
/// a rewarded video (four times the larger unit price, cut to its short form).
/// The model is a display-only copy of the unit's ally template: only its drawn part (the "body" node) is kept,
/// so it has no unit behaviour, colliders or bar and never joins the level's allies. Copies are built on first
/// show into <see cref="animals"/> / <see cref="humans"/> (one holder per evolution) and kept for the next time.
/// </summary>
public sealed class NewLevelPopup : Popup
{
    public const string SpinState = "Northern Soul Spin Combo";

    public AnimalLevelData? AnimalLevelData;
    public UIText? txt_damage, txt_hp, txt_name, txt_add_coin;
    /// <summary>One holder per evolution for the display copies; each is filled on its first show.</summary>
    public List<SceneObject> animals = new();
    public List<SceneObject> humans = new();

    /// <summary>Shows the holder of the current unit.</summary>
    public UIModelView? model_view;
    public long coin_add_video;

    /// <summary>The catalogue button shown again when the popup closes.</summary>
    public SceneObject? btn_card;

    private SceneObject? spinning;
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
            var idle = spinning.ChildCount == 0 ? BuildDisplayCopy(spinning, family == 1 ? animal_type.human : animal_type.animal, evo)
                : reservedIdle.Remove(spinning, out var made) ? made : null;
            spinning.SetActive(true);
            var anim = spinning.GetComponentInChildren<AnimationPlayer>();
            if (anim != null)
            {
                anim.UnscaledTime = true; // turns and moves while the battle is paused under the popup
                if (idle != null) displayIdle[spinning] = idle;
                if (anim.HasClip(SpinState)) anim.Play(SpinState, restart: true);
                else if (displayIdle.TryGetValue(spinning, out var clip)) anim.Play(clip, restart: true);
            }
        }
        if (model_view != null)
        {
            model_view.Yaw = 0f;
            model_view.Target = spinning;
        }

        var stats = (AnimalLevelData ?? LevelControl.instance?.animal_level_data)?.LevelsOf(family == 1 ? animal_type.human : animal_type.animal);
        if (stats != null && (uint)evo < (uint)stats.Count)
        {
            var item = stats[evo];
            if (txt_damage != null) txt_damage.Text = Utils.GetNumberAroundString(item.damage);
            if (txt_hp != null) txt_hp.Text = Utils.GetNumberAroundString(item.hp);
            if (txt_name != null) txt_name.Text = item.name;
        }
        // The video offer shows once its amount is known, and only when it is worth something.
        coin_add_video = 0;
        OfferButton?.SetActive(false);
        offerCoins ??= OfferCoins;
        World.Tweens.Delay(0.5f, offerCoins, realTime: true).SetTarget(this);
    }

    private void OfferCoins()
    {
        var lc = LevelControl.instance;
        long larger = lc == null ? 0 : Math.Max(lc.price_animal, lc.price_human);
        coin_add_video = Utils.GetNumberAround(larger > long.MaxValue / 4 ? long.MaxValue : 4 * larger);
        if (txt_add_coin != null) txt_add_coin.Text = Utils.GetNumberAroundString(coin_add_video);
        OfferButton?.SetActive(coin_add_video > 0);
    }

    // The button the amount label sits on.
    private SceneObject? OfferButton
    {
        get
        {
            for (var o = txt_add_coin?.SceneObject; o != null && o != SceneObject; o = o.Parent)
                if (o.GetComponent<UIButton>() != null) return o;
            return null;
        }
    }

    private readonly Dictionary<SceneObject, AnimationClip> displayIdle = new(ReferenceEqualityComparer.Instance);

    // Idle clips of the copies made ahead, until each is first shown.
    private readonly Dictionary<SceneObject, AnimationClip?> reservedIdle = new();

    /// <summary>Makes the display copy of every unit while the game scene loads, so a first show during play builds none.</summary>
    public void ReserveCopies()
    {
        for (int f = 0; f < 2; f++)
        {
            var holders = f == 1 ? humans : animals;
            for (int evo = 0; evo < holders.Count; evo++)
            {
                var holder = holders[evo];
                if (holder.ChildCount > 0) continue;
                var idle = BuildDisplayCopy(holder, f == 1 ? animal_type.human : animal_type.animal, evo);
                if (holder.ChildCount > 0) reservedIdle[holder] = idle;
            }
        }
    }

    /// <summary>
    /// Fills an inactive holder with the drawn part of the unit's ally template and returns the unit's idle clip.
    /// The copy is made under the inactive holder, so none of its parts has woken; the rest of it is dropped
    /// before it ever does, and its behaviours never run a hook.
    /// </summary>
    private AnimationClip? BuildDisplayCopy(SceneObject holder, animal_type family, int evo)
    {
        holder.SetActive(false);
        var template = UnitTemplates.Of(World).Get(family, (evolution)evo, enemy: false);
        var unit = template.Instantiate(holder);
        var idle = unit.GetComponent<Ally>()?.idle;
        var body = unit.Find("body"); // the turning node every unit rig makes
        if (body == null)
        {
            World.Log.Warning($"Unit template {template.Name} has no body to show", this);
            unit.Destroy();
            return null;
        }
        body.SetParent(holder, worldPositionStays: false);
        unit.Destroy();
        UIModelView.MoveToViewLayer(holder);
        return idle;
    }

    public override void Hide()
    {
        hidden ??= () =>
        {
            SceneObject.SetActive(false);
            spinning?.SetActive(false);
            spinning = null;
            if (model_view != null) model_view.Target = null;
            (btn_card ?? UIController.instace?.btn_card)?.SetActive(true);
        };
        if (main == null) { hidden(); return; }
        World.Tweens.Kill(main);
        main.TweenLocalScale(0.1f, 0.3f).OnComplete(hidden);
    }

    public void ShowAddCoin()
    {
        if (coin_add_video <= 0) return;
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
