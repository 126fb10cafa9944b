using System.Numerics;
using PawsAndArrows.Engine;

namespace PawsAndArrows.Sdks;

/// <summary>
/// The per-world home of the vendor stand-ins: one persistent scene object that ticks them every frame (on real
/// time, so ads keep running while the game is paused) and holds their overlay canvas above everything the game draws.
/// </summary>
public sealed class SdkRuntime
{
    public const string HostName = "SdkHost";
    public const string CanvasName = "AdCanvas";
    /// <summary>Above any canvas of the game.</summary>
    public const int OverlaySortOrder = 30000;

    private readonly World world;
    private SceneObject? host;
    private Canvas? canvas;
    private readonly List<ITickable> tickables = new();

    private SdkRuntime(World world) => this.world = world;

    public static SdkRuntime Of(World world)
    {
        if (world.TryGetService(out SdkRuntime? r) && r != null) return r;
        r = new SdkRuntime(world);
        world.SetService(r);
        return r;
    }

    public World World => world;

    /// <summary>The overlay canvas, made on first use (needs the world current on this thread).</summary>
    public Canvas Canvas
    {
        get
        {
            EnsureHost();
            return canvas!;
        }
    }

    public SceneObject Host
    {
        get
        {
            EnsureHost();
            return host!;
        }
    }

    internal void Register(ITickable t)
    {
        if (!tickables.Contains(t)) tickables.Add(t);
        EnsureHost();
    }

    private void EnsureHost()
    {
        if (host != null && !host.IsDestroyed) return;
        using var _ = world.MakeCurrent();
        host = new SceneObject(HostName);
        host.AddComponent(new SdkTicker(this));
        var c = new SceneObject(CanvasName, host);
        canvas = c.AddComponent<Canvas>();
        canvas.SortOrder = OverlaySortOrder;
        c.AddComponent<UIRect>().Stretch();
        world.Scenes.KeepAcrossLoads(host);
    }

    internal void Tick(float realDelta)
    {
        for (int i = 0; i < tickables.Count; i++)
        {
            try { tickables[i].Tick(realDelta); }
            catch (Exception ex) when (!world.Options.RethrowHookExceptions) { world.Log.Error($"SDK tick failed: {ex}"); }
        }
    }

    // ---- small interface builders shared by the overlays ----

    internal static SceneObject Panel(string name, SceneObject parent, Color color, UIShape shape = UIShape.Rect)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<UIRect>();
        var img = o.AddComponent<UIImage>();
        img.Color = color;
        img.Shape = shape;
        return o;
    }

    internal static UIText Label(string name, SceneObject parent, string text, float size, Color color, bool bold = false)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<UIRect>().Stretch();
        var t = o.AddComponent<UIText>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color;
        t.Bold = bold;
        t.ShrinkToFit = true;
        return t;
    }

    internal static UIButton Button(string name, SceneObject parent, string caption, Color color, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = Panel(name, parent, color, UIShape.RoundedRect);
        o.GetComponent<UIRect>()!.Set(anchor, position, size);
        Label("Text", o, caption, size.Y * 0.45f, Color.White, bold: true);
        return o.AddComponent<UIButton>();
    }
}

internal interface ITickable
{
    void Tick(float realDelta);
}

internal sealed class SdkTicker(SdkRuntime runtime) : Behaviour
{
    protected override void EachFrame() => runtime.Tick(World.Time.HostDelta);
}
