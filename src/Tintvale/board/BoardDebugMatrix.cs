using System.Text;
using Tintvale.Engine;

namespace Tintvale;

/// <summary>
/// Development aid: the colour-index matrix of the board, kept up to date as cubes go. Put it beside a
/// board manager to turn it on; gameplay never reads it.
/// </summary>
public sealed class BoardDebugMatrix : Component
{
    /// <summary>Written into the matrix where a cube has gone.</summary>
    public const int RemovedValue = -2;

    private static readonly Color FallbackColor = new(1f, 0f, 1f);

    /// <summary>The board watched; the board manager on the same node when unassigned.</summary>
    public BoardManager? board;

    private Action<LevelBoardDto>? builtHandler;
    private Action<int, int>? removedHandler;

    public (int rows, int columns) Size { get; private set; }
    public int[] Values { get; private set; } = Array.Empty<int>();
    public Color[] Palette { get; private set; } = Array.Empty<Color>();

    protected override void OnEnable()
    {
        board ??= GetComponent<BoardManager>();
        if (board == null) return;
        builtHandler ??= OnLevelBuilt;
        removedHandler ??= OnCubeRemoved;
        board.LevelBuilt += builtHandler;
        board.CubeRemoved += removedHandler;
    }

    protected override void OnDisable()
    {
        if (board == null) return;
        board.LevelBuilt -= builtHandler;
        board.CubeRemoved -= removedHandler;
    }

    private void OnLevelBuilt(LevelBoardDto data)
    {
        if (data.width <= 0 || data.height <= 0)
        {
            Size = (0, 0);
            Values = Array.Empty<int>();
            Palette = Array.Empty<Color>();
            return;
        }
        var values = new int[data.width * data.height];
        Array.Fill(values, LevelFile.NoColorIndex);
        if (data.cells != null)
            foreach (var cell in data.cells)
                if (cell != null && cell.row >= 0 && cell.row < data.height && cell.col >= 0 && cell.col < data.width)
                    values[cell.row * data.width + cell.col] = cell.colorIndex;
        Size = (data.height, data.width);
        Values = values;
        Palette = BuildPalette(data);
    }

    private static Color[] BuildPalette(LevelBoardDto data)
    {
        int highest = -1;
        if (data.cells != null)
            foreach (var cell in data.cells)
                if (cell != null && cell.colorIndex > highest) highest = cell.colorIndex;
        if (highest < 0) return Array.Empty<Color>();
        var palette = new Color[highest + 1];
        var found = new bool[highest + 1];
        foreach (var cell in data.cells!)
        {
            if (cell == null || cell.colorIndex < 0 || found[cell.colorIndex]) continue;
            if (LevelFile.TryParseHtmlColor(cell.color, out var c)) { palette[cell.colorIndex] = c; found[cell.colorIndex] = true; }
        }
        for (int i = 0; i <= highest; i++) if (!found[i]) palette[i] = FallbackColor;
        return palette;
    }

    private void OnCubeRemoved(int row, int col)
    {
        var (rows, columns) = Size;
        if (Values.Length == 0 || row < 0 || col < 0 || row >= rows || col >= columns) return;
        Values[row * columns + col] = RemovedValue;
    }

    /// <summary>The matrix as text, top row first ('.' no colour, 'x' removed), for a log or a console.</summary>
    public string Text()
    {
        var (rows, columns) = Size;
        var sb = new StringBuilder();
        for (int r = rows - 1; r >= 0; r--)
        {
            for (int c = 0; c < columns; c++)
            {
                int v = Values[r * columns + c];
                sb.Append(v == LevelFile.NoColorIndex ? " ." : v == RemovedValue ? " x" : $"{v,2}");
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }
}
