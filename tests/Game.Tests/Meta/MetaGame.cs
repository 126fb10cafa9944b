using PawsAndArrows.Engine;
using PawsAndArrows.Game.Ads;
using PawsAndArrows.Game.Tests.Ads;

namespace PawsAndArrows.Game.Tests.Meta;

/// <summary>The real game scene with the ads facade and the ad stand-in, consent already given.</summary>
public sealed class MetaGame : IDisposable
{
    public readonly AdsWorld A;

    /// <param name="upFor">game seconds the process has run before the game scene loads</param>
    /// <param name="settle">seconds run after the first level load</param>
    public MetaGame(Action? prepare = null, string fill = "always", Dictionary<string, string>? settings = null,
        float upFor = 0f, float settle = 1.2f)
    {
        UIController.ResetProcessState();
        WinPopup.ResetProcessState();
        A = new AdsWorld(fill: fill, settings: settings, createFacade: false);
        prepare?.Invoke();
        if (upFor > 0f) Host.RunSeconds(upFor);
        GameBoot.Register(World);
        AdsSetup.Install(World);
        World.Scenes.LoadNow(SceneIndex.Game);
        Assert.True(Host.RunUntil(() => LevelControl.instance is { IsReady: true }, 5f));
        if (settle > 0f) Host.RunSeconds(settle);
    }

    public World World => A.World;
    public HeadlessHost Host => A.Host;
    public LevelControl Lc => LevelControl.instance!;
    public UIController Ui => UIController.instace!;
    public string Toast => Ui.notiPopup?.Text ?? "";

    public void WaitForAds() => A.WaitForAds();

    /// <summary>Everything a refused purchase must leave alone.</summary>
    public (long coins, int gems, string team, int animals, int humans, int allies) State() =>
        (PrefData.long_coin, PrefData.gem, PrefData.current_team, PrefData.animal_spawn_count, PrefData.human_spawn_count, Lc.allies.Count);

    /// <summary>A saved team filling the given slots with animal e1s.</summary>
    public static void Fill(params int[] slots) =>
        PrefData.current_team = new current_team(slots.Select(s => new team_position(animal_type.animal, evolution.e1, s)).ToList()).ToJson();

    public void Dispose()
    {
        A.Dispose();
        LevelControl.instance = null;
        UIController.instace = null;
        UIController.ResetProcessState();
        WinPopup.ResetProcessState();
        SoundControl.instance = null;
        NotiPopup.instance = null;
        Ally.current = null;
        LevelBonus.instance = null;
        LevelBonus.by_video = false;
    }
}
