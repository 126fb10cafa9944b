using System.Numerics;
using Raylib_cs;
using EngineColor = PawsAndArrows.Engine.Color;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;

namespace PawsAndArrows.Engine.Desktop;

/// <summary>
/// Draws a world into the current raylib frame: sky, lit meshes (instanced, grouped by mesh and colour), blob
/// shadows, then the screen-space layers. The game is left-handed and raylib right-handed: the view mirrors z,
/// so front faces come out clockwise on screen and the front-face cull is flipped while meshes draw.
/// </summary>
internal sealed unsafe partial class SceneRenderer : IDisposable
{
    // Attribute slots are fixed and shared with the outline shader: a mesh's vertex array keeps the instancing
    // slots of the last shader that drew it, so both must agree on where everything lives.
    internal const string VertexShader = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        layout(location = 8) in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec3 fragWorld;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragWorld = world.xyz;
            fragNormal = transpose(inverse(mat3(instanceTransform))) * vertexNormal;
            fragColor = vertexColor;
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// The light direction points from the light towards the scene, hence the minus in the dot
    /// product. A face turned straight at the light gets (1 + 0.35) / 1.35 = 1, and light reaches
    /// zero only at a dot of -0.35, a little past side-on. Fog is skipped unless its end lies
    /// beyond its start, which also avoids a division by zero.
    /// </summary>
    internal const string FragmentShader = """
        #version 330
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 fragWorld;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec3 eyePos;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            // Wrapped diffuse keeps the unlit side soft instead of flat ambient.
            float wrap = max((dot(n, -lightDir) + 0.35) / 1.35, 0.0);
            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            vec3 c = colDiffuse.rgb * fragColor.rgb * (ambient + lightColor * wrap);
            float f = 0.0;
            if (fogRange.y > fogRange.x)
                f = clamp((length(fragWorld - eyePos) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
            finalColor = vec4(mix(c, fogColor, f), 1.0);
        }
        """;

    private sealed class Batch
    {
        public RlMesh Mesh;
        public RlColor Color;
        // Roomy from the start: a batch made for a passing colour (a whole unit flashing) often holds a few dozen parts.
        public Matrix4x4[] Transforms = new Matrix4x4[64];
        public int Count;
        /// <summary>
        /// Frames in a row without an instance; any draw sets it back to zero, and DropIdleBatches
        /// reads it.
        /// </summary>
        public int IdleFrames;
    }

    private readonly Logger log;
    private readonly GpuMeshes meshes = new();
    // Room for a busy battle's colours from the start: growing these (or the list of idle ones dropped every two
    // seconds) mid-battle was the window's last allocation in a battle.
    private const int BatchRoom = 512;
    private readonly Dictionary<long, Batch> batches = new(BatchRoom);
    private readonly List<Batch> batchList = new(BatchRoom);
    private readonly List<long> dropScratch = new(BatchRoom);
    // Batches dropped for idleness, kept with their arrays for the next new colour: hit flashes bring new
    // colours all through a battle, and each would otherwise cost a batch and its transform array. The one
    // with the largest array is taken first, so arrays stop growing once the largest are going round. A
    // stock is made up front, as a busy battle's flashes bring a few dozen colours at once.
    private const int SpareBatchStock = 48;
    private readonly List<Batch> spareBatches = new(BatchRoom);
    private int frameCounter;
    private Shader shader;
    private Material material;
    private int locLightDir, locLightColor, locAmbientSky, locAmbientGround, locFogColor, locFogRange, locEye;
    private static readonly SceneLighting DefaultLighting = new();

    public TextRenderer Text { get; }
    public UIRenderer UI { get; }
    private readonly EffectsRenderer effects;

    public RenderStats Stats;

    public SceneRenderer(Logger log, string fontFolder)
    {
        this.log = log;
        Text = new TextRenderer(fontFolder, log);
        UI = new UIRenderer(Text) { Models = this };
        effects = new EffectsRenderer(meshes);
        for (int i = 0; i < SpareBatchStock; i++) spareBatches.Add(new Batch());
    }

    /// <summary>
    /// The lit mesh shader, compiled when meshes are first drawn: a start scene without any (the loading screen) has
    /// its first frame without waiting for the compiler.
    /// </summary>
    private void EnsureLit()
    {
        if (litLoaded) return;
        litLoaded = true;
        shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        if (shader.Id == 0 || !Raylib.IsShaderValid(shader)) log.Error("The lit mesh shader failed to compile; meshes will be drawn unlit");
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        locLightDir = Raylib.GetShaderLocation(shader, "lightDir");
        locLightColor = Raylib.GetShaderLocation(shader, "lightColor");
        locAmbientSky = Raylib.GetShaderLocation(shader, "ambientSky");
        locAmbientGround = Raylib.GetShaderLocation(shader, "ambientGround");
        locFogColor = Raylib.GetShaderLocation(shader, "fogColor");
        locFogRange = Raylib.GetShaderLocation(shader, "fogRange");
        locEye = Raylib.GetShaderLocation(shader, "eyePos");
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
    }

    private bool litLoaded;

    /// <summary>
    /// Converts each channel to a byte; colours that end up with the same four bytes also share a
    /// batch.
    /// </summary>
    public static RlColor ToRl(EngineColor c) => new(GpuMeshes.ToByte(c.R), GpuMeshes.ToByte(c.G), GpuMeshes.ToByte(c.B), GpuMeshes.ToByte(c.A));

    /// <summary>The whole picture for one frame; call between BeginDrawing and EndDrawing.</summary>
    public void Draw(World world)
    {
        // Counters below are added to, so they must be cleared before anything draws.
        Stats = default;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        world.TryGetService<SceneLighting>(out var lit);
        var lighting = lit ?? DefaultLighting;
        Raylib.ClearBackground(ToRl(lighting.FogColor));
        var cam = world.MainCamera;
        // Without a main camera only the fog-coloured background and the interface appear.
        if (cam != null)
        {
            Raylib.DrawRectangleGradientV(0, 0, w, h, ToRl(cam.SkyTop), ToRl(cam.SkyBottom));
            Begin3D(cam, w, h);
            // Opaque meshes go first because they fill the depth buffer; shadows are then hidden
            // behind them correctly, and transparent effects blend over the finished scene.
            DrawMeshes(world, cam, lighting);
            effects.DrawOutlines(world, w, h);
            DrawShadows(world);
            effects.DrawTransparent(world, cam);
            Stats.Particles = effects.ParticlesDrawn;
            End3D();
        }
        // World labels and bars (far to near), then the canvases.
        UI.Draw(world);
        Stats.InterfaceItems = UI.ItemsDrawn;
    }

    private Matrix4x4 view, projection;

    private void Begin3D(Camera cam, int w, int h)
    {
        // Flushes the queued sky rectangle while the 2D matrices still apply; drawn later, it
        // would be transformed by the camera.
        Rlgl.DrawRenderBatchActive();
        // Game view space looks along +z; OpenGL's along -z: mirror z after the view.
        view = cam.ViewMatrix * Matrix4x4.CreateScale(1f, 1f, -1f);
        // A zero height, as a minimised window may report, falls back to a square aspect instead
        // of dividing by zero.
        float aspect = h > 0 ? (float)w / h : 1f;
        projection = Perspective(cam.FieldOfView * MathEx.Deg2Rad, aspect, cam.Near, cam.Far, cam.LensShift);
        Rlgl.MatrixMode(MatrixMode.Projection);
        // The matching pop is inside EndMode3D, so Begin3D and End3D must be called in pairs.
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // A local copy can have its address taken without pinning. No transpose is needed:
        // row-vector matrices stored by rows have the same memory order as OpenGL's column-vector
        // matrices stored by columns.
        var p = projection;
        Rlgl.MultMatrixf((float*)&p);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        var v = view;
        Rlgl.MultMatrixf((float*)&v);
        Rlgl.EnableDepthTest();
    }

    /// <summary>
    /// EndMode3D flushes the batch, pops the projection, resets the model-view matrix and turns the
    /// depth test off, which undoes Begin3D.
    /// </summary>
    private static void End3D() => Raylib.EndMode3D();

    /// <summary>OpenGL perspective (depth -1..1) in System.Numerics' row-vector layout.</summary>
    internal static Matrix4x4 Perspective(float fovY, float aspect, float near, float far, Vector2 shift = default)
    {
        // Cotangent of half the vertical angle: 90 degrees gives 1. With near 1 and far 100, a
        // point at z = -1 gets clip z -1 and w 1, so depth -1; at z = -100 both are 100, so depth
        // 1.
        float f = 1f / MathF.Tan(fovY * 0.5f);
        // The shift adds shift x w to clip x and y: the picture moves by it in normalised units (the camera's lens shift).
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            -shift.X, -shift.Y, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    private void DrawMeshes(World world, Camera cam, SceneLighting lighting)
    {
        if (!world.TryGetService<RenderRegistry>(out var registry) || registry == null) return;
        var list = registry.RendererList;
        var camView = cam.ViewMatrix;
        float tanY = MathF.Tan(cam.FieldOfView * 0.5f * MathEx.Deg2Rad);
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        float tanX = tanY * (sh > 0 ? (float)sw / sh : 1f);
        float kx = MathF.Sqrt(1 + tanX * tanX), ky = MathF.Sqrt(1 + tanY * tanY);
        // A lens shift moves the frustum's middle off the view axis: x/z = shift x tan at its centre.
        float midX = cam.LensShift.X * tanX, midY = cam.LensShift.Y * tanY;
        float near = cam.Near, far = cam.Far;

        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            var mesh = r.Mesh;
            if (!r.IsEnabled || mesh == null) continue;
            if (r.SceneObject.Layer == UIModelView.ViewLayer) continue; // drawn by its model view only
            var m = r.Transform.LocalToWorld;
            // Bounding-sphere test against the view frustum.
            var b = mesh.Bounds;
            float scale = MathF.Sqrt(MathF.Max(new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
                MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));
            float radius = b.Radius * scale;
            var c = Vector3.Transform(Vector3.Transform(b.Center, m), camView);
            if (c.Z + radius < near || c.Z - radius > far
                || MathF.Abs(c.X + c.Z * midX) > c.Z * tanX + radius * kx
                || MathF.Abs(c.Y + c.Z * midY) > c.Z * tanY + radius * ky)
            {
                Stats.Culled++;
                continue;
            }
            var color = ToRl(r.Color);
            long key = ((long)mesh.Id << 32) | (uint)(color.R << 24 | color.G << 16 | color.B << 8 | color.A);
            if (!batches.TryGetValue(key, out var batch))
            {
                batch = TakeSpareBatch() ?? new Batch();
                batch.Mesh = meshes.Get(mesh);
                batch.Color = color;
                batch.Count = 0;
                batch.IdleFrames = 0;
                batches[key] = batch;
                batchList.Add(batch);
            }
            if (batch.Count == batch.Transforms.Length) Array.Resize(ref batch.Transforms, batch.Count * 2);
            batch.Transforms[batch.Count++] = Matrix4x4.Transpose(m);
        }

        if (batchList.Count == 0) return; // no mesh has been drawn yet (nor for a while)
        EnsureLit();
        SetVec3(locLightDir, lighting.LightDirection);
        var lc = lighting.LightColor.Scale(lighting.LightIntensity);
        SetVec3(locLightColor, new Vector3(lc.R, lc.G, lc.B));
        SetColor3(locAmbientSky, lighting.AmbientColor);
        SetColor3(locAmbientGround, lighting.GroundAmbientColor);
        SetColor3(locFogColor, lighting.FogColor);
        var fog = new Vector2(lighting.FogStart, lighting.FogEnd);
        Raylib.SetShaderValue(shader, locFogRange, &fog, ShaderUniformDataType.Vec2);
        SetVec3(locEye, cam.EyePosition);

        Rlgl.SetCullFace(0); // cull the faces that come out counter-clockwise: our back faces after the mirror
        for (int i = 0; i < batchList.Count; i++)
        {
            var batch = batchList[i];
            if (batch.Count == 0) { batch.IdleFrames++; continue; }
            batch.IdleFrames = 0;
            material.Maps[(int)MaterialMapIndex.Albedo].Color = batch.Color;
            fixed (Matrix4x4* t = batch.Transforms) Raylib.DrawMeshInstanced(batch.Mesh, material, t, batch.Count);
            Stats.DrawCalls++;
            Stats.Instances += batch.Count;
            batch.Count = 0;
        }
        Rlgl.SetCullFace(1);
        DropIdleBatches();
    }

    // Colours that flash by (hit tints) would otherwise leave batches behind for good.
    private void DropIdleBatches()
    {
        if (++frameCounter % 120 != 0) return;
        dropScratch.Clear();
        foreach (var kv in batches) if (kv.Value.IdleFrames > 120) dropScratch.Add(kv.Key);
        for (int i = 0; i < dropScratch.Count; i++)
        {
            var batch = batches[dropScratch[i]];
            // By reference: List.Remove's first use made the default comparer (88 bytes, in the first battle that
            // dropped a colour).
            for (int k = 0; k < batchList.Count; k++)
                if (ReferenceEquals(batchList[k], batch)) { batchList.RemoveAt(k); break; }
            batches.Remove(dropScratch[i]);
            spareBatches.Add(batch);
        }
    }

    private Batch? TakeSpareBatch()
    {
        int best = -1;
        for (int i = 0; i < spareBatches.Count; i++)
            if (best < 0 || spareBatches[i].Transforms.Length > spareBatches[best].Transforms.Length) best = i;
        if (best < 0) return null;
        var batch = spareBatches[best];
        spareBatches[best] = spareBatches[^1];
        spareBatches.RemoveAt(spareBatches.Count - 1);
        return batch;
    }

    private void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(shader, loc, &v, ShaderUniformDataType.Vec3);
    private void SetColor3(int loc, EngineColor c) => SetVec3(loc, new Vector3(c.R, c.G, c.B));

    /// <summary>
    /// Draws each shadow as a flat black disc of 16 segments, depth-tested against the meshes
    /// already drawn.
    /// </summary>
    private void DrawShadows(World world)
    {
        if (!world.TryGetService<RenderRegistry>(out var registry) || registry == null) return;
        var list = registry.ShadowList;
        if (list.Count == 0) return;
        // Flushes what is queued, since the state changes below would otherwise apply to it too.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        // Shadows test depth but do not write it, so overlapping discs and later transparent
        // effects are not cut out by them.
        Rlgl.DisableDepthMask();
        const int Segments = 16;
        for (int i = 0; i < list.Count; i++)
        {
            var s = list[i];
            if (!s.IsEnabled || s.Radius <= 0 || s.Opacity <= 0) continue;
            var p = s.Transform.Position;
            // Offset.Y shifts along world z. The small lift keeps the disc from flickering against
            // ground at the same height.
            float x = p.X + s.Offset.X, z = p.Z + s.Offset.Y, y = s.GroundHeight + 0.02f;
            // Fade with height so a jumping unit's shadow thins out.
            float lift = MathF.Max(0f, p.Y - s.GroundHeight);
            // On the ground the factor is 1; at a lift of 2 it is 1 / 2.2, about 0.45.
            float fade = 1f / (1f + lift * 0.6f);
            byte a0 = GpuMeshes.ToByte(MathEx.Clamp01(s.Opacity * fade));
            // Opacity at 55% of the radius, where disc and ring meet; both use it there, so no
            // seam shows.
            byte a1 = GpuMeshes.ToByte(MathEx.Clamp01(s.Opacity * fade * 0.55f));
            float r = s.Radius, rm = r * 0.55f;
            Rlgl.Begin(DrawMode.Triangles);
            for (int k = 0; k < Segments; k++)
            {
                float t0 = k * MathF.Tau / Segments, t1 = (k + 1) * MathF.Tau / Segments;
                float c0 = MathF.Cos(t0), s0 = MathF.Sin(t0), c1 = MathF.Cos(t1), s1 = MathF.Sin(t1);
                // Inner disc, then a ring fading to nothing at the rim.
                Rlgl.Color4ub(0, 0, 0, a0); Rlgl.Vertex3f(x, y, z);
                Rlgl.Color4ub(0, 0, 0, a1); Rlgl.Vertex3f(x + c0 * rm, y, z + s0 * rm);
                Rlgl.Color4ub(0, 0, 0, a1); Rlgl.Vertex3f(x + c1 * rm, y, z + s1 * rm);

                Rlgl.Color4ub(0, 0, 0, a1); Rlgl.Vertex3f(x + c0 * rm, y, z + s0 * rm);
                Rlgl.Color4ub(0, 0, 0, 0); Rlgl.Vertex3f(x + c0 * r, y, z + s0 * r);
                Rlgl.Color4ub(0, 0, 0, 0); Rlgl.Vertex3f(x + c1 * r, y, z + s1 * r);

                // Second half of the ring's quad; three triangles make up each segment.
                Rlgl.Color4ub(0, 0, 0, a1); Rlgl.Vertex3f(x + c0 * rm, y, z + s0 * rm);
                Rlgl.Color4ub(0, 0, 0, 0); Rlgl.Vertex3f(x + c1 * r, y, z + s1 * r);
                Rlgl.Color4ub(0, 0, 0, a1); Rlgl.Vertex3f(x + c1 * rm, y, z + s1 * rm);
            }
            Rlgl.End();
            Stats.Shadows++;
        }
        // The discs must be sent while depth writes and culling are still off, so the flush comes
        // before the restore.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        UI.Dispose();
        effects.Dispose();
        Text.Dispose();
        meshes.Dispose();
        // The material's maps belong to raylib's defaults; only the shader is ours.
        if (litLoaded) Raylib.UnloadShader(shader);
    }
}

/// <summary>What the renderer drew in its last frame.</summary>
public struct RenderStats
{
    /// <summary>
    /// One for each non-empty batch in DrawMeshes, however many instances it holds.
    /// </summary>
    public int DrawCalls;
    public int Instances;
    /// <summary>
    /// Enabled renderers rejected by the frustum test; disabled ones and those on the model-view
    /// layer are not counted.
    /// </summary>
    public int Culled;
    public int Shadows;
    public int Particles;
    public int InterfaceItems;
}

