/*
 * Measures what the engine's renderer costs over plain raylib calls for the same picture.
 * SceneSpec.Make lays out the scene once; RunBoth turns it into engine objects and also hands it
 * to BareLoop, and DesktopHost.Run alternates the two in one window. BareLoop.Open must come
 * first, since it prepares all that Draw reads, and Close releases its resources. The frame times
 * after the warm-up come back to Run, which compares the medians.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text;
using PawsAndArrows.Engine;
using PawsAndArrows.Engine.Desktop;
using Raylib_cs;
using EColor = PawsAndArrows.Engine.Color;
using RColor = Raylib_cs.Color;
using Mesh = PawsAndArrows.Engine.Mesh;

namespace PawsAndArrows.Bench;

/// <summary>
/// The engine's desktop renderer against a bare raylib loop drawing the same meshes, rectangles and text:
/// 60 models of 8 parts, 30 projectiles, 40 interface elements, 30 labels at 540 x 960. Both draw in the same
/// window on alternate frames, so whatever else the machine is doing weighs on both sides alike.
/// </summary>
public sealed class RenderBench : IQuickBench
{
    public string Name => "Render";

    /// <summary>
    /// Width and Height fix the window as well as the bare loop's aspect ratio and label positions.
    /// Warmup is the number of leading frames dropped from each side's times.
    /// </summary>
    private const int Width = 540, Height = 960, Frames = 150, Warmup = 30;

    private static readonly EColor[] Palette =
    [
        new(0.95f, 0.6f, 0.25f), new(0.55f, 0.55f, 0.6f), new(0.9f, 0.85f, 0.8f),
        new(0.4f, 0.3f, 0.2f), new(0.3f, 0.5f, 0.9f), new(0.85f, 0.3f, 0.3f),
    ];

    public void Run(IDictionary<string, double> figures, TextWriter report)
    {
        // Without a display the bench returns quietly and adds no figures, so the run does not
        // count as failed.
        if (!DesktopHost.CanOpenDisplay(out var reason))
        {
            report.WriteLine($"   skipped: no display ({reason})");
            return;
        }
        var scene = SceneSpec.Make();
        var engine = new List<double>();
        var bare = new List<double>();
        RunBoth(scene, report, engine, bare);
        double engineMs = Median(engine), bareMs = Median(bare);
        // 2.2 ms against 2.0 ms gives 1.1. A bare median of zero, as from an empty list, gives 0
        // instead of a division by zero. The budget is only printed; exceeding it does not fail
        // the bench.
        double ratio = bareMs > 0 ? engineMs / bareMs : 0;
        report.WriteLine($"   engine {engineMs:0.000} ms/frame, bare raylib {bareMs:0.000} ms/frame, ratio {ratio:0.000} (budget 1.15)");
        figures["render_ratio"] = ratio;
        figures["render_engine_ms"] = engineMs;
        figures["render_bare_ms"] = bareMs;
    }

    /// <summary>Where everything stands, shared by both runs.</summary>
    private sealed class SceneSpec
    {
        /// <summary>
        /// World is the complete transform of a part in System.Numerics order, where the leftmost
        /// matrix of a product is applied first.
        /// </summary>
        public readonly List<(Mesh Mesh, EColor Color, Matrix4x4 World)> Parts = new();
        public readonly List<(Vector3 Position, string Text)> Labels = new();
        /// <summary>
        /// A null Text marks a filled panel; otherwise the element is text only. Both sides make
        /// their choice by this.
        /// </summary>
        public readonly List<(Vector2 CanvasPos, Vector2 Size, string? Text)> Elements = new();
        public Vector3 Eye = new(0, 14, -14);
        public Vector3 Target = new(0, 0, 6);

        public static SceneSpec Make()
        {
            var s = new SceneSpec();
            s.Parts.Add((MeshFactory.UnitPlane, new EColor(0.45f, 0.7f, 0.35f), Matrix4x4.CreateScale(40, 1, 60)));
            for (int i = 0; i < 60; i++)
            {
                // Six columns and ten rows: i = 13 gives x = -7.5 + 3 = -4.5 and z = -2 + 2 * 2.6
                // = 3.2.
                var pos = new Vector3(-7.5f + (i % 6) * 3f, 0, -2f + (i / 6) * 2.6f);
                // Turning comes before moving, so each model spins about its own centre and stays
                // on its grid spot.
                var root = Matrix4x4.CreateFromQuaternion(MathEx.FromEuler(0, i * 37f, 0)) * Matrix4x4.CreateTranslation(pos);
                var c = Palette[i % Palette.Length];
                // The part is scaled, moved to its place in the model, then carried along by the
                // model's root. Swapping the first two would scale the offset too.
                void Part(Mesh m, Vector3 p, Vector3 scale) => s.Parts.Add((m, c, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(p) * root));
                Part(MeshFactory.UnitRoundedBox, new(0, 0.55f, 0), new(0.8f, 0.6f, 1.1f));
                Part(MeshFactory.UnitSphere, new(0, 1.1f, 0.5f), new(0.7f));
                Part(MeshFactory.UnitCone, new(-0.2f, 1.5f, 0.5f), new(0.2f, 0.3f, 0.2f));
                Part(MeshFactory.UnitCone, new(0.2f, 1.5f, 0.5f), new(0.2f, 0.3f, 0.2f));
                // l % 2 picks left or right and l < 2 front or back, which puts the four cylinders
                // at the corners: l = 3 gives x = 0.25, z = -0.35.
                for (int l = 0; l < 4; l++) Part(MeshFactory.UnitCylinder, new(l % 2 == 0 ? -0.25f : 0.25f, 0.15f, l < 2 ? 0.35f : -0.35f), new(0.18f, 0.3f, 0.18f));
                // Only the first 30 models get a label, 2 units above their base; i = 12 reads "Lv
                // 4".
                if (i < 30) s.Labels.Add((pos + new Vector3(0, 2f, 0), $"Lv {i % 9 + 1}"));
            }
            for (int i = 0; i < 30; i++)
            {
                var p = new Vector3(-6f + (i % 10) * 1.3f, 1.5f + (i / 10) * 0.6f, 4f + (i % 7));
                s.Parts.Add((MeshFactory.UnitCapsule, new EColor(0.6f, 0.45f, 0.25f),
                    Matrix4x4.CreateScale(0.08f, 0.3f, 0.08f) * Matrix4x4.CreateFromQuaternion(MathEx.FromEuler(80, i * 12f, 0)) * Matrix4x4.CreateTranslation(p)));
            }
            for (int i = 0; i < 40; i++)
            {
                // Canvas units on a 1080 x 1920 reference, y up: a grid of panels in the lower third, text on half.
                var pos = new Vector2(140 + (i % 5) * 200, 180 + (i / 5) * 90);
                // Even elements are panels and odd ones text, 20 of each.
                s.Elements.Add((pos, new Vector2(180, 70), i % 2 == 0 ? null : $"Slot {i}"));
            }
            return s;
        }
    }

    private static void RunBoth(SceneSpec spec, TextWriter report, List<double> engineFrames, List<double> bareFrames)
    {
        var folder = Path.Combine(Path.GetTempPath(), "paws-bench-render", Guid.NewGuid().ToString("N"));
        using var world = new World(new WorldOptions { DataFolder = folder, LogToConsole = false, LogToFile = false, ScreenWidth = Width, ScreenHeight = Height });
        // The scope covers the building of the scene, because new SceneObjects are given no world
        // and rely on the current one.
        using (world.MakeCurrent())
        {
            var camObj = new SceneObject("Camera");
            camObj.Transform.Position = spec.Eye;
            camObj.Transform.LookAt(spec.Target);
            camObj.AddComponent<Camera>();
            // Models as parent objects with parts, the way the game builds them.
            for (int i = 0; i < spec.Parts.Count; i++)
            {
                var (mesh, color, m) = spec.Parts[i];
                // The engine wants position, rotation and scale separately. The split works
                // because each matrix was composed from just those, with the scale applied first,
                // so there is no shear.
                Matrix4x4.Decompose(m, out var scale, out var rot, out var pos);
                var o = new SceneObject("Part" + i);
                // No parent is passed to the part objects, so these local values are also their
                // world values.
                o.Transform.LocalPosition = pos;
                o.Transform.LocalRotation = rot;
                o.Transform.LocalScale = scale;
                o.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Color = color; });
            }
            foreach (var (p, text) in spec.Labels)
            {
                var o = new SceneObject("Label");
                o.Transform.Position = p;
                o.AddComponent<WorldLabel>(l => { l.Text = text; l.FontSize = 22; });
            }
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            foreach (var (pos, size, text) in spec.Elements)
            {
                var o = new SceneObject("Element", canvas);
                o.AddComponent<UIRect>().Set(Vector2.Zero, pos, size);
                if (text == null) o.AddComponent<UIImage>(im => { im.Shape = UIShape.RoundedRect; im.CornerRadius = 20; im.Color = new EColor(0.2f, 0.25f, 0.4f, 0.9f); });
                else o.AddComponent<UIText>(t => { t.Text = text; t.FontSize = 40; t.Bold = true; });
            }
        }
        // The constructor only keeps the scene description. Loading shaders and meshes waits for
        // Open, since raylib needs a window for that.
        var bare = new BareLoop(spec);
        var result = DesktopHost.Run(world, new DesktopRunOptions
        {
            Width = Width, Height = Height, FrameLimit = Frames, TargetFps = 0, Audio = false, Resizable = false, KeepFrameTimes = true, Alternate = bare,
        });
        // A display was found earlier, so failing to open a window at this point counts as a
        // failure and not as a skip.
        if (!result.WindowOpened) throw new BenchFailure($"no window: {result.Error}");
        // Set before MeanAllocBytes is read for the report below.
        result.Stats.WarmupFrames = Warmup;
        // If a side has no more than 30 frame times, nothing is added and its median becomes 0.
        for (int i = Warmup; i < result.FrameMilliseconds.Count; i++) engineFrames.Add(result.FrameMilliseconds[i]);
        for (int i = Warmup; i < result.AlternateMilliseconds.Count; i++) bareFrames.Add(result.AlternateMilliseconds[i]);
        var r = result.LastRender;
        report.WriteLine($"   engine: {r.DrawCalls} draw calls, {r.Instances} instances, {r.InterfaceItems} interface items, {result.Stats.MeanAllocBytes:0} B allocated per frame");
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Sorts the caller's list in place. An even count yields the upper of the two middle values:
    /// 120 times give index 60.
    /// </summary>
    private static double Median(List<double> values)
    {
        values.Sort();
        return values.Count == 0 ? 0 : values[values.Count / 2];
    }

    /// <summary>
    /// The casts cut off fractions, so 0.5 becomes 127 and not 128. Components are expected in the
    /// range 0 to 1.
    /// </summary>
    private static RColor Rl(EColor c) => new((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)(c.A * 255));

    /// <summary>The same picture straight through raylib: meshes grouped up front, text and panels at fixed spots.</summary>
    private sealed class BareLoop(SceneSpec spec) : IAlternateFrame
    {
        /// <summary>
        /// Keyed by the engine mesh's Id, so a mesh shared by many parts is uploaded once. Close
        /// frees the meshes from here.
        /// </summary>
        private readonly Dictionary<int, Raylib_cs.Mesh> uploaded = new();
        /// <summary>
        /// One entry per pair of mesh and colour, each drawn by a single instanced call with all
        /// its transforms.
        /// </summary>
        private readonly List<(Raylib_cs.Mesh Mesh, RColor Color, Matrix4x4[] Transforms)> groups = new();
        private readonly List<(Vector2 Pos, string Text)> labelSpots = new();
        private readonly List<(Rectangle Rect, string? Text)> panels = new();
        private Shader shader;
        private Material material;
        private Font font;
        private Matrix4x4 projT, viewT;
        private static readonly RColor Sky0 = Rl(new EColor(0.38f, 0.62f, 0.92f));
        private static readonly RColor Sky1 = Rl(new EColor(0.80f, 0.90f, 0.98f));
        /// <summary>
        /// The same colour values as the UIImage panels in RunBoth; change both together or the two
        /// pictures differ.
        /// </summary>
        private static readonly RColor PanelColor = Rl(new EColor(0.2f, 0.25f, 0.4f, 0.9f));

        /// <summary>
        /// Needs an open window. Everything that can be worked out in advance is done here, leaving
        /// Draw with little but raylib calls.
        /// </summary>
        public void Open()
        {
            // Uses the engine renderer's own shader sources, so both sides do the same shading
            // work per pixel.
            shader = Raylib.LoadShaderFromMemory(SceneRenderer.VertexShader, SceneRenderer.FragmentShader);
            RaylibHelpers.UseInstanceTransform(shader);
            material = Raylib.LoadMaterialDefault();
            material.Shader = shader;
            // Its own shader keeps these between frames, so they are set once.
            var lighting = new SceneLighting();
            void Set3(string name, Vector3 v) => Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, name), v, ShaderUniformDataType.Vec3);
            Set3("lightDir", lighting.LightDirection);
            // The intensity is multiplied into the colour here, so the shader gets a single light
            // colour.
            var lc = lighting.LightColor.Scale(lighting.LightIntensity);
            Set3("lightColor", new Vector3(lc.R, lc.G, lc.B));
            Set3("ambientSky", new Vector3(lighting.AmbientColor.R, lighting.AmbientColor.G, lighting.AmbientColor.B));
            Set3("ambientGround", new Vector3(lighting.GroundAmbientColor.R, lighting.GroundAmbientColor.G, lighting.GroundAmbientColor.B));
            Set3("fogColor", new Vector3(lighting.FogColor.R, lighting.FogColor.G, lighting.FogColor.B));
            // Set once because the camera stays put; a moving eye would need this in every Draw.
            Set3("eyePos", spec.Eye);
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "fogRange"), new Vector2(lighting.FogStart, lighting.FogEnd), ShaderUniformDataType.Vec2);

            var byKey = new Dictionary<(int, RColor), List<Matrix4x4>>();
            var keyMesh = new Dictionary<(int, RColor), Raylib_cs.Mesh>();
            foreach (var (mesh, color, m) in spec.Parts)
            {
                if (!uploaded.TryGetValue(mesh.Id, out var rm))
                {
                    rm = new Raylib_cs.Mesh(mesh.VertexCount, mesh.TriangleCount);
                    // The buffers must be allocated before the copies below, which write straight
                    // into them. Indices are 16-bit, which limits a mesh to 65536 vertices.
                    rm.AllocVertices(); rm.AllocNormals(); rm.AllocIndices();
                    mesh.Positions.CopyTo(rm.VerticesAs<Vector3>());
                    mesh.Normals.CopyTo(rm.NormalsAs<Vector3>());
                    mesh.Indices.CopyTo(rm.IndicesAs<ushort>());
                    Raylib.UploadMesh(ref rm, false);
                    // Stored after the upload because Mesh is a struct: UploadMesh writes the GPU
                    // handles into rm, and a copy made earlier would lack them.
                    uploaded[mesh.Id] = rm;
                }
                var key = (mesh.Id, Rl(color));
                // byKey and keyMesh gain the same key together, so the lookup when the groups are
                // built cannot miss.
                if (!byKey.TryGetValue(key, out var list)) { byKey[key] = list = new(); keyMesh[key] = rm; }
                // System.Numerics keeps the translation in the last row while raylib expects it in
                // the last column, hence the transpose here and for the camera matrices.
                list.Add(Matrix4x4.Transpose(m));
            }
            foreach (var (key, list) in byKey) groups.Add((keyMesh[key], key.Item2, list.ToArray()));

            var fontPath = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans-Bold.ttf");
            var cps = new List<int>();
            // Characters 32 to 126 are printable ASCII, enough for the "Lv" and "Slot" texts.
            for (int c = 32; c < 127; c++) cps.Add(c);
            font = Raylib.LoadFontEx(fontPath, 36, cps.ToArray(), cps.Count);
            // The glyphs are rasterised at size 36 but drawn at 22 and 21, so filtering smooths
            // the reduction.
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);

            // Same camera maths as the engine, done once.
            var view = Matrix4x4.CreateLookAtLeftHanded(spec.Eye, spec.Target, Vector3.UnitY) * Matrix4x4.CreateScale(1, 1, -1);
            // The cast makes this a float division, 0.5625; with integers it would be 0.
            float fov = 60f * MathEx.Deg2Rad, aspect = (float)Width / Height;
            var proj = SceneRenderer.Perspective(fov, aspect, 0.3f, 1000f);
            projT = Matrix4x4.Transpose(proj);
            viewT = Matrix4x4.Transpose(view);
            foreach (var (p, text) in spec.Labels)
            {
                // Projects the label as the GPU would: dividing by W gives -1 to 1 on both axes.
                // The point must lie in front of the camera, or W is zero or negative.
                var clip = Vector4.Transform(new Vector4(p, 1), view * proj);
                var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
                // Y is turned over because pixels count downwards: the centre (0, 0) becomes (270,
                // 480).
                var screen = new Vector2((ndc.X + 1) * 0.5f * Width, (1 - ndc.Y) * 0.5f * Height);
                labelSpots.Add((screen - new Vector2(20, 11), text));
            }
            float uiScale = Width / 1080f;
            foreach (var (pos, size, text) in spec.Elements)
            {
                // Canvas Y runs up and pixel Y down. At scale 0.5, element 0 at (140, 180) gets
                // its centre at (70, 870) and a size of 90 x 35.
                var centre = new Vector2(pos.X * uiScale, Height - pos.Y * uiScale);
                var sz = size * uiScale;
                panels.Add((new Rectangle(centre.X - sz.X / 2, centre.Y - sz.Y / 2, sz.X, sz.Y), text));
            }
        }

        public void Draw()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Sky1);
            Raylib.DrawRectangleGradientV(0, 0, Width, Height, Sky0, Sky1);
            // Draws the queued gradient now, while the 2D matrices still apply; otherwise it would
            // be drawn with the scene's projection.
            Rlgl.DrawRenderBatchActive();
            Rlgl.MatrixMode(MatrixMode.Projection);
            // Saves the 2D projection. EndMode3D further down pops it and switches depth testing
            // off, so the two belong together although BeginMode3D is not used.
            Rlgl.PushMatrix();
            Rlgl.SetMatrixProjection(projT);
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.SetMatrixModelView(viewT);
            Rlgl.EnableDepthTest();
            // In rlgl 0 culls front faces and 1 back faces. The mode is put back after the meshes,
            // before the 2D drawing.
            Rlgl.SetCullFace(0);
            foreach (var (mesh, color, transforms) in groups)
            {
                // All groups share one material, so its colour has to be set just before each
                // group is drawn.
                RaylibHelpers.SetAlbedo(material, color);
                Raylib.DrawMeshInstanced(mesh, material, transforms, transforms.Length);
            }
            Rlgl.SetCullFace(1);
            Raylib.EndMode3D();
            foreach (var (pos, text) in labelSpots)
            {
                // Eight black copies on a circle of 2 pixels form the outline (k = 2 is offset by
                // (0, 2)), and the white text goes on top last. That makes nine text draws per
                // label.
                for (int k = 0; k < 8; k++)
                {
                    float a = k * MathF.PI / 4f;
                    Raylib.DrawTextEx(font, text, pos + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 2, 22, 0.44f, RColor.Black);
                }
                Raylib.DrawTextEx(font, text, pos, 22, 0.44f, RColor.White);
            }
            foreach (var (rect, text) in panels)
            {
                if (text == null) Raylib.DrawRectangleRounded(rect, 0.6f, 8, PanelColor);
                else Raylib.DrawTextEx(font, text, new Vector2(rect.X + 10, rect.Y + 8), 21, 0.4f, RColor.White);
            }
            Raylib.EndDrawing();
        }

        /// <summary>
        /// The window must still be open, as unloading releases GPU resources. Meshes are freed
        /// from uploaded and not from groups, where one mesh can appear under several colours.
        /// </summary>
        public void Close()
        {
            Raylib.UnloadFont(font);
            Raylib.UnloadShader(shader);
            foreach (var m in uploaded.Values) Raylib.UnloadMesh(m);
        }
    }
}
