/*
 * Turns pointer input into moves and merges of units on the grid. Each frame EachFrame routes a
 * held pointer to Drag, which moves Ally.current and records the slot under it in current_grid,
 * and a released pointer to Release, which acts on those two values and then clears them.
 * SetAllyToGrid is the one place here that changes a unit's slot, and it reports real moves to
 * LevelControl. StartFight and ReloadLevel hide and show the grid around a battle.
 */
using PawsAndArrows.Engine;

namespace PawsAndArrows.Game;

/// <summary>
/// Pointer handling over the merge grid: the held unit follows the pointer on the ground, the slot under it
/// lights up, and on release the unit merges, moves or goes back to its own slot.
/// </summary>
public sealed class GridSelection : Behaviour
{
    /// <summary>The slot under the pointer during a drag.</summary>
    public static SceneObject? current_grid;

    public Camera? cam;
    public int grid_layer;
    public int ground_layer;
    public SceneObject? grid_obj;
    public SceneObject? reward;
    /// <summary>
    /// Slot renderers, enabled only as highlights; grids holds their objects at the same indices,
    /// so one index serves both arrays.
    /// </summary>
    public MeshRenderer[] grid_sprites = Array.Empty<MeshRenderer>();
    public SceneObject[] grids = Array.Empty<SceneObject>();
    public int UILayer;

    private const float RayLength = 100f;

    /// <summary>The units the held one would merge with.</summary>
    public readonly MergeGlow glow = new();

    /// <summary>The slot the first level's second unit must go to.</summary>
    private const int FirstLevelSlot = 12;

    protected override void Created()
    {
        cam = World.MainCamera;
        grid_layer = Layers.GetMask("grid");
        // Inverted mask: the ray ignores the ally and enemy layers, so units there do not block
        // the ground or slot behind them.
        ground_layer = ~Layers.GetMask("ally", "enemy");
        UILayer = Layers.GetMask("UI");
        grids = new SceneObject[grid_sprites.Length];
        for (int i = 0; i < grid_sprites.Length; i++) grids[i] = grid_sprites[i].SceneObject;
        // The field is static and outlives the component, so it is reset here and on destruction
        // to avoid pointing at a slot of an earlier grid.
        current_grid = null;
    }

    protected override void Enabled() => reward?.SetActive(PrefData.level_unlock > 2);

    protected override void Destroyed() => current_grid = null;

    public void StartFight()
    {
        glow.Clear();
        grid_obj?.SetActive(false);
    }

    public void ReloadLevel()
    {
        glow.Clear();
        grid_obj?.SetActive(true);
        // Reached during this run too, not only at the next start.
        reward?.SetActive(PrefData.level_unlock > 2);
    }

    public void UnSelectGrid()
    {
        for (int i = 0; i < grid_sprites.Length; i++) grid_sprites[i].IsEnabled = false;
        current_grid = null;
    }

    public void SetAllyToGrid(Ally ally, SceneObject grid)
    {
        // The controller needs the old slot, so it is told before ally.grid is overwritten.
        // Passing the unit's own slot only snaps it back into position, with no report.
        if (!ReferenceEquals(ally.grid, grid) && ally.grid != null)
            LevelControl.instance?.MoveAllyToNewGrid(ally.grid, grid);
        ally.Transform.Position = grid.Transform.Position;
        ally.grid = grid;
    }

    protected override void EachFrame()
    {
        var lc = LevelControl.instance;
        if (lc == null) return;
        var input = World.Input;
        // The UI test applies only while the pointer is held, so a release over a UI element can
        // still reach Release and end the drag. An open bonus level blocks both.
        if (input.PointerHeld && Utils.IsPointerOverUIElement() || LevelBonus.instance != null) return;

        if (input.PointerHeld && !input.PointerReleased)
        {
            // At cur_level 0 or 1 dragging starts only once there are two allies.
            if (lc.cur_level > 1 || lc.allies.Count >= 2) Drag(lc);
            return;
        }
        if (input.PointerReleased) Release(lc);
    }

    private void Drag(LevelControl lc)
    {
        cam ??= World.MainCamera;
        if (cam == null) return;
        var ray = cam.ScreenPointToRay(World.Input.PointerPosition);
        bool hit = World.Physics.Raycast(ray, RayLength, ground_layer, out var info);
        bool onSlot = hit && info.Collider.SceneObject.Layer == Layers.Grid;

        var dragged = Ally.current;
        if (dragged != null) glow.Show(dragged, lc.allies, (float)World.Time.RealTime);
        if (hit && dragged != null)
        {
            // When the ray hits nothing the unit stays at its last position.
            dragged.Transform.Position = info.Point;
            UIController.instace?.ShowDeleteButton(lc.cur_level > 2);
        }

        if (!onSlot)
        {
            // Leaving the slots forgets the target, so a release here sends the unit home.
            UnSelectGrid();
            return;
        }
        var slot = SlotOf(info.Collider.SceneObject);
        for (int i = 0; i < grid_sprites.Length; i++) grid_sprites[i].IsEnabled = ReferenceEquals(grids[i], slot);
        // Only a change of slot vibrates, not every frame spent over the same one.
        if (slot != null && !ReferenceEquals(slot, current_grid))
        {
            current_grid = slot;
            World.App.Vibrate(100);
        }
    }

    // The collider may sit on the slot itself or on a child of it.
    private SceneObject? SlotOf(SceneObject hit)
    {
        // Climbs from the collider through its parents until an object in grids is found; null if
        // none is.
        for (var o = hit; o != null; o = o.Parent)
            if (Array.IndexOf(grids, o) >= 0) return o;
        return null;
    }

    private void Release(LevelControl lc)
    {
        glow.Clear();
        var dragged = Ally.current;
        if (dragged != null)
        {
            var target = current_grid;
            // Dropped on the bin: the unit goes home first and the confirmation decides.
            if (Deleting.holding)
            {
                // Drag has moved the unit but not its grid field, so its own slot is still known
                // and it can be put back.
                if (dragged.grid != null) SetAllyToGrid(dragged, dragged.grid);
                var confirm = UIController.instace?.DeletePopup;
                if (confirm != null) confirm.Show(dragged);
                else World.Log.Info("Dropped on the bin; no removal dialog in the scene");
            }
            else if (target != null)
            {
                // The dragged unit is in allies too, so dropping it on its own slot counts as
                // occupied and it just goes home.
                bool occupied = false;
                var allies = lc.allies;
                for (int i = 0; i < allies.Count; i++)
                {
                    var a1 = allies[i];
                    bool onTarget = ReferenceEquals(a1.grid, target);
                    if (onTarget) occupied = true;
                    // A merge needs another unit on the target with the same type and evolution,
                    // no higher than e9. The loop ends right after it.
                    if (!ReferenceEquals(a1, dragged) && onTarget && a1.animalType == dragged.animalType
                        && a1.evolution <= evolution.e9 && a1.evolution == dragged.evolution)
                    {
                        lc.Merge(a1, dragged, a1.animalType);
                        break;
                    }
                    // Each pass without a merge puts the unit home, so a drop on a slot held by a
                    // different unit ends there.
                    if (dragged.grid != null) SetAllyToGrid(dragged, dragged.grid);
                }
                // A free slot accepts the unit, except while level_unlock is 0 with exactly two
                // allies: then only slot index 12 does, and elsewhere the unit stays home.
                if (!occupied && (PrefData.level_unlock != 0 || lc.allies.Count != 2 || ReferenceEquals(target, SlotAt(FirstLevelSlot))))
                    SetAllyToGrid(dragged, target);
            }
            else if (dragged.grid != null) SetAllyToGrid(dragged, dragged.grid);

            dragged.PlayAnimFlyDown();
            Ally.current = null;
        }
        UnSelectGrid();
        UIController.instace?.ShowDeleteButton(false);
    }

    /// <summary>
    /// The unsigned cast turns a negative index into a huge one, so one comparison covers both
    /// bounds.
    /// </summary>
    private SceneObject? SlotAt(int i) => (uint)i < (uint)grids.Length ? grids[i] : null;
}
