using Raylib_cs;

namespace PawsAndArrows.Engine.Desktop;

/// <summary>Pointer pokes into raylib structs, for callers built without unsafe code (the render benchmark).</summary>
internal static unsafe class RaylibHelpers
{
    public static void UseInstanceTransform(Shader shader) =>
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");

    public static void SetAlbedo(Material material, Raylib_cs.Color color) =>
        material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
}
