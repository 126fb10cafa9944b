using PawsAndArrows.Engine;

namespace PawsAndArrows.Game;

/// <summary>The game's entry points for the application: register the two scenes, then open the start scene.</summary>
public static class GameBoot
{
    /// <summary>Where the game scene takes its unit templates from.</summary>
    public static Func<UnitTemplateLists> Templates { get; set; } = () => Models.UnitTemplates.Of().ToLists();

    public static void Register(World world)
    {
        world.Scenes.Register(SceneIndex.Start, "start", StartScene.Build);
        world.Scenes.Register(SceneIndex.Game, "game", scene => GameScene.Build(scene, Templates()));
    }

    public static void Start(World world) => world.Scenes.LoadNow(SceneIndex.Start);
}
