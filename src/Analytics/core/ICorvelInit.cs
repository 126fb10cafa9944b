namespace PawsAndArrows.Analytics;

/// <summary>A start-up component: found by type at <see cref="CorvelMain.Init"/>, run in ascending priority.</summary>
public interface ICorvelInit
{
    void Init();
    int GetPriority();
    bool InitInMainThread();
}
