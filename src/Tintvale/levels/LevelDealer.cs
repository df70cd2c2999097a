namespace Tintvale;

/// <summary>
/// Deals a picture's ammunition into follower columns: each colour in readable chunks that add up to its
/// cubes, ordered with the solver's help. The solver first plays the chunks as if every one stood at the
/// front; that order, dealt across the columns row by row, is a line the level can be won by. Harder deals
/// then move chunks against that order; each deal is rated and the one nearest the wanted difficulty is kept.
/// </summary>
public sealed class LevelDealer
{
    /// <summary>Largest chunk of one colour on one follower.</summary>
    public int MaxChunk { get; init; } = 20;
    public int Columns { get; init; } = 3;

    /// <summary>Wanted difficulty on the rating's 0 to 10 scale.</summary>
    public double Difficulty { get; init; } = 3;

    /// <summary>Deals tried for the difficulty.</summary>
    public int Tries { get; init; } = 10;
    public int Seed { get; init; } = 1;

    public sealed record Deal(LevelSource Source, string Json, LevelRating Rating);

    /// <summary>
    /// Fills <paramref name="picture"/>'s columns; null with a reason when no deal the solver can win (without
    /// parking a follower beside cubes of its colour in view) was found.
    /// </summary>
    public Deal? Run(LevelSource picture, ColorPaletteConfig palette, out string reason)
    {
        var chunks = new List<(char Letter, int Ammo)>();
        foreach (var (letter, count) in picture.CubeCounts().OrderBy(p => p.Key))
            foreach (int n in Chunks(count, MaxChunk)) chunks.Add((letter, n));
        if (chunks.Count == 0) { reason = "the picture has no cubes"; return null; }

        // Every chunk at the front: the solver's order is one way to win.
        var open = Clone(picture);
        open.Columns.Clear();
        foreach (var c in chunks) open.Columns.Add(new List<(char, int)> { c });
        var openJson = open.ToLevelJson(palette, out var problems);
        if (openJson == null) { reason = string.Join("; ", problems); return null; }
        var solver = new LevelSolver { NodeBound = 4000, CarelessPlayers = 100 };
        var order = solver.Solve(SolverState.FromLevelJson(openJson));
        var sequence = order.Won
            ? order.Line.Where(m => m.Kind == SolverMoveKind.Column).Select(m => chunks[m.Index]).ToList()
            : new List<(char, int)>();
        // Chunks the line never needed (the board was clear before) go last.
        foreach (var c in chunks)
            if (sequence.Count(s => s == c) < chunks.Count(s => s == c)) sequence.Add(c);

        var random = new Random(Seed);
        Deal? best = null;
        double bestGap = double.MaxValue;
        string lastProblem = order.Won ? "" : "the solver found no order that wins even with every follower at the front";
        for (int t = 0; t < Tries; t++)
        {
            var dealt = new List<(char, int)>(sequence);
            // Each try moves more chunks out of the winning order, up to about a third of them.
            int swaps = (int)Math.Round(t * dealt.Count / (3.0 * Math.Max(1, Tries - 1)));
            for (int s = 0; s < swaps && dealt.Count > 1; s++)
            {
                int i = random.Next(dealt.Count - 1);
                (dealt[i], dealt[i + 1]) = (dealt[i + 1], dealt[i]);
            }
            var source = Clone(picture);
            source.Columns.Clear();
            int columns = Math.Clamp(Columns, 1, dealt.Count);
            for (int c = 0; c < columns; c++) source.Columns.Add(new List<(char, int)>());
            for (int i = 0; i < dealt.Count; i++) source.Columns[i % columns].Add(dealt[i]);
            var json = source.ToLevelJson(palette, out problems);
            if (json == null) { lastProblem = string.Join("; ", problems); continue; }
            var rating = solver.Rate(SolverState.FromLevelJson(json));
            if (!rating.Best.Won) { lastProblem = "the solver found no winning line"; continue; }
            if (rating.Best.StrandedParks > 0) { lastProblem = "every winning line found parks a follower beside cubes of its colour in view"; continue; }
            double gap = Math.Abs(rating.Difficulty - Difficulty);
            if (gap < bestGap) { best = new Deal(source, json, rating); bestGap = gap; }
        }
        reason = best == null ? $"no winnable deal in {Tries} tries: {lastProblem}" : "";
        return best;
    }

    /// <summary>
    /// A colour's cubes in chunks of a multiple of five up to <paramref name="max"/>, as even as that allows;
    /// a remainder under five rides on the last chunk.
    /// </summary>
    public static List<int> Chunks(int count, int max)
    {
        var chunks = new List<int>();
        if (count <= 0) return chunks;
        max = Math.Max(5, max - max % 5);
        if (count <= max) { chunks.Add(count); return chunks; }
        int pieces = (count + max - 1) / max;
        int size = Math.Max(5, count / pieces / 5 * 5);
        int left = count;
        while (left >= size + 5 || (left > size && left - size >= 5)) { chunks.Add(size); left -= size; }
        if (left >= 5 || chunks.Count == 0) chunks.Add(left);
        else chunks[^1] += left;
        return chunks;
    }

    private static LevelSource Clone(LevelSource s)
    {
        var c = new LevelSource { Name = s.Name };
        c.Comments.AddRange(s.Comments);
        c.Picture.AddRange(s.Picture);
        foreach (var (k, v) in s.ExtraColours) c.ExtraColours[k] = v;
        return c;
    }
}
