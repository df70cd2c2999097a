using System.Diagnostics;

namespace Tintvale;

/// <summary>A winning line found by the solver, or the report that none was found within its bound.</summary>
public sealed record SolverResult(bool Won, IReadOnlyList<SolverMove> Line, int PeakParked, int StrandedParks, int Nodes, bool BoundReached)
{
    public string LineText => string.Join(' ', Line);
}

/// <summary>A hint from a live position: the move to make now (null: none), and whether no winning line is left.</summary>
public readonly record struct SolverHint(SolverMove? Move, bool Lost);

/// <summary>How a level plays: the figures the level curve is drawn from.</summary>
public sealed record LevelRating(
    SolverResult Best,
    int FirstMoves,
    int GoodFirstMoves,
    int Slack,
    double CarelessWinShare,
    bool BoosterNeeded,
    double Seconds)
{
    /// <summary>One number for the curve, 0 (anyone wins) to 10 (one narrow line).</summary>
    public double Difficulty
    {
        get
        {
            double careless = 1.0 - CarelessWinShare;
            double choice = FirstMoves > 0 ? 1.0 - GoodFirstMoves / (double)FirstMoves : 1.0;
            double tight = Best.Won ? 1.0 - Slack / 5.0 : 1.0;
            return Math.Round(10.0 * (0.55 * careless + 0.2 * choice + 0.25 * tight), 2);
        }
    }
}

/// <summary>
/// Searches the player's choices in the fast model (<see cref="SolverState"/>): which follower to send, and
/// whether to wait for a belt place first. The search is depth first with the likeliest moves first (the
/// follower whose colour has the most cubes in plain view, not already covered by riders), remembers positions
/// it has seen, and stops at a node bound. It looks for the line that parks the fewest followers at once.
/// </summary>
public sealed class LevelSolver
{
    /// <summary>Positions one search may expand before it gives up.</summary>
    public int NodeBound { get; init; } = 6000;

    /// <summary>Careless players in a rating: each sends a random front follower whenever it can, a parked one when no front is left.</summary>
    public int CarelessPlayers { get; init; } = 200;

    public int Seed { get; init; } = 16;

    private readonly List<SolverMove>[] moveLists = Enumerable.Range(0, 256).Select(_ => new List<SolverMove>()).ToArray();
    private readonly HashSet<long> seen = new();
    private int nodes;
    private int bound;
    private int maxParked;
    private bool strict;

    /// <summary>
    /// A winning line from the position, preferring lines that leave more waiting slots free and that never
    /// park a follower while cubes of its colour are in plain view.
    /// </summary>
    public SolverResult Solve(SolverState start) => Solve(start, NodeBound);

    private SolverResult Solve(SolverState start, int nodeBound)
    {
        int total = 0;
        bool boundReached = false;
        // Tightest first: no follower parks, then one, ... A cheap pass per limit; the last is the full search.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int parked = 0; parked <= start.Board.WaitingSlotCount; parked++)
            {
                bool last = pass == 1 && parked == start.Board.WaitingSlotCount;
                var line = new List<SolverMove>();
                var won = Search(start, line, parked, strict: pass == 0, last ? nodeBound : nodeBound / 8, out var end);
                total += nodes;
                if (won) return new SolverResult(true, line, end!.PeakParked, end.StrandedParks, total, false);
                boundReached |= nodes >= bound;
            }
        }
        return new SolverResult(false, Array.Empty<SolverMove>(), 0, 0, total, boundReached);
    }

    /// <summary>
    /// What the player should send now from a live position (a hint): the first move of a winning line,
    /// or, when no line is found in the bound, the most promising move; null when nothing can be sent.
    /// </summary>
    public SolverMove? Suggest(SolverState position) => Hint(position).Move;

    /// <summary>
    /// The hint's move and whether the position is lost: no winning line and the search ran out of moves
    /// before its bound (a search cut at the bound proves nothing, so it still offers the likeliest move).
    /// </summary>
    public SolverHint Hint(SolverState position)
    {
        var s = position.Clone();
        s.RunUntilChoice();
        if (!s.CanSend) return new SolverHint(null, s.Outcome is SolverOutcome.OutOfSpace or SolverOutcome.Stuck);
        var result = Solve(s, NodeBound / 2);
        if (result.Won && result.Line.Count > 0) return new SolverHint(result.Line[0], false);
        if (!result.BoundReached) return new SolverHint(null, true);
        var moves = new List<SolverMove>();
        Order(s, moves);
        return new SolverHint(moves.Count > 0 ? moves[0] : null, moves.Count == 0);
    }

    /// <summary>The solver's line and the level's figures: good first moves, slack, careless wins.</summary>
    public LevelRating Rate(SolverState start)
    {
        var clock = Stopwatch.StartNew();
        var s = start.Clone();
        s.RunUntilChoice();
        var best = Solve(s);

        var firsts = new List<SolverMove>();
        s.ListMoves(firsts);
        firsts.RemoveAll(m => m.Kind == SolverMoveKind.Wait);
        int good = 0;
        foreach (var m in firsts)
        {
            if (best.Won && best.Line.Count > 0 && best.Line[0] == m) { good++; continue; }
            var child = s.Clone();
            child.Apply(m);
            if (child.Outcome == SolverOutcome.Won || Search(child, new List<SolverMove>(), child.Board.WaitingSlotCount, strict: false, NodeBound / 6, out _)) good++;
        }

        int wins = 0;
        var random = new Random(Seed);
        var moves = new List<SolverMove>();
        for (int p = 0; p < CarelessPlayers; p++)
        {
            var play = s.Clone();
            while (play.Outcome == SolverOutcome.Playing)
            {
                play.ListMoves(moves);
                moves.RemoveAll(m => m.Kind == SolverMoveKind.Wait);
                // A careless player sends front followers in a random order and a parked one only when the columns are empty.
                if (moves.Any(m => m.Kind == SolverMoveKind.Column)) moves.RemoveAll(m => m.Kind == SolverMoveKind.Parked);
                if (moves.Count == 0) { play.RunUntilChoice(); if (!play.CanSend) break; continue; }
                play.Apply(moves[random.Next(moves.Count)]);
            }
            if (play.Outcome == SolverOutcome.Won) wins++;
        }
        int slack = best.Won ? s.Board.WaitingSlotCount - best.PeakParked : 0;
        return new LevelRating(best, firsts.Count, good, slack, CarelessPlayers > 0 ? wins / (double)CarelessPlayers : 0, !best.Won, clock.Elapsed.TotalSeconds);
    }

    private static readonly (int Release, int Transfer, int Bullet)[] Jitters = { (-1, 0, 0), (1, 0, 0), (0, 1, 0), (0, -1, 0), (0, 0, 1) };
    private SolverState? root;
    private SolverBoard?[] jittered = new SolverBoard?[Jitters.Length];

    /// <summary>Whether the line still wins when the game's tweens end a frame off the model's count.</summary>
    private bool Robust(List<SolverMove> line)
    {
        if (root == null) return true;
        for (int i = 0; i < Jitters.Length; i++)
        {
            if (jittered[i]?.CubeColour != root.Board.CubeColour) jittered[i] = root.Board.Jittered(Jitters[i].Release, Jitters[i].Transfer, Jitters[i].Bullet);
            if (root.On(jittered[i]!).PlayLine(line) != SolverOutcome.Won) return false;
        }
        return true;
    }

    private bool Search(SolverState start, List<SolverMove> line, int parkedLimit, bool strict, int nodeBound, out SolverState? end)
    {
        seen.Clear();
        nodes = 0;
        bound = nodeBound;
        maxParked = parkedLimit;
        this.strict = strict;
        var s = start.Clone();
        s.RunUntilChoice();
        root = s.Clone();
        return Dfs(s, line, 0, out end);
    }

    private bool Dfs(SolverState s, List<SolverMove> line, int depth, out SolverState? end)
    {
        end = null;
        if (s.Outcome == SolverOutcome.Won)
        {
            if (!Robust(line)) return false;
            end = s;
            return true;
        }
        if (s.Outcome != SolverOutcome.Playing || s.PeakParked > maxParked || (strict && s.StrandedParks > 0)) return false;
        if (nodes >= bound || depth >= moveLists.Length) return false;
        nodes++;
        if (!seen.Add(s.Key())) return false;
        var moves = moveLists[depth];
        Order(s, moves);
        foreach (var m in moves)
        {
            var child = s.Clone();
            child.Apply(m);
            line.Add(m);
            if (Dfs(child, line, depth + 1, out end)) return true;
            line.RemoveAt(line.Count - 1);
            if (nodes >= bound) return false;
        }
        return false;
    }

    /// <summary>
    /// The open moves, likeliest first: a follower whose colour has at least its ammunition in plain view
    /// (beyond what rides already), then one with some in view, then waiting, then the rest.
    /// </summary>
    private static void Order(SolverState s, List<SolverMove> moves)
    {
        s.ListMoves(moves);
        if (moves.Count < 2) return;
        int colours = s.ColourCount;
        Span<int> view = stackalloc int[colours];
        Span<int> riding = stackalloc int[colours];
        Span<bool> seenCubes = s.Board.CubeCount <= 4096 ? stackalloc bool[s.Board.CubeCount] : new bool[s.Board.CubeCount];
        s.CountInPlainView(view, seenCubes);
        s.CountRidingAmmo(riding);
        var scores = new double[moves.Count];
        for (int i = 0; i < moves.Count; i++)
        {
            var sent = s.Sent(moves[i]);
            if (sent is not var (colour, ammo)) { scores[i] = 400; continue; }
            int need = colour >= 0 && colour < colours ? view[colour] - riding[colour] : 0;
            // A parked follower frees its slot: a small edge over a column's at the same score.
            double parkedBonus = moves[i].Kind == SolverMoveKind.Parked ? 0.5 : 0;
            scores[i] = need >= ammo ? 1000 + ammo + parkedBonus : need > 0 ? 500 + 100.0 * need / ammo + parkedBonus : 100 - ammo + parkedBonus;
        }
        var order = Enumerable.Range(0, moves.Count).OrderByDescending(i => scores[i]).ThenBy(i => i).Select(i => moves[i]).ToList();
        moves.Clear();
        moves.AddRange(order);
    }
}
