using PawsAndArrows.Analytics;
using PawsAndArrows.Engine;
using PawsAndArrows.Game.Ads;

namespace PawsAndArrows.Game;

// The unit shop: prices, the visibility of its buttons and every purchase.
public sealed partial class LevelControl
{
    public int bonus_price4 => 48;
    public int bonus_price7 => 640;
    public long animalPrice4 => price_animal * 48;
    public long animalPrice7 => price_animal * 640;
    public long humanPrice4 => price_human * 48;
    public long humanPrice7 => price_human * 640;

    private readonly List<SceneObject> buyScratch = new();

    /// <summary>Told after every coin or gem purchase; the tutorial hooks in here (true for the human family).</summary>
    partial void OnShopBought(bool human);

    public void UpdatePrice()
    {
        int a = PrefData.animal_level, h = PrefData.human_level;
        int level = PrefData.level_unlock;
        int b = level >= 21 ? 3 : level >= 11 ? 2 : level >= 8 ? 1 : 0;
        a += b;
        h += b;
        int animals = PrefData.animal_spawn_count, humans = PrefData.human_spawn_count;
        price_animal = (long)MathF.Pow(2f, a) + 20L * animals * animals;
        price_human = (long)MathF.Pow(2f, h) + 20L * humans * humans;
        if (animals == 1) price_animal = 2;
        price_animal = Utils.GetNumberAround(price_animal);
        price_human = Utils.GetNumberAround(price_human);

        WritePrice(txt_animal, price_animal);
        WritePrice(txt_human, price_human);
        // The second buttons' labels are written by UpdateButtonBuy, each time it shows them.
        UpdateButtonBuy();
        UIController.instace?.UpdateAddCoinText();
    }

    private static void WritePrice(UIText? label, long amount)
    {
        if (label == null) return;
        Span<char> digits = stackalloc char[24];
        label.SetText(digits[..Utils.WriteShortNumber(amount, digits)]);
    }

    public void UpdateButtonBuy()
    {
        shopBalance = PrefData.long_coin;
        txt_all_positio_filled?.SetActive(false);
        if (PrefData.level_unlock <= 1 && PrefData.animal_level == 1 && PrefData.human_level == 1)
        {
            buy_animal?.SetActive(false);
            notbuy_animal?.SetActive(false);
            buy_human?.SetActive(false);
            notbuy_human?.SetActive(false);
            buy_animal2?.SetActive(false);
            buy_human2?.SetActive(false);
            return;
        }
        long balance = PrefData.long_coin;
        Family(balance, price_animal, buy_animal, notbuy_animal, buy_animal2, txt_animal2, i_animal4, i_animal7);
        Family(balance, price_human, buy_human, notbuy_human, buy_human2, txt_human2, i_human4, i_human7);
        if (!HasFreeSlot()) deactiveIfAllPositionFilled();
    }

    /// <summary>The balance the shop's buttons were last laid out for; -1 before the first layout.</summary>
    private long shopBalance = -1;

    /// <summary>
    /// The buttons follow the balance, whoever changed it: a grant that forgets to tell the shop would otherwise
    /// leave the video offers up over a balance that pays, or a second button up with a price it does not charge.
    /// </summary>
    private void KeepShopWithBalance()
    {
        if (shopBalance < 0 || start_ui is not { ActiveSelf: true } || LevelBonus.instance != null) return;
        if (PrefData.long_coin != shopBalance) UpdateButtonBuy();
    }

    private static void Family(long balance, long price, SceneObject? buy, SceneObject? notbuy,
        SceneObject? buy2, UIText? label2, SceneObject? icon4, SceneObject? icon7)
    {
        if (balance < price)
        {
            buy?.SetActive(false);
            notbuy?.SetActive(true);
            buy2?.SetActive(false);
            return;
        }
        buy?.SetActive(true);
        notbuy?.SetActive(false);
        // The second button's label is written whenever the button shows: a balance that grew since the last price
        // update shows it too, and it must never show a price other than the one it charges.
        if (balance >= price * 640) { icon4?.SetActive(false); icon7?.SetActive(true); WritePrice(label2, price * 640); buy2?.SetActive(true); }
        else if (balance >= price * 48) { icon4?.SetActive(true); icon7?.SetActive(false); WritePrice(label2, price * 48); buy2?.SetActive(true); }
        else buy2?.SetActive(false);
    }

    // ---- coins ----

    public void BuyAnimal() => BuyE1(animal_type.animal);

    public void BuyBow() => BuyE1(animal_type.human);

    private void BuyE1(animal_type type)
    {
        bool human = type == animal_type.human;
        long price = human ? price_human : price_animal;
        if (!TryChargeForSlot(price, out int freeCount)) return;
        RollCoins();
        string item = human ? "buy_human" : "buy_animal";
        CorvelXOQA.Instance.LogResource(cur_level, FlowType.Sink, item, item, "coin", price);
        UpdatePrice();
        if (freeCount == 1) deactiveIfAllPositionFilled();

        var slot = human ? PickBowSlot() : PickAnimalSlot();
        SpawnAlly(slot, evolution.e1, type, true, false, false);
        OnShopBought(human);
    }

    /// <summary>
    /// Takes <paramref name="cost"/> coins when the balance covers it and the grid has a free slot (left in
    /// buyScratch); otherwise says why, or hides the buttons, and charges nothing.
    /// </summary>
    private bool TryChargeForSlot(long cost, out int freeCount)
    {
        freeCount = 0;
        long balance = PrefData.long_coin;
        if (balance < cost)
        {
            NotiPopup.ShowNoti("Not enough money", false);
            return false;
        }
        FillFree(buyScratch);
        // The buttons hide while the grid is full; a click that still gets here (a stale frame) charges nothing.
        if (buyScratch.Count == 0)
        {
            deactiveIfAllPositionFilled();
            return false;
        }
        freeCount = buyScratch.Count;
        PrefData.long_coin = balance - cost;
        return true;
    }

    private SceneObject PickAnimalSlot()
    {
        if (PrefData.level_unlock == 1 && allies.Count >= 2)
        {
            var s11 = FreeSlotAt(11);
            if (s11 != null) return s11;
        }
        return RandomOf(buyScratch);
    }

    private SceneObject PickBowSlot()
    {
        int level = PrefData.level_unlock;
        if (level == 0 && allies.Count == 1)
        {
            var s1 = FreeSlotAt(1);
            if (s1 != null) return s1;
        }
        var slot = RandomOf(buyScratch);
        if (level == 0 && PrefData.animal_spawn_count == 1)
        {
            var s11 = grid != null && grid.grids.Length > 11 ? grid.grids[11] : null;
            for (int i = 0; i < 100 && ReferenceEquals(slot, s11); i++) slot = RandomOf(buyScratch);
        }
        return slot;
    }

    private SceneObject? FreeSlotAt(int index)
    {
        for (int i = 0; i < buyScratch.Count; i++)
            if (GridIndex(buyScratch[i]) == index) return buyScratch[i];
        return null;
    }

    private SceneObject RandomOf(List<SceneObject> slots) => slots[World.Random.Range(0, slots.Count)];

    public void BuyAnimal2() => BuyHigher(animal_type.animal);

    public void BuyBow2() => BuyHigher(animal_type.human);

    private void BuyHigher(animal_type type)
    {
        bool human = type == animal_type.human;
        var icon7 = human ? i_human7 : i_animal7;
        bool seven = icon7 != null && icon7.ActiveSelf;
        long k = seven ? 640 : 48;
        long cost = (human ? price_human : price_animal) * k;
        if (!TryChargeForSlot(cost, out int freeCount)) return;
        SpawnAlly(RandomOf(buyScratch), seven ? evolution.e7 : evolution.e4, type, true, false, false);
        string item = (human ? "buy_human" : "buy_animal") + (seven ? "_lv7" : "_lv4");
        CorvelXOQA.Instance.LogResource(cur_level, FlowType.Sink, item, item, "coin", cost);
        if (!human) World.Log.Info("coin: " + PrefData.long_coin);
        RollCoins();
        UpdatePrice();
        if (freeCount == 1) deactiveIfAllPositionFilled();
        OnShopBought(false);
    }

    private static void RollCoins() => UIController.instace?.PanelMoney?.CountCoin(PrefData.long_coin);

    // ---- gems ----

    public void BuyAnimalGem(int index) => BuyWithGems(animal_type.animal, index);

    public void BuyBowGem(int index) => BuyWithGems(animal_type.human, index);

    private void BuyWithGems(animal_type type, int index)
    {
        bool human = type == animal_type.human;
        var levels = animal_level_data == null ? null : human ? animal_level_data.human_levels : animal_level_data.animal_levels;
        if (levels == null || (uint)index >= (uint)levels.Count)
        {
            World.Log.Error($"No gem price for {type} evolution index {index}; nothing bought", this);
            return;
        }
        int cost = levels[index].cost_gem;
        int gems = PrefData.gem;
        if (gems < cost)
        {
            NotiPopup.ShowNoti("Not enough gem", false);
            return;
        }
        FillFree(buyScratch);
        if (buyScratch.Count == 0)
        {
            NotiPopup.ShowNoti("Lack of space", false);
            deactiveIfAllPositionFilled();
            return;
        }
        if (human) PlayShot(SoundControl.instance?.new_ally);
        PrefData.gem = gems - cost;
        UIController.instace?.PanelGem?.CountCoin(PrefData.gem);
        string item = human ? "buy_human" : "buy_animal";
        CorvelXOQA.Instance.LogResource(cur_level, FlowType.Sink, item, item, "gem", cost);
        UpdatePrice();
        if (!human) PlayShot(SoundControl.instance?.new_ally);
        var ally = SpawnAlly(RandomOf(buyScratch), (evolution)index, type, true, false, false);
        OnShopBought(human);
        UIController.instace?.HideSummon();
        if (ally != null) StartRoutine(IEPanCamera(ally, false, 1));
    }

    // ---- rewarded videos ----

    public void BuyAnimalByAds()
    {
        ShowRewarded(AdsAdapter.where.rw_buy_animal, () =>
        {
            int n = notbuy_animal_hotx4 is { ActiveSelf: true } ? 4 : notbuy_animal_hotx3 is { ActiveSelf: true } ? 3 : 2;
            SpawnMultipleAlly(animal_type.animal, evolution.e1, n);
        });
    }

    public void BuyBowByAds() =>
        ShowRewarded(AdsAdapter.where.rw_buy_human, () => SpawnMultipleAlly(animal_type.human, evolution.e1, 2));

    /// <summary>One more animal for a video during a running battle, on a slot no unit of this level has used.</summary>
    public void AddAllyInBattle()
    {
        var free = new List<SceneObject>();
        if (grid != null)
            for (int i = 0; i < grid.grids.Length; i++)
            {
                var s = grid.grids[i];
                if (!IsSlotTaken(s) && !DeadHeld(s)) free.Add(s);
            }
        // With no slot left a video would pay nothing: the player is told so instead of being shown it.
        if (free.Count == 0)
        {
            NotiPopup.ShowNoti("Lack of space", false);
            return;
        }
        ShowRewarded(AdsAdapter.where.rw_buy_animal, () =>
        {
            // The ad can end after the grid filled: then nothing is placed.
            for (int i = free.Count - 1; i >= 0; i--)
                if (IsSlotTaken(free[i])) free.RemoveAt(i);
            if (free.Count <= 1) deactiveIfAllPositionFilled();
            if (free.Count == 0) return;
            SpawnAlly(RandomOf(free), evolution.e1, animal_type.animal, true, true, false);
        });
    }

    private bool DeadHeld(SceneObject slot)
    {
        for (int i = 0; i < allies_dead.Count; i++)
            if (ReferenceEquals(allies_dead[i].grid, slot)) return true;
        return false;
    }

    private static void ShowRewarded(AdsAdapter.where where, Action onComplete)
    {
        var ads = AdsAdapter.instance;
        Action fail = WatchFailed;
        if (ads == null || !ads.IsAlive) { fail(); return; }
        ads.ShowRewardedVideo(onComplete, fail, PrefData.level_unlock, where);
    }

    internal static void WatchFailed() => NotiPopup.ShowNoti("Watch failed, try again!", false);
}
