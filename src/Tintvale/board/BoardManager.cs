using System.Numerics;
using Tintvale.Engine;

namespace Tintvale;

/// <summary>
/// Turns a level file into a board of cubes under the level root, tracks the cubes still alive and
/// tells the game-flow controller when none are left. Around each level it also starts and tears down
/// the belt, the waiting slots and the follower queue. The Shuffle and Fever handlers live in
/// BoardManager.Boosters.cs.
/// </summary>
public partial class BoardManager : Singleton<BoardManager>, ILinked, IUpdatable
{
    /// <summary>Name of the child that holds the cubes, and of the container searched for it.</summary>
    public const string LevelRootName = "LevelRoot";
    public const string LevelRootContainerName = "Board";

    /// <summary>Boards up to this many cells across keep the base scale; larger ones shrink to it.</summary>
    public const int ReferenceBoardSize = 21;

    /// <summary>Centres the grid on the level root's origin.</summary>
    private const float GridCentreFactor = 0.5f;

    // ---- designer fields ----

    /// <summary>Parent of all cubes; resolved when unassigned.</summary>
    public Node? levelRoot;

    /// <summary>Template of one cube (a PixelCube and a collider); the built-in cube when unassigned.</summary>
    public Template<Component>? pixelCubePrefab;

    /// <summary>Distance between neighbouring cell centres in the level root's local space.</summary>
    public float cellSize = 0.5f;

    /// <summary>Row r is placed as row height−1−r.</summary>
    public bool invertRowsOnZ;

    /// <summary>Shrink the root in X and Z for boards wider or taller than the reference size.</summary>
    public bool autoScaleLevelRootByBoardSize = true;

    public FollowerQueue? followerQueue;
    public WaitingSlotsManager? waitingSlotsManager;
    public ConveyorPolylinePath? conveyorPath;

    /// <summary>Development aid: a tap on a cube destroys it.</summary>
    public bool enableTapDestroyPixelCube;

    /// <summary>Camera for the tap test; the scene's main camera when unassigned.</summary>
    public Camera? tapCamera;

    // ---- run time ----

    private readonly List<Node> spawnedCubes = new();
    private readonly Dictionary<PixelCube, (int row, int col)> cubeGridPositions = new();
    private readonly LevelColorIndexMap colorIndexMap = new();
    private Vector3 levelRootBaseScale = Vector3.One;
    private bool hasLevelRootBaseScale;
    private bool isGameBoardInitialized;
    private bool lastBuildFailed;
    // PERF: a shot cube leaves the list by swapping the last entry into its slot (O(1); the order of the
    // rest is not kept, and no reader depends on it).
    private readonly Dictionary<Node, int> cubeSlots = new();
    private string currentLevelPath = "";

    /// <summary>Every cube built for the current board that may still be alive, in build order.</summary>
    public IReadOnlyList<Node> SpawnedCubes => spawnedCubes;

    /// <summary>Boards built so far; tools that cache what a board holds rebuild when it changes.</summary>
    public int BuildCount { get; private set; }

    public bool IsGameBoardInitialized => isGameBoardInitialized;

    /// <summary>The colour map of the level last built.</summary>
    public LevelColorIndexMap ColorIndexMap => colorIndexMap;

    /// <summary>Raised after a board was built, with its width and height in cells (the view fits itself to it).</summary>
    public event Action<int, int>? BoardBuilt;

    /// <summary>Raised after a board was built, with the level it was built from (colour indices filled in).</summary>
    public event Action<LevelBoardDto>? LevelBuilt;

    /// <summary>Raised when a cube of the board has gone, with its cell (row, column).</summary>
    public event Action<int, int>? CubeRemoved;

    // ---- lifecycle ----

    private GameManager? game;
    private BoosterManager? boosters;
    private SoundManager? sound;
    private BoardEffects? effects;

    /// <summary>The controller, the booster manager and the sound front; each optional (a board alone still builds levels).</summary>
    public void Link(GameLinks links)
    {
        game = links.Game;
        boosters = links.Boosters;
        sound = links.Sound;
        effects = links.Effects;
    }

    protected override void Awake()
    {
        if (!ClaimInstance(warn: true)) return;
        ResolveAllReferences();
    }

    protected override void OnDestroy()
    {
        isGameBoardInitialized = false;
        ClearBoostersOnBoard();
        UnsubscribeBoosterEvents();
        ClearBoard();
    }

    void IUpdatable.Update()
    {
        if (!isGameBoardInitialized) return;
        var flow = ResolveGameManager();
        if (flow != null && flow.FlowState != GameFlowState.IN_GAME) return;
        HandleShuffleShortcutTest();
        HandleFeverShortcutTest();
        if (enableTapDestroyPixelCube && TryGetTapScreenPosition(out var position))
            TryDestroyCubeAtScreenPosition(position);
    }

    // ---- level start and end ----

    public void InitializeGameBoard()
    {
        var flow = ResolveGameManager();
        string path = flow != null ? flow.GetCurrentLevelResourcePath() : LevelCatalog.GetResourcePath(1);
        ResolveAllReferences();

        if (conveyorPath != null) conveyorPath.InitializeConveyorSystem();
        if (waitingSlotsManager != null) waitingSlotsManager.InitializeWaitingSlotsSystem();
        if (followerQueue != null) followerQueue.InitializeQueueSystem();
        SubscribeBoosterEvents();

        lastBuildFailed = false;
        if (string.IsNullOrWhiteSpace(path))
        {
            Scene.Log.Warning("BoardManager: the level resource path is empty; no board is built");
            lastBuildFailed = true;
        }
        else if (!BuildBoardFromResources(path)) lastBuildFailed = true;

        isGameBoardInitialized = true;
        if (lastBuildFailed) flow?.NotifyLevelFailedToLoad();
        else TryNotifyLevelCompleteIfNoTrackedPixelCubesAfterBoardReady();
    }

    public void CleanGameplayRuntimeStateBeforeNextLevel()
    {
        ClearBoostersOnBoard();
        ResolveBoosterManager()?.ClearBoosterState();
        isGameBoardInitialized = false;

        ResolveFollowerQueue();
        ResolveWaitingSlotsManager();
        ResolveConveyorPath();
        if (followerQueue != null) followerQueue.ShutdownQueueForLevelReload();
        if (waitingSlotsManager != null) waitingSlotsManager.ShutdownWaitingSlotsForLevelReload();
        if (conveyorPath != null) conveyorPath.ResetRuntimeStateForLevelReload();

        ClearBoard();
        DestroyAllRemainingFollowersInScene();
    }

    /// <summary>Loads a level text and builds it; false (logged) when nothing could be built.</summary>
    public bool BuildBoardFromResources(string resourcePath)
    {
        if (string.IsNullOrWhiteSpace(resourcePath))
        {
            Scene.Log.Warning("BoardManager: empty level resource path; no board is built");
            return false;
        }
        currentLevelPath = resourcePath;
        string? text = Scene.Content.LoadText(resourcePath);
        if (text == null)
        {
            Scene.Log.Error($"BoardManager: no level file at '{resourcePath}'; no board is built");
            return false;
        }
        return BuildBoardFromJson(text);
    }

    /// <summary>Builds a board from level text. Any failure is logged and leaves the current board as it is.</summary>
    public bool BuildBoardFromJson(string json)
    {
        string where = currentLevelPath.Length > 0 ? $"level '{currentLevelPath}'" : "level text";
        if (levelRoot == null || levelRoot.IsDestroyed) ResolveLevelRoot();
        if (levelRoot == null)
        {
            Scene.Log.Error($"BoardManager: no level root; {where} is not built");
            return false;
        }
        pixelCubePrefab ??= LoadDefaultCubeTemplate();
        if (!LevelFile.TryParse(json, out var data, out string error))
        {
            Scene.Log.Error($"BoardManager: {where} is not built: {error}");
            return false;
        }

        ApplyLevelRootScaleForBoardSize(data!.width, data.height);
        colorIndexMap.BuildColorIndexMap(data);
        BuildFollowers(data);
        ClearBoard();

        float offsetX = GridCentreFactor * (data.width - 1);
        float offsetZ = GridCentreFactor * (data.height - 1);
        int unparsableColors = 0;
        foreach (var cell in data.cells!)
        {
            if (cell == null || LevelFile.IsTransparentCellColor(cell.color)) continue;
            float x = cellSize * (cell.col - offsetX);
            int r = invertRowsOnZ ? data.height - 1 - cell.row : cell.row;
            float z = (r - offsetZ) * cellSize;

            var built = Scene.Instantiate(pixelCubePrefab, levelRoot);
            var node = built.Node;
            node.LocalPosition = new Vector3(x, node.LocalPosition.Y, z);
            node.LocalRotation = Quaternion.Identity;

            var cube = node.GetComponent<PixelCube>();
            if (cube != null)
            {
                int index = colorIndexMap.GetColorIndex(cell.color);
                cell.colorIndex = index;
                cube.SetColorIndex(index);
                cube.board = this;
                cube.sound = sound;
                cube.effects = effects;
                if (!cube.ApplyCellColorFromHtml(cell.color)) unparsableColors++;
                cubeGridPositions[cube] = (cell.row, cell.col);
            }
            cubeSlots[node] = spawnedCubes.Count;
            spawnedCubes.Add(node);
        }
        if (unparsableColors > 0)
            Scene.Log.Warning($"BoardManager: {where} has {unparsableColors} cell colour(s) that are not #RGB[A] or #RRGGBB[AA]; those cubes keep the default look");

        LevelBuilt?.Invoke(data);
        BuildCount++;
        BoardBuilt?.Invoke(data.width, data.height);
        return true;
    }

    public void ClearBoard()
    {
        foreach (var node in spawnedCubes)
            if (node != null && !node.IsDestroyRequested) Scene.Destroy(node);
        spawnedCubes.Clear();
        cubeGridPositions.Clear();
        cubeSlots.Clear();
    }

    // ---- cube tracking ----

    public void NotifyPixelCubeRemovedFromBoard(PixelCube? pixel)
    {
        if (pixel == null) return;
        // A cube destroyed with a whole branch (the scene closing, the level root going) was not shot.
        if (IsDestroyRequested || IsInBranchBeingDestroyed(pixel.Node)) return;
        // Every cube of the current board is in the map until it is removed, so an unknown cube (one of
        // a board already cleared, reporting at the end of the frame) is in no list: skip the search.
        if (!cubeGridPositions.Remove(pixel, out var cell)) { ReportIfBoardEmpty(); return; }
        CubeRemoved?.Invoke(cell.row, cell.col);
        ForgetCube(pixel.Node);
        ReportIfBoardEmpty();
    }

    private static bool IsInBranchBeingDestroyed(Node node)
    {
        for (var n = node.Parent; n != null; n = n.Parent)
            if (n.IsDestroyRequested) return true;
        return false;
    }

    private void ReportIfBoardEmpty()
    {
        // Cubes of a board already cleared still report at the end of the frame: an empty list means a
        // win only for a board that was built and not yet cleared.
        if (!isGameBoardInitialized || lastBuildFailed) return;
        if (spawnedCubes.Count == 0) ResolveGameManager()?.NotifyBoardHasNoPixelCubesRemaining();
    }

    private void TryNotifyLevelCompleteIfNoTrackedPixelCubesAfterBoardReady()
    {
        if (!isGameBoardInitialized) return;
        PruneDestroyedCubes();
        // A level that failed to build is an error, not a win: it must not pay a reward.
        if (lastBuildFailed) return;
        if (spawnedCubes.Count == 0) ResolveGameManager()?.NotifyBoardHasNoPixelCubesRemaining();
    }

    private void ForgetCube(Node node)
    {
        if (!cubeSlots.Remove(node, out int slot) || slot >= spawnedCubes.Count || spawnedCubes[slot] != node) return;
        int last = spawnedCubes.Count - 1;
        if (slot != last)
        {
            var moved = spawnedCubes[last];
            spawnedCubes[slot] = moved;
            if (moved != null) cubeSlots[moved] = slot;
        }
        spawnedCubes.RemoveAt(last);
    }

    /// <summary>Drops destroyed entries (cubes that went without reporting), keeping the order.</summary>
    private void PruneDestroyedCubes()
    {
        int kept = 0;
        for (int i = 0; i < spawnedCubes.Count; i++)
        {
            var node = spawnedCubes[i];
            if (node == null || node.IsDestroyed) { if (node != null) cubeSlots.Remove(node); continue; }
            spawnedCubes[kept] = node;
            cubeSlots[node] = kept;
            kept++;
        }
        spawnedCubes.RemoveRange(kept, spawnedCubes.Count - kept);
    }

    private void DestroyPixelCube(PixelCube? pixel)
    {
        if (pixel == null) return;
        sound?.PlayPixelCubeDestroySound();
        NotifyPixelCubeRemovedFromBoard(pixel);
        // At once, so no ray later in this frame can still find it.
        Scene.DestroyImmediate(pixel.Node);
    }

    private void DestroyAllRemainingFollowersInScene()
    {
        foreach (var follower in Scene.FindAll<Follower>(includeInactive: true))
        {
            if (follower.IsDestroyed || follower.Node.IsDestroyRequested) continue;
            Tweens.KillAll(follower.Node);
            Scene.Destroy(follower.Node);
        }
    }

    // ---- layout ----

    private void ApplyLevelRootScaleForBoardSize(int width, int height)
    {
        if (!autoScaleLevelRootByBoardSize || levelRoot == null) return;
        CacheLevelRootBaseScale();
        int m = Math.Max(width, height);
        if (m <= 0) return;
        float factor = m <= ReferenceBoardSize ? 1f : ReferenceBoardSize / (float)m;
        levelRoot.LocalScale = new Vector3(levelRootBaseScale.X * factor, levelRootBaseScale.Y, levelRootBaseScale.Z * factor);
    }

    private void BuildFollowers(LevelBoardDto? data)
    {
        if (followerQueue == null) ResolveFollowerQueue();
        if (data == null || followerQueue == null) return;
        if (data.followers == null || data.followers.Count == 0) followerQueue.ClearQueue();
        else followerQueue.BuildQueue(data.followers, data.ColumnLimit > 0 ? data.ColumnLimit : 1);
    }

    // ---- references ----

    private void ResolveAllReferences()
    {
        ResolveLevelRoot();
        CacheLevelRootBaseScale();
        ResolveFollowerQueue();
        ResolveWaitingSlotsManager();
        ResolveConveyorPath();
        pixelCubePrefab ??= LoadDefaultCubeTemplate();
    }

    private void ResolveLevelRoot()
    {
        if (levelRoot != null && !levelRoot.IsDestroyed) return;
        levelRoot = Node.FindChild(LevelRootName)
            ?? Node.FindChild(LevelRootContainerName)?.FindChild(LevelRootName)
            ?? Node;
    }

    private void CacheLevelRootBaseScale()
    {
        if (hasLevelRootBaseScale || levelRoot == null) return;
        levelRootBaseScale = levelRoot.LocalScale;
        hasLevelRootBaseScale = true;
    }

    private void ResolveFollowerQueue() => followerQueue = Resolve(followerQueue);
    private void ResolveWaitingSlotsManager() => waitingSlotsManager = Resolve(waitingSlotsManager);
    private void ResolveConveyorPath() => conveyorPath = Resolve(conveyorPath);

    private T? Resolve<T>(T? current) where T : Component
    {
        if (current != null && !current.IsDestroyed) return current;
        return Node.GetComponentInChildren<T>(includeInactive: true) ?? Scene.FindFirst<T>(includeInactive: true);
    }

    private GameManager? ResolveGameManager() => game is { IsDestroyed: false } ? game : null;

    private BoosterManager? ResolveBoosterManager() => boosters is { IsDestroyed: false } ? boosters : null;

    private Template<Component> LoadDefaultCubeTemplate() => PixelCube.CreateTemplate(cellSize);

    // ---- tap test (development aid) ----

    private bool TryGetTapScreenPosition(out Vector2 position) => ScreenTap.TryGetThisFrame(Scene, out position);

    private void TryDestroyCubeAtScreenPosition(Vector2 position)
    {
        var camera = tapCamera != null && !tapCamera.IsDestroyed ? tapCamera : Scene.MainCamera;
        if (camera == null) return;
        var ray = camera.ScreenPointToRay(position);
        if (!Scene.Physics.Raycast(ray, camera.FarClip, 1 << GameLayers.PixelCube, out var hit)) return;
        var cube = hit.Node.GetComponentInParent<PixelCube>();
        if (cube == null) return;
        DestroyPixelCube(cube);
    }
}
