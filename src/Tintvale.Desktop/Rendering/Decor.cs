using System.Numerics;
using Raylib_cs;
using Tintvale.Engine;

namespace Tintvale.Desktop.Rendering;

/// <summary>
/// Scenery the host adds from what the scene holds (the tray under the board, the belt's track):
/// a mesh baked on the CPU and re-baked only when its source changes.
/// </summary>
public abstract class Decor : IDisposable
{
    private Mesh _mesh;

    public bool HasMesh { get; private set; }

    /// <summary>Bumped whenever the mesh is baked again or dropped (a cached picture of it is then stale).</summary>
    public int Version { get; private set; }
    public Mesh Mesh => _mesh;
    public virtual Matrix4x4 Transform => Matrix4x4.Identity;

    /// <summary>Called once per frame before drawing.</summary>
    public abstract void Update(Scene scene);

    protected void SetMesh(MeshData? data)
    {
        Version++;
        if (HasMesh) Raylib.UnloadMesh(_mesh);
        HasMesh = data != null && data.TriangleCount > 0;
        if (HasMesh) _mesh = GpuMesh.Upload(data!);
    }

    public void Dispose()
    {
        SetMesh(null);
        GC.SuppressFinalize(this);
    }

    protected static Vector4 Rgba(uint rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);
}

