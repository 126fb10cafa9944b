using System.Numerics;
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
            World.Log.Info("Tutorial: the level 1 lesson");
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

/// <summary>
/// A lesson's arrow that shows the drag itself: it lies between the unit to drag and where it goes (the partner to
/// merge with, or a free slot), points at the goal and covers neither. It follows them each frame, as the camera and
/// the units may move, and stays where it is when there is no such pair.
/// </summary>
internal sealed class TeachArrow : Behaviour
{
    public enum Lesson { Move, Merge }

    public Lesson lesson;

    /// <summary>Length of the arrow's art from its tail to its tip, in canvas units, when unscaled.</summary>
    public float art_length = 250f;

    private UIRect? rect, caption;
    private float t;
    private readonly List<SceneObject> free = new();

    /// <summary>The pair it showed last: the unit to drag and the goal, in canvas units.</summary>
    public (Vector2 From, Vector2 To)? Shown { get; private set; }

    protected override void Created()
    {
        rect = SceneObject.GetComponent<UIRect>();
        caption = SceneObject.Find("caption")?.GetComponent<UIRect>();
    }

    protected override void AfterFrame()
    {
        var lc = LevelControl.instance;
        var cam = World.MainCamera;
        var canvas = rect?.Canvas;
        if (rect == null || lc == null || cam == null || canvas == null) return;
        if (!FindPair(lc, out var from, out var to)) return;
        Vector2 a = ToCanvas(cam, canvas, from), b = ToCanvas(cam, canvas, to);
        Vector2 d = b - a;
        float dist = d.Length();
        if (dist < 1f) return;
        Vector2 dir = d / dist;
        // Clear of both units: a unit's footprint is about a third of a slot's spacing either side.
        float room = Math.Max(dist * 0.5f, 1f);
        float scale = Math.Clamp(room / art_length, 0.35f, 1f);
        t += World.Time.RealDelta;
        float nudge = MathF.Sin(t * 6f) * 10f * scale;
        rect.CanvasPosition = (a + b) * 0.5f + dir * nudge;
        // The art points down (-y) at rotation 0.
        float turn = MathF.Atan2(dir.Y, dir.X) * MathEx.Rad2Deg + 90f;
        rect.RotationZ = turn;
        rect.Transform.LocalScale = new System.Numerics.Vector3(scale, scale, 1f);
        if (caption != null)
        {
            // The word reads upright, full size, on the arrow's side towards the bottom of the screen (the units
            // stand up from their slots, so below is clear of them), nearer the goal than the unit to drag.
            Vector2 side = new(-dir.Y, dir.X);
            if (side.Y > 0) side = -side;
            Vector2 offset = side * 70f + dir * (dist * 0.12f);
            float r = -turn * MathEx.Deg2Rad;
            caption.AnchoredPosition = new Vector2(offset.X * MathF.Cos(r) - offset.Y * MathF.Sin(r), offset.X * MathF.Sin(r) + offset.Y * MathF.Cos(r)) / scale;
            caption.RotationZ = -turn;
            caption.Transform.LocalScale = new System.Numerics.Vector3(1f / scale, 1f / scale, 1f);
        }
        Shown = (a, b);
    }

    private static Vector2 ToCanvas(Camera cam, Canvas canvas, Vector3 world)
    {
        var s = cam.WorldToScreen(world);
        return canvas.ScreenToCanvas(new Vector2(s.X, s.Y));
    }

    private bool FindPair(LevelControl lc, out Vector3 from, out Vector3 to)
    {
        from = to = default;
        var allies = lc.allies;
        if (lesson == Lesson.Merge)
        {
            // The newest unit onto an earlier one of the same family and evolution.
            for (int i = allies.Count - 1; i >= 0; i--)
                for (int j = 0; j < i; j++)
                {
                    var x = allies[i];
                    var y = allies[j];
                    if (x.animalType != y.animalType || x.evolution != y.evolution || x.grid == null || y.grid == null) continue;
                    from = x.grid.Transform.Position;
                    to = y.grid.Transform.Position;
                    return true;
                }
            return false;
        }
        // The newest unit to the nearest free slot.
        if (allies.Count == 0 || allies[^1].grid is not { } slot) return false;
        lc.GetGridAvailable(free);
        float best = float.MaxValue;
        for (int i = 0; i < free.Count; i++)
        {
            float dd = Vector3.DistanceSquared(free[i].Transform.Position, slot.Transform.Position);
            if (dd < best) { best = dd; to = free[i].Transform.Position; }
        }
        from = slot.Transform.Position;
        return best < float.MaxValue;
    }
}
