using PawsAndArrows.Engine;

namespace PawsAndArrows.Game.Ads;

/// <summary>Puts the advertising and device services into the scene being built (the game scene).</summary>
public static class AdsSetup
{
    /// <summary>
    /// Adds the app analytics flag, the ads facade (which asks for consent on the first start) and both reminder
    /// components.
    /// </summary>
    public static AdsAdapter Build()
    {
        new SceneObject("FireBaseRemote").AddComponent<FireBaseRemote>();
        var ads = new SceneObject("AdsAdapter").AddComponent<AdsAdapter>(a => a.canvas_GDPR = ConsentCanvas.Template);
        new SceneObject("NotificationAndroid").AddComponent<NotificationAndroid>();
        new SceneObject("NotificationControllerAndroid").AddComponent<NotificationControllerAndroid>();
        return ads;
    }

    /// <summary>Builds the services into every game scene from now on (for an App whose game scene does not call <see cref="Build"/>).</summary>
    public static void Install(World world)
    {
        world.Scenes.SceneLoaded += scene =>
        {
            if (scene.Index != SceneIndex.Game || world.FindFirst<AdsAdapter>() is { IsAlive: true } existing && existing.SceneObject.Scene == scene) return;
            using var _ = world.MakeCurrent();
            Build();
        };
    }
}
