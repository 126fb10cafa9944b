using System.Numerics;
using System.Runtime.InteropServices;

namespace PawsAndArrows.Engine;

/// <summary>
/// The interface toolkit of a world: the canvases, the pointer over them, and the flat draw list the renderer
/// reads. Draw order is canvas <see cref="Canvas.SortOrder"/>, then hierarchy order (parents under children,
/// later siblings on top); the pointer goes to the topmost raycast target on the "UI" layer.
/// </summary>
public sealed class UISystem
{
    /// <summary>The layer interface elements live on; interface objects left on layer 0 are moved here when first active.</summary>
    public const int UILayer = 5;

    private readonly World world;
    private readonly List<Canvas> canvases = new();
    private readonly List<WorldLabel> labels = new();
    private readonly List<WorldBar> bars = new();
    private readonly List<UIPointerHandler> handlerScratch = new();
    private readonly List<TextLine> lineScratch = new();
    // A battle's bars and coin texts, with room from the start (the items are large, and a list that grows mid-battle allocates).
    private readonly List<UIDrawItem> worldScratch = new(128);
    private readonly List<int> worldOrder = new(128);

    /// <summary>Line scratch for measuring outside a walk.</summary>
    internal List<TextLine> LineScratch => lineScratch;

    private SceneObject? hovered;
    private SceneObject? pressed;

    // Walk state (one walk at a time; the world is single-threaded).
    private List<UIDrawItem>? drawTarget;
    private Vector2 hitPoint;
    private float walkScale;
    private float walkScreenHeight;

    internal UISystem(World world) => this.world = world;

    /// <summary>Measures text for shrink-to-fit and label sizes; the desktop host sets one backed by its font.</summary>
    public ITextMeasurer? TextMeasurer { get; set; }

    internal ITextMeasurer Measurer => TextMeasurer ?? EstimatedTextMeasurer.Instance;

    /// <summary>
    /// Screen height, in pixels, at which world labels and bars have their own sizes; they grow and shrink with the
    /// window from there (between 0.6 and 3 times), so they keep to the scene and the interface. 0: fixed pixels.
    /// </summary>
    public float WorldReferenceHeight { get; set; }

    /// <summary>What world labels and bars are drawn at: sizes, offsets on screen and outlines are multiplied by it.</summary>
    public float WorldScale => WorldReferenceHeight > 0f && world.Screen.Height > 0
        ? Math.Clamp(world.Screen.Height / WorldReferenceHeight, 0.6f, 3f) : 1f;

    /// <summary>Whether the pointer was over a raycast target of the interface at this frame's pointer step.</summary>
    public bool IsPointerOverUI { get; private set; }

    /// <summary>The element (with a pointer handler) under the pointer, if any.</summary>
    public SceneObject? HoveredElement => hovered;

    /// <summary>The element a held press began on, if any.</summary>
    public SceneObject? PressedElement => pressed;

    public IReadOnlyList<Canvas> Canvases => canvases;

    // ---- registration ----

    internal void Register(Canvas c) { if (!canvases.Contains(c)) canvases.Add(c); }
    internal void Unregister(Canvas c) => canvases.Remove(c);
    internal void Register(UIButton b)
    {
        if (b.RegisterSlot >= 0) return;
        b.RegisterSlot = buttons.Count;
        buttons.Add(b);
    }

    internal void Unregister(UIButton b)
    {
        int at = b.RegisterSlot;
        if (at < 0) return;
        int last = buttons.Count - 1;
        buttons[at] = buttons[last];
        buttons[at].RegisterSlot = at;
        buttons.RemoveAt(last);
        b.RegisterSlot = -1;
    }

    /// <summary>
    /// The first interactable button of this name on an active object, as <see cref="World.FindFirst{T, TState}"/>
    /// would find it, looked up in the register of buttons rather than by a walk of every scene.
    /// </summary>
    public UIButton? FindButton(string name)
    {
        UIButton? found = null;
        for (int i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            if (b.IsDestroyed || !b.SceneObject.ActiveInHierarchy || b.SceneObject.Name != name || !b.IsInteractable) continue;
            // Two of a name: which is first is the walk's order.
            if (found != null) return world.FindFirst(name, static (UIButton x, string n) => x.SceneObject.Name == n && x.IsInteractable);
            found = b;
        }
        return found;
    }

    internal void Register(WorldLabel l) { if (!labels.Contains(l)) labels.Add(l); }
    internal void Unregister(WorldLabel l) => labels.Remove(l);
    internal void Register(WorldBar b) { if (!bars.Contains(b)) bars.Add(b); }
    internal void Unregister(WorldBar b) => bars.Remove(b);

    // ---- pointer ----

    private static readonly Action<Behaviour> CallEnter = static b => ((UIPointerHandler)b).HandlePointerEnter();
    private static readonly Action<Behaviour> CallExit = static b => ((UIPointerHandler)b).HandlePointerExit();
    private static readonly Action<Behaviour> CallDown = static b => ((UIPointerHandler)b).HandlePointerDown();
    private static readonly Action<Behaviour> CallUp = static b => ((UIPointerHandler)b).HandlePointerUp();
    private static readonly Action<Behaviour> CallClick = static b => ((UIPointerHandler)b).HandleClick();

    /// <summary>Runs after the input edges each frame: the pointer, then the keys the interface answers.</summary>
    internal void DispatchInput()
    {
        DispatchPointer();
        DispatchKeys();
    }

    // ---- keys ----

    private readonly List<UIButton> primaryScratch = new();
    private readonly List<UIButton> buttons = new();

    /// <summary>
    /// F11 (or Alt+Enter) asks for fullscreen through <see cref="ScreenInfo.Fullscreen"/>; Space and Enter press the
    /// primary button of the topmost screen, through the same down, up and click a tap would give it.
    /// </summary>
    private void DispatchKeys()
    {
        var input = world.Input;
        bool enter = input.KeyPressed("Enter") || input.KeyPressed("KeypadEnter");
        bool alt = input.KeyHeld("LeftAlt") || input.KeyHeld("RightAlt");
        if (input.KeyPressed("F11") || (enter && alt))
        {
            world.Screen.Fullscreen = !world.Screen.Fullscreen;
            return;
        }
        if (!enter && !input.KeyPressed("Space")) return;
        if (FindPrimaryButton() is { } button) Press(button);
    }

    /// <summary>
    /// The primary button the keyboard would press now: shown, interactable and not covered (the interface hit at its
    /// centre is the button itself), so a dialog's dimmed backdrop hides the buttons of the screens under it. Of
    /// several, the one drawn last.
    /// </summary>
    public UIButton? FindPrimaryButton()
    {
        var found = primaryScratch;
        found.Clear();
        SortCanvases();
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i].IsRootCanvas) CollectPrimary(canvases[i].SceneObject, found);
        try
        {
            for (int i = found.Count - 1; i >= 0; i--)
            {
                var b = found[i];
                if (!b.IsInteractable || GetScreenCenter(b.SceneObject) is not { } centre) continue;
                var hit = Raycast(centre);
                if (hit != null && FindReceiver(hit) == b.SceneObject) return b;
            }
            return null;
        }
        finally { found.Clear(); }
    }

    /// <summary>
    /// The component of type <typeparamref name="T"/> on the topmost shown interface object (the one drawn last) that
    /// passes <paramref name="match"/>, or null: the dialog on top, say.
    /// </summary>
    public T? FindTopmost<T>(Func<T, bool> match) where T : Component
    {
        SortCanvases();
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var c = canvases[i];
            if (c.IsRootCanvas && FindTopmostIn(c.SceneObject, match) is { } found) return found;
        }
        return null;
    }

    private static T? FindTopmostIn<T>(SceneObject o, Func<T, bool> match) where T : Component
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed) return null;
        // Later siblings and children draw over earlier ones and their parent.
        var children = o.ChildList;
        for (int i = children.Count - 1; i >= 0; i--)
            if (FindTopmostIn(children[i], match) is { } found) return found;
        var list = o.ComponentList;
        for (int i = list.Count - 1; i >= 0; i--)
            if (list[i] is T t && !t.IsDestroyed && match(t)) return t;
        return null;
    }

    private static void CollectPrimary(SceneObject o, List<UIButton> found)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed) return;
        var list = o.ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is UIButton { Primary: true, IsActiveAndEnabled: true } b) found.Add(b);
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++) CollectPrimary(children[i], found);
    }

    /// <summary>Presses a button as a tap on it would: down, up, then click.</summary>
    public void Press(UIPointerHandler handler)
    {
        if (!handler.IsActiveAndEnabled || !handler.AcceptsPress) return;
        handler.IsPressed = true;
        world.Call(handler, CallDown);
        handler.IsPressed = false;
        if (handler.IsActiveAndEnabled) world.Call(handler, CallUp);
        if (handler.IsActiveAndEnabled && handler.AcceptsPress) world.Call(handler, CallClick);
    }

    /// <summary>Runs after the input edges each frame: hover, press, release and click.</summary>
    internal void DispatchPointer()
    {
        var input = world.Input;
        // Elements hidden since the last frame are forgotten, so they enter afresh when they come back.
        if (hovered != null && !hovered.ActiveInHierarchy) hovered = null;
        if (pressed != null && !pressed.ActiveInHierarchy) pressed = null;
        var hit = Raycast(input.PointerPosition);
        IsPointerOverUI = hit != null;
        var receiver = hit != null ? FindReceiver(hit) : null;

        if (receiver != hovered)
        {
            var old = hovered;
            hovered = receiver;
            if (old != null && old.ActiveInHierarchy) Deliver(old, CallExit, hover: false);
            if (receiver != null) Deliver(receiver, CallEnter, hover: true);
        }

        if (input.PointerPressed)
        {
            pressed = receiver;
            if (receiver != null)
            {
                CollectHandlers(receiver);
                for (int i = 0; i < handlerScratch.Count; i++)
                {
                    var h = handlerScratch[i];
                    if (!h.IsActiveAndEnabled || !h.AcceptsPress) continue;
                    h.IsPressed = true;
                    world.Call(h, CallDown);
                }
                handlerScratch.Clear();
            }
        }
        else if (input.PointerReleased)
        {
            var p = pressed;
            pressed = null;
            if (p != null && p.ActiveInHierarchy)
            {
                CollectHandlers(p);
                for (int i = 0; i < handlerScratch.Count; i++)
                {
                    var h = handlerScratch[i];
                    if (!h.IsPressed) continue;
                    h.IsPressed = false;
                    if (!h.IsActiveAndEnabled) continue;
                    world.Call(h, CallUp);
                    if (p == receiver && h.IsActiveAndEnabled && h.AcceptsPress) world.Call(h, CallClick);
                }
                handlerScratch.Clear();
            }
        }
    }

    private void Deliver(SceneObject o, Action<Behaviour> call, bool hover)
    {
        CollectHandlers(o);
        for (int i = 0; i < handlerScratch.Count; i++)
        {
            var h = handlerScratch[i];
            if (!h.IsActiveAndEnabled) continue;
            h.IsHovered = hover;
            world.Call(h, call);
        }
        handlerScratch.Clear();
    }

    private void CollectHandlers(SceneObject o)
    {
        handlerScratch.Clear();
        var list = o.ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is UIPointerHandler h && !h.IsDestroyed) handlerScratch.Add(h);
    }

    /// <summary>The nearest object from <paramref name="hit"/> upwards with an active pointer handler.</summary>
    private static SceneObject? FindReceiver(SceneObject hit)
    {
        for (var o = hit; o != null; o = o.Parent)
        {
            var list = o.ComponentList;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is UIPointerHandler { IsActiveAndEnabled: true }) return o;
            if (o.GetComponent<Canvas>() is { } c && c.IsRootCanvas) break;
        }
        return null;
    }

    /// <summary>The topmost raycast target on the "UI" layer under a screen point, or null.</summary>
    public SceneObject? Raycast(Vector2 screen)
    {
        SortCanvases();
        // Topmost first (the reverse of drawing order), so the first target hit is the answer.
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var c = canvases[i];
            if (!c.IsRootCanvas) continue;
            hitPoint = c.ScreenToCanvas(screen);
            var root = c.SceneObject;
            if (root.GetComponent<UIGroup>() is { BlocksRaycasts: false }) continue;
            if (HitChildrenOf(root, Matrix3x2.Identity, c.Rect) is { } hit) return hit;
            if (root.Layer == UILayer && IsRaycastTarget(root) && HitLocal(hitPoint, Matrix3x2.Identity, c.Rect)) return root;
        }
        return null;
    }

    private SceneObject? HitChildrenOf(SceneObject o, in Matrix3x2 m, in RectF rect)
    {
        var children = o.ChildList;
        for (int i = children.Count - 1; i >= 0; i--)
            if (Hit(children[i], m, rect) is { } hit) return hit;
        return null;
    }

    /// <summary>The topmost target under <see cref="hitPoint"/> in this subtree; a group that lets rays through hides all of it.</summary>
    private SceneObject? Hit(SceneObject o, in Matrix3x2 parentM, in RectF parentRect)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed || !HasTargets(o)) return null;
        Matrix3x2 m = parentM;
        RectF rect = parentRect;
        // The first live rect and group, as GetComponent finds them, and whether it is a raycast target, in one pass
        // over the components.
        UIRect? r = null;
        UIGroup? g = null;
        bool target = false;
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            if (r == null && c is UIRect ur) r = ur;
            else if (g == null && c is UIGroup ug) g = ug;
            else if (!target) target = IsTarget(c);
        }
        if (g is { BlocksRaycasts: false }) return null;
        if (r != null)
        {
            r.Layout(parentRect, out var local, out rect);
            m = local * parentM;
        }
        if (HitChildrenOf(o, m, rect) is { } hit) return hit;
        return target && o.Layer == UILayer && HitLocal(hitPoint, m, rect) ? o : null;
    }

    /// <summary>Whether a live component in the subtree is a target (drawn or not, active or not); measured once until it changes.</summary>
    private static bool HasTargets(SceneObject o)
    {
        if (o.UITargetsKnown) return o.HasUITargets;
        bool any = false;
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count && !any; i++) any = !comps[i].IsDestroyed && IsTarget(comps[i]);
        // Every child, not only up to the first with a target: a known node's descendants must all be known.
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++) any |= HasTargets(children[i]);
        o.HasUITargets = any;
        o.UITargetsKnown = true;
        return any;
    }

    private static bool IsTarget(Component c) => c switch
    {
        UIImage { RaycastTarget: true, Visible: true } => true,
        UIText { RaycastTarget: true, Visible: true } => true,
        UIModelView { RaycastTarget: true, Visible: true } => true,
        _ => false,
    };

    /// <summary>Whether a screen point is over a raycast target of the interface (fresh, not this frame's answer).</summary>
    public bool IsOverUI(Vector2 screen) => Raycast(screen) != null;

    private static bool IsRaycastTarget(SceneObject o)
    {
        var list = o.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            switch (list[i])
            {
                case UIImage { RaycastTarget: true, Visible: true, IsDestroyed: false }: return true;
                case UIText { RaycastTarget: true, Visible: true, IsDestroyed: false }: return true;
                case UIModelView { RaycastTarget: true, Visible: true, IsDestroyed: false }: return true;
            }
        }
        return false;
    }

    // ---- layout queries ----

    /// <summary>Centre of an element's rectangle in screen pixels, or null when it is not under a canvas.</summary>
    public Vector2? GetScreenCenter(SceneObject element)
    {
        if (!Resolve(element, out var m, out var rect, out var canvas)) return null;
        return canvas!.CanvasToScreen(Vector2.Transform(rect.Center, m));
    }

    /// <summary>The topmost canvas at or above an object (nested canvases lay out as plain elements).</summary>
    internal static Canvas? FindRootCanvas(SceneObject o)
    {
        Canvas? found = null;
        for (var p = o; p != null; p = p.Parent)
            if (p.GetComponent<Canvas>() is { } c) found = c;
        return found;
    }

    internal static bool Resolve(SceneObject o, out Matrix3x2 toCanvas, out RectF rect, out Canvas? canvas)
    {
        canvas = FindRootCanvas(o);
        if (canvas == null) { toCanvas = Matrix3x2.Identity; rect = default; return false; }
        ResolveBelow(o, canvas, out toCanvas, out rect);
        return true;
    }

    private static void ResolveBelow(SceneObject o, Canvas canvas, out Matrix3x2 m, out RectF rect)
    {
        if (o == canvas.SceneObject || o.Parent == null) { m = Matrix3x2.Identity; rect = canvas.Rect; return; }
        ResolveBelow(o.Parent, canvas, out var pm, out var prect);
        var r = o.GetComponent<UIRect>();
        if (r == null) { m = pm; rect = prect; return; }
        r.Layout(prect, out var local, out rect);
        m = local * pm;
    }

    internal static bool GroupsAllowInteraction(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p.GetComponent<UIGroup>() is { Interactable: false }) return false;
        return true;
    }

    internal static void Corners(in RectF r, in Matrix3x2 m, Span<Vector2> c)
    {
        c[0] = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        c[1] = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        c[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        c[3] = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
    }

    /// <summary>A canvas point against a rectangle placed by <paramref name="m"/> (any rotation and scale).</summary>
    internal static bool HitLocal(Vector2 canvasPoint, in Matrix3x2 m, in RectF r)
    {
        if (!Matrix3x2.Invert(m, out var inv)) return false;
        return r.Contains(Vector2.Transform(canvasPoint, inv));
    }

    // ---- walks ----

    private void SortCanvases()
    {
        // Stable insertion sort: equal orders keep their registration order.
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && canvases[j].SortOrder > c.SortOrder) { canvases[j + 1] = canvases[j]; j--; }
            canvases[j + 1] = c;
        }
    }

    private void WalkChildrenOf(SceneObject o, in Matrix3x2 m, in RectF rect, float alpha, bool blocks, bool draw, bool isRoot)
    {
        if (isRoot)
        {
            // The canvas object itself may carry a full-screen image or a group.
            if (o.GetComponent<UIGroup>() is { } g) { alpha *= g.Alpha; blocks &= g.BlocksRaycasts; }
            Visit(o, m, rect, alpha, blocks, draw);
        }
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++) Walk(children[i], m, rect, alpha, blocks, draw);
    }

    private void Walk(SceneObject o, in Matrix3x2 parentM, in RectF parentRect, float alpha, bool blocks, bool draw)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed) return;
        Matrix3x2 m = parentM;
        RectF rect = parentRect;
        var r = o.GetComponent<UIRect>();
        if (r != null)
        {
            r.Layout(parentRect, out var local, out rect);
            m = local * parentM;
        }
        if (o.GetComponent<UIGroup>() is { } g) { alpha *= g.Alpha; blocks &= g.BlocksRaycasts; }
        Visit(o, m, rect, alpha, blocks, draw);
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++) Walk(children[i], m, rect, alpha, blocks, draw);
    }

    private void Visit(SceneObject o, in Matrix3x2 m, in RectF rect, float alpha, bool blocks, bool draw)
    {
        var list = o.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is UIImage img && !img.IsDestroyed) EmitImage(o, img, m, rect, alpha);
        }
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is UIModelView view && !view.IsDestroyed) EmitModelView(o, view, m, rect, alpha);
        }
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is UIText txt && !txt.IsDestroyed) EmitText(o, txt, m, rect, alpha);
        }
    }

    private void EmitModelView(SceneObject o, UIModelView view, in Matrix3x2 m, in RectF rect, float alpha)
    {
        // The model draws opaque: a group faded out hides it rather than leaving it floating.
        if (!view.Visible || alpha < 0.02f || rect.Width <= 0f || rect.Height <= 0f) return;
        var list = drawTarget!;
        ref var item = ref Place(list, o, m, rect, out _);
        if (item.Size.X < 1f || item.Size.Y < 1f) { list.RemoveAt(list.Count - 1); return; }
        item.Kind = UIDrawKind.Model;
        var bg = view.Background;
        item.Color = bg.WithAlpha(bg.A * alpha);
        item.ModelView = view;
    }

    // ---- draw list ----

    /// <summary>
    /// Fills <paramref name="items"/> (cleared first) with everything to draw this frame, in order: world labels and
    /// bars far to near, then the canvases. Allocation-free once the list has grown to size.
    /// </summary>
    public void BuildDrawList(List<UIDrawItem> items)
    {
        items.Clear();
        drawTarget = items;
        try
        {
            AddWorldItems(items);
            SortCanvases();
            walkScreenHeight = world.Screen.Height;
            for (int i = 0; i < canvases.Count; i++)
            {
                var c = canvases[i];
                if (!c.IsRootCanvas) continue;
                walkScale = c.ScaleFactor;
                WalkChildrenOf(c.SceneObject, Matrix3x2.Identity, c.Rect, 1f, blocks: true, draw: true, isRoot: true);
            }
        }
        finally { drawTarget = null; }
    }

    private void EmitImage(SceneObject o, UIImage img, in Matrix3x2 m, RectF rect, float alpha)
    {
        if (!img.Visible || img.FillAmount <= 0f || rect.Width <= 0f || rect.Height <= 0f) return;
        var tint = img.Tint;
        var c = img.Color;
        var color = new Color(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A * alpha);
        if (color.A <= 0f) return;
        if (img.PreserveAspect && img.Picture is { } pic && rect.Width > 0 && rect.Height > 0)
        {
            float aspect = pic.Aspect;
            if (rect.Width / rect.Height > aspect)
            {
                float w = rect.Height * aspect;
                rect = new RectF(rect.X + (rect.Width - w) * 0.5f, rect.Y, w, rect.Height);
            }
            else
            {
                float h = rect.Width / aspect;
                rect = new RectF(rect.X, rect.Y + (rect.Height - h) * 0.5f, rect.Width, h);
            }
        }
        var list = drawTarget!;
        ref var item = ref Place(list, o, m, rect, out float unit);
        if (item.Size.X < 1e-3f || item.Size.Y < 1e-3f) { list.RemoveAt(list.Count - 1); return; }   // scaled to nothing
        item.Kind = UIDrawKind.Image;
        item.Color = color;
        item.Shape = img.Shape == UIShape.Picture && img.Picture == null ? UIShape.Rect : img.Shape;
        item.CornerRadius = img.CornerRadius * unit;
        item.Thickness = img.Thickness * unit;
        item.StarPoints = img.StarPoints;
        item.StarInnerRatio = img.StarInnerRatio;
        item.Picture = img.Picture;
        item.FillMethod = img.FillMethod;
        item.FillAmount = img.FillAmount;
        item.FillOrigin = img.FillOrigin;
        item.FillClockwise = img.FillClockwise;
    }

    private void EmitText(SceneObject o, UIText txt, in Matrix3x2 m, in RectF rect, float alpha)
    {
        if (!txt.Visible || txt.Chars.Length == 0) return;
        var c = txt.Color;
        var color = c.WithAlpha(c.A * alpha);
        if (color.A <= 0f) return;
        var list = drawTarget!;
        ref var item = ref Place(list, o, m, rect, out float unit);
        item.Kind = UIDrawKind.Text;
        item.Color = color;
        item.Chars = txt.CharsMemory;
        item.FontSize = txt.FontSize * unit;
        if (txt.ShrinkToFit) item.FontSize = FitFontSize(txt, item.FontSize, MathF.Max(1f, txt.MinFontSize * unit), item.Size);
        if (item.FontSize < 0.5f) { list.RemoveAt(list.Count - 1); return; }
        item.Alignment = txt.Alignment;
        item.Bold = txt.Bold;
        item.WordWrap = txt.WordWrap;
        item.OutlineColor = txt.OutlineColor.WithAlpha(txt.OutlineColor.A * alpha);
        item.OutlineWidth = txt.OutlineWidth * unit;
    }

    /// <summary>The largest size, down to the minimum, at which the text fits its box; remembered until text or box change.</summary>
    private float FitFontSize(UIText txt, float sizePx, float minPx, Vector2 box)
    {
        var measurer = Measurer;
        if (txt.FitVersion == txt.Version && txt.FitFor == sizePx && txt.FitBox == box && txt.FitBold == txt.Bold
            && txt.FitWrap == txt.WordWrap && ReferenceEquals(txt.FitWith, measurer))
            return txt.FitResult;
        float size = sizePx;
        while (size > minPx)
        {
            var block = TextLayout.Measure(txt.Chars, txt.WordWrap ? box.X : 0f, size, txt.Bold, measurer, lineScratch);
            if (block.X <= box.X + 0.01f && block.Y <= box.Y + 0.01f) break;
            size = MathF.Max(minPx, size * 0.92f);
        }
        lineScratch.Clear();
        txt.FitVersion = txt.Version; txt.FitFor = sizePx; txt.FitBox = box; txt.FitBold = txt.Bold; txt.FitWrap = txt.WordWrap; txt.FitWith = measurer;
        txt.FitResult = size;
        return size;
    }

    /// <summary>
    /// Appends an item placed on screen (corners, centre, size, rotation) and returns it for filling in;
    /// <paramref name="unit"/> is pixels per element unit. Filled in place: the items are large.
    /// </summary>
    private ref UIDrawItem Place(List<UIDrawItem> list, SceneObject o, in Matrix3x2 m, in RectF rect, out float unit)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        Corners(rect, m, c);
        list.Add(default);
        ref var item = ref CollectionsMarshal.AsSpan(list)[list.Count - 1];
        item.Source = o;
        item.BottomLeft = Canvas.CanvasToScreen(c[0], walkScale, walkScreenHeight);
        item.TopLeft = Canvas.CanvasToScreen(c[1], walkScale, walkScreenHeight);
        item.TopRight = Canvas.CanvasToScreen(c[2], walkScale, walkScreenHeight);
        item.BottomRight = Canvas.CanvasToScreen(c[3], walkScale, walkScreenHeight);
        item.Center = (item.BottomLeft + item.TopRight) * 0.5f;
        Vector2 across = item.BottomRight - item.BottomLeft;
        Vector2 up = item.TopLeft - item.BottomLeft;
        item.Size = new Vector2(across.Length(), up.Length());
        item.Rotation = across.LengthSquared() > 1e-12f ? MathF.Atan2(across.Y, across.X) * MathEx.Rad2Deg : 0f;
        unit = new Vector2(m.M21, m.M22).Length() * walkScale;
        return ref item;
    }

    private void AddWorldItems(List<UIDrawItem> output)
    {
        var cam = world.MainCamera;
        if (cam == null || (labels.Count == 0 && bars.Count == 0)) return;
        var items = worldScratch;
        items.Clear();
        float worldScale = WorldScale;
        PlaceBars(cam, worldScale);
        for (int i = 0; i < bars.Count; i++)
        {
            var b = bars[i];
            if (!barShown[i]) continue;
            var size = barSizes[i];
            var item = ScreenBox(barCentres[i], size, b.SceneObject);
            item.Depth = barDepths[i];
            item.Kind = UIDrawKind.Image;
            item.Shape = b.CornerRadius > 0 ? UIShape.RoundedRect : UIShape.Rect;
            item.CornerRadius = b.CornerRadius * worldScale;
            item.Color = b.BackColor;
            item.FillAmount = 1f;
            items.Add(item);
            if (b.Fill > 0f)
            {
                item.Color = b.ForeColor;
                item.FillAmount = b.Fill;
                item.FillMethod = UIFillMethod.Horizontal;
                item.FillOrigin = UIFillOrigin.Left;
                items.Add(item);
            }
        }
        var measurer = Measurer;
        for (int i = 0; i < labels.Count; i++)
        {
            var l = labels[i];
            if (!l.Visible || l.Chars.Length == 0 || l.Scale <= 0f || l.Color.A <= 0f) continue;
            var p = cam.WorldToScreen(l.Transform.Position + l.Offset);
            if (p.Z < cam.Near) continue;
            float size = l.FontSize * l.Scale * worldScale;
            // Measured again only when text or size change: font measurers may not be cheap.
            if (l.MeasuredVersion != l.Version || l.MeasuredFor != size || l.MeasuredBold != l.Bold || !ReferenceEquals(l.MeasuredWith, measurer))
            {
                l.MeasuredBlock = TextLayout.Measure(l.Chars, 0f, size, l.Bold, measurer, lineScratch);
                l.MeasuredVersion = l.Version; l.MeasuredFor = size; l.MeasuredBold = l.Bold; l.MeasuredWith = measurer;
            }
            var block = l.MeasuredBlock;
            var centre = new Vector2(p.X + l.ScreenOffset.X * worldScale, p.Y - l.ScreenOffset.Y * worldScale);
            var item = ScreenBox(centre, block, l.SceneObject);
            item.Depth = p.Z;
            item.Kind = UIDrawKind.Text;
            item.Chars = l.CharsMemory;
            item.FontSize = size;
            item.Color = l.Color;
            item.Bold = l.Bold;
            item.Alignment = UITextAlignment.Center;
            item.OutlineColor = l.OutlineColor;
            item.OutlineWidth = l.OutlineWidth * l.Scale * worldScale;
            items.Add(item);
        }
        lineScratch.Clear();
        // Far to near, stable (a bar's back stays under its front); sort indices, the items are large.
        var order = worldOrder;
        order.Clear();
        for (int i = 0; i < items.Count; i++)
        {
            float d = items[i].Depth;
            int j = order.Count - 1;
            order.Add(i);
            while (j >= 0 && items[order[j]].Depth < d) { order[j + 1] = order[j]; j--; }
            order[j + 1] = i;
        }
        for (int i = 0; i < order.Count; i++) output.Add(items[order[i]]);
        items.Clear();
    }

    /// <summary>Space kept between two bars that keep apart, screen pixels at the world scale of 1.</summary>
    public const float BarGap = 2f;

    private Vector2[] barCentres = new Vector2[64], barSizes = new Vector2[64];
    private float[] barDepths = new float[64];
    private bool[] barShown = new bool[64];
    private int[] barOrder = new int[64];

    /// <summary>
    /// Where each bar is drawn this frame. Bars that keep apart are placed from the lowest on screen up; one that
    /// would touch a bar already placed moves up just above it. Moving only up keeps every bar over its own object.
    /// </summary>
    private void PlaceBars(Camera cam, float worldScale)
    {
        int n = bars.Count;
        if (barCentres.Length < n)
        {
            int size = Math.Max(n, barCentres.Length * 2);
            Array.Resize(ref barCentres, size);
            Array.Resize(ref barSizes, size);
            Array.Resize(ref barDepths, size);
            Array.Resize(ref barShown, size);
            Array.Resize(ref barOrder, size);
        }
        int apart = 0;
        for (int i = 0; i < n; i++)
        {
            var b = bars[i];
            barShown[i] = false;
            if (!b.Visible || (b.HideWhenFull && b.Fill >= 1f)) continue;
            var p = cam.WorldToScreen(b.Transform.Position + b.Offset);
            if (p.Z < cam.Near) continue;
            barShown[i] = true;
            barDepths[i] = p.Z;
            barSizes[i] = b.Size * worldScale;
            barCentres[i] = new Vector2(p.X + b.ScreenOffset.X * worldScale, p.Y - b.ScreenOffset.Y * worldScale);
            if (!b.KeepApart) continue;
            // Lowest on screen first (largest y), stable.
            int j = apart - 1;
            float y = barCentres[i].Y;
            while (j >= 0 && barCentres[barOrder[j]].Y < y) { barOrder[j + 1] = barOrder[j]; j--; }
            barOrder[j + 1] = i;
            apart++;
        }
        float gap = BarGap * worldScale;
        for (int k = 1; k < apart; k++)
        {
            int i = barOrder[k];
            for (int round = 0; round < apart; round++)
            {
                bool moved = false;
                for (int m = 0; m < k; m++)
                {
                    int j = barOrder[m];
                    var c = barCentres[i]; var o = barCentres[j];
                    var s = barSizes[i]; var os = barSizes[j];
                    if (MathF.Abs(c.X - o.X) * 2f >= s.X + os.X + 2f * gap) continue;
                    float clear = o.Y - (s.Y + os.Y) * 0.5f - gap;
                    if (c.Y <= clear || c.Y - o.Y >= (s.Y + os.Y) * 0.5f + gap) continue;
                    barCentres[i].Y = clear;
                    moved = true;
                }
                if (!moved) break;
            }
        }
    }

    private static UIDrawItem ScreenBox(Vector2 centre, Vector2 size, SceneObject source)
    {
        var h = size * 0.5f;
        return new UIDrawItem
        {
            IsWorld = true,
            Source = source,
            Center = centre,
            Size = size,
            BottomLeft = new Vector2(centre.X - h.X, centre.Y + h.Y),
            TopLeft = new Vector2(centre.X - h.X, centre.Y - h.Y),
            TopRight = new Vector2(centre.X + h.X, centre.Y - h.Y),
            BottomRight = new Vector2(centre.X + h.X, centre.Y + h.Y),
        };
    }
}
