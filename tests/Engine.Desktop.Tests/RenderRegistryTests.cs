/*
 * Follows one unit with two mesh parts and a shadow through hiding, showing and destroying, and
 * checks after each step what the world's RenderRegistry lists.
 */
namespace PawsAndArrows.Engine.Desktop.Tests;

public class RenderRegistryTests
{
    [Fact]
    public void Renderers_join_while_active_and_leave_when_hidden_or_destroyed()
    {
        using var t = new TestWorld();
        var reg = t.World.Service<RenderRegistry>();
        var root = new SceneObject("Unit");
        var body = root.AddPart("Body", MeshFactory.UnitBox, Color.Red, default);
        var head = root.AddPart("Head", MeshFactory.UnitSphere, Color.Red, default);
        var shadow = root.AddComponent<BlobShadow>();
        Assert.Equal(2, reg.Renderers.Count);
        Assert.Single(reg.Shadows);
        Assert.Same(body.SceneObject, root.Find("Body"));

        body.SceneObject.SetActive(false);
        // Compares the list itself and not just its count, so the wrong part leaving would fail
        // too.
        Assert.Equal([head], reg.Renderers);
        body.SceneObject.SetActive(true);
        root.SetColor(Color.Green);
        Assert.Equal(Color.Green, body.Color);

        // Hiding the root must also take out its children's renderers, though they weren't
        // switched off themselves.
        root.SetActive(false);
        Assert.Empty(reg.Renderers);
        Assert.Empty(reg.Shadows);
        root.SetActive(true);
        Assert.Equal(2, reg.Renderers.Count);
        head.SceneObject.Destroy();
        Assert.Equal([body], reg.Renderers);
        root.Destroy();
        Assert.Empty(reg.Renderers);
        Assert.Empty(reg.Shadows);
        _ = shadow;
    }
}
