/*
 * Copies an engine mesh into raylib buffers the first time Get sees its id and returns that same
 * copy from then on. Later changes to a mesh under the same id are therefore not picked up.
 * Callers share the returned handles and must not unload them, since Dispose does that.
 */
using System.Numerics;
using Raylib_cs;
using EngineMesh = PawsAndArrows.Engine.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace PawsAndArrows.Engine.Desktop;

/// <summary>Uploaded copies of engine meshes, one per mesh id, made on first draw and kept until the window closes.</summary>
internal sealed unsafe class GpuMeshes : IDisposable
{
    private readonly Dictionary<int, RlMesh> uploaded = new();

    public int Count => uploaded.Count;

    public RlMesh Get(EngineMesh mesh)
    {
        if (uploaded.TryGetValue(mesh.Id, out var m)) return m;
        m = Upload(mesh);
        uploaded[mesh.Id] = m;
        return m;
    }

    private static RlMesh Upload(EngineMesh source)
    {
        var m = new RlMesh(source.VertexCount, source.TriangleCount);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocIndices();
        var pos = m.VerticesAs<Vector3>();
        var nrm = m.NormalsAs<Vector3>();
        // Indices are 16-bit, so they can address vertices 0 to 65535.
        var idx = m.IndicesAs<ushort>();
        source.Positions.CopyTo(pos);
        source.Normals.CopyTo(nrm);
        source.Indices.CopyTo(idx);
        if (source.HasColors)
        {
            m.AllocColors();
            var col = m.ColorsAs<byte>();
            var src = source.Colors;
            for (int i = 0; i < src.Length; i++)
            {
                col[i * 4] = ToByte(src[i].R);
                col[i * 4 + 1] = ToByte(src[i].G);
                col[i * 4 + 2] = ToByte(src[i].B);
                col[i * 4 + 3] = ToByte(src[i].A);
            }
        }
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    /// <summary>
    /// Clamps before the cast, which would otherwise wrap: 1.2 gives 306 and then 255, not 50.
    /// </summary>
    public static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>
    /// Needs the graphics context, so it must run before the window closes.
    /// </summary>
    public void Dispose()
    {
        foreach (var m in uploaded.Values) Raylib.UnloadMesh(m);
        uploaded.Clear();
    }
}
