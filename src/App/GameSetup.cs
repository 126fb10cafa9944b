using PawsAndArrows.Engine;
using PawsAndArrows.Game.Ads;

namespace PawsAndArrows.App;

/// <summary>Registers the scenes and services the run needs and opens the first scene.</summary>
public static class GameSetup
{
    public static void Install(World world, AppOptions options)
    {
        DemoScene.Register(world);
        world.Scenes.LoadNow(DemoScene.Index);
        if (!options.Demo) CorvelXOQA.Instance.Init();
    }
}
