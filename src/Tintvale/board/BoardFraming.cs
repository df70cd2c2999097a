using System.Numerics;
using Tintvale.Engine;

namespace Tintvale;

/// <summary>
/// Fits each board to the fixed view: the belt, slots, shooters and camera are laid out once around a
/// square of <see cref="boardSpan"/> world units, and every board (after the board manager's own
/// shrink of big boards) is scaled so that its longer side fills that square. Small boards get big
/// cubes instead of a wide empty rim; the belt keeps its length, so a lap takes the same time on
/// every level.
/// </summary>
public sealed class BoardFraming : Component
{
    /// <summary>The board whose builds are framed.</summary>
    public BoardManager? board;

    /// <summary>The node scaled to fit: the level root's parent (the level root's own scale is the board manager's).</summary>
    public Node? frameRoot;

    /// <summary>World units the board's longer side spans once framed.</summary>
    public float boardSpan = 10.5f;

    /// <summary>
    /// Boards with fewer cells than this along their longer side are framed as if they had this many: a
    /// 4 × 4 try-out keeps cubes of the smallest shipped board's size instead of slabs over the belt.
    /// </summary>
    public int minFramedCells = 8;

    /// <summary>
    /// Tallest a framed cube may stand, in world units (0: no limit). Big cells would otherwise rise so high
    /// that the far row hides the top run of the belt; their cubes grow wide but stay this tall.
    /// </summary>
    public float maxCubeHeight;

    /// <summary>The scale given to the last board across (1 before any).</summary>
    public float FrameScale { get; private set; } = 1f;

    protected override void OnEnable()
    {
        if (board != null) board.BoardBuilt += OnBoardBuilt;
    }

    protected override void OnDisable()
    {
        if (board != null) board.BoardBuilt -= OnBoardBuilt;
    }

    private void OnBoardBuilt(int width, int height)
    {
        if (board == null || frameRoot == null) return;
        var rootScale = board.levelRoot?.LocalScale ?? Vector3.One;
        int cells = Math.Max(minFramedCells, 0);
        FrameScale = ScaleFor(Math.Max(width, cells), Math.Max(height, cells), board.cellSize, rootScale, boardSpan);
        float up = HeightScaleFor(FrameScale, board.cellSize * PixelCube.CubeFillOfCell * MathF.Abs(rootScale.Y), maxCubeHeight);
        frameRoot.LocalScale = new Vector3(FrameScale, up, FrameScale);
    }

    /// <summary>The scale that makes a board of width × height cells (with the level root's scale) span <paramref name="span"/>.</summary>
    public static float ScaleFor(int width, int height, float cellSize, Vector3 levelRootScale, float span)
    {
        float extent = MathF.Max(width * cellSize * MathF.Abs(levelRootScale.X), height * cellSize * MathF.Abs(levelRootScale.Z));
        if (!(extent > 1e-4f) || !float.IsFinite(extent) || !(span > 0f)) return 1f;
        return span / extent;
    }

    /// <summary>The upward scale: the frame's own, unless it would stand a cube of <paramref name="cubeHeight"/> taller than <paramref name="maxHeight"/>.</summary>
    public static float HeightScaleFor(float frameScale, float cubeHeight, float maxHeight)
    {
        if (!(maxHeight > 0f) || !(cubeHeight > 1e-4f) || !float.IsFinite(cubeHeight)) return frameScale;
        return MathF.Min(frameScale, MathF.Max(maxHeight / cubeHeight, 1e-3f));
    }
}
