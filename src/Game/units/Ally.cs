using PawsAndArrows.Engine;

namespace PawsAndArrows.Game;

// Stand-in so the level controller and the grid build before the units branch lands: only the members they
// call, with the smallest working behaviour. The units branch's Ally replaces this file as a whole.
public class Ally : Behaviour
{
    /// <summary>The unit the player is holding.</summary>
    public static Ally? current;

    public animal_type animalType;
    public evolution evolution;
    public int hp, curhp, damage;
    public float attack_dur, move_speed;
    public bool dead, start_attack, attacking, win;
    public SceneObject? grid;

    public void SetData((int hp, int damage, float attack_dur, float move_speed) data, bool is_merge, bool fromBtnBuy)
    {
        (hp, damage, attack_dur, move_speed) = data;
        curhp = hp;
        dead = start_attack = attacking = win = false;
        LevelControl.instance?.AddAlly(this);
    }

    public void StartAttack()
    {
        start_attack = true;
        curhp = hp;
    }

    public void Victory() => win = true;

    public void PlayAnimFlyDown() { }

    public void StartSpecialAppear() { }

    public void EndSpecialAppear() { }

    protected override void PointerPressed()
    {
        if (!start_attack && !Utils.IsPointerOverUIElement()) current = this;
    }
}
