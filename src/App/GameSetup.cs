using PawsAndArrows.Engine;
using PawsAndArrows.Game;
using PawsAndArrows.Game.Ads;

namespace PawsAndArrows.App;

/// <summary>Registers the scenes and services the run needs and opens the first scene.</summary>
public static class GameSetup
{
    /// <summary>
    /// Sets the run up. Returns what a window starts once its first frame is shown (null when everything ran here):
    /// the analytics SDK's start, the slowest step of the set-up, which nothing on the loading screen needs.
    /// Headless runs start it here, in the same frame as always.
    /// </summary>
    public static Action? Install(World world, AppOptions options)
    {
        Action? afterFirstFrame = null;
        DemoScene.Register(world);
        GameBoot.Register(world);
        if (!options.Demo) AdsSetup.Install(world);
        if (options.Demo) world.Scenes.LoadNow(DemoScene.Index);
        else GameBoot.Start(world);
        if (!options.Demo)
        {
            if (options.Headless) CorvelXOQA.Instance.Init();
            else afterFirstFrame = () => CorvelXOQA.Instance.Init();
        }
        if (!options.Demo) PlayReport.Install(world);
        if (!options.Demo) LevelAttempts.Install(world);
        if (!options.Demo) AdHoldWatch.Install(world);
        if (options.Autoplay && !options.Demo)
        {
            var autoplay = Autoplay.Install(world);
            if (options.Policy != null && AutoplayPolicy.Find(options.Policy) is { } policy) autoplay.Apply(policy);
        }
        return afterFirstFrame;
    }
}
