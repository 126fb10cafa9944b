namespace PawsAndArrows.Game;

// The shop tells the tutorial about every purchase: the human family's coin and gem purchases go to the human
// step, the rest (animals and the higher-evolution purchases of both families) to the animal step.
public sealed partial class LevelControl
{
    partial void OnShopBought(bool human)
    {
        if (tutorial == null) return;
        if (human) tutorial.OnClickBuyHuman();
        else tutorial.OnClickBuyAnimal();
    }
}
