namespace PawsAndArrows.Game;

// Prices and the visibility of the shop buttons; the purchases themselves come with the shop.
public sealed partial class LevelControl
{
    public int bonus_price4 => 48;
    public int bonus_price7 => 640;
    public long animalPrice4 => price_animal * 48;
    public long animalPrice7 => price_animal * 640;
    public long humanPrice4 => price_human * 48;
    public long humanPrice7 => price_human * 640;

    public void UpdatePrice()
    {
        int a = PrefData.animal_level, h = PrefData.human_level;
        int level = PrefData.level_unlock;
        int b = level >= 21 ? 3 : level >= 11 ? 2 : level >= 8 ? 1 : 0;
        a += b;
        h += b;
        int animals = PrefData.animal_spawn_count, humans = PrefData.human_spawn_count;
        price_animal = (long)MathF.Pow(2f, a) + 20 * animals * animals;
        price_human = (long)MathF.Pow(2f, h) + 20 * humans * humans;
        if (animals == 1) price_animal = 2;
        price_animal = Utils.GetNumberAround(price_animal);
        price_human = Utils.GetNumberAround(price_human);

        if (txt_animal != null) txt_animal.Text = Utils.GetNumberAroundString(price_animal);
        if (txt_human != null) txt_human.Text = Utils.GetNumberAroundString(price_human);
        long balance = PrefData.long_coin;
        SecondLabel(txt_human2, balance, price_human);
        SecondLabel(txt_animal2, balance, price_animal);
        UpdateButtonBuy();
    }

    private static void SecondLabel(Engine.UIText? label, long balance, long price)
    {
        if (label == null) return;
        if (balance >= price * 640) label.Text = Utils.GetNumberAroundString(price * 640);
        else if (balance >= price * 48) label.Text = Utils.GetNumberAroundString(price * 48);
    }

    public void UpdateButtonBuy()
    {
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
        Family(balance, price_animal, buy_animal, notbuy_animal, buy_animal2, i_animal4, i_animal7);
        Family(balance, price_human, buy_human, notbuy_human, buy_human2, i_human4, i_human7);
        if (!HasFreeSlot()) deactiveIfAllPositionFilled();
    }

    private static void Family(long balance, long price, Engine.SceneObject? buy, Engine.SceneObject? notbuy,
        Engine.SceneObject? buy2, Engine.SceneObject? icon4, Engine.SceneObject? icon7)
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
        if (balance >= price * 640) { icon4?.SetActive(false); icon7?.SetActive(true); buy2?.SetActive(true); }
        else if (balance >= price * 48) { icon4?.SetActive(true); icon7?.SetActive(false); buy2?.SetActive(true); }
        else buy2?.SetActive(false);
    }
}
