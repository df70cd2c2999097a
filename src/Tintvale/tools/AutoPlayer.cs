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
}

/// <summary>
/// Plays a level through the real input path: it taps at the screen positions of followers. It sends the front
/// follower whose colour is the first hit on some line of the board; otherwise a parked follower whose colour is;
/// and when the belt is empty and nothing matches, the first front follower, then a parked one.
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
        int frames = 0, lastProgressFrame = 0, lastCubes = CubesLeft(), lastTaps = 0, lastShooterFrame = 0;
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

            int cubes = CubesLeft();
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
        foreach (var f in queue.Followers)
            if (f is { State: FollowerState.IN_QUEUE, CanTapToConveyorFromQueue: true } && Need(f) > bestNeed) { pick = f; bestNeed = Need(f); }
        if (pick == null)
            foreach (var f in ParkedFollowers())
                if (Need(f) > bestNeed) { pick = f; bestNeed = Need(f); }
        if (pick == null && !beltBusy)
        {
            foreach (var f in queue.Followers)
                if (f is { State: FollowerState.IN_QUEUE, CanTapToConveyorFromQueue: true }) { pick = f; break; }
            if (pick == null)
                foreach (var f in ParkedFollowers()) { pick = f; break; }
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

    private int Need(Follower f) => exposed.GetValueOrDefault(f.ColorIndex) - riding.GetValueOrDefault(f.ColorIndex);

    private IEnumerable<Follower> ParkedFollowers()
    {
        var slots = ctx.WaitingSlots;
        if (slots == null) yield break;
        foreach (var slot in slots.SpawnedSlots)
            if (slot != null && slot.CurrentFollower is { State: FollowerState.IN_WAITING } f) yield return f;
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

    /// <summary>
    /// Finds the cube that is first on each line (a column seen from the bottom and the top, a row from the left
    /// and the right) from the cubes' positions now, as they may still be settling. The cubes are found once per
    /// board built; a count is two passes over plain arrays: no lookups by component, no allocation once grown.
    /// </summary>
    private sealed class BoardLines
    {
        private PixelCube[] _cubes = Array.Empty<PixelCube>();
        private int[] _col = Array.Empty<int>(), _row = Array.Empty<int>(), _counted = Array.Empty<int>();
        private Vector3[] _pos = Array.Empty<Vector3>();
        // Per line: the index of the outermost cube so far and how far out it is.
        private int[] _end = Array.Empty<int>();
        private float[] _out = Array.Empty<float>();
        private int _stamp;
        private int _builtFor = -1;

        public void CountExposed(BoardManager board, Dictionary<int, int> exposed)
        {
            // Cubes only leave a board between builds.
            if (board.BuildCount != _builtFor) Build(board);
            float pitch = MathF.Max(0.01f, board.cellSize * (board.levelRoot?.LossyScale.X ?? 1f));
            int minCol = int.MaxValue, maxCol = int.MinValue, minRow = int.MaxValue, maxRow = int.MinValue;
            for (int k = 0; k < _cubes.Length; k++)
            {
                var cube = _cubes[k];
                _col[k] = int.MinValue;
                if (cube.IsDestroyed || cube.Node.IsDestroyRequested || cube.IsAssignBullet) continue;
                var p = _pos[k] = cube.Node.Position;
                int col = _col[k] = (int)MathF.Round(p.X / pitch), row = _row[k] = (int)MathF.Round(p.Z / pitch);
                minCol = Math.Min(minCol, col); maxCol = Math.Max(maxCol, col);
                minRow = Math.Min(minRow, row); maxRow = Math.Max(maxRow, row);
            }
            if (minCol > maxCol) return;
            int cols = maxCol - minCol + 1, rows = maxRow - minRow + 1, lines = 2 * cols + 2 * rows;
            if (_end.Length < lines) { _end = new int[lines]; _out = new float[lines]; }
            Array.Fill(_end, -1, 0, lines);
            for (int k = 0; k < _cubes.Length; k++)
            {
                if (_col[k] == int.MinValue) continue;
                var p = _pos[k];
                int c = _col[k] - minCol, r = _row[k] - minRow;
                Keep(c, k, -p.Z);                    // seen from the bottom side
                Keep(cols + c, k, p.Z);              // from the top
                Keep(2 * cols + r, k, -p.X);         // from the left
                Keep(2 * cols + rows + r, k, p.X);   // from the right
            }
            if (++_stamp == int.MaxValue) { Array.Clear(_counted); _stamp = 1; }
            for (int line = 0; line < lines; line++)
            {
                int k = _end[line];
                if (k < 0 || _counted[k] == _stamp) continue;
                _counted[k] = _stamp;
                int colour = _cubes[k].ColorIndex;
                exposed[colour] = exposed.GetValueOrDefault(colour) + 1;
            }
        }

        private void Keep(int line, int k, float outward)
        {
            // Keeps the cube farthest out on the line, the one a rider on that side sees first.
            if (_end[line] < 0 || outward > _out[line]) { _end[line] = k; _out[line] = outward; }
        }

        private void Build(BoardManager board)
        {
            _builtFor = board.BuildCount;
            var cubes = new List<PixelCube>(board.SpawnedCubes.Count);
            foreach (var node in board.SpawnedCubes)
                if (node != null && !node.IsDestroyRequested && node.GetComponent<PixelCube>() is { } cube) cubes.Add(cube);
            _cubes = cubes.ToArray();
            _col = new int[_cubes.Length];
            _row = new int[_cubes.Length];
            _pos = new Vector3[_cubes.Length];
            _counted = new int[_cubes.Length];
        }
    }
}
