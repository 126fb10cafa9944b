using PawsAndArrows.Engine;

namespace PawsAndArrows.Game;

internal static class SceneKeep
{
    /// <summary>
    /// Marks an object to survive scene loads at the end of the current frame. Creation hooks run while the scene
    /// activates its roots in a loop; moving a root out of the scene right then makes the loop skip its next root.
    /// </summary>
    public static void SurviveSceneLoadsSoon(SceneObject o) =>
        o.World.MainThread.Post(() => { if (!o.IsDestroyed) o.SurviveSceneLoads(); });
}
