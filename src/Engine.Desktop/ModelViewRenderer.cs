using System.Numerics;
using Raylib_cs;

namespace PawsAndArrows.Engine.Desktop;

/// <summary>
/// Draws a model view's target where the view sits in the interface draw list: the viewport and scissor go to
/// the element's screen box, depth is cleared there (and colour too, for an opaque background), then the
/// target's meshes draw with the scene's lit shader from the view's camera. A view that keeps its picture
/// (<see cref="UIModelView.KeepAs"/>) is drawn once into a texture, kept under its name for the window's life, and
/// that texture is what shows. Nothing is allocated per frame.
/// </summary>
internal sealed unsafe partial class SceneRenderer
{
    private static readonly SceneLighting ViewLighting = new();

    private sealed class KeptPicture
    {
        public RenderTexture2D Texture;
        public int Size;
    }

    private readonly Dictionary<string, KeptPicture> keptPictures = new(StringComparer.Ordinal);

    /// <summary>Kept pictures are drawn at twice the pixels they fill (smooth edges when scaled down), within these bounds.</summary>
    private const int KeptMin = 128, KeptMax = 512;

    /// <summary>Call from inside the interface pass; leaves raylib's 2D state as it found it.</summary>
    internal void DrawModelView(World world, in UIDrawItem item)
    {
        var view = item.ModelView;
        if (view == null) return;
        if (view.KeepAs != null) { DrawKept(world, in item, view, view.KeepAs); return; }
        if (view.Target is not { IsDestroyed: false } target || !target.ActiveInHierarchy) return;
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

        DrawViewMeshes(world, list, eye);
        End3D();
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    /// <summary>The view's meshes with the scene's lighting, with the view's matrices already loaded.</summary>
    private void DrawViewMeshes(World world, List<MeshRenderer> list, Vector3 eye)
    {
        EnsureLit();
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
    }

    /// <summary>A kept picture in the element's box: made (or made again, larger) from the target when needed, then drawn.</summary>
    private void DrawKept(World world, in UIDrawItem item, UIModelView view, string key)
    {
        float x0 = MathF.Min(MathF.Min(item.TopLeft.X, item.TopRight.X), MathF.Min(item.BottomLeft.X, item.BottomRight.X));
        float x1 = MathF.Max(MathF.Max(item.TopLeft.X, item.TopRight.X), MathF.Max(item.BottomLeft.X, item.BottomRight.X));
        float y0 = MathF.Min(MathF.Min(item.TopLeft.Y, item.TopRight.Y), MathF.Min(item.BottomLeft.Y, item.BottomRight.Y));
        float y1 = MathF.Max(MathF.Max(item.TopLeft.Y, item.TopRight.Y), MathF.Max(item.BottomLeft.Y, item.BottomRight.Y));
        float w = x1 - x0, h = y1 - y0;
        if (w < 2f || h < 2f) return;
        int sw = Raylib.GetScreenWidth();
        float k = sw > 0 ? (float)Raylib.GetRenderWidth() / sw : 1f;
        int want = Math.Clamp((int)MathF.Ceiling(MathF.Max(w, h) * k * 2f / 64f) * 64, KeptMin, KeptMax);
        keptPictures.TryGetValue(key, out var kept);
        if ((kept == null || kept.Size < want * 3 / 4) && view.Target is { IsDestroyed: false } target && target.ActiveInHierarchy
            && view.RendererList.Count > 0)
        {
            kept ??= new KeptPicture();
            if (kept.Size > 0) Raylib.UnloadRenderTexture(kept.Texture);
            kept.Size = want;
            kept.Texture = Raylib.LoadRenderTexture(want, want);
            Raylib.SetTextureFilter(kept.Texture.Texture, TextureFilter.Bilinear);
            keptPictures[key] = kept;
            MakePicture(world, view, kept);
        }
        if (kept == null) return;
        view.PictureKept = true;
        var src = new Rectangle(0, 0, kept.Size, -kept.Size); // render textures are upside down
        float side = MathF.Min(w, h);
        var dst = new Rectangle((x0 + x1 - side) * 0.5f, (y0 + y1 - side) * 0.5f, side, side);
        Raylib.DrawTexturePro(kept.Texture.Texture, src, dst, Vector2.Zero, 0f, Raylib_cs.Color.White);
    }

    /// <summary>Draws the view's target into the kept picture's texture, square, on a clear background.</summary>
    private void MakePicture(World world, UIModelView view, KeptPicture kept)
    {
        if (!view.GetViewPose(1f, out var eye, out var lookAt, out float radius)) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(kept.Texture);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        float distance = Vector3.Distance(eye, lookAt);
        float near = MathF.Max(0.01f, distance - radius * 1.5f), far = distance + radius * 1.5f;
        var viewM = UIModelView.LookAt(eye, lookAt) * Matrix4x4.CreateScale(1f, 1f, -1f);
        var proj = Perspective(Math.Clamp(view.FieldOfView, 1f, 170f) * MathEx.Deg2Rad, 1f, near, far);
        // Texture mode has just loaded its own matrices, and ends by loading the screen's again: load ours over them
        // without pushing (a push in model-view mode would route later draws through raylib's transform matrix).
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&proj);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&viewM);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        DrawViewMeshes(world, view.RendererList, eye);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Raylib.EndTextureMode(); // back to the screen's 2D state, where the interface pass left off
    }
}
