using System.Numerics;

namespace PawsAndArrows.Engine.Tests;

/// <summary>Builders for small interface trees. The test screen is 540 x 960, so the canvas is exactly 1080 x 1920 units at half a pixel each.</summary>
internal static class UIFixture
{
    public static Canvas MakeCanvas(string name = "Canvas", int sortOrder = 0)
    {
        var o = new SceneObject(name);
        var c = o.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>An element with a fixed size, anchored at a point of its parent (centre by default).</summary>
    public static UIRect Rect(SceneObject parent, string name, Vector2 position, Vector2 size, Vector2? anchor = null, Vector2? pivot = null)
    {
        var o = new SceneObject(name, parent);
        return o.AddComponent<UIRect>().Set(anchor ?? new Vector2(0.5f, 0.5f), position, size, pivot);
    }

    public static UIButton Button(SceneObject parent, string name, Vector2 position, Vector2 size, Action? onClick = null)
    {
        var r = Rect(parent, name, position, size);
        r.SceneObject.AddComponent<UIImage>();
        var b = r.SceneObject.AddComponent<UIButton>();
        if (onClick != null) b.Click += onClick;
        return b;
    }

    public static List<UIDrawItem> Draw(World world)
    {
        var items = new List<UIDrawItem>();
        world.UI.BuildDrawList(items);
        return items;
    }

    public static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 0.01f)
    {
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}
