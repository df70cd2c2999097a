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

    /// <summary>The scale given to the last board (1 before any).</summary>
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
        FrameScale = ScaleFor(width, height, board.cellSize, board.levelRoot?.LocalScale ?? Vector3.One, boardSpan);
        frameRoot.LocalScale = new Vector3(FrameScale);
    }

    /// <summary>The scale that makes a board of width × height cells (with the level root's scale) span <paramref name="span"/>.</summary>
    public static float ScaleFor(int width, int height, float cellSize, Vector3 levelRootScale, float span)
    {
        float extent = MathF.Max(width * cellSize * MathF.Abs(levelRootScale.X), height * cellSize * MathF.Abs(levelRootScale.Z));
        if (!(extent > 1e-4f) || !float.IsFinite(extent) || !(span > 0f)) return 1f;
        return span / extent;
    }
}
