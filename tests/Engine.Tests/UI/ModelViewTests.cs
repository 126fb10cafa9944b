/*
 * Checks UIModelView, which shows a 3D model inside the interface: its place in the draw list and
 * in raycasts, the camera pose that frames the model, and the turning of its target. MakeModel
 * supplies the same off-centre box to all the tests. The first test needs a canvas to draw into,
 * while the other two put the view on a bare object and read its pose, bounds and yaw directly.
 */
using System.Numerics;
using static PawsAndArrows.Engine.Tests.UIFixture;

namespace PawsAndArrows.Engine.Tests;

public class ModelViewTests
{
    /// <summary>A long box off the origin in x, on a child that sits above the target's origin: framing has to reach it at every turn.</summary>
    private static SceneObject MakeModel()
    {
        var target = new SceneObject("model");
        // The target stands well away from the world origin, so a mix-up of world and local
        // coordinates would break the bounds and framing checks.
        target.Transform.Position = new Vector3(5f, -100f, 2f);
        var part = new SceneObject("part", target);
        part.Transform.LocalPosition = new Vector3(0.6f, 1f, 0f);
        part.Transform.LocalScale = new Vector3(3f, 1f, 1f);
        part.AddComponent<MeshRenderer>().Mesh = MeshFactory.UnitBox;
        UIModelView.MoveToViewLayer(target);
        return target;
    }

    [Fact]
    public void View_draws_in_interface_order_and_takes_the_pointer_only_when_asked()
    {
        using var t = new TestWorld();
        var canvas = MakeCanvas().SceneObject;
        var panel = Rect(canvas, "panel", Vector2.Zero, new Vector2(800, 800));
        panel.SceneObject.AddComponent<UIImage>();
        var stage = Rect(panel.SceneObject, "stage", new Vector2(0, 100), new Vector2(400, 300));
        var view = stage.SceneObject.AddComponent<UIModelView>();
        view.Target = MakeModel();
        Rect(panel.SceneObject, "name", new Vector2(0, -300), new Vector2(400, 100)).SceneObject.AddComponent<UIText>(x => x.Text = "Pup");

        var items = Draw(t.World);
        Assert.Equal(new[] { UIDrawKind.Image, UIDrawKind.Model, UIDrawKind.Text }, items.Select(i => i.Kind).ToArray());
        var item = items[1];
        Assert.Same(view, item.ModelView);
        AssertNear(new Vector2(200, 150), item.Size);               // half a pixel per canvas unit
        // The stage sits 100 units above the middle, which is 50 pixels up, and screen y grows
        // downwards: 480 - 50 = 430.
        AssertNear(new Vector2(270, 430), item.Center);
        Assert.Equal(0f, item.Color.A);                              // transparent background by default

        var over = item.Center;
        Assert.Same(panel.SceneObject, t.World.UI.Raycast(over));    // passes the pointer through by default
        view.RaycastTarget = true;
        Assert.Same(stage.SceneObject, t.World.UI.Raycast(over));
        // RaycastTarget is still true here, so a hidden view has to give up the pointer as well as
        // its draw item.
        view.Visible = false;
        Assert.Same(panel.SceneObject, t.World.UI.Raycast(over));
        Assert.DoesNotContain(Draw(t.World), i => i.Kind == UIDrawKind.Model);
    }

    [Theory]
    [InlineData(1f, 30f, 12f)]
    [InlineData(0.5f, 30f, 0f)]
    [InlineData(2.5f, 50f, 35f)]
    public void Fitted_camera_keeps_the_whole_model_in_view_at_every_turn(float aspect, float fov, float elevation)
    {
        using var t = new TestWorld();
        var target = MakeModel();
        var view = new SceneObject("view").AddComponent<UIModelView>();
        view.FieldOfView = fov;
        view.Elevation = elevation;
        view.Target = target;
        // The bounds are relative to the target. With a box of side 1 centred on its own origin, x
        // reaches 0.6 + 1.5 = 2.1 and y starts at 1 - 0.5 = 0.5; world coordinates would put y
        // near -100.
        var b = view.LocalBounds!.Value;
        Assert.True(b.Max.X > 2f && b.Min.Y > 0.4f);                 // the part's placement is in the bounds

        // Half the width and height of the view at distance 1. For a field of view of 30 and an
        // aspect of 0.5, tanY is about 0.268 and tanX 0.134; both grow in step with depth.
        float tanY = MathF.Tan(fov * 0.5f * MathEx.Deg2Rad), tanX = tanY * aspect;
        for (int yaw = 0; yaw < 360; yaw += 5)
        {
            Assert.True(view.GetViewPose(aspect, out var eye, out var look, out _));
            Assert.True(eye.Z > look.Z && eye.Y >= look.Y);         // in front of the model (it faces +z), above or level
            var viewM = UIModelView.LookAt(eye, look);
            // The vector is the left operand, so the turn comes first, about the model's own
            // origin, and then the move. The other order would swing the model round the world
            // origin.
            var turn = Matrix4x4.CreateRotationY(yaw * MathEx.Deg2Rad) * Matrix4x4.CreateTranslation(target.Transform.Position);
            for (int k = 0; k < 8; k++)
            {
                // The three bits of k pick min or max for each axis, so 0 to 7 visits all eight
                // corners: k = 5 gives max x, min y, max z.
                var p = new Vector3((k & 1) == 0 ? b.Min.X : b.Max.X, (k & 2) == 0 ? b.Min.Y : b.Max.Y, (k & 4) == 0 ? b.Min.Z : b.Max.Z);
                var v = Vector3.Transform(Vector3.Transform(p, turn), viewM);
                // The corner must lie in front of the eye and inside both half extents at its
                // depth; 1e-4 lets a corner that touches the edge pass in spite of rounding.
                Assert.True(v.Z > 0f && MathF.Abs(v.X) <= v.Z * tanX + 1e-4f && MathF.Abs(v.Y) <= v.Z * tanY + 1e-4f,
                    $"corner {p} at yaw {yaw} falls outside the view: {v}");
            }
        }

        // Seen from the front, world +x (the model's left) is on the view's left: the picture is not mirrored.
        view.GetViewPose(aspect, out var e2, out var l2, out _);
        var m = UIModelView.LookAt(e2, l2);
        Assert.True(Vector3.Transform(l2 + Vector3.UnitX, m).X < 0f);
        Assert.True(Vector3.Transform(l2 + Vector3.UnitY, m).Y > 0f);
    }

    [Fact]
    public void Target_turns_in_real_time_while_the_game_is_paused()
    {
        using var t = new TestWorld();
        var target = MakeModel();
        var view = new SceneObject("view").AddComponent<UIModelView>();
        view.TurnSpeed = 90f;
        view.Target = target;
        t.World.Time.Scale = 0f;
        t.Host.RunSeconds(1f);
        // 90 degrees a second for one second is about 90, and the margin of 10 leaves room for
        // frame steps.
        Assert.InRange(view.Yaw, 80f, 100f);
        // The yaw has to reach the target itself: a quarter turn takes +z to +x, and Atan2(1, 0)
        // is 90 degrees.
        var forward = Vector3.Transform(Vector3.UnitZ, target.Transform.Rotation);
        Assert.InRange(MathF.Atan2(forward.X, forward.Z) * MathEx.Rad2Deg, 80f, 100f);

        view.Target = null;                                          // an empty view has nothing to frame
        Assert.False(view.GetViewPose(1f, out _, out _, out _));
        Assert.Null(view.LocalBounds);
    }
}
