using System.Numerics;
using Tintvale.Engine;

namespace Tintvale;

public enum AutoPlayOutcome
{
    /// <summary>The last cube went: LEVEL_COMPLETE.</summary>
    Win,
    /// <summary>A rider ended its lap with every waiting slot taken: OUT_OF_SPACE.</summary>
    OutOfSpace,
    /// <summary>Nothing changed for too long, or the frame limit was reached.</summary>
    Stuck,
    /// <summary>The level could not be loaded or started.</summary>
    Error,
}

/// <summary>How an autoplayed level ended; Frames counts frames from the level start at 1/60 s each.</summary>
public sealed record AutoPlayResult(AutoPlayOutcome Outcome, int Frames, int Taps, int CubesLeft, string Detail)
{
    public double Seconds => Frames / 60.0;
    public override string ToString() => $"{Outcome} after {Frames} frames ({Seconds:0.0} s), {Taps} taps, {CubesLeft} cubes left{(Detail.Length > 0 ? ": " + Detail : "")}";
}

public sealed class AutoPlayOptions
{
    /// <summary>Frames after which the play counts as stuck (10 minutes of game time by default).</summary>
    public int MaxFrames { get; init; } = 60 * 600;

    /// <summary>Frames without a cube going or a tap landing after which the play counts as stuck.</summary>
    public int StuckFrames { get; init; } = 60 * 40;

    /// <summary>Frames to wait after a tap before choosing the next one.</summary>
    public int FramesBetweenTaps { get; init; } = 6;

    /// <summary>Services for the scene the player builds (content, prefs, log); defaults when null.</summary>
    public SceneServices? Services { get; init; }

    /// <summary>Called after every frame, for tools that watch or record.</summary>
    public Action<GameSceneContext, int>? AfterFrame { get; init; }

    /// <summary>
    /// Nobody looks at this play (the autoplay command): what only shows stands still — the belt's sliding
    /// slats and arrows, the bursts, flashes and recoils, the riders' figures spread along the belt. Nothing of
    /// the play reads them: its traces are the same either way.
    /// </summary>
    public bool Unwatched { get; init; }
}

/// <summary>
/// Plays a level through the real input path: it taps at the screen positions of followers. It sends the front
/// follower whose colour is the first hit on some line of the board (with one waiting slot or none left, only one
/// whose ammunition those cubes would use up); otherwise a parked follower whose colour is; and when the belt is
/// empty and nothing matches, the first front follower, then a parked one.
/// </summary>
public sealed class AutoPlayer
{
    private const long MaxLevelFileBytes = 4 * 1024 * 1024;

    private readonly GameSceneContext ctx;

    /// <summary>The scene this player plays in.</summary>
    public GameSceneContext Context => ctx;
    private readonly HeadlessRunner runner;
    private readonly AutoPlayOptions options;
    private readonly List<Follower> scratchFollowers = new();
    private readonly List<Follower> parked = new();
    private readonly Dictionary<int, int> exposed = new();
    private readonly Dictionary<int, int> riding = new();
    private int cooldown;

    // PERF: what a level's start fixes (its followers, its cubes' lines) is found once, not walked for each frame.
    private readonly List<Follower> levelFollowers = new();
    private Node? followersFoundFor;
    private readonly BoardLines lines = new();

    public AutoPlayer(GameSceneContext ctx, HeadlessRunner runner, AutoPlayOptions? options = null)
    {
        this.ctx = ctx;
        this.runner = runner;
        this.options = options ?? new AutoPlayOptions();
    }

    public int Taps { get; private set; }

    /// <summary>Builds a fresh game scene, plays level n and tears the scene down.</summary>
    public static AutoPlayResult Play(int level, AutoPlayOptions? options = null)
    {
        if (level < 1) return new AutoPlayResult(AutoPlayOutcome.Error, 0, 0, 0, $"no level {level}");
        return WithScene(options, (ctx, runner) =>
        {
            ctx.GameManager.StartGameplayAtLevel(level);
            return new AutoPlayer(ctx, runner, options).PlayStartedLevel();
        });
    }

    /// <summary>Builds a fresh game scene, plays the level file at the path and tears the scene down.</summary>
    public static AutoPlayResult Play(string levelFilePath, AutoPlayOptions? options = null)
    {
        string json;
        try
        {
            // A level is a few kilobytes; refuse anything that could not be one before reading it whole.
            long size = new FileInfo(levelFilePath).Length;
            if (size > MaxLevelFileBytes)
                return new AutoPlayResult(AutoPlayOutcome.Error, 0, 0, 0, $"'{levelFilePath}' is {size} bytes, too large for a level file");
            json = File.ReadAllText(levelFilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new AutoPlayResult(AutoPlayOutcome.Error, 0, 0, 0, $"cannot read '{levelFilePath}': {e.Message}");
        }
        return WithScene(options, (ctx, runner) =>
        {
            ctx.GameManager.StartGameplayAtLevel(1);
            var board = ctx.Board;
            if (board == null || !board.BuildBoardFromJson(json))
                return new AutoPlayResult(AutoPlayOutcome.Error, 0, 0, 0, $"'{levelFilePath}' is not a playable level file");
            return new AutoPlayer(ctx, runner, options).PlayStartedLevel();
        });
    }

    private static AutoPlayResult WithScene(AutoPlayOptions? options, Func<GameSceneContext, HeadlessRunner, AutoPlayResult> play)
    {
        var services = options?.Services ?? new SceneServices { Log = new Log { ToStandardError = false } };
        var ctx = GameScene.Create(services);
        try
        {
            // Nobody draws a headless play: the UI is laid out only when the pointer or a query needs it.
            EventSystem.Of(ctx.Scene).LayoutEveryFrame = false;
            if (options?.Unwatched == true)
            {
                foreach (var c in ctx.Scene.FindAll<ConveyorArrowFollower>(includeInactive: true)) c.Enabled = false;
                foreach (var c in ctx.Scene.FindAll<BoardEffects>(includeInactive: true)) c.Enabled = false;
                foreach (var c in ctx.Scene.FindAll<RiderSpacing>(includeInactive: true)) c.Enabled = false;
            }
            var runner = new HeadlessRunner(ctx.Scene, 1f / 60f);
            runner.Step();
            return play(ctx, runner);
        }
        finally
        {
            ctx.Scene.Clear();
        }
    }

    /// <summary>Plays the level that is running in the scene until it is won, lost or stuck.</summary>
    public AutoPlayResult PlayStartedLevel()
    {
        var game = ctx.GameManager;
        int frames = 0, lastProgressFrame = 0, lastCubes = ctx.Board?.SpawnedCubes.Count ?? 0, lastTaps = 0, lastShooterFrame = 0;
        while (frames < options.MaxFrames)
        {
            // A first-time tip pauses the level until a tap: tap it away, as a player would.
            if (TryDismissTip() || ctx.Tips is { Showing: not null })
            {
                runner.Step();
                frames++;
                lastProgressFrame = frames;
                continue;
            }
            if (game.FlowState == GameFlowState.LEVEL_COMPLETE) return Result(AutoPlayOutcome.Win, frames, "");
            if (game.FlowState == GameFlowState.OUT_OF_SPACE) return Result(AutoPlayOutcome.OutOfSpace, frames, "");
            if (game.FlowState != GameFlowState.IN_GAME) return Result(AutoPlayOutcome.Error, frames, $"flow state {game.FlowState}");

            TryTapNext();
            runner.Step();
            frames++;
            options.AfterFrame?.Invoke(ctx, frames);

            // PERF: the board drops a cube from its list as the cube goes, so the list's length tells progress.
            int cubes = ctx.Board?.SpawnedCubes.Count ?? 0;
            if (cubes != lastCubes || Taps != lastTaps) { lastCubes = cubes; lastTaps = Taps; lastProgressFrame = frames; }
            else if (frames - lastProgressFrame >= options.StuckFrames) return Result(AutoPlayOutcome.Stuck, frames, "no progress");
            // Every shooter spent and nothing in flight: the cubes left can never go (pops get a moment to end).
            if (HasShootersOrBullets()) lastShooterFrame = frames;
            else if (frames - lastShooterFrame >= OutOfShootersGraceFrames) return Result(AutoPlayOutcome.Stuck, frames, "no follower left to send");
        }
        return Result(AutoPlayOutcome.Stuck, frames, "frame limit reached");
    }

    private const int OutOfShootersGraceFrames = 90;
    private FollowerBulletPool? bulletPool;

    private bool HasShootersOrBullets()
    {
        foreach (var f in LiveFollowers())
            if (f.State != FollowerState.RELEASE && f.AmmoCount > 0) return true;
        return (bulletPool ??= FollowerBulletPool.Of(ctx.Scene)).InFlight > 0;
    }

    /// <summary>The level's followers that are still in play (found once per level: none is made later).</summary>
    private List<Follower> LiveFollowers()
    {
        var root = ctx.Board?.levelRoot;
        if (followersFoundFor != root || followersFoundFor == null)
        {
            followersFoundFor = root;
            levelFollowers.Clear();
            ctx.Scene.FindAll(levelFollowers);
        }
        scratchFollowers.Clear();
        foreach (var f in levelFollowers)
            if (!f.IsDestroyRequested && f.IsActiveAndEnabled) scratchFollowers.Add(f);
        return scratchFollowers;
    }

    private AutoPlayResult Result(AutoPlayOutcome outcome, int frames, string detail) => new(outcome, frames, Taps, CubesLeft(), detail);

    private int CubesLeft()
    {
        var board = ctx.Board;
        if (board == null) return 0;
        int n = 0;
        foreach (var node in board.SpawnedCubes)
            if (node != null && !node.IsDestroyed) n++;
        return n;
    }

    /// <summary>Chooses a follower and taps it when the belt has room; false when it waits.</summary>
    public bool TryTapNext()
    {
        if (cooldown > 0) { cooldown--; return false; }
        if (runner.Input.HasPending) return false;
        var belt = ctx.Conveyor;
        var queue = ctx.FollowerQueue;
        var boosters = ctx.BoosterManager;
        if (belt == null || queue == null || belt.AvailableSlots <= 0) return false;
        if (boosters?.ActiveDefinition is { BlocksFollowerTaps: true }) return false;

        riding.Clear();
        bool beltBusy = false;
        foreach (var f in LiveFollowers())
        {
            if (f.HasPendingBoarding) return false;
            if (f.State is FollowerState.IN_CONVEYOR or FollowerState.TRANSFER_QUEUE_TO_CONVEYOR or FollowerState.TRANSFER_WAITING_TO_CONVEYOR)
            {
                beltBusy = true;
                riding[f.ColorIndex] = riding.GetValueOrDefault(f.ColorIndex) + f.AmmoCount;
            }
        }
        ComputeExposedColours();

        Follower? pick = null;
        int bestNeed = 0;
        // With one waiting slot or none left, a shooter from the queue goes only if the cubes it can see now would
        // take all its ammunition: one that must park would fill the row (a parked one has its slot already).
        bool roomToPark = FreeWaitingSlots() > 1;
        // Index loops: the queue is handed out as a read-only list, whose enumerator would be allocated.
        var front = queue.Followers;
        for (int i = 0; i < front.Count; i++)
            if (front[i] is { State: FollowerState.IN_QUEUE, CanTapToConveyorFromQueue: true } f && Need(f) > bestNeed
                && (roomToPark || Need(f) >= f.AmmoCount)) { pick = f; bestNeed = Need(f); }
        if (pick == null)
            foreach (var f in ParkedFollowers())
                if (Need(f) > bestNeed) { pick = f; bestNeed = Need(f); }
        if (pick == null && !beltBusy)
        {
            for (int i = 0; i < front.Count && pick == null; i++)
                if (front[i] is { State: FollowerState.IN_QUEUE, CanTapToConveyorFromQueue: true } f) pick = f;
            if (pick == null && ParkedFollowers() is [var first, ..]) pick = first;
        }
        return pick != null && TapFollower(pick);
    }

    /// <summary>Taps a showing first-time tip away; false when none shows (or a tap is already on its way).</summary>
    public bool TryDismissTip()
    {
        if (ctx.Tips is not { Showing: not null } tips || runner.Input.HasPending) return false;
        EventSystem.Of(ctx.Scene).UpdateLayout();
        runner.Input.Tap(tips.DismissPoint);
        return true;
    }

    /// <summary>
    /// On the level-complete panel, presses Next once it takes presses (in-window autoplay goes on level after
    /// level); false while it waits. A rating prompt over the panel is answered "Later" first, so the run goes on.
    /// </summary>
    public bool TryTapNextLevel()
    {
        if (cooldown > 0) { cooldown--; return false; }
        if (runner.Input.HasPending) return false;
        if (ctx.Scene.FindFirst<Kestrel.RateUsPrompt>() is { IsOpen: true } rating)
            return rating.IsVisible && rating.LaterButton is { } later && TapButton(later);
        var panel = ctx.Scene.FindFirst<LevelCompletePanel>();
        var next = panel?.nextLevelButton;
        if (panel == null || next?.RectTransform == null || !panel.IsVisible || panel.IsIntroPlaying || panel.IsChoiceLocked || !next.IsInteractable)
            return false;
        return TapButton(next);
    }

    /// <summary>Taps the button's centre when nothing lies over it there; false otherwise.</summary>
    private bool TapButton(Button button)
    {
        if (button.RectTransform == null || !button.IsInteractable) return false;
        var events = EventSystem.Of(ctx.Scene);
        events.UpdateLayout();
        var point = button.RectTransform.ScreenCenter;
        if (events.SelectableAt(point) != button) return false;
        runner.Input.Tap(point);
        cooldown = options.FramesBetweenTaps;
        return true;
    }

    private int FreeWaitingSlots()
    {
        int free = 0;
        if (ctx.WaitingSlots?.SpawnedSlots is { } slots)
            for (int i = 0; i < slots.Count; i++)
                if (slots[i] is { CurrentFollower: null }) free++;
        return free;
    }

    private int Need(Follower f) => exposed.GetValueOrDefault(f.ColorIndex) - riding.GetValueOrDefault(f.ColorIndex);

    /// <summary>The followers parked in the waiting slots now, in slot order (a list kept for it: no allocation).</summary>
    private List<Follower> ParkedFollowers()
    {
        parked.Clear();
        var slots = ctx.WaitingSlots;
        if (slots == null) return parked;
        var all = slots.SpawnedSlots;
        for (int i = 0; i < all.Count; i++)
            if (all[i] is { CurrentFollower: { State: FollowerState.IN_WAITING } f }) parked.Add(f);
        return parked;
    }

    /// <summary>Taps the follower at its screen position; false when that point would not reach it.</summary>
    public bool TapFollower(Follower follower)
    {
        var camera = ctx.Scene.MainCamera;
        if (camera == null) return false;
        var screen = camera.WorldToScreenPoint(follower.TapPoint);
        if (screen.Z <= 0f || float.IsNaN(screen.X)) return false;
        var point = new Vector2(screen.X, screen.Y);
        var ray = camera.ScreenPointToRay(point);
        if (!ctx.Scene.Physics.Raycast(ray, 1000f, follower.info.tapLayerMask, out var hit) || hit.Collider.GetComponentInParent<Follower>() != follower)
            return false;
        runner.Input.Tap(point);
        Taps++;
        cooldown = options.FramesBetweenTaps;
        return true;
    }

    /// <summary>Counts, per colour, the cubes that are first on their row or column seen from some side of the belt.</summary>
    private void ComputeExposedColours()
    {
        exposed.Clear();
        var board = ctx.Board;
        if (board == null) return;
        lines.CountExposed(board, exposed);
    }

    /// <summary>The exposed cubes per colour now, as the player's next choice sees them (for tests).</summary>
    internal IReadOnlyDictionary<int, int> ExposedColoursNow()
    {
        ComputeExposedColours();
        return exposed;
    }

    /// <summary>
    /// Finds the cube that is first on each line (a column seen from the bottom and the top, a row from the left
    /// and the right), passing over cubes that are gone or that a bullet is already on its way to. Cubes do not
    /// move once a board is built, so each line's cubes are sorted from the outside in once per build; a cube
    /// that is gone is gone for good, so each line keeps where its live cubes begin and a count only steps over
    /// what went since the last one: a pass over the lines, not over every cube, and no allocation once built.
    /// </summary>
    private sealed class BoardLines
    {
        private PixelCube[] _cubes = Array.Empty<PixelCube>();
        // The lines' cubes from the outside in, one line after another: line l holds _order[_start[l] .. _start[l + 1]).
        private int[] _order = Array.Empty<int>(), _start = [0];
        // Per line: the first entry not known to be gone.
        private int[] _front = Array.Empty<int>();
        private int[] _counted = Array.Empty<int>();
        private int _stamp;
        private int _builtFor = -1, _rootVersion = -1;
        private Node? _root;

        public void CountExposed(BoardManager board, Dictionary<int, int> exposed)
        {
            var root = board.levelRoot;
            // A board is built anew, or the board as a whole moved (which cells its cubes round to may change).
            if (board.BuildCount != _builtFor || root != _root || (root?.TransformVersion ?? 0) != _rootVersion) Build(board);
            if (++_stamp == int.MaxValue) { Array.Clear(_counted); _stamp = 1; }
            for (int line = 0; line < _front.Length; line++)
            {
                int at = _front[line], end = _start[line + 1];
                while (at < end && IsGone(_cubes[_order[at]])) at++;
                _front[line] = at;
                for (; at < end; at++)
                {
                    int k = _order[at];
                    var cube = _cubes[k];
                    // A cube with a bullet on its way is passed over, but it may be back (the bullet can miss).
                    if (IsGone(cube) || cube.IsAssignBullet) continue;
                    if (_counted[k] != _stamp)
                    {
                        _counted[k] = _stamp;
                        exposed[cube.ColorIndex] = exposed.GetValueOrDefault(cube.ColorIndex) + 1;
                    }
                    break;
                }
            }
        }

        private static bool IsGone(PixelCube cube) => cube.IsDestroyed || cube.Node.IsDestroyRequested;

        private void Build(BoardManager board)
        {
            _builtFor = board.BuildCount;
            _root = board.levelRoot;
            _rootVersion = _root?.TransformVersion ?? 0;
            var cubes = new List<PixelCube>(board.SpawnedCubes.Count);
            foreach (var node in board.SpawnedCubes)
                if (node != null && !node.IsDestroyRequested && node.GetComponent<PixelCube>() is { } cube) cubes.Add(cube);
            _cubes = cubes.ToArray();
            _counted = new int[_cubes.Length];
            int n = _cubes.Length;
            if (n == 0) { _order = Array.Empty<int>(); _start = [0]; _front = Array.Empty<int>(); return; }

            float pitch = MathF.Max(0.01f, board.cellSize * (_root?.LossyScale.X ?? 1f));
            var pos = new Vector3[n];
            var least = new Vector3(float.MaxValue);
            for (int k = 0; k < n; k++) least = Vector3.Min(least, pos[k] = _cubes[k].Node.Position);
            var col = new int[n];
            var row = new int[n];
            int minCol = int.MaxValue, maxCol = int.MinValue, minRow = int.MaxValue, maxRow = int.MinValue;
            for (int k = 0; k < n; k++)
            {
                // Measured from a cube's centre, cells lie a whole number of pitches apart: rounding from the
                // board's middle would meet half pitches on an even board and put two columns on one line.
                col[k] = (int)MathF.Round((pos[k].X - least.X) / pitch);
                row[k] = (int)MathF.Round((pos[k].Z - least.Z) / pitch);
                minCol = Math.Min(minCol, col[k]); maxCol = Math.Max(maxCol, col[k]);
                minRow = Math.Min(minRow, row[k]); maxRow = Math.Max(maxRow, row[k]);
            }
            int cols = maxCol - minCol + 1, rows = maxRow - minRow + 1, lines = 2 * cols + 2 * rows;
            // Lines: each column from the bottom side, then from the top, each row from the left, then from the right.
            int LineOf(int k, int side) => side switch
            {
                0 => col[k] - minCol,
                1 => cols + col[k] - minCol,
                2 => 2 * cols + row[k] - minRow,
                _ => 2 * cols + rows + row[k] - minRow,
            };
            float Outward(int k, int side) => side switch { 0 => -pos[k].Z, 1 => pos[k].Z, 2 => -pos[k].X, _ => pos[k].X };

            _start = new int[lines + 1];
            for (int k = 0; k < n; k++)
                for (int side = 0; side < 4; side++) _start[LineOf(k, side) + 1]++;
            for (int l = 0; l < lines; l++) _start[l + 1] += _start[l];
            _order = new int[4 * n];
            var fill = (int[])_start.Clone();
            for (int k = 0; k < n; k++)
                for (int side = 0; side < 4; side++) _order[fill[LineOf(k, side)]++] = k;
            for (int l = 0; l < lines; l++)
            {
                int side = l < cols ? 0 : l < 2 * cols ? 1 : l < 2 * cols + rows ? 2 : 3;
                // Farthest out first; between equals, the cube the board lists first.
                _order.AsSpan(_start[l], _start[l + 1] - _start[l]).Sort((a, b) =>
                {
                    int byOut = Outward(b, side).CompareTo(Outward(a, side));
                    return byOut != 0 ? byOut : a.CompareTo(b);
                });
            }
            _front = new int[lines];
            Array.Copy(_start, _front, lines);
        }
    }
}
