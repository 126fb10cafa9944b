#pragma warning disable CS8981 // lower-case names are the game's field names
using System.Collections;
using PawsAndArrows.Engine;

namespace PawsAndArrows.Game;

/// <summary>Announces a map the first time a level on it is loaded: its picture and its name.</summary>
public sealed class NewMapPopup : Popup
{
    /// <summary>One picture per map.</summary>
    public List<SceneObject> maps = new();
    public List<string> map_names = new();
    public UIText? txt_name;

    public static int map_index;

    public override void Show(object? data)
    {
        base.Show(data);
        int index = data is int i ? i : 0;
        map_index = index;
        for (int k = 0; k < maps.Count; k++) maps[k].SetActive(k == index);
        if (txt_name != null) txt_name.Text = (uint)index < (uint)map_names.Count ? map_names[index] : "";
    }

    /// <summary>
    /// Called at every normal level load with the map it shows: the first arrival on a map past the first opens
    /// the dialog a moment later. A store from before the dialog existed records the current map silently.
    /// </summary>
    public static void CheckNewMap(int map)
    {
        var world = World.Current;
        if (!world.Prefs.HasKey("new_map_seen"))
        {
            PrefData.new_map_seen = map;
            return;
        }
        if (map <= PrefData.new_map_seen) return;
        PrefData.new_map_seen = map;
        var popup = UIController.instace?.NewMapPopup as NewMapPopup;
        if (popup == null)
        {
            world.Log.Info("New map " + map + "; no map dialog in the scene");
            return;
        }
        popup.ShowSoon(map);
    }

    private void ShowSoon(int map)
    {
        var ui = UIController.instace;
        if (ui == null || !ui.IsActiveAndEnabled) { Show(map); return; }
        ui.StartRoutine(IEShow(map));
    }

    // After the level has settled, and not over the result dialog that may still be closing.
    private IEnumerator IEShow(int map)
    {
        yield return new WaitSeconds(0.6f);
        if (LevelBonus.instance != null) yield break;
        Show(map);
    }
}
