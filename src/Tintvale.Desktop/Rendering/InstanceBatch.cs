using System.Numerics;
using Tintvale.Engine;

namespace Tintvale.Desktop.Rendering;

/// <summary>
/// The instances of one mesh collected for one frame, as Raylib-ready (transposed) matrices.
/// Each instance's colour rides in the matrix's bottom row, which an affine transform leaves unused,
/// so one draw call covers every colour. The buffer grows once and is reused: no allocation per frame.
/// </summary>
public sealed class InstanceBatch
{
    private Matrix4x4[] _transforms = new Matrix4x4[64];
    private long[] _keys = new long[64];

    public int Count { get; private set; }
    public Matrix4x4[] Transforms => _transforms;

    public void Clear() => Count = 0;

    public void Add(in Matrix4x4 world, Color color, bool lit) => AddPacked(Pack(world, color, lit));

    /// <summary>Adds an instance already packed.</summary>
    public void AddPacked(in Matrix4x4 packed)
    {
        if (Count == _transforms.Length) Array.Resize(ref _transforms, _transforms.Length * 2);
        _transforms[Count++] = packed;
    }

    /// <summary>
    /// Orders the instances lowest first (by the height of their origin), those at one height in the order added.
    /// Translucent things are blended in this order: a glow laid on the floor goes over the shadows there, the
    /// same whether the two were drawn in one pass or one of them kept in a cached picture.
    /// </summary>
    public void SortByHeight()
    {
        if (Count < 2) return;
        if (_keys.Length < _transforms.Length) _keys = new long[_transforms.Length];
        for (int i = 0; i < Count; i++)
        {
            // Packed matrices are transposed: the origin's height is M24. Millimetres, then the order added.
            long mm = (long)Math.Clamp(MathF.Round(_transforms[i].M24 * 1000f), -(1 << 30), 1 << 30);
            _keys[i] = (mm << 24) | (uint)i;
        }
        Array.Sort(_keys, _transforms, 0, Count);
    }

    /// <summary>The world matrix back from a packed one (the colour row cleared).</summary>
    public static Matrix4x4 Unpack(in Matrix4x4 packed)
    {
        var m = packed;
        m.M41 = 0f; m.M42 = 0f; m.M43 = 0f; m.M44 = 1f;
        return Matrix4x4.Transpose(m);
    }

    /// <summary>Raylib reads translation from M14/M24/M34 (column vectors), so the row-vector matrix is transposed.</summary>
    public static Matrix4x4 Pack(in Matrix4x4 world, Color color, bool lit)
    {
        var m = Matrix4x4.Transpose(world);
        m.M41 = color.R;
        m.M42 = color.G;
        m.M43 = color.B;
        m.M44 = Math.Clamp(color.A, 0f, 1f) + (lit ? 0f : 2f);
        return m;
    }
}
