namespace Tintvale;

public enum SolverOutcome { Playing, Won, OutOfSpace, Stuck }

/// <summary>One choice of the player: send the front follower of a column, send a parked follower, or wait.</summary>
public readonly record struct SolverMove(SolverMoveKind Kind, int Index)
{
    public static readonly SolverMove Wait = new(SolverMoveKind.Wait, 0);
    public static SolverMove Column(int c) => new(SolverMoveKind.Column, c);
    public static SolverMove Parked(int slot) => new(SolverMoveKind.Parked, slot);

    /// <summary>"c2" (front of column 2, counted from 1), "w1" (the follower in waiting slot 1), "wait".</summary>
    public override string ToString() => Kind switch
    {
        SolverMoveKind.Column => $"c{Index + 1}",
        SolverMoveKind.Parked => $"w{Index + 1}",
        _ => "wait",
    };

    public static bool TryParse(string text, out SolverMove move)
    {
        move = Wait;
        if (text == "wait") return true;
        if (text.Length < 2 || !int.TryParse(text.AsSpan(1), out int n) || n < 1) return false;
        if (text[0] == 'c') { move = Column(n - 1); return true; }
        if (text[0] == 'w') { move = Parked(n - 1); return true; }
        return false;
    }
}

public enum SolverMoveKind { Column, Parked, Wait }

/// <summary>
/// A position of the fast model: cubes standing, taken (a bullet flies to them) or gone; the followers in the
/// columns, on the belt and in the waiting slots; in whole frames from the position's start. <see cref="Step"/>
/// plays one frame in the game's order: riders move, park or shoot, then bullets land.
/// </summary>
public sealed partial class SolverState
{
    private const byte Standing = 0, Taken = 1, Gone = 2;
    private const int MaxFrames = 60 * 900;

    public SolverBoard Board { get; }
    public int Frame { get; private set; }
    public SolverOutcome Outcome { get; private set; }
    public int CubesLeft { get; private set; }

    /// <summary>The most waiting slots taken at once so far.</summary>
    public int PeakParked { get; private set; }

    /// <summary>Laps that ended in a slot while a cube of the rider's colour stood in plain view.</summary>
    public int StrandedParks { get; private set; }

    private byte[] cube;
    private int[] followerColour;
    // Where each follower comes in the scene's update order: riders move and shoot in that order within a
    // frame, so when two see the same cube at once, the earlier one takes it (and the first free slot).
    private int[] rank;
    private int[] ammo;
    private int[][] columns;
    private int[] front;
    private int[] slot;
    private int[] slotReady;
    private List<Mover> belt;
    private List<(int Cube, int Frame)> bullets;
    // Game time in the game's own float steps, so the boarding pace lands on the same frames.
    private float clock;
    private float nextBoardTime = float.NegativeInfinity;
    private bool commitPending;
    // The scene's bullet pool: bullets waiting, and bullets built so far (it doubles when empty).
    private int poolFree;
    private int poolBuilt;

    private enum Phase : byte { Boarding, Riding, Releasing }
    private record struct Mover(int Follower, Phase Phase, int Frame, int K);

    /// <summary>
    /// A start position: <paramref name="columnFollowers"/> left to right, front first, each (colour index, ammunition).
    /// </summary>
    public SolverState(SolverBoard board, IReadOnlyList<IReadOnlyList<(int Colour, int Ammo)>> columnFollowers)
    {
        Board = board;
        cube = new byte[board.CubeCount];
        CubesLeft = board.CubeCount;
        var colours = new List<int>();
        var ammunition = new List<int>();
        var ranks = new List<int>();
        columns = new int[columnFollowers.Count][];
        for (int c = 0; c < columnFollowers.Count; c++)
        {
            columns[c] = new int[columnFollowers[c].Count];
            for (int r = 0; r < columnFollowers[c].Count; r++)
            {
                columns[c][r] = colours.Count;
                colours.Add(columnFollowers[c][r].Colour);
                ammunition.Add(columnFollowers[c][r].Ammo);
                ranks.Add(r * columnFollowers.Count + c); // the level file's slot order, the order the queue builds them in
            }
        }
        followerColour = colours.ToArray();
        rank = ranks.ToArray();
        ammo = ammunition.ToArray();
        front = new int[columns.Length];
        slot = Enumerable.Repeat(-1, board.WaitingSlotCount).ToArray();
        slotReady = new int[board.WaitingSlotCount];
        belt = new List<Mover>(board.BeltCapacity);
        bullets = new List<(int, int)>();
        if (CubesLeft == 0) Outcome = SolverOutcome.Won;
    }

    private SolverState(SolverState o, SolverBoard? board = null)
    {
        Board = board ?? o.Board;
        Frame = o.Frame;
        Outcome = o.Outcome;
        CubesLeft = o.CubesLeft;
        PeakParked = o.PeakParked;
        StrandedParks = o.StrandedParks;
        cube = (byte[])o.cube.Clone();
        followerColour = o.followerColour;
        rank = o.rank;
        ammo = (int[])o.ammo.Clone();
        columns = o.columns;
        front = (int[])o.front.Clone();
        slot = (int[])o.slot.Clone();
        slotReady = (int[])o.slotReady.Clone();
        belt = new List<Mover>(o.belt);
        bullets = new List<(int, int)>(o.bullets);
        clock = o.clock;
        nextBoardTime = o.nextBoardTime;
        commitPending = o.commitPending;
        poolFree = o.poolFree;
        poolBuilt = o.poolBuilt;
    }

    public SolverState Clone() => new(this);

    /// <summary>This position on a board with other timings (see <see cref="SolverBoard.Jittered"/>).</summary>
    public SolverState On(SolverBoard board) => new(this, board);

    /// <summary>Plays the moves in turn, each at the next chance to send, then the level to its end.</summary>
    public SolverOutcome PlayLine(IEnumerable<SolverMove> line)
    {
        RunUntilChoice();
        foreach (var m in line)
        {
            if (Outcome != SolverOutcome.Playing) break;
            if (!Apply(m)) return SolverOutcome.Stuck;
        }
        while (Outcome == SolverOutcome.Playing)
        {
            if (belt.Count == 0 && bullets.Count == 0 && !AnyParking()) { Outcome = SolverOutcome.Stuck; break; }
            Step();
        }
        return Outcome;
    }

    public int ColumnCount => columns.Length;
    internal bool IsCubeGone(int i) => cube[i] == Gone;
    public int BeltUsed => belt.Count;
    public int ParkedCount { get { int n = 0; foreach (int f in slot) if (f >= 0) n++; return n; } }

    /// <summary>The colour and ammunition of the front follower of a column, or null when it is empty.</summary>
    public (int Colour, int Ammo)? FrontOf(int column) =>
        front[column] < columns[column].Length ? (followerColour[columns[column][front[column]]], ammo[columns[column][front[column]]]) : null;

    /// <summary>The follower parked and standing in a slot, or null.</summary>
    public (int Colour, int Ammo)? ParkedIn(int s) =>
        slot[s] >= 0 && slotReady[s] <= Frame ? (followerColour[slot[s]], ammo[slot[s]]) : null;

    /// <summary>Whether the player can send someone now: room on the belt, the pace allows it, and someone to send.</summary>
    public bool CanSend
    {
        get
        {
            if (Outcome != SolverOutcome.Playing || belt.Count >= Board.BeltCapacity || commitPending || clock < nextBoardTime) return false;
            for (int c = 0; c < columns.Length; c++) if (front[c] < columns[c].Length) return true;
            for (int s = 0; s < slot.Length; s++) if (ParkedIn(s) != null) return true;
            return false;
        }
    }

    /// <summary>The moves open now (sends only while <see cref="CanSend"/>; waiting while someone is on the belt).</summary>
    public void ListMoves(List<SolverMove> moves)
    {
        moves.Clear();
        if (!CanSend) return;
        for (int c = 0; c < columns.Length; c++) if (front[c] < columns[c].Length) moves.Add(SolverMove.Column(c));
        for (int s = 0; s < slot.Length; s++)
        {
            if (ParkedIn(s) is not { } p) continue;
            // Two parked twins are one choice.
            bool twin = false;
            for (int t = 0; t < s && !twin; t++) twin = ParkedIn(t) == p;
            if (!twin) moves.Add(SolverMove.Parked(s));
        }
        if (belt.Count > 0) moves.Add(SolverMove.Wait);
    }

    /// <summary>
    /// Plays a move and then frames until the player can choose again (or the level ends). A wait lasts until
    /// a belt place comes free. False when the move is not open.
    /// </summary>
    public bool Apply(SolverMove move)
    {
        if (!CanSend) return false;
        switch (move.Kind)
        {
            case SolverMoveKind.Column:
                if (move.Index < 0 || move.Index >= columns.Length || front[move.Index] >= columns[move.Index].Length) return false;
                StartBoarding(columns[move.Index][front[move.Index]++], Board.BoardFramesFromColumn[Math.Min(move.Index, Board.BoardFramesFromColumn.Length - 1)]);
                break;
            case SolverMoveKind.Parked:
                if (move.Index < 0 || move.Index >= slot.Length || ParkedIn(move.Index) == null) return false;
                StartBoarding(slot[move.Index], Board.BoardFramesFromSlot[move.Index]);
                slot[move.Index] = -1;
                break;
            default:
                if (belt.Count == 0) return false;
                int used = belt.Count;
                while (Outcome == SolverOutcome.Playing && belt.Count >= used) Step();
                break;
        }
        RunUntilChoice();
        return true;
    }

    /// <summary>The frame each move of <paramref name="line"/> is made on, played from a copy of this position.</summary>
    public IReadOnlyList<int> FramesOfMoves(IReadOnlyList<SolverMove> line)
    {
        var s = Clone();
        s.RunUntilChoice();
        var frames = new List<int>(line.Count);
        foreach (var move in line)
        {
            frames.Add(s.Frame);
            if (!s.Apply(move)) break;
        }
        return frames;
    }

    private void StartBoarding(int follower, int transferFrames)
    {
        // The tap lands on the next frame and the transfer starts then; the ride begins the frame it arrives.
        AddToBelt(new Mover(follower, Phase.Boarding, Frame + transferFrames, 0));
        // The game takes the pace from the time of the frame the tap lands in.
        commitPending = true;
    }

    // The belt is kept in update order, so that Step plays the riders as the scene does.
    private void AddToBelt(Mover m)
    {
        int at = belt.Count;
        while (at > 0 && rank[belt[at - 1].Follower] > rank[m.Follower]) at--;
        belt.Insert(at, m);
    }

    /// <summary>Plays frames until a send is possible or the level ends.</summary>
    public void RunUntilChoice()
    {
        while (Outcome == SolverOutcome.Playing && !CanSend)
        {
            if (belt.Count == 0 && bullets.Count == 0 && !AnyParking())
            {
                Outcome = SolverOutcome.Stuck; // nobody left to send and nothing moving
                return;
            }
            Step();
        }
    }

    private bool AnyParking()
    {
        for (int s = 0; s < slot.Length; s++) if (slot[s] >= 0 && slotReady[s] > Frame) return true;
        return false;
    }

    /// <summary>One frame of the game.</summary>
    public void Step()
    {
        if (Outcome != SolverOutcome.Playing) return;
        Frame++;
        clock += SolverBoard.FrameSeconds;
        if (commitPending)
        {
            commitPending = false;
            if (Board.BoardingSpacingSeconds > 0f) nextBoardTime = clock + Board.BoardingSpacingSeconds;
        }
        if (Frame > MaxFrames) { Outcome = SolverOutcome.Stuck; return; }
        for (int i = 0; i < belt.Count; i++)
        {
            var m = belt[i];
            switch (m.Phase)
            {
                case Phase.Boarding:
                    if (Frame >= m.Frame) belt[i] = m with { Phase = Phase.Riding, K = 0 };
                    break;
                case Phase.Releasing:
                    if (Frame >= m.Frame) { belt.RemoveAt(i); i--; }
                    break;
                default:
                    int k = m.K + 1;
                    if (k >= Board.LapFrames)
                    {
                        belt.RemoveAt(i);
                        i--;
                        if (!Park(m.Follower)) { Outcome = SolverOutcome.OutOfSpace; return; }
                        continue;
                    }
                    belt[i] = m with { K = k };
                    if (TryShoot(m.Follower, k) && ammo[m.Follower] == 0)
                        belt[i] = m with { Phase = Phase.Releasing, Frame = Frame + Board.ReleaseFrames, K = k };
                    break;
            }
        }
        for (int i = 0; i < bullets.Count; i++)
        {
            if (bullets[i].Frame > Frame) continue;
            cube[bullets[i].Cube] = Gone;
            poolFree++;
            bullets.RemoveAt(i);
            i--;
            if (--CubesLeft == 0) { Outcome = SolverOutcome.Won; return; }
        }
    }

    private bool Park(int follower)
    {
        for (int s = 0; s < slot.Length; s++)
        {
            if (slot[s] >= 0) continue;
            if (IsInPlainView(followerColour[follower])) StrandedParks++;
            slot[s] = follower;
            slotReady[s] = Frame + Board.ParkFramesToSlot[s];
            PeakParked = Math.Max(PeakParked, ParkedCount);
            return true;
        }
        return false;
    }

    private bool TryShoot(int follower, int k)
    {
        int line = Board.LineAt[k];
        if (line < 0) return false;
        int target = NearestOnLine(line);
        if (target < 0 || cube[target] != Standing || Board.CubeColour[target] != followerColour[follower]) return false;
        cube[target] = Taken;
        bullets.Add((target, Frame + Board.BulletFrames(k, target, RentBullet())));
        ammo[follower]--;
        return true;
    }

    /// <summary>Takes a bullet from the pool; true when it had to be built for this shot.</summary>
    private bool RentBullet()
    {
        if (poolFree > 0) { poolFree--; return false; }
        int grow = Math.Max(1, poolBuilt);
        poolFree += grow - 1;
        poolBuilt += grow;
        return true;
    }

    /// <summary>The nearest cube still in the way on a line (standing or taken), or −1.</summary>
    private int NearestOnLine(int line)
    {
        foreach (int c in Board.Lines[line])
            if (cube[c] != Gone) return c;
        return -1;
    }

    /// <summary>Whether some standing cube of the colour is the first a rider sees on some line of the lap.</summary>
    public bool IsInPlainView(int colour)
    {
        for (int l = 0; l < Board.Lines.Length; l++)
        {
            int c = NearestOnLine(l);
            if (c >= 0 && cube[c] == Standing && Board.CubeColour[c] == colour) return true;
        }
        return false;
    }

    /// <summary>Per colour, the standing cubes first on some line (each counted once).</summary>
    public void CountInPlainView(Span<int> perColour, Span<bool> seen)
    {
        perColour.Clear();
        seen.Clear();
        for (int l = 0; l < Board.Lines.Length; l++)
        {
            int c = NearestOnLine(l);
            if (c < 0 || cube[c] != Standing || seen[c]) continue;
            seen[c] = true;
            int colour = Board.CubeColour[c];
            if ((uint)colour < (uint)perColour.Length) perColour[colour]++;
        }
    }

    /// <summary>Ammunition per colour riding the belt (not yet fired).</summary>
    public void CountRidingAmmo(Span<int> perColour)
    {
        perColour.Clear();
        foreach (var m in belt)
            if (m.Phase != Phase.Releasing && (uint)followerColour[m.Follower] < (uint)perColour.Length)
                perColour[followerColour[m.Follower]] += ammo[m.Follower];
    }

    /// <summary>The colour and ammunition a move would send (null for a wait).</summary>
    public (int Colour, int Ammo)? Sent(SolverMove move) => move.Kind switch
    {
        SolverMoveKind.Column => FrontOf(move.Index),
        SolverMoveKind.Parked => ParkedIn(move.Index),
        _ => null,
    };

    /// <summary>A key of everything that decides the future except the frame number.</summary>
    public long Key()
    {
        var h = new HashCode();
        foreach (int f in front) h.Add(f);
        for (int s = 0; s < slot.Length; s++) { h.Add(slot[s]); if (slot[s] >= 0) h.Add(Math.Max(0, slotReady[s] - Frame)); }
        foreach (var m in belt) { h.Add(m.Follower); h.Add((int)m.Phase); h.Add(m.K); h.Add(m.Frame - Frame); h.Add(ammo[m.Follower]); }
        foreach (var b in bullets) { h.Add(b.Cube); h.Add(b.Frame - Frame); }
        h.Add(commitPending);
        h.Add(poolFree);
        h.Add(Math.Max(0f, nextBoardTime - clock));
        long a = h.ToHashCode();
        var g = new HashCode();
        for (int i = 0; i < cube.Length; i += 4)
        {
            int word = cube[i];
            if (i + 1 < cube.Length) word |= cube[i + 1] << 8;
            if (i + 2 < cube.Length) word |= cube[i + 2] << 16;
            if (i + 3 < cube.Length) word |= cube[i + 3] << 24;
            g.Add(word);
        }
        return (a << 32) ^ (uint)g.ToHashCode();
    }

    internal int ColourCount
    {
        get
        {
            int n = 0;
            foreach (int c in Board.CubeColour) n = Math.Max(n, c + 1);
            foreach (int c in followerColour) n = Math.Max(n, c + 1);
            return n;
        }
    }
}
