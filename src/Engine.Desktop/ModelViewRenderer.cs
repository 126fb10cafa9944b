using System.Numerics;
using Raylib_cs;

namespace PawsAndArrows.Engine.Desktop;

/// <summary>
/// Draws a model view's target where the view sits in the interface draw list: the viewport and scissor go to
/// the element's screen box, depth is cleared there (and colour too, for an opaque background), then the
/// target's meshes draw with the scene's lit shader from the view's camera. Nothing is allocated per frame.
/// </summary>
internal sealed unsafe partial class SceneRenderer
{
    private static readonly SceneLighting ViewLighting = new();

    /// <summary>Call from inside the interface pass; leaves raylib's 2D state as it found it.</summary>
    internal void DrawModelView(World world, in UIDrawItem item)
    {
        var view = item.ModelView;
        if (view == null || view.Target is not { IsDestroyed: false } target || !target.ActiveInHierarchy) return;
        var list = view.RendererList;
        if (list.Count == 0) return;

        // The element's box on screen (axis-aligned around its corners), cut to the screen.
        float x0 = MathF.Min(MathF.Min(item.TopLeft.X, item.TopRight.X), MathF.Min(item.BottomLeft.X, item.BottomRight.X));
        float x1 = MathF.Max(MathF.Max(item.TopLeft.X, item.TopRight.X), MathF.Max(item.BottomLeft.X, item.BottomRight.X));
        float y0 = MathF.Min(MathF.Min(item.TopLeft.Y, item.TopRight.Y), MathF.Min(item.BottomLeft.Y, item.BottomRight.Y));
        float y1 = MathF.Max(MathF.Max(item.TopLeft.Y, item.TopRight.Y), MathF.Max(item.BottomLeft.Y, item.BottomRight.Y));
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        if (sw <= 0 || sh <= 0) return;
        // Viewport and scissor work in framebuffer pixels, from the bottom-left.
        float kx = (float)Raylib.GetRenderWidth() / sw, ky = (float)Raylib.GetRenderHeight() / sh;
        int left = (int)MathF.Floor(x0 * kx), right = (int)MathF.Ceiling(x1 * kx);
        int top = (int)MathF.Floor(y0 * ky), bottom = (int)MathF.Ceiling(y1 * ky);
        int w = right - left, h = bottom - top;
        if (w < 2 || h < 2) return;
        float aspect = (float)w / h;
        if (!view.GetViewPose(aspect, out var eye, out var lookAt, out float radius)) return;
        int glY = Raylib.GetRenderHeight() - bottom;
        int cx = Math.Max(0, left), cy = Math.Max(0, glY);
        int cw = Math.Min(Raylib.GetRenderWidth(), left + w) - cx, ch = Math.Min(Raylib.GetRenderHeight(), glY + h) - cy;
        if (cw <= 0 || ch <= 0) return;

        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(left, glY, w, h);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(cx, cy, cw, ch);
        var bg = item.Color;
        if (bg.A > 0f)
        {
            Rlgl.ClearColor(GpuMeshes.ToByte(bg.R), GpuMeshes.ToByte(bg.G), GpuMeshes.ToByte(bg.B), 255);
            Rlgl.ClearScreenBuffers();
        }
        else
        {
            // Depth only: the panel under the element stays.
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }

        float distance = Vector3.Distance(eye, lookAt);
        float near = MathF.Max(0.01f, distance - radius * 1.5f), far = distance + radius * 1.5f;
        var viewM = UIModelView.LookAt(eye, lookAt) * Matrix4x4.CreateScale(1f, 1f, -1f);
        var proj = Perspective(Math.Clamp(view.FieldOfView, 1f, 170f) * MathEx.Deg2Rad, aspect, near, far);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&proj);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&viewM);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();

        world.TryGetService<SceneLighting>(out var lit);
        var lighting = lit ?? ViewLighting;
        SetVec3(locLightDir, lighting.LightDirection);
        var lc = lighting.LightColor.Scale(lighting.LightIntensity);
        SetVec3(locLightColor, new Vector3(lc.R, lc.G, lc.B));
        SetColor3(locAmbientSky, lighting.AmbientColor);
        SetColor3(locAmbientGround, lighting.GroundAmbientColor);
        var noFog = Vector2.Zero;
        Raylib.SetShaderValue(shader, locFogRange, &noFog, ShaderUniformDataType.Vec2);
        SetVec3(locEye, eye);

        Rlgl.SetCullFace(0); // as in the main pass: the z mirror turns our front faces clockwise
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r.Mesh == null || !r.IsEnabled || r.IsDestroyed || !r.SceneObject.ActiveInHierarchy) continue;
            material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(r.Color);
            var t = Matrix4x4.Transpose(r.Transform.LocalToWorld);
            Raylib.DrawMeshInstanced(meshes.Get(r.Mesh), material, &t, 1);
            Stats.DrawCalls++;
        }
        Rlgl.SetCullFace(1);
        Rlgl.DisableBackfaceCulling();
        End3D();
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }
}
