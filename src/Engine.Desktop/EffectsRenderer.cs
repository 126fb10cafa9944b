/*
 * Pulls active effects from the world's EffectRegistry each frame and turns them into raylib draws
 * by two separate routes. DrawOutlines first gathers renderers into batches that persist between
 * frames, then issues one instanced draw per filled batch with a shader compiled on first need.
 * DrawTransparent instead sends ribbons and dots vertex by vertex through rlgl's own batch,
 * changing depth and culling state around them and putting it back. The constructor uploads a
 * texture, so the window must already be open, and Dispose must run before it closes.
 */
using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace PawsAndArrows.Engine.Desktop;

/// <summary>
/// The effects module's registries in the 3D pass: outlines as grown back-face hulls behind their models,
/// particles as soft camera-facing dots, lines as camera-facing ribbons.
/// </summary>
internal sealed unsafe class EffectsRenderer : IDisposable
{
    /// <summary>
    /// Works in screen space so an outline keeps its pixel width at any distance. Normalised device
    /// coordinates span 2 across the screen, so 2 / screenSize is one pixel, and multiplying by
    /// clip.w cancels the later perspective divide: width 3 on a 540 pixel wide screen shifts x by
    /// 6 / 540, which is 3 pixels. The inverse transpose keeps normals perpendicular under uneven
    /// scaling. A normal that projects to almost no length is not divided by it, which avoids a
    /// division by zero.
    /// </summary>
    private const string OutlineVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 8) in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec2 screenSize;
        uniform float outlineWidth;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            vec3 n = normalize(transpose(inverse(mat3(instanceTransform))) * vertexNormal);
            vec4 clip = mvp * world;
            vec4 clipN = mvp * vec4(world.xyz + n, 1.0);
            vec2 dir = clipN.xy / clipN.w - clip.xy / clip.w;
            float len = length(dir);
            if (len > 1e-6) dir /= len;
            // Push the vertex out along its screen-space normal by the width in pixels.
            clip.xy += dir * outlineWidth * 2.0 / screenSize * clip.w;
            gl_Position = clip;
        }
        """;

    /// <summary>
    /// Alpha is forced to 1, so an outline colour's own alpha does not make the hull translucent.
    /// </summary>
    private const string OutlineFragment = """
        #version 330
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() { finalColor = vec4(colDiffuse.rgb, 1.0); }
        """;

    private readonly GpuMeshes meshes;
    private Shader outlineShader;
    private Material outlineMaterial;
    private int locScreen, locWidth;
    /// <summary>
    /// Set by EnsureOutline and read by Dispose, which has no shader to unload while this is false.
    /// </summary>
    private bool outlineLoaded;

    // Compiled when an outline is first drawn, as the lit shader is: the loading screen has none.
    private void EnsureOutline()
    {
        if (outlineLoaded) return;
        outlineLoaded = true;
        outlineShader = Raylib.LoadShaderFromMemory(OutlineVertex, OutlineFragment);
        // DrawMeshInstanced takes the per-instance matrix attribute from the MatrixModel slot, so
        // the attribute's location is stored there; without it the transforms would not reach the
        // shader.
        outlineShader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(outlineShader, "instanceTransform");
        locScreen = Raylib.GetShaderLocation(outlineShader, "screenSize");
        locWidth = Raylib.GetShaderLocation(outlineShader, "outlineWidth");
        outlineMaterial = Raylib.LoadMaterialDefault();
        outlineMaterial.Shader = outlineShader;
    }
    private Texture2D dot;
    private readonly List<MeshRenderer> scratch = new();

    /// <summary>
    /// Counts the quads of the latest DrawTransparent call only; it is zeroed before the early
    /// returns, so a frame without effects reads 0.
    /// </summary>
    public int ParticlesDrawn { get; private set; }

    public EffectsRenderer(GpuMeshes meshes)
    {
        this.meshes = meshes;
        // A soft round dot for particles.
        const int S = 32;
        var img = Raylib.GenImageColor(S, S, new Raylib_cs.Color(255, 255, 255, 0));
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                // Samples at the pixel's centre, mapped to -1..1: for x = 0 that is 1 / 32 - 1,
                // about -0.97.
                float dx = (x + 0.5f) / S * 2 - 1, dy = (y + 0.5f) / S * 2 - 1;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // Fully opaque out to two thirds of the radius, then a linear fade to nothing at
                // the rim: distance 0.8 gives alpha 0.6. Corners lie beyond distance 1, and the
                // clamp holds them at 0.
                float a = Math.Clamp((1f - d) * 3f, 0f, 1f);
                Raylib.ImageDrawPixel(ref img, x, y, new Raylib_cs.Color((byte)255, (byte)255, (byte)255, (byte)(a * 255)));
            }
        dot = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(dot, TextureFilter.Bilinear);
    }

    // Outline hulls are drawn in batches of one mesh, colour and width: a battle outlines every unit, and one draw
    // per part of each would cost thousands of calls a frame.
    private sealed class OutlineBatch
    {
        /// <summary>
        /// Kept in the batch so that eviction can remove the matching dictionary entry.
        /// </summary>
        public (int mesh, uint color, float width) Key;
        public RlMesh Mesh;
        public Raylib_cs.Color Color;
        public float Width;
        public Matrix4x4[] Transforms = new Matrix4x4[16];
        public int Count;
        /// <summary>
        /// Consecutive drawing passes in which nothing used this batch; any use sets it back to 0.
        /// </summary>
        public int IdleFrames;
    }

    /// <summary>
    /// The dictionary finds a batch by key and the list gives the drawing and eviction loops an
    /// index; both hold the same batches, so add and remove in both together.
    /// </summary>
    private readonly Dictionary<(int mesh, uint color, float width), OutlineBatch> outlineBatches = new();
    private readonly List<OutlineBatch> outlineBatchList = new();

    /// <summary>Outline hulls; call right after the opaque meshes, with the same matrices loaded.</summary>
    public void DrawOutlines(World world, int screenW, int screenH)
    {
        if (!world.TryGetService<EffectRegistry>(out var reg) || reg == null || reg.OutlineCount == 0) return;
        var outlines = reg.Outlines;
        for (int i = 0; i < outlines.Length; i++)
        {
            var o = outlines[i];
            if (!o.IsActiveAndEnabled || o.Width <= 0) continue;
            var color = SceneRenderer.ToRl(o.Color);
            // Packs the four bytes into one comparable number: R 255, G 128, B 0, A 255 becomes
            // 0xFF8000FF.
            uint colorKey = (uint)(color.R << 24 | color.G << 16 | color.B << 8 | color.A);
            scratch.Clear();
            o.SceneObject.GetComponentsInChildren(scratch);
            for (int k = 0; k < scratch.Count; k++)
            {
                var r = scratch[k];
                if (!r.IsEnabled || r.Mesh == null || r.Slot < 0) continue;
                // Width is compared exactly, so an outline whose width is animated starts a new
                // batch at each new value. The eviction below keeps those from piling up.
                var key = (r.Mesh.Id, colorKey, o.Width);
                if (!outlineBatches.TryGetValue(key, out var batch))
                {
                    batch = new OutlineBatch { Key = key, Mesh = meshes.Get(r.Mesh), Color = color, Width = o.Width };
                    outlineBatches[key] = batch;
                    outlineBatchList.Add(batch);
                }
                if (batch.Count == batch.Transforms.Length) Array.Resize(ref batch.Transforms, batch.Count * 2);
                // System.Numerics keeps translation in the fourth row while raylib expects it in
                // the fourth column, hence the transpose.
                batch.Transforms[batch.Count++] = Matrix4x4.Transpose(r.Transform.LocalToWorld);
            }
        }
        // Drops the references, so the reused list does not keep renderers alive between frames.
        scratch.Clear();

        if (outlineBatchList.Count == 0) return;
        EnsureOutline();
        var screen = new Vector2(screenW, screenH);
        Raylib.SetShaderValue(outlineShader, locScreen, &screen, ShaderUniformDataType.Vec2);
        // Show the hull's back faces only: those come out counter-clockwise after the mirror.
        Rlgl.SetCullFace(1);
        for (int i = 0; i < outlineBatchList.Count; i++)
        {
            var batch = outlineBatchList[i];
            if (batch.Count == 0) { batch.IdleFrames++; continue; }
            batch.IdleFrames = 0;
            float width = batch.Width;
            Raylib.SetShaderValue(outlineShader, locWidth, &width, ShaderUniformDataType.Float);
            outlineMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = batch.Color;
            fixed (Matrix4x4* t = batch.Transforms) Raylib.DrawMeshInstanced(batch.Mesh, outlineMaterial, t, batch.Count);
            // Emptied only after the draw, so the next call gathers from zero; the array keeps its
            // grown capacity and is reused.
            batch.Count = 0;
        }
        Rlgl.SetCullFace(1);
        // Batches of a colour or width no longer in use go after a while.
        if (outlineBatchList.Count > 256)
            for (int i = outlineBatchList.Count - 1; i >= 0; i--)
            {
                // Reached only with more than 256 batches, so a smaller set stays cached however
                // long it idles. Going backwards lets RemoveAt shift only entries already visited.
                var b = outlineBatchList[i];
                if (b.IdleFrames < 120) continue;
                outlineBatches.Remove(b.Key);
                outlineBatchList.RemoveAt(i);
            }
    }

    /// <summary>Particles and lines, after every opaque thing; they test depth but do not write it.</summary>
    public void DrawTransparent(World world, Camera cam)
    {
        ParticlesDrawn = 0;
        if (!world.TryGetService<EffectRegistry>(out var reg) || reg == null) return;
        if (reg.ParticleEffectCount == 0 && reg.LineCount == 0) return;
        var rot = cam.Transform.Rotation;
        // The camera's own axes serve every particle, so the quads lie parallel to the view plane
        // instead of each turning towards the eye.
        Vector3 right = Vector3.Transform(Vector3.UnitX, rot), up = Vector3.Transform(Vector3.UnitY, rot);
        Vector3 eye = cam.EyePosition;
        // rlgl queues vertices and applies the state in force when they are flushed. What was
        // queued earlier must go out before culling and depth writes change, and the flush before
        // the restore below is needed for the same reason.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();

        var lines = reg.Lines;
        for (int i = 0; i < lines.Length; i++) DrawLine(lines[i], eye);
        Rlgl.DrawRenderBatchActive();

        var effects = reg.Particles;
        // Ordinary particles go first and additive ones second, so the blend mode changes once
        // instead of per effect. Particles are not sorted by depth here.
        for (int pass = 0; pass < 2; pass++)
        {
            bool additive = pass == 1;
            if (additive) Raylib.BeginBlendMode(BlendMode.Additive);
            Rlgl.SetTexture(dot.Id);
            Rlgl.Begin(DrawMode.Quads);
            for (int e = 0; e < effects.Length; e++)
            {
                var fx = effects[e];
                if (fx.Additive != additive || fx.SceneObject.Layer == UIModelView.ViewLayer) continue;
                var ps = fx.LiveParticles;
                for (int k = 0; k < ps.Length; k++)
                {
                    ref readonly var p = ref ps[k];
                    var c = SceneRenderer.ToRl(p.Color);
                    if (c.A == 0 || p.Size <= 0) continue;
                    float h = p.Size * 0.5f;
                    Vector3 r = right * h, u = up * h;
                    Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                    // Corners run top left, bottom left, bottom right, top right, the order Quad's
                    // texture coordinates assume.
                    Quad(p.Position - r + u, p.Position - r - u, p.Position + r - u, p.Position + r + u);
                    ParticlesDrawn++;
                }
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            if (additive) Raylib.EndBlendMode();
            else Rlgl.DrawRenderBatchActive();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Emits vertices only: the caller must have begun Quads mode and set the texture and colour.
    /// </summary>
    private static void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(c.X, c.Y, c.Z);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(d.X, d.Y, d.Z);
    }

    /// <summary>
    /// Builds a separate flat rectangle per segment, widened along the cross product of the segment
    /// and the direction to the eye, so its broad side faces the viewer. A segment from (0,0,0) to
    /// (2,0,0) seen from (1,0,5) gives (0,-10,0); at width 0.2 the ribbon spans y from -0.1 to 0.1.
    /// </summary>
    private static void DrawLine(LineEffect line, Vector3 eye)
    {
        int n = line.PositionCount;
        if (n < 2 || line.Width <= 0) return;
        var c = SceneRenderer.ToRl(line.Color);
        if (c.A == 0) return;
        float h = line.Width * 0.5f;
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Vector3 prev = line.GetWorldPosition(0);
        for (int i = 1; i < n; i++)
        {
            Vector3 next = line.GetWorldPosition(i);
            Vector3 dir = next - prev;
            Vector3 side = Vector3.Cross(dir, eye - (prev + next) * 0.5f);
            // The product vanishes when two points coincide or the segment points straight at the
            // eye. Normalising it would give NaN, so the segment is skipped and the line carries
            // on from its end point.
            if (side.LengthSquared() > 1e-12f)
            {
                side = Vector3.Normalize(side) * h;
                Vector3 a = prev - side, b = prev + side, cc = next + side, d = next - side;
                Rlgl.Vertex3f(a.X, a.Y, a.Z); Rlgl.Vertex3f(b.X, b.Y, b.Z); Rlgl.Vertex3f(cc.X, cc.Y, cc.Z);
                Rlgl.Vertex3f(a.X, a.Y, a.Z); Rlgl.Vertex3f(cc.X, cc.Y, cc.Z); Rlgl.Vertex3f(d.X, d.Y, d.Z);
            }
            prev = next;
        }
        Rlgl.End();
    }

    /// <summary>
    /// The dot exists from construction, the shader only once an outline was drawn. The GpuMeshes
    /// passed in is left alone.
    /// </summary>
    public void Dispose()
    {
        Raylib.UnloadTexture(dot);
        if (outlineLoaded) Raylib.UnloadShader(outlineShader);
    }
}
