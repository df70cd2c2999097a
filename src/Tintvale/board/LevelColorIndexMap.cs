namespace Tintvale;

/// <summary>
/// A level's colour keys mapped to dense indices from 0, in order of first appearance, cells before
/// followers. The index, not the string, decides which follower may shoot which cube.
/// </summary>
public sealed class LevelColorIndexMap
{
    private readonly Dictionary<string, int> _indices = new(StringComparer.Ordinal);

    /// <summary>Number of distinct colours registered.</summary>
    public int Count => _indices.Count;

    public void Clear() => _indices.Clear();

    /// <summary>
    /// Rebuilds the map from the records and writes each record's index back into its colorIndex:
    /// transparent cells get <see cref="LevelFile.NoColorIndex"/>, followers may add colours of their own.
    /// </summary>
    public void BuildColorIndexMap(LevelBoardDto? data)
    {
        _indices.Clear();
        if (data == null) return;
        if (data.cells != null)
        {
            foreach (var cell in data.cells)
            {
                if (cell == null) continue;
                cell.colorIndex = LevelFile.IsTransparentCellColor(cell.color) ? LevelFile.NoColorIndex : RegisterColor(cell.color);
            }
        }
        if (data.followers != null)
        {
            // PERF: the list holds value records; write back through the indexer.
            for (int i = 0; i < data.followers.Count; i++)
            {
                var f = data.followers[i];
                f.colorIndex = RegisterColor(f.color);
                data.followers[i] = f;
            }
        }
    }

    /// <summary>The index of the colour's key, adding it with the next free index when new.</summary>
    public int RegisterColor(string? color)
    {
        string key = LevelFile.NormalizeColorKey(color);
        if (_indices.TryGetValue(key, out int index)) return index;
        index = _indices.Count;
        _indices.Add(key, index);
        return index;
    }

    /// <summary>The index of the colour's key, or <see cref="LevelFile.NoColorIndex"/> when unknown or transparent.</summary>
    public int GetColorIndex(string? color)
    {
        if (LevelFile.IsTransparentCellColor(color)) return LevelFile.NoColorIndex;
        return _indices.TryGetValue(LevelFile.NormalizeColorKey(color), out int index) ? index : LevelFile.NoColorIndex;
    }
}
