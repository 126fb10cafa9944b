using PawsAndArrows.Engine;
using PawsAndArrows.Sdks;

namespace PawsAndArrows.Game.Ads;

/// <summary>Starts the app analytics service and publishes whether it is ready; events to it wait on <see cref="initialized"/>.</summary>
public sealed class FireBaseRemote : Behaviour
{
    /// <summary>The service reported every dependency available. Turns true at most once per process.</summary>
    public static bool initialized;

    protected override void Created()
    {
        // Offline at this moment means no app analytics for the rest of the process.
        if (!World.App.InternetReachable || initialized) return;
        var world = World;
        AppAnalytics.Of(world).CheckDependencies(status =>
        {
            if (status == DependencyStatus.Available) initialized = true;
            else world.Log.Error("Could not resolve all app analytics dependencies: " + status);
        });
    }

    internal static void ResetProcessState() => initialized = false;
}
