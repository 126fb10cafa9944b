using System.Numerics;

namespace PawsAndArrows.Engine.Desktop.Tests;

/// <summary>A small lit scene to look at: ground, a few primitives, a unit with named parts, shadows, a label.</summary>
internal static class DemoScene
{
    public static Camera Build(World world)
    {
        var camObj = new SceneObject("Main Camera");
        camObj.Transform.Position = new Vector3(0, 7, -9);
        camObj.Transform.LookAt(new Vector3(0, 0.5f, 3));
        var cam = camObj.AddComponent<Camera>();

        var ground = new SceneObject("Ground");
        ground.Transform.LocalScale = new Vector3(30, 1, 40);
        ground.AddComponent<MeshRenderer>(r => { r.Mesh = MeshFactory.UnitPlane; r.Color = new Color(0.45f, 0.7f, 0.35f); });

        // Primitives in a row, left to right.
        var meshes = new[] { MeshFactory.UnitBox, MeshFactory.UnitSphere, MeshFactory.UnitCylinder, MeshFactory.UnitCone, MeshFactory.UnitCapsule, MeshFactory.UnitRoundedBox };
        var colors = new[] { Color.Red, new Color(0.3f, 0.5f, 0.95f), Color.Yellow, new Color(0.9f, 0.5f, 0.2f), new Color(0.7f, 0.4f, 0.9f), Color.White };
        for (int i = 0; i < meshes.Length; i++)
        {
            var o = new SceneObject(meshes[i].Name);
            float h = meshes[i].Bounds.Size.Y * 0.5f;
            o.Transform.Position = new Vector3(-5f + i * 2f, h, 5f);
            o.Transform.LocalEuler = new Vector3(0, 30, 0);
            o.AddComponent<MeshRenderer>(r => { r.Mesh = meshes[i]; r.Color = colors[i]; });
            o.AddComponent<BlobShadow>(s => s.Radius = 0.9f);
        }

        // A cat-like unit out of named parts.
        var unit = new SceneObject("Cat");
        unit.Transform.Position = new Vector3(0, 0, 1.5f);
        unit.Transform.LocalEuler = new Vector3(0, 200, 0);
        var fur = new Color(0.95f, 0.6f, 0.25f);
        unit.AddPart("Body", MeshFactory.UnitRoundedBox, fur, new Vector3(0, 0.55f, 0), new Vector3(0.8f, 0.6f, 1.1f));
        unit.AddPart("Head", MeshFactory.UnitSphere, fur, new Vector3(0, 1.1f, 0.5f), new Vector3(0.7f));
        unit.AddPart("EarL", MeshFactory.UnitCone, fur, new Vector3(-0.2f, 1.5f, 0.5f), new Vector3(0.2f, 0.3f, 0.2f));
        unit.AddPart("EarR", MeshFactory.UnitCone, fur, new Vector3(0.2f, 1.5f, 0.5f), new Vector3(0.2f, 0.3f, 0.2f));
        unit.AddPart("Tail", MeshFactory.UnitCylinder, fur, new Vector3(0, 0.8f, -0.6f), new Vector3(0.12f, 0.6f, 0.12f), new Vector3(-40, 0, 0));
        for (int i = 0; i < 4; i++)
            unit.AddPart("Leg" + i, MeshFactory.UnitCylinder, fur.Scale(0.8f), new Vector3(i % 2 == 0 ? -0.25f : 0.25f, 0.15f, i < 2 ? 0.35f : -0.35f), new Vector3(0.18f, 0.3f, 0.18f));
        unit.AddComponent<BlobShadow>(s => { s.Radius = 0.9f; s.Opacity = 0.45f; });
        unit.AddComponent<WorldLabel>(l => { l.Text = "Mèo đen ★ 12"; l.Offset = new Vector3(0, 2.1f, 0); });
        unit.AddComponent<WorldBar>(b => { b.Offset = new Vector3(0, 1.85f, 0); b.Fill = 0.7f; });
        return cam;
    }
}
