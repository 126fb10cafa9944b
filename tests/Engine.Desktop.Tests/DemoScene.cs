/*
 * Builds a fixed scene that puts many kinds of drawing into one view: lit meshes, blob shadows, a
 * cat made of parts, a label and bar above it, particles, a line, a vertex-coloured mesh and a
 * canvas of interface shapes. Build places the camera first, then the world objects, then calls
 * BuildInterface for the canvas, and returns the camera to the caller. BuildInterface makes its
 * boxes through Element, which hangs an object with a placed UIRect under a parent. The scene
 * objects are kept by no field here; only the camera is handed back.
 */
using System.Numerics;

namespace PawsAndArrows.Engine.Desktop.Tests;

/// <summary>A small lit scene to look at: ground, a few primitives, a unit with named parts, shadows, a label.</summary>
internal static class DemoScene
{
    public static Camera Build(World world)
    {
        var camObj = new SceneObject("Main Camera");
        camObj.Transform.Position = new Vector3(0, 7, -9);
        // From (0, 7, -9) to (0, 0.5, 3) the view drops 6.5 over 12 units, so it looks about 28
        // degrees down and along +Z. The row of primitives at Z 5 therefore lies behind the cat at
        // Z 1.5.
        camObj.Transform.LookAt(new Vector3(0, 0.5f, 3));
        var cam = camObj.AddComponent<Camera>();

        var ground = new SceneObject("Ground");
        // The plane is flat and faces +Y, so only X and Z matter: the ground covers 30 by 40 units
        // at height 0, and everything else is placed to stand on that height.
        ground.Transform.LocalScale = new Vector3(30, 1, 40);
        ground.AddComponent<MeshRenderer>(r => { r.Mesh = MeshFactory.UnitPlane; r.Color = new Color(0.45f, 0.7f, 0.35f); });

        // Primitives in a row, left to right.
        var meshes = new[] { MeshFactory.UnitBox, MeshFactory.UnitSphere, MeshFactory.UnitCylinder, MeshFactory.UnitCone, MeshFactory.UnitCapsule, MeshFactory.UnitRoundedBox };
        // Read with the same index as the meshes, so a mesh added above needs a colour here, or
        // the loop runs past the end of this array.
        var colors = new[] { Color.Red, new Color(0.3f, 0.5f, 0.95f), Color.Yellow, new Color(0.9f, 0.5f, 0.2f), new Color(0.7f, 0.4f, 0.9f), Color.White };
        for (int i = 0; i < meshes.Length; i++)
        {
            var o = new SceneObject(meshes[i].Name);
            // The primitives are centred on their own origin, so lifting one by half its height
            // rests it on the ground: a box 1 high gets Y 0.5.
            float h = meshes[i].Bounds.Size.Y * 0.5f;
            // Six meshes two units apart run from X -5 to X 5 (-5, -3, -1, 1, 3, 5), which centres
            // the row in front of the camera.
            o.Transform.Position = new Vector3(-5f + i * 2f, h, 5f);
            o.Transform.LocalEuler = new Vector3(0, 30, 0);
            // The callback captures the loop's single i, so it has to run inside AddComponent. Run
            // after the loop, i would be 6 and outside both arrays.
            o.AddComponent<MeshRenderer>(r => { r.Mesh = meshes[i]; r.Color = colors[i]; });
            o.AddComponent<BlobShadow>(s => s.Radius = 0.9f);
        }

        // A cat-like unit out of named parts.
        var unit = new SceneObject("Cat");
        unit.Transform.Position = new Vector3(0, 0, 1.5f);
        // The head is on the +Z side and the tail on the -Z side, so a turn of 200 degrees points
        // the face mostly towards -Z, where the camera stands, and a little to one side.
        unit.Transform.LocalEuler = new Vector3(0, 200, 0);
        var fur = new Color(0.95f, 0.6f, 0.25f);
        // Part offsets and sizes are relative to the cat, whose origin is at ground level. The
        // body is 0.6 high around Y 0.55, so it spans 0.25 to 0.85.
        unit.AddPart("Body", MeshFactory.UnitRoundedBox, fur, new Vector3(0, 0.55f, 0), new Vector3(0.8f, 0.6f, 1.1f));
        unit.AddPart("Head", MeshFactory.UnitSphere, fur, new Vector3(0, 1.1f, 0.5f), new Vector3(0.7f));
        unit.AddPart("EarL", MeshFactory.UnitCone, fur, new Vector3(-0.2f, 1.5f, 0.5f), new Vector3(0.2f, 0.3f, 0.2f));
        unit.AddPart("EarR", MeshFactory.UnitCone, fur, new Vector3(0.2f, 1.5f, 0.5f), new Vector3(0.2f, 0.3f, 0.2f));
        unit.AddPart("Tail", MeshFactory.UnitCylinder, fur, new Vector3(0, 0.8f, -0.6f), new Vector3(0.12f, 0.6f, 0.12f), new Vector3(-40, 0, 0));
        // Even i goes to X -0.25 and odd to 0.25; the first two are at the front, the last two at
        // the back, so leg 3 sits at (0.25, -0.35) in X and Z. Each leg is 0.3 high around Y 0.15:
        // it starts at the ground and ends at 0.3, just inside the body.
        for (int i = 0; i < 4; i++)
            unit.AddPart("Leg" + i, MeshFactory.UnitCylinder, fur.Scale(0.8f), new Vector3(i % 2 == 0 ? -0.25f : 0.25f, 0.15f, i < 2 ? 0.35f : -0.35f), new Vector3(0.18f, 0.3f, 0.18f));
        unit.AddComponent<BlobShadow>(s => { s.Radius = 0.9f; s.Opacity = 0.45f; });
        unit.AddComponent<WorldLabel>(l => { l.Text = "Mèo đen ★ 12"; l.Offset = new Vector3(0, 2.1f, 0); });
        // The ears end at 1.5 + 0.15 = 1.65, so the bar at 1.85 clears them and the label at 2.1
        // sits above the bar.
        unit.AddComponent<WorldBar>(b => { b.Offset = new Vector3(0, 1.85f, 0); b.Fill = 0.7f; });
        unit.AddComponent<Outline>(o => o.Width = 3f);

        var sparks = new SceneObject("Sparks");
        sparks.Transform.Position = new Vector3(2.5f, 0.5f, 2f);
        sparks.AddComponent<ParticleEffect>(p =>
        {
            p.Count = 40; p.Loop = true; p.PlayOnEnable = true; p.BurstInterval = 0.1f; p.SpeedMin = 1f; p.SpeedMax = 2.5f;
            // Gravity points up here, so the sparks rise. They also shrink from 0.35 to 0.1, and
            // the end colour's zero alpha fades them out.
            p.Gravity = new Vector3(0, 1f, 0); p.StartSize = 0.35f; p.EndSize = 0.1f; p.LifetimeMin = 0.8f; p.LifetimeMax = 1.2f;
            p.StartColor = new Color(1f, 0.8f, 0.2f); p.EndColor = new Color(1f, 0.3f, 0.1f, 0f); p.Additive = true;
        });
        var aim = new SceneObject("Aim").AddComponent<LineEffect>(l => { l.Width = 0.12f; l.Color = new Color(1f, 1f, 1f, 0.8f); });
        aim.SetPositions([new Vector3(-2.5f, 0.3f, 0.5f), new Vector3(-2f, 1.2f, 2.5f), new Vector3(-1.4f, 0.6f, 4.5f)]);

        // A merged two-tone mesh: vertex colours times the renderer's colour.
        var arrow = new MeshBuilder();
        arrow.Append(MeshFactory.UnitCylinder, new Vector3(0, 0, 0), new Vector3(0.08f, 1.2f, 0.08f), tint: new Color(0.55f, 0.35f, 0.2f));
        // The shaft is 1.2 long and ends at Y 0.6; the four-sided head is 0.3 high around 0.7 and
        // starts at 0.55. The overlap of 0.05 leaves no gap at the joint.
        arrow.Append(MeshFactory.Cone(0.5f, 1f, 4), new Vector3(0, 0.7f, 0), new Vector3(0.2f, 0.3f, 0.2f), tint: new Color(0.8f, 0.8f, 0.85f));
        var arrowMesh = arrow.Build("Arrow");
        var arrowObj = new SceneObject("Arrow");
        arrowObj.Transform.Position = new Vector3(-2.5f, 1.6f, 2f);
        arrowObj.Transform.LocalEuler = new Vector3(60, 0, -30);
        arrowObj.AddComponent<MeshRenderer>(r => r.Mesh = arrowMesh);

        BuildInterface();
        return cam;
    }

    /// <summary>
    /// Offsets are taken from the anchor with Y pointing up, so boxes anchored to the top or right
    /// edge have negative offsets and those anchored to the bottom or left have positive ones.
    /// </summary>
    private static void BuildInterface()
    {
        var canvasObj = new SceneObject("Canvas");
        canvasObj.AddComponent<Canvas>();
        var top = Element(canvasObj, "TopBar", new Vector2(0.5f, 1f), new Vector2(0, -90), new Vector2(1000, 140));
        top.AddComponent<UIImage>(i => { i.Shape = UIShape.RoundedRect; i.CornerRadius = 40; i.Color = new Color(0.15f, 0.2f, 0.35f, 0.85f); });
        var coins = Element(top, "Coins", new Vector2(0.5f, 0.5f), new Vector2(120, 0), new Vector2(600, 120));
        // The texts hold Vietnamese letters and a long dash, so drawing them takes glyphs beyond
        // ASCII.
        coins.AddComponent<UIText>(t => { t.Text = "12 345 vàng — Cấp độ 7"; t.FontSize = 52; t.Bold = true; t.Alignment = UITextAlignment.Left; t.OutlineWidth = 3; });
        var star = Element(top, "Star", new Vector2(0f, 0.5f), new Vector2(90, 0), new Vector2(110, 110));
        star.AddComponent<UIImage>(i => { i.Shape = UIShape.Star; i.Color = Color.Yellow; });

        var timer = Element(canvasObj, "Timer", new Vector2(1f, 1f), new Vector2(-110, -280), new Vector2(140, 140));
        // A fill of 0.7 leaves 252 of the 360 degrees visible, counted from the top.
        timer.AddComponent<UIImage>(i => { i.Shape = UIShape.Circle; i.FillMethod = UIFillMethod.Radial360; i.FillOrigin = UIFillOrigin.Top; i.FillAmount = 0.7f; i.Color = new Color(0.3f, 0.9f, 0.5f); });
        var icon = Element(canvasObj, "Icon", new Vector2(0f, 1f), new Vector2(110, -440), new Vector2(120, 120));
        var pic = new Picture(8, 8) { Name = "checker" };
        // An even x + y gives white and an odd one pink, so neighbours always differ: (0, 0) is
        // white, (1, 0) pink.
        for (int y = 0; y < 8; y++) for (int x = 0; x < 8; x++) pic.SetPixel(x, y, (x + y) % 2 == 0 ? Color.White : new Color(0.9f, 0.3f, 0.5f));
        icon.AddComponent<UIImage>(i => { i.Shape = UIShape.Picture; i.Picture = pic; });
        icon.GetComponent<UIRect>()!.RotationZ = 15f;
        var ring = Element(canvasObj, "Ring", new Vector2(0f, 1f), new Vector2(110, -280), new Vector2(140, 140));
        ring.AddComponent<UIImage>(i => { i.Shape = UIShape.Ring; i.Thickness = 18; i.Color = Color.White; });

        var button = Element(canvasObj, "BuyButton", new Vector2(0.5f, 0f), new Vector2(0, 200), new Vector2(620, 180));
        button.AddComponent<UIImage>(i => { i.Shape = UIShape.RoundedRect; i.CornerRadius = 50; i.Color = new Color(0.98f, 0.62f, 0.15f); });
        var label = Element(button, "Label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 160));
        label.AddComponent<UIText>(t => { t.Text = "Mua đơn vị  100"; t.FontSize = 64; t.Bold = true; t.OutlineWidth = 4; t.OutlineColor = new Color(0.4f, 0.2f, 0f); });
        var bar = Element(canvasObj, "Progress", new Vector2(0.5f, 0f), new Vector2(0, 360), new Vector2(800, 50));
        bar.AddComponent<UIImage>(i => { i.Shape = UIShape.RoundedRect; i.CornerRadius = 25; i.Color = new Color(0, 0, 0, 0.5f); });
        var fill = Element(bar, "Fill", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 50));
        // The fill has the same box as its trough, and FillAmount alone decides how much of it
        // shows. A radius of 25 is half the height of 50, which makes both ends round.
        fill.AddComponent<UIImage>(i => { i.Shape = UIShape.RoundedRect; i.CornerRadius = 25; i.FillAmount = 0.45f; i.Color = new Color(0.4f, 0.8f, 1f); });
        var title = Element(canvasObj, "Title", new Vector2(0.5f, 0.5f), new Vector2(0, 480), new Vector2(1000, 200));
        title.AddComponent<UIText>(t => { t.Text = "Mèo & Cung"; t.FontSize = 150; t.Bold = true; t.Color = Color.White; t.OutlineWidth = 6; t.OutlineColor = new Color(0.2f, 0.3f, 0.6f); });
        var tilted = Element(canvasObj, "Tilted", new Vector2(0.5f, 0.5f), new Vector2(0, 300), new Vector2(500, 90));
        tilted.GetComponent<UIRect>()!.RotationZ = 8f;
        tilted.AddComponent<UIText>(t => { t.Text = "CHIẾN THẮNG!"; t.FontSize = 80; t.Bold = true; t.Color = new Color(1f, 0.9f, 0.3f); t.OutlineWidth = 4; });
    }

    /// <summary>
    /// The UIRect is added and placed before the object is returned, which is why callers may use
    /// GetComponent&lt;UIRect&gt;()! on the result. The returned object can also be the parent of
    /// further elements.
    /// </summary>
    private static SceneObject Element(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<UIRect>().Set(anchor, position, size);
        return o;
    }
}
