using System.Collections;
using PawsAndArrows.Engine;

namespace PawsAndArrows.Game;

/// <summary>Scene indexes of the two scenes.</summary>
public static class SceneIndex
{
    public const int Start = 0;
    public const int Game = 1;
}

/// <summary>Plain boot loader: stays across the switch and opens the game scene after 4 s.</summary>
public sealed class InitScene : Behaviour
{
    private const float Wait = 4f;

    protected override void Created() => SceneKeep.SurviveSceneLoadsSoon(SceneObject);

    protected override void Started() => StartRoutine(IEBoot());

    private IEnumerator IEBoot()
    {
        yield return new WaitSeconds(Wait);
        World.Scenes.Load(SceneIndex.Game);
    }
}

/// <summary>Boot loader with a loading screen: opens the game scene after 3 s, showing "Loading N%".</summary>
public sealed class SceneData : SingletonBehivour<SceneData>
{
    private const float Wait = 3f;

    /// <summary>The loading screen.</summary>
    public SceneObject? content;

    /// <summary>The progress label.</summary>
    public UIText? txtLoading;

    // One string per percent, so the loading frames build no text.
    private static readonly string[] PercentTexts = BuildPercentTexts();

    private static string[] BuildPercentTexts()
    {
        var texts = new string[101];
        for (int i = 0; i <= 100; i++) texts[i] = "Loading " + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        return texts;
    }

    /// <summary>The label text for a load progress: 90 % and above reads 100 %, since the load is held there until activation.</summary>
    public static string LoadingText(float progress, bool done)
    {
        if (done || progress >= 0.9f) return PercentTexts[100];
        int p = (int)(progress * 100f);
        return PercentTexts[Math.Clamp(p, 0, 99)];
    }

    protected override void Started()
    {
        SceneObject.SurviveSceneLoads();
        StartRoutine(IEBoot());
    }

    private IEnumerator IEBoot()
    {
        yield return new WaitSeconds(Wait);
        yield return IELoadScene(SceneIndex.Game);
    }

    [Event(EventKey.LoadScene)]
    public void LoadScene(int s) => StartRoutine(IELoadScene(s));

    private IEnumerator IELoadScene(int n)
    {
        content?.SetActive(true);
        var op = World.Scenes.LoadInBackground(n, allowActivation: false);
        while (true)
        {
            bool ready = op.IsDone || op.Progress >= 0.9f;
            SetLabel(LoadingText(op.Progress, op.IsDone));
            yield return null;
            if (ready) break;
        }
        content?.SetActive(false);
        op.AllowActivation = true;
    }

    private void SetLabel(string text)
    {
        if (txtLoading != null && !ReferenceEquals(txtLoading.Text, text)) txtLoading.Text = text;
    }
}
