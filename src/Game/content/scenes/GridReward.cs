using System.Numerics;
using PawsAndArrows.Engine;

namespace PawsAndArrows.Game;

/// <summary>
/// The grid's reward mark: a small treasure chest beside the grid's far row, shown from the fourth level on, when
/// the rewards beyond the shop (bonus levels, the lucky box) open up. It has no collider, so drags pass it by.
/// </summary>
public static class GridReward
{
    private static readonly Color Wood = new(0.55f, 0.33f, 0.16f);
    private static readonly Color WoodDark = new(0.4f, 0.23f, 0.1f);
    private static readonly Color Gold = new(1f, 0.8f, 0.2f);

    public static SceneObject Build(SceneObject parent)
    {
        var chest = new SceneObject("reward", parent);
        chest.Transform.Position = new Vector3(-4.55f, 0f, -2.3f);
        chest.Transform.LocalEuler = new Vector3(0f, 25f, 0f);
        chest.AddPart("base", MeshFactory.UnitRoundedBox, Wood, new Vector3(0f, 0.22f, 0f), new Vector3(0.8f, 0.44f, 0.5f));
        chest.AddPart("lid", MeshFactory.UnitRoundedBox, WoodDark, new Vector3(0f, 0.52f, -0.04f), new Vector3(0.84f, 0.18f, 0.56f), new Vector3(-18f, 0f, 0f));
        chest.AddPart("band", MeshFactory.UnitBox, Gold, new Vector3(0f, 0.3f, 0f), new Vector3(0.14f, 0.62f, 0.54f));
        chest.AddPart("lock", MeshFactory.UnitRoundedBox, Gold, new Vector3(0f, 0.36f, -0.27f), new Vector3(0.16f, 0.16f, 0.06f));
        chest.AddPart("coins", MeshFactory.UnitSphere, Gold, new Vector3(0f, 0.6f, 0.06f), new Vector3(0.5f, 0.14f, 0.3f));
        chest.SetActive(false);
        return chest;
    }
}
