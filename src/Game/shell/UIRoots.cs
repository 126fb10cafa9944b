namespace PawsAndArrows.Game;

/// <summary>Marks the game scene's interface root.</summary>
public sealed class UIManager : SingletonBehivour<UIManager> { }

/// <summary>Marks an interface root that stays across scene loads from its creation on.</summary>
public sealed class UIManagerDontDestroyOnload : SingletonBehivour<UIManagerDontDestroyOnload>
{
    protected override void OnCreated() => SceneKeep.SurviveSceneLoadsSoon(SceneObject);
}
