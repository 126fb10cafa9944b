using PawsAndArrows.Engine;

namespace PawsAndArrows.App;

/// <summary>A small scene that exercises the platform layer.</summary>
public static class DemoScene
{
    public const int Index = 100;

    public static void Register(World world) => world.Scenes.Register(Index, "demo", Build);

    private static void Build(Scene scene)
    {
        var cam = new SceneObject("Main Camera");
        cam.AddComponent<Camera>();
        cam.Transform.Position = new System.Numerics.Vector3(0, 8, -10);
        cam.Transform.LocalEuler = new System.Numerics.Vector3(35, 0, 0);
    }
}
