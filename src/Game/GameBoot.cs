using PawsAndArrows.Engine;
using PawsAndArrows.Game.Ads;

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

    /// <summary>
    /// Forgets everything the game keeps process-wide, as a fresh launch starts: the recorded managers and dialogs
    /// (of a world that is gone), the event bus and its listeners, the per-run flags and counters. For a process that
    /// plays one run after another; call it between two worlds, never while one is running.
    /// </summary>
    public static void ResetProcessState()
    {
        EventManager.Forget();
        SingletonBehivour<SceneData>.Forget();
        SingletonBehivour<UIManager>.Forget();
        SingletonBehivour<UIManagerDontDestroyOnload>.Forget();
        Pool.ResetIdentities();
        ObjectPool.instance = null;

        LevelControl.instance = null;
        LevelControl.levelCount = 0;
        GridSelection.current_grid = null;
        Ally.current = null;
        LevelBonus.instance = null;
        LevelBonus.by_video = false;
        KeyStore.SlotProvider = null;
        KeyStore.KeysChanged = null;

        UIController.instace = null;
        UIController.ResetProcessState();
        WinPopup.instance = null;
        WinPopup.BonusLevelOffer = null;
        WinPopup.ResetProcessState();
        NotiPopup.instance = null;
        SoundControl.instance = null;
        NewLevelPopupHolder.instance = null;
        NewMapPopup.map_index = 0;
        Deleting.holding = false;

        AdsAdapter.ResetProcessState();
        FireBaseRemote.ResetProcessState();
        NotificationAndroid.ResetProcessState();
        NotificationControllerAndroid.ResetProcessState();
        OQAMediation_Config.config = null;
    }
}
