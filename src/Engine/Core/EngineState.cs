namespace PawsAndArrows.Engine;

/// <summary>The engine's process-wide counters (object ids, transform stamps, the layout epoch).</summary>
public static class EngineState
{
    /// <summary>
    /// Sets them back to a fresh process's values, for a process that runs one world after another: the next world
    /// numbers its objects as it would have alone. Call it only between worlds, with none alive.
    /// Mesh ids go on counting: the shared meshes made once per process keep theirs.
    /// </summary>
    public static void ResetCounters()
    {
        SceneObject.ResetIds();
        Transform.ResetStamps();
        UIRect.ResetLayoutEpoch();
    }
}
