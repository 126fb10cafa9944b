using PawsAndArrows.Engine;

namespace PawsAndArrows.Game;

// Stand-in so the level controller builds before the units branch lands: only the members it calls.
// The units branch's Enemy replaces this file as a whole.
public class Enemy : Behaviour
{
    public int hp, curhp, damage;
    public float attack_dur, move_speed;
    public bool dead, start_attack, win;

    public void SetData((int hp, int damage, float attack_dur, float move_speed) data)
    {
        (hp, damage, attack_dur, move_speed) = data;
        curhp = hp;
        dead = start_attack = win = false;
        LevelControl.instance?.AddEnemy(this);
    }

    public void StartAttack() => start_attack = true;

    public void Victory() => win = true;
}
