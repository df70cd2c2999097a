/*
 * Copies the mesh's lists into unmanaged arrays that Raylib allocates, three floats per position
 * and normal and four bytes per colour, then sends them to the GPU, which needs an open GL
 * context.
 */
using Raylib_cs;

namespace Tintvale.Desktop.Rendering;

/// <summary>Uploads a <see cref="MeshData"/> as a Raylib mesh.</summary>
public static unsafe class GpuMesh
{
    public static Mesh Upload(MeshData data)
    {
        // Indices are stored as ushort, so this check keeps the narrowing cast below from wrapping
        // round to a wrong vertex.
        if (data.VertexCount > ushort.MaxValue) throw new InvalidOperationException("a mesh with an index buffer holds at most 65,535 vertices");
        var mesh = new Mesh(data.VertexCount, data.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocIndices();
        float* positions = mesh.Vertices;
        float* normals = mesh.Normals;
        byte* colors = mesh.Colors;
        ushort* indices = mesh.Indices;
        for (int i = 0; i < data.VertexCount; i++)
        {
            var p = data.Positions[i];
            var n = data.Normals[i];
            positions[i * 3] = p.X; positions[i * 3 + 1] = p.Y; positions[i * 3 + 2] = p.Z;
            normals[i * 3] = n.X; normals[i * 3 + 1] = n.Y; normals[i * 3 + 2] = n.Z;
            var c = data.Colors[i];
            colors[i * 4] = ToByte(c.X); colors[i * 4 + 1] = ToByte(c.Y); colors[i * 4 + 2] = ToByte(c.Z); colors[i * 4 + 3] = ToByte(c.W);
        }
        for (int i = 0; i < data.Indices.Count; i++) indices[i] = (ushort)data.Indices[i];
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>
    /// Rounds, then clamps: 0.5 gives 127.5 and so 128, while 1.2 gives 306 and is held at 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
