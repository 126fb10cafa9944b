/*
 * Places, merges, moves and deletes the player's units on the grid slots. A slot stores no
 * occupant: it counts as taken when a unit in allies points at it through its grid field, while
 * the saved team refers to slots by their index in grid.grids. SpawnAlly is the way in for
 * purchases, merges and level loading, and its addToCached flag decides whether the unit is also
 * written to currentTeam. Code that takes a unit away must update allies and the saved positions
 * separately.
 */
using PawsAndArrows.Engine;

namespace PawsAndArrows.Game;

// Grid operations: every change of the units on the grid is written to the saved team at once.
public sealed partial class LevelControl
{
    /// <summary>
    /// Refilled by each HasFreeSlot call, so its contents mean nothing between calls.
    /// </summary>
    private readonly List<SceneObject> freeScratch = new();

    /// <summary>
    /// The cast to uint lets one comparison reject both ends: -1 becomes 4294967295, which is past
    /// the length of the array.
    /// </summary>
    internal SceneObject? GridSlot(int index)
    {
        var slots = grid?.grids;
        if (slots == null || (uint)index >= (uint)slots.Length)
        {
            World.Log.Error($"Grid slot {index} does not exist", this);
            return null;
        }
        return slots[index];
    }

    /// <summary>
    /// Gives -1 for a null slot, a missing grid or an object that is not one of the grid's slots.
    /// </summary>
    internal int GridIndex(SceneObject? slot) => grid == null || slot == null ? -1 : Array.IndexOf(grid.grids, slot);

    public bool IsSlotTaken(SceneObject slot)
    {
        for (int i = 0; i < allies.Count; i++)
            if (ReferenceEquals(allies[i].grid, slot)) return true;
        return false;
    }

    /// <summary>The free slots, in slot order.</summary>
    public List<SceneObject> GetGridAvailable()
    {
        // A fresh list, so the caller may remove entries from it, as SpawnMultipleAlly does.
        var list = new List<SceneObject>();
        FillFree(list);
        return list;
    }

    /// <summary>The free slots into a list the caller keeps (per-frame callers).</summary>
    internal void GetGridAvailable(List<SceneObject> into) => FillFree(into);

    /// <summary>How many slots are free, without making the list (callers that only count, every frame).</summary>
    public int FreeSlotCount()
    {
        // Must apply the same test as FillFree, or the count and the list would disagree during a
        // battle or bonus level.
        if (!SlotsCanBeFree) return 0;
        int n = 0;
        for (int i = 0; i < grid!.grids.Length; i++)
            if (!IsSlotTaken(grid.grids[i])) n++;
        return n;
    }

    // During a bonus level or a battle the saved team is away, not gone: its slots are not free for gifts or rewards.
    private bool SlotsCanBeFree => grid != null && LevelBonus.instance == null && !InBattle;

    private void FillFree(List<SceneObject> list)
    {
        // Cleared before the early return, so a reused list comes back empty, not stale, when no
        // slot can be free.
        list.Clear();
        if (!SlotsCanBeFree) return;
        for (int i = 0; i < grid!.grids.Length; i++)
            if (!IsSlotTaken(grid.grids[i])) list.Add(grid.grids[i]);
    }

    /// <summary>
    /// The evolution's number is the index into the family's pool list. Returns null, with nothing
    /// saved or counted, when the unit cannot be made. LoadTeam passes addToCached false because
    /// its units are already in the saved positions.
    /// </summary>
    public Ally? SpawnAlly(SceneObject grid, evolution evolution, animal_type animalType, bool addToCached, bool startAtk, bool is_merge)
    {
        var pools = animalType == animal_type.human ? ally_humans_pool : ally_animals_pool;
        var manager = ObjectPool.instance;
        if (manager == null || (uint)(int)evolution >= (uint)pools.Count || animal_level_data == null)
        {
            World.Log.Error($"Cannot place {animalType} {evolution}: no pool for it", this);
            return null;
        }
        var copy = manager.Get(pools[(int)evolution]);
        copy.SetActive(true);
        copy.Transform.SetPositionAndRotation(grid.Transform.Position, System.Numerics.Quaternion.Identity);
        var ally = copy.GetComponent<Ally>();
        if (ally == null)
        {
            World.Log.Error(copy.Name + " has no Ally component", copy);
            manager.Return(copy, true);
            return null;
        }
        ally.SetData(animal_level_data.getData(animalType, evolution), false, addToCached);
        ally.grid = grid;
        if (startAtk) ally.StartAttack();
        if (addToCached)
        {
            currentTeam ??= new current_team(new List<team_position>());
            currentTeam.positions.Add(new team_position(animalType, evolution, GridIndex(grid)));
            SaveTeam();
            // UpdatePrice adds 20 times this count squared, so going from 3 to 4 units raises that
            // part of the price from 180 to 320. Merged units count too.
            if (animalType == animal_type.human) PrefData.human_spawn_count++;
            else PrefData.animal_spawn_count++;
        }
        return ally;
    }

    /// <summary>
    /// Expects two units of the same family and evolution: the result is worked out from a1 alone
    /// and stands on a1's slot, leaving a2's slot free.
    /// </summary>
    public void Merge(Ally a1, Ally a2, animal_type animalType)
    {
        PlayShot(SoundControl.instance?.newlevel);
        // One step for the next evolution and one because levels count from 1: evolution number 0
        // gives level 2.
        int newLevel = (int)a1.evolution + 2;
        bool newBest = false;
        if (animalType == animal_type.human && PrefData.human_level < newLevel) { PrefData.human_level = newLevel; newBest = true; }
        if (animalType == animal_type.animal && PrefData.animal_level < newLevel) { PrefData.animal_level = newLevel; newBest = true; }

        var slot = a1.grid!;
        var nextEvolution = a1.evolution + 1;
        // Taken out of the list directly. The RemoveAlly overload with isDead would declare the
        // level lost if these were the last two units.
        allies.Remove(a1);
        allies.Remove(a2);
        ObjectPool.instance?.Return(a1.SceneObject, true);
        ObjectPool.instance?.Return(a2.SceneObject, true);

        // The slots are still read from units that were already returned, so returning a unit must
        // leave its grid field alone.
        RemovePosition(GridIndex(a1.grid));
        RemovePosition(GridIndex(a2.grid));
        SaveTeam();

        var merged = SpawnAlly(slot, nextEvolution, animalType, true, false, true);
        if (newBest && merged != null)
        {
            StartRoutine(IEPanCamera(merged, true, newLevel));
            UIController.instace?.ShowNewSummonTag();
        }
        UpdatePrice();
        tutorial?.OnMerge();
        Vibrate();
    }

    /// <summary>
    /// Changes just the saved entry. The unit's own grid field and its place in the scene are the
    /// caller's job, and newGrid is expected to be free, since nothing is swapped.
    /// </summary>
    public void MoveAllyToNewGrid(SceneObject oldGrid, SceneObject newGrid)
    {
        int from = GridIndex(oldGrid), to = GridIndex(newGrid);
        var positions = currentTeam?.positions;
        if (positions != null)
        {
            for (int i = 0; i < positions.Count; i++)
            {
                if (positions[i].index_pos != from) continue;
                positions[i].index_pos = to;
                break;
            }
            SaveTeam();
        }
        tutorial?.OnMoveAlly();
    }

    /// <summary>Deletes a unit from the grid (the bin); nothing is refunded.</summary>
    public void RemoveAlly(Ally a1)
    {
        RemovePosition(GridIndex(a1.grid));
        SaveTeam();
        allies.Remove(a1);
        ObjectPool.instance?.Return(a1.SceneObject, true);
        Vibrate();
        // Comes after the unit has left allies, because the free-slot test reads that list; this
        // brings the buy buttons back after a full grid.
        UpdateButtonBuy();
    }

    /// <summary>
    /// Places units on random free slots until count or the slots run out: a count of 4 with 3 free
    /// slots places 3 and hides the buy buttons.
    /// </summary>
    public void SpawnMultipleAlly(animal_type type, evolution e, int count)
    {
        var free = GetGridAvailable();
        if (count <= 0) return;
        for (int i = 0; i < count; i++)
        {
            if (free.Count == 0) { deactiveIfAllPositionFilled(); return; }
            int k = World.Random.Range(0, free.Count);
            SpawnAlly(free[k], e, type, true, false, false);
            free.RemoveAt(k);
            if (free.Count == 0) { deactiveIfAllPositionFilled(); return; }
        }
    }

    /// <summary>
    /// Does not test the grid itself; the caller decides that it is full. UpdateButtonBuy undoes
    /// this layout.
    /// </summary>
    public void deactiveIfAllPositionFilled()
    {
        buy_animal?.SetActive(false);
        notbuy_animal?.SetActive(false);
        buy_human?.SetActive(false);
        notbuy_human?.SetActive(false);
        buy_animal2?.SetActive(false);
        buy_human2?.SetActive(false);
        // A notice for the preparation: in a battle nothing can be bought anyway.
        txt_all_positio_filled?.SetActive(!InBattle);
    }

    /// <summary>
    /// Removes the first entry with this index and does not save; callers follow it with SaveTeam.
    /// </summary>
    private void RemovePosition(int index)
    {
        var positions = currentTeam?.positions;
        if (positions == null) return;
        for (int i = 0; i < positions.Count; i++)
        {
            if (positions[i].index_pos != index) continue;
            positions.RemoveAt(i);
            return;
        }
    }

    private void SaveTeam()
    {
        if (currentTeam != null) PrefData.WriteTeam(currentTeam);
    }

    internal bool HasFreeSlot()
    {
        FillFree(freeScratch);
        return freeScratch.Count > 0;
    }
}
