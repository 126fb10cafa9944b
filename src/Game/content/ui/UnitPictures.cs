using System.Globalization;
using System.Numerics;
using PawsAndArrows.Engine;
using PawsAndArrows.Game.Models;

namespace PawsAndArrows.Game;

/// <summary>
/// Pictures of the units for the dialogs. One still display model per family and evolution is made on first use
/// from the unit's own ally template (only what is drawn of it: no behaviour of the copy ever runs) and parked on
/// the model-view layer, which the main camera never draws; a window draws each once into a kept picture
/// (<see cref="UIModelView.KeepAs"/>) that every dialog showing that unit shares.
/// </summary>
public sealed class UnitPictures
{
    /// <summary>The turn the pictures show the units at: three quarters from their front, degrees.</summary>
    public const float PictureYaw = -32f;

    private readonly Dictionary<int, SceneObject> models = new();
    private readonly Dictionary<int, string> names = new();
    private readonly List<Behaviour> scratch = new();
    private SceneObject? root;

    public static UnitPictures Of(World world) => world.Service<UnitPictures>();

    private static int Key(animal_type family, int evo) => (int)family * 100 + evo;

    /// <summary>Name of the kept picture of a unit.</summary>
    public string PictureName(animal_type family, int evo)
    {
        int key = Key(family, evo);
        if (!names.TryGetValue(key, out var n))
            names[key] = n = "unit_" + (family == animal_type.human ? "human" : "animal") + "_e" + (evo + 1).ToString(CultureInfo.InvariantCulture);
        return n;
    }

    // Made ahead and not yet asked for: asleep until the first dialog shows them.
    private readonly HashSet<int> unshown = new();

    /// <summary>
    /// Makes the display model of every unit while the game scene loads, so a dialog that first shows one during
    /// play builds nothing; each stays asleep until it is first asked for.
    /// </summary>
    public void Reserve(World world)
    {
        for (int f = 0; f < 2; f++)
        {
            var family = f == 0 ? animal_type.animal : animal_type.human;
            for (int evo = 0; evo < Evolutions.Count; evo++)
            {
                int key = Key(family, evo);
                if (models.TryGetValue(key, out var m) && !m.IsDestroyed) continue;
                var holder = Build(world, family, evo);
                if (holder == null) continue;
                holder.SetActive(false);
                models[key] = holder;
                unshown.Add(key);
            }
        }
    }

    /// <summary>The display model of a unit, made (or woken) the first time it is asked for.</summary>
    public SceneObject? Model(World world, animal_type family, int evo)
    {
        int key = Key(family, evo);
        if (models.TryGetValue(key, out var m) && !m.IsDestroyed)
        {
            if (!unshown.Remove(key)) return m;
            m.SetActive(true);
            PlayFigures.Of(world).unit_pictures++;
            return m;
        }
        unshown.Remove(key);
        var holder = Build(world, family, evo);
        if (holder == null) return null;
        models[key] = holder;
        PlayFigures.Of(world).unit_pictures++;
        return holder;
    }

    private SceneObject? Build(World world, animal_type family, int evo)
    {
        int key = Key(family, evo);
        var templates = UnitTemplates.Of(world);
        if (root == null || root.IsDestroyed)
        {
            root = new SceneObject("unit pictures");
            root.Transform.Position = new Vector3(0f, -500f, 0f); // far below the field, should a layer ever leak
        }
        var holder = new SceneObject(PictureName(family, evo), root);
        holder.Transform.LocalPosition = new Vector3(key * 6f, 0f, 0f);
        holder.SetActive(false);
        var unit = templates.Get(family, (evolution)evo, enemy: false).Instantiate(holder);
        var body = unit.Find("body");
        if (body == null)
        {
            world.Log.Warning($"Unit {PictureName(family, evo)} has no body to picture", holder);
            holder.Destroy();
            return null;
        }
        body.SetParent(holder, worldPositionStays: false);
        // Out of the holder at once (destruction waits for the frame's end), asleep, so nothing else is pictured.
        unit.SetActive(false);
        unit.SetParent(null, worldPositionStays: false);
        unit.Destroy();
        // Still: no animation, glow, outline or arm of the copy runs, so it stays in its rest pose and costs no frame.
        scratch.Clear();
        body.GetComponentsInChildren(scratch, includeInactive: true);
        for (int i = 0; i < scratch.Count; i++)
        {
            scratch[i].IsEnabled = false; // it goes at the end of the frame; it must not wake before
            scratch[i].SceneObject.RemoveComponent(scratch[i]);
        }
        scratch.Clear();
        UIModelView.MoveToViewLayer(holder);
        holder.SetActive(true);
        return holder;
    }
}

/// <summary>The picture of one unit on a dialog: gives its model view the unit's display model when first shown.</summary>
public sealed class UnitPicture : Behaviour
{
    public animal_type family;
    public int evolution;
    public UIModelView? view;

    protected override void Enabled()
    {
        if (view == null || view.Target != null) return;
        var pictures = UnitPictures.Of(World);
        view.KeepAs = pictures.PictureName(family, evolution);
        view.Target = pictures.Model(World, family, evolution);
    }
}
