using System.Collections;
using PawsAndArrows.Engine;

namespace PawsAndArrows.Game;

/// <summary>
/// The first two levels' lessons: buy a human and move a unit (level 1), buy an animal and merge two (level 2).
/// It blocks nothing itself; the level controller keeps the start button back until <see cref="CompleteTutorial"/>.
/// </summary>
public sealed class Tutorial : Behaviour
{
    public SceneObject? btn_buy_human, btn_not_huy_human, btn_buy_animal, btn_not_buy_animal;
    public SceneObject? fade_button, arrow_merge, arrow_move_animal;
    public bool in_tutorial;

    private Action? showHumanStep, showAnimalStep;

    /// <summary>The balance the level 1 lesson sets.</summary>
    public const int LessonCoins = 30;

    public bool CompleteTutorial() =>
        !Shown(arrow_merge) && !Shown(arrow_move_animal) && !Shown(fade_button) && !in_tutorial;

    private static bool Shown(SceneObject? o) => o != null && o.ActiveSelf;

    public void SetBtns(SceneObject? buy_human, SceneObject? notbuy_human, SceneObject? buy_animal, SceneObject? notbuy_animal)
    {
        btn_buy_human = buy_human;
        btn_not_huy_human = notbuy_human;
        btn_buy_animal = buy_animal;
        btn_not_buy_animal = notbuy_animal;
        Hand(btn_buy_human, false);
        Hand(btn_buy_animal, false);
    }

    /// <summary>The last child of a buy button is its pointing hand.</summary>
    private static void Hand(SceneObject? button, bool show)
    {
        if (button != null && button.ChildCount > 0) button.GetChild(button.ChildCount - 1).SetActive(show);
    }

    public void LoadLevel(int level_index)
    {
        arrow_merge?.SetActive(false);
        if (level_index == 0)
        {
            World.Log.Info("Comment đã bỏ đi step 1 của tutorial");
            if (PrefData.level_unlock != 0) return;
            // The lesson gives 30 coins and lets nothing but the pointed purchase through. A human costs more with
            // every one bought, so after a restart or a lost battle the lesson would point at a button the 30 coins
            // no longer pay for, and hold the player on level 1 for good; from then on the level plays without it.
            if (LevelControl.instance is { price_human: > LessonCoins } lc)
            {
                World.Log.Info($"Level 1 lesson left out: a human now costs {lc.price_human}, more than the {LessonCoins} coins it gives");
                EndLesson();
                return;
            }
            HideButtons();
            // The step counts as waiting from the load on: a start pressed before the overlay shows would
            // otherwise leave the overlay over the battle.
            in_tutorial = true;
            PrefData.long_coin = LessonCoins;
            var panel = UIController.instace?.PanelMoney;
            panel?.CountCoin(LessonCoins);
            panel?.Animated(SceneObject.Transform.Position);
            showHumanStep ??= () =>
            {
                fade_button?.SetActive(true);
                btn_buy_human?.SetActive(true);
                Hand(btn_buy_human, true);
            };
            World.Tweens.Delay(0.3f, showHumanStep, realTime: true).SetTarget(this);
        }
        else if (level_index == 1)
        {
            if (PrefData.animal_level != 1 || PrefData.animal_spawn_count != 1) return;
            HideButtons();
            in_tutorial = true;
            showAnimalStep ??= () =>
            {
                fade_button?.SetActive(true);
                btn_buy_animal?.SetActive(true);
                Hand(btn_buy_animal, true);
            };
            World.Tweens.Delay(0.3f, showAnimalStep, realTime: true).SetTarget(this);
        }
    }

    /// <summary>Clears whatever a lesson left on screen, so the level can start.</summary>
    private void EndLesson()
    {
        World.Tweens.Kill(this);
        fade_button?.SetActive(false);
        arrow_move_animal?.SetActive(false);
        Hand(btn_buy_human, false);
        in_tutorial = false;
    }

    private void HideButtons()
    {
        btn_buy_human?.SetActive(false);
        btn_not_huy_human?.SetActive(false);
        btn_buy_animal?.SetActive(false);
        btn_not_buy_animal?.SetActive(false);
    }

    public void OnClickBuyHuman()
    {
        fade_button?.SetActive(false);
        Hand(btn_buy_human, false);
        StartRoutine(IEMoveArrow());
    }

    public void OnClickBuyAnimal()
    {
        fade_button?.SetActive(false);
        Hand(btn_buy_animal, false);
        StartRoutine(IEMergeArrow());
    }

    private static int Allies => LevelControl.instance?.allies.Count ?? 0;

    private IEnumerator IEMoveArrow()
    {
        in_tutorial = PrefData.level_unlock == 0 && Allies < 3;
        yield return new WaitSeconds(0.5f);
        if (PrefData.level_unlock == 0 && Allies == 2) arrow_move_animal?.SetActive(true);
    }

    private IEnumerator IEMergeArrow()
    {
        in_tutorial = PrefData.level_unlock == 1 && PrefData.animal_level == 1 && Allies < 4;
        yield return new WaitSeconds(0.5f);
        if (PrefData.level_unlock == 1 && PrefData.animal_level == 1 && Allies > 2) arrow_merge?.SetActive(true);
    }

    public void OnMoveAlly()
    {
        in_tutorial = false;
        arrow_move_animal?.SetActive(false);
    }

    public void OnMerge()
    {
        in_tutorial = false;
        arrow_merge?.SetActive(false);
    }
}
