using System.Numerics;
using PawsAndArrows.Engine;

namespace PawsAndArrows.Game;

/// <summary>
/// The interface's two arrangements. A portrait window gets the portrait layout as built (the 1080 x 1920 box in
/// the middle). A landscape window gets a landscape reference (1920 x 1080) so that the interface's scale follows
/// the window's height: the counters go to the top corners, the title and level marks to the top middle, the key
/// slots under the gem counter, the home buttons to the sides beside the field, the shop and battle rows along the
/// bottom edge; a dialog taller than the window is drawn smaller just enough to fit. Element paths never change.
/// </summary>
public sealed class ScreenArrangement : Behaviour
{
    public static readonly Vector2 LandscapeReference = new(1920f, 1080f);

    private Canvas? canvas;
    private UIRect? frame;
    private readonly List<Entry> entries = new();
    private readonly List<UIRect> dialogs = new();
    private readonly List<DialogLandscape?> layouts = new();
    private readonly List<float> dialogHeights = new(), dialogWidths = new();
    private bool landscape;
    private bool applied;
    private Vector2 fittedFor;

    /// <summary>True while the landscape arrangement is in effect.</summary>
    public bool Landscape => landscape;

    private readonly record struct Place(Vector2 Anchor, Vector2 Position, Vector2 Size, float Scale);

    private sealed class Entry(UIRect rect, Place portrait, Place landscape)
    {
        public readonly UIRect Rect = rect;
        public readonly Place Portrait = portrait, Landscape = landscape;
    }

    protected override void Started()
    {
        canvas = GetComponent<Canvas>();
        var root = SceneObject;
        var f = root.Find("frame");
        frame = f?.GetComponent<UIRect>();
        if (f != null)
        {
            // Landscape places, in the landscape reference: x from the anchor, y from the anchor, sizes as built.
            Add(f, "PanelMoney", new Vector2(0f, 1f), new Vector2(250f, -70f));
            Add(f, "PanelGem", new Vector2(1f, 1f), new Vector2(-250f, -70f));
            Add(f, "top", new Vector2(0.5f, 1f), new Vector2(0f, -120f));
            Add(f, "keys", new Vector2(1f, 1f), new Vector2(-250f, -165f));
            Add(f, "new_map_progress", new Vector2(0f, 1f), new Vector2(250f, -160f), 0.62f);
            Add(f, "home/btn_setting", new Vector2(0f, 1f), new Vector2(70f, -270f));
            Add(f, "home/btn_add_coin", new Vector2(0f, 0.5f), new Vector2(110f, 120f));
            Add(f, "home/btn_card", new Vector2(0f, 0.5f), new Vector2(110f, -70f));
            Add(f, "home/btn_summon", new Vector2(1f, 0.5f), new Vector2(-110f, 120f));
            Add(f, "home/btn_lucky_wheel", new Vector2(1f, 0.5f), new Vector2(-110f, -70f));
            Add(f, "start_ui", new Vector2(0.5f, 0f), new Vector2(0f, ShopRowY));
            Add(f, "txt_all_positio_filled", new Vector2(0.5f, 0f), new Vector2(0f, ShopRowY + 124f));
            Add(f, "battle_ui", new Vector2(0.5f, 0f), new Vector2(0f, ShopRowY), size: new Vector2(1760f, 170f));
        }
        Add(root, "NotiPopup", new Vector2(0.5f, 0.5f), new Vector2(0f, -300f));
        for (int i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i);
            if (child.GetComponent<Popup>() == null || child.GetComponent<UIRect>() is not { } r) continue;
            if (r.AnchorMin != Vector2.Zero || r.AnchorMax != Vector2.One) continue;
            dialogs.Add(r);
            layouts.Add(child.GetComponent<DialogLandscape>());
            dialogHeights.Add(0f);
            dialogWidths.Add(0f);
        }
        Arrange();
    }

    /// <summary>The height and width a dialog's centred parts take, from the middle of the canvas out.</summary>
    private static (float h, float w) Extent(SceneObject dialog)
    {
        float h = 0f, w = 0f;
        for (int k = 0; k < dialog.ChildCount; k++)
        {
            var c = dialog.GetChild(k).GetComponent<UIRect>();
            if (c == null || c.AnchorMin != c.AnchorMax) continue;
            h = MathF.Max(h, c.SizeDelta.Y + 2f * MathF.Abs(c.AnchoredY));
            w = MathF.Max(w, c.SizeDelta.X + 2f * MathF.Abs(c.AnchoredX));
        }
        return (h, w);
    }

    /// <summary>Height of the shop row's centre above the bottom edge in the landscape arrangement: clear of the
    /// banner, which takes the same share of the window's height in both shapes (150 of 1920, 84 of 1080 here), by
    /// the same margin as in portrait.</summary>
    private const float ShopRowY = 195f;

    private void Add(SceneObject parent, string path, Vector2 anchor, Vector2 position, float scale = 1f, Vector2? size = null)
    {
        var o = parent.Find(path);
        if (o?.GetComponent<UIRect>() is not { } r) return;
        var portrait = new Place(r.AnchorMin, r.AnchoredPosition, r.SizeDelta, o.Transform.LocalScale.X);
        entries.Add(new Entry(r, portrait, new Place(anchor, position, size ?? r.SizeDelta, scale)));
    }

    protected override void EachFrame() => Arrange();

    /// <summary>Puts the arrangement for the window's present shape in place (nothing to do when it has not changed).</summary>
    public void Arrange()
    {
        if (canvas == null) return;
        bool wide = World.Screen.Width > World.Screen.Height;
        if (!applied || wide != landscape)
        {
            applied = true;
            landscape = wide;
            canvas.ReferenceResolution = wide ? LandscapeReference : Canvas.DefaultReferenceResolution;
            if (frame != null)
            {
                if (wide) frame.Stretch();
                else frame.Set(new Vector2(0.5f, 0.5f), Vector2.Zero, Canvas.DefaultReferenceResolution);
            }
            for (int i = 0; i < entries.Count; i++)
            {
                var e = entries[i];
                var p = wide ? e.Landscape : e.Portrait;
                e.Rect.Set(p.Anchor, p.Position, p.Size);
                e.Rect.Transform.LocalScale = new Vector3(p.Scale, p.Scale, 1f);
            }
            for (int i = 0; i < dialogs.Count; i++)
            {
                layouts[i]?.Apply(wide);
                (dialogHeights[i], dialogWidths[i]) = Extent(dialogs[i].SceneObject);
            }
            fittedFor = default;
        }
        var size = canvas.Size;
        if (size == fittedFor) return;
        fittedFor = size;
        for (int i = 0; i < dialogs.Count; i++)
        {
            if (dialogHeights[i] <= 0f) continue;
            // A dialog laid out for the portrait height, drawn smaller until it fits; its root, scaled with it,
            // is made larger by as much, so its dimmed background still covers the whole canvas.
            float s = wide ? MathF.Min(1f, MathF.Min((size.Y - 40f) / dialogHeights[i], (size.X - 60f) / MathF.Max(1f, dialogWidths[i]))) : 1f;
            var r = dialogs[i];
            r.Stretch();
            r.SizeDelta = size * (1f / s - 1f);
            r.Transform.LocalScale = new Vector3(s, s, 1f);
        }
    }
}
