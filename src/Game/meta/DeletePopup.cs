#pragma warning disable CS8981 // lower-case names are the game's field names
using PawsAndArrows.Engine;

namespace PawsAndArrows.Game;

/// <summary>The confirmation before a unit dropped on the bin is removed for good (nothing is refunded).</summary>
public sealed class DeletePopup : Popup
{
    /// <summary>Unit pictures by evolution, one list per family.</summary>
    public List<SceneObject> animals = new(), humans = new();
    public SceneObject? img_icon;
    public UIText? txt_name;

    /// <summary>The unit to remove.</summary>
    public Ally? ally;

    public override void Show(object? data)
    {
        base.Show(data);
        ally = data as Ally;
        if (ally == null)
        {
            SceneObject.SetActive(false);
            return;
        }
        int evo = (int)ally.evolution;
        for (int i = 0; i < animals.Count; i++) animals[i].SetActive(ally.animalType != animal_type.human && i == evo);
        for (int i = 0; i < humans.Count; i++) humans[i].SetActive(ally.animalType == animal_type.human && i == evo);
        if (txt_name != null)
        {
            var data2 = LevelControl.instance?.animal_level_data;
            txt_name.Text = data2 != null ? data2.Item(ally.animalType, ally.evolution).name : "";
        }
    }

    public void Confirm()
    {
        var lc = LevelControl.instance;
        var unit = ally;
        ally = null;
        // Only a unit still standing on the grid: a level load since the drop has already put it away.
        if (lc != null && unit != null && unit.grid != null && lc.allies.Contains(unit)) lc.RemoveAlly(unit);
        Hide();
    }

    public override void Hide()
    {
        ally = null;
        base.Hide();
    }
}

/// <summary>
/// The unit bin, shown while a unit is dragged: the pointer over it makes <see cref="holding"/> true and turns the
/// picture (child 0) red; leaving clears it one frame later, so the release that follows still sees it.
/// </summary>
public sealed class Deleting : UIPointerHandler
{
    public static bool holding;

    private static readonly Color Over = new(1f, 0f, 0f, 1f);
    private static readonly Color Away = new(1f, 1f, 1f, 1f);

    private readonly List<UIImage> pictures = new();
    private long leftAt = -1;

    protected override void Created()
    {
        if (SceneObject.ChildCount > 0) SceneObject.GetChild(0).GetComponentsInChildren(pictures, includeInactive: true);
    }

    protected override void HandlePointerEnter()
    {
        base.HandlePointerEnter();
        leftAt = -1;
        holding = true;
        Paint(Over);
    }

    protected override void HandlePointerExit()
    {
        base.HandlePointerExit();
        leftAt = World.Time.FrameCount;
    }

    protected override void EachFrame()
    {
        if (leftAt < 0 || World.Time.FrameCount <= leftAt) return;
        leftAt = -1;
        holding = false;
        Paint(Away);
    }

    protected override void Disabled()
    {
        leftAt = -1;
        holding = false;
        Paint(Away);
    }

    private void Paint(Color c)
    {
        for (int i = 0; i < pictures.Count; i++) pictures[i].Color = c;
    }
}
