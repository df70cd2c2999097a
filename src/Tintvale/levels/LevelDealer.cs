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
    public int Tries { get; init; } = 14;
    public int Seed { get; init; } = 1;

    public sealed record Deal(LevelSource Source, string Json, LevelRating Rating);

    /// <summary>
    /// Fills <paramref name="picture"/>'s columns; null with a reason when no deal the solver can win (without
    /// parking a follower beside cubes of its colour in view) was found.
    /// </summary>
    public Deal? Run(LevelSource picture, ColorPaletteConfig palette, out string reason)
    {
        // The largest chunks first; smaller ones when no deal of these wins without a follower parking beside
        // cubes of its colour in view (a follower should not carry more than its laps can spend).
        var solver = new LevelSolver { NodeBound = 4000, CarelessPlayers = 100 };
        reason = "the picture has no cubes";
        foreach (int max in new[] { MaxChunk, 15, 10, 5 }.Where(m => m <= MaxChunk).Distinct())
        {
            var chunks = new List<(char Letter, int Ammo)>();
            foreach (var (letter, count) in picture.CubeCounts().OrderBy(p => p.Key))
                foreach (int n in Chunks(count, max)) chunks.Add((letter, n));
            if (chunks.Count == 0) break;
            var sequence = WinningOrder(picture, palette, chunks, solver, out reason);
            if (sequence == null) continue;
            var deal = BestDeal(picture, palette, sequence, solver, out reason);
            if (deal != null) return deal;
        }
        return null;
    }

    /// <summary>The chunks in the order of a line the solver wins with them all near the front, or null.</summary>
    private static List<(char Letter, int Ammo)>? WinningOrder(LevelSource picture, ColorPaletteConfig palette,
        List<(char Letter, int Ammo)> chunks, LevelSolver solver, out string reason)
    {
        // As many columns as a level may have, the colours with the most cubes in view first.
        var open = Clone(picture);
        int columns = Math.Min(LevelFile.MaxColumns, chunks.Count);
        for (int c = 0; c < columns; c++) open.Columns.Add(new List<(char, int)>());
        var inView = InViewCounts(picture);
        var ordered = chunks.OrderByDescending(c => inView.GetValueOrDefault(c.Letter)).ThenBy(c => c.Letter).ToList();
        for (int i = 0; i < ordered.Count; i++) open.Columns[i % columns].Add(ordered[i]);
        var openJson = open.ToLevelJson(palette, out var problems);
        if (openJson == null) { reason = string.Join("; ", problems); return null; }
        if (!TryStart(openJson, out var start, out reason)) return null;
        var order = solver.Solve(start!);
        if (!order.Won) { reason = "the solver found no order that wins even with every follower at the front"; return null; }
        // The line names columns; each send takes that column's next chunk.
        var taken = new int[columns];
        var sequence = order.Line.Where(m => m.Kind == SolverMoveKind.Column).Select(m => open.Columns[m.Index][taken[m.Index]++]).ToList();
        // Chunks the line never needed (the board was clear before) go last.
        foreach (var c in chunks)
            if (sequence.Count(s => s == c) < chunks.Count(s => s == c)) sequence.Add(c);
        reason = "";
        return sequence;
    }

    /// <summary>Deals the order across the columns, then harder variants; the rated deal nearest the wanted difficulty.</summary>
    private Deal? BestDeal(LevelSource picture, ColorPaletteConfig palette, List<(char Letter, int Ammo)> sequence, LevelSolver solver, out string reason)
    {
        var random = new Random(Seed);
        Deal? best = null;
        double bestGap = double.MaxValue;
        string lastProblem = "";
        for (int t = 0; t < Tries; t++)
        {
            var dealt = new List<(char, int)>(sequence);
            // Each try brings more late chunks (inner colours, the ones that free up last) forward, up to
            // half of them: columns whose front follower has nothing to shoot yet.
            int moves = (int)Math.Round(t * dealt.Count / (2.0 * Math.Max(1, Tries - 1)));
            for (int m = 0; m < moves && dealt.Count > 3; m++)
            {
                int from = dealt.Count / 2 + random.Next(dealt.Count - dealt.Count / 2);
                int to = random.Next(Math.Max(1, dealt.Count / 3));
                var chunk = dealt[from];
                dealt.RemoveAt(from);
                dealt.Insert(to, chunk);
            }
            var source = Clone(picture);
            int columns = Math.Clamp(Columns, 1, dealt.Count);
            for (int c = 0; c < columns; c++) source.Columns.Add(new List<(char, int)>());
            for (int i = 0; i < dealt.Count; i++) source.Columns[i % columns].Add(dealt[i]);
            var json = source.ToLevelJson(palette, out var problems);
            if (json == null) { lastProblem = string.Join("; ", problems); continue; }
            if (!TryStart(json, out var start, out lastProblem)) continue;
            var line = solver.Solve(start!);
            if (!line.Won) { lastProblem = "the solver found no winning line"; continue; }
            if (line.StrandedParks > 0) { lastProblem = "every winning line found parks a follower beside cubes of its colour in view"; continue; }
            var rating = solver.Rate(start!);
            if (rating.Best.StrandedParks > 0) continue;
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

    private static bool TryStart(string json, out SolverState? start, out string reason)
    {
        start = null;
        if (!LevelFile.TryParse(json, out _, out reason)) return false;
        start = SolverState.FromLevelJson(json);
        return true;
    }

    /// <summary>Per letter, the cubes first in line from some side of the board at the start (before any shot).</summary>
    private static Dictionary<char, int> InViewCounts(LevelSource picture)
    {
        var counts = new Dictionary<char, int>();
        int h = picture.Height, w = picture.Width;
        var seen = new HashSet<(int, int)>();
        void Look(int r, int c) { if (picture.Picture[r][c] != LevelSource.Empty && seen.Add((r, c))) counts[picture.Picture[r][c]] = counts.GetValueOrDefault(picture.Picture[r][c]) + 1; }
        for (int r = 0; r < h; r++)
        {
            int left = picture.Picture[r].IndexOfAny(Letters), right = picture.Picture[r].LastIndexOfAny(Letters);
            if (left >= 0) { Look(r, left); Look(r, right); }
        }
        for (int c = 0; c < w; c++)
        {
            int top = -1, bottom = -1;
            for (int r = 0; r < h; r++) if (picture.Picture[r][c] != LevelSource.Empty) { if (top < 0) top = r; bottom = r; }
            if (top >= 0) { Look(top, c); Look(bottom, c); }
        }
        return counts;
    }

    private static readonly char[] Letters = "ABCDEFGHIJKLMNOPQRSTUVWXYZ".ToCharArray();

    private static LevelSource Clone(LevelSource s)
    {
        var c = new LevelSource { Name = s.Name };
        c.Comments.AddRange(s.Comments);
        c.Picture.AddRange(s.Picture);
        foreach (var (k, v) in s.ExtraColours) c.ExtraColours[k] = v;
        return c;
    }
}
