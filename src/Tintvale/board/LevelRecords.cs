namespace Tintvale;

// Level file records. Field names are the JSON keys, matched exactly (case-sensitive);
// absent keys keep the defaults, unknown keys are ignored.

/// <summary>The root object of a level file.</summary>
public sealed class LevelBoardDto
{
    /// <summary>Columns of the grid; 0 or less means derived from the cells.</summary>
    public int width;

    /// <summary>Rows of the grid; 0 or less means derived from the cells.</summary>
    public int height;

    /// <summary>The board's cells, in any order. Required.</summary>
    public List<LevelCellDto?>? cells;

    /// <summary>The followers in queue-slot order; may be absent.</summary>
    public List<LevelFollowerData>? followers;

    /// <summary>Number of follower columns; 0 or less is treated as 1.</summary>
    public int ColumnLimit;
}

/// <summary>One board cell.</summary>
public sealed class LevelCellDto
{
    public int row;
    public int col;

    /// <summary>HTML colour string (#RGB, #RGBA, #RRGGBB or #RRGGBBAA).</summary>
    public string? color;

    /// <summary>Ignored on input; set at load to the level's dense colour index.</summary>
    public int colorIndex;
}

/// <summary>One follower of a level (a plain value record).</summary>
public struct LevelFollowerData
{
    /// <summary>Queue index as authored; the queue replaces it with the record's position.</summary>
    public int index;

    /// <summary>The follower's colour, same form as a cell colour.</summary>
    public string? color;

    /// <summary>Ignored on input; set at load to the level's dense colour index.</summary>
    public int colorIndex;

    /// <summary>Ammunition: shots before the follower is used up.</summary>
    public int num;

    /// <summary>A kind tag copied onto the follower.</summary>
    public int elementType;
}
