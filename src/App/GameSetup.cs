using PawsAndArrows.Engine;
using PawsAndArrows.Game;
using PawsAndArrows.Game.Ads;

namespace PawsAndArrows.App;

/// <summary>Registers the scenes and services the run needs and opens the first scene.</summary>
public static class GameSetup
{
    public static void Install(World world, AppOptions options)
    {
        DemoScene.Register(world);
        GameBoot.Register(world);
        if (!options.Demo) AdsSetup.Install(world);
        if (options.Demo) world.Scenes.LoadNow(DemoScene.Index);
        else GameBoot.Start(world);
        if (!options.Demo) CorvelXOQA.Instance.Init();
        if (!options.Demo) PlayReport.Install(world);
        if (!options.Demo) LevelAttempts.Install(world);
        if (!options.Demo) AdHoldWatch.Install(world);
        if (options.Autoplay && !options.Demo)
        {
            var autoplay = Autoplay.Install(world);
            if (options.Policy != null && AutoplayPolicy.Find(options.Policy) is { } policy) autoplay.Apply(policy);
        }
    }
}
