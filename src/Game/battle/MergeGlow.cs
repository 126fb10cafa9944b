using PawsAndArrows.Engine;

namespace PawsAndArrows.Game;

/// <summary>
/// While a unit is held on the grid, the units it would merge with glow: a pulsing outline in the merge colour on
/// every ally of the same family and evolution that can still merge. Released, they go back to no outline.
/// </summary>
public sealed class MergeGlow
{
    public static readonly Color GlowColor = new(0.35f, 1f, 0.55f);
    public const float Width = 5f, Pulse = 2f, PulseSpeed = 7f;

    private readonly List<Ally> glowing = new(16);

    /// <summary>The allies glowing now.</summary>
    public IReadOnlyList<Ally> Glowing => glowing;

    public static bool CanMerge(Ally held, Ally other) =>
        !ReferenceEquals(held, other) && other.grid != null && !other.dead && other.IsAlive
        && other.animalType == held.animalType && other.evolution == held.evolution && held.evolution <= evolution.e9;

    /// <summary>Lights the partners of <paramref name="held"/> among <paramref name="allies"/> and pulses them; call each frame of the drag.</summary>
    public void Show(Ally held, List<Ally> allies, float time)
    {
        bool wasDark = glowing.Count == 0;
        for (int i = glowing.Count - 1; i >= 0; i--)
            if (!allies.Contains(glowing[i]) || !CanMerge(held, glowing[i])) Off(i);
        for (int i = 0; i < allies.Count; i++)
        {
            var a = allies[i];
            if (CanMerge(held, a) && !glowing.Contains(a) && a.outline != null) glowing.Add(a);
        }
        // In half pixels: the renderer draws outlines of one width together.
        if (wasDark && glowing.Count > 0 && LevelControl.instance is { } lc) PlayFigures.Of(lc.World).merge_glows++;
        float width = MathF.Round((Width + Pulse * MathF.Sin(time * PulseSpeed)) * 2f) * 0.5f;
        for (int i = 0; i < glowing.Count; i++)
        {
            var o = glowing[i].outline!;
            o.Color = GlowColor;
            o.Width = width;
            o.IsEnabled = true;
        }
    }

    public void Clear()
    {
        for (int i = glowing.Count - 1; i >= 0; i--) Off(i);
    }

    private void Off(int i)
    {
        var o = glowing[i].outline;
        glowing.RemoveAt(i);
        if (o == null) return;
        o.IsEnabled = false;
        o.Color = UnitKit.HeldColor;
        o.Width = UnitKit.HeldWidth;
    }
}
