/*
 * Runs the In_Fever state from entry to exit. OnEntered lifts the parked followers and starts a
 * routine that, on each pass, syncs the lift again, checks that some follower still has ammo and a
 * cube of its color, and fires a volley. When none has, the routine clears the state through the
 * manager; OnLeft and OnBoardCleared then share one cleanup. The baseline dictionary ties these
 * steps together: an entry means that follower is lifted and has to be put back before the entry
 * is dropped.
 */
using System.Collections;
using System.Numerics;
using Tintvale.Engine;

namespace Tintvale;

/// <summary>
/// Fever: the followers parked in the waiting slots are lifted, wear a hat, and fire volleys of homing
/// shots, one every interval, until none of them can hit anything any more; then Fever ends by itself.
/// The volleys run as a routine of the board, so they stop with it.
/// </summary>
public sealed class FeverBooster : BoosterDefinition
{
    private const float MinFeverShotIntervalSeconds = 0.01f;
    private const float FallbackFeverShotIntervalSeconds = 0.35f;

    /// <summary>
    /// The default value means no routine; each way out of the routine resets it.
    /// </summary>
    private RoutineHandle feverShotRoutine;
    private RoutineRunner? routines;
    /// <summary>
    /// World position of each lifted follower as it was before the lift, captured once and used to
    /// put it back.
    /// </summary>
    private readonly Dictionary<Follower, Vector3> feverWaitingBaselineWorldPos = new();

    // PERF: volleys reuse these instead of building new collections every interval.
    private readonly HashSet<PixelCube> feverReservedScratch = new();
    private readonly List<(Follower Follower, PixelCube Cube)> feverPairsScratch = new();
    private readonly HashSet<Follower> feverParkedScratch = new();
    private readonly List<Follower> feverKeysScratch = new();

    public override BoosterType Type => BoosterType.Fever;
    public override BoosterState ActiveState => BoosterState.In_Fever;
    public override UiIcon Icon => GameIcons.Fever;
    public override string TipLine => "Fever: the parked shooters rise and fire at every cube they can hit.";
    public override int UnlockLevel(GameConfig config) => config.feverUnlockLevel;

    public override bool BlocksFollowerTaps => true;

    internal bool IsFeverShotRoutineRunning => feverShotRoutine.IsValid && routines != null && routines.IsRunning(feverShotRoutine);

    /// <summary>
    /// The manager must already report In_Fever here, otherwise the sync returns without lifting
    /// anyone and the routine ends on its first pass.
    /// </summary>
    public override void OnEntered(IBoosterBoard board)
    {
        SyncFeverWaitingFollowersWorldYOffset(board);
        StartFeverShotRoutineIfNeeded(board);
    }

    public override void OnLeft(IBoosterBoard board) => OnBoardCleared(board);

    public override void OnBoardCleared(IBoosterBoard board)
    {
        // The routine goes first: if the state is still In_Fever, another pass would lift the
        // restored followers again.
        StopFeverShotRoutine(board);
        RestoreFeverWaitingFollowersWorldYOffset();
    }

    public override bool CanStartFromShortcut(IBoosterBoard board) => HasAnyWaitingFollowerForFever(board);

    // ---- the routine ----

    public void StartFeverShotRoutineIfNeeded(IBoosterBoard board)
    {
        // A second call during a running Fever changes nothing, so there is one volley rhythm at a
        // time.
        if (IsFeverShotRoutineRunning) return;
        routines = board.Scene.Routines;
        feverShotRoutine = board.StartRoutine(FeverShotRoutine(board));
        // The routine runs to its first wait at once and may already have ended Fever.
        if (!routines.IsRunning(feverShotRoutine)) feverShotRoutine = default;
    }

    public void StopFeverShotRoutine(IBoosterBoard board)
    {
        if (!feverShotRoutine.IsValid) return;
        var handle = feverShotRoutine;
        // Cleared before the stop, so a nested call finds no valid handle and returns.
        feverShotRoutine = default;
        board.StopRoutine(handle);
    }

    private IEnumerator FeverShotRoutine(IBoosterBoard board)
    {
        // The routine starts inside the state event that announced Fever. Ending Fever from there would reach
        // the listeners after this one in the wrong order (None before In_Fever), so that end waits a frame.
        var manager = board.Boosters;
        if (!HasAnyWaitingFollowerForFever(board))
        {
            yield return null;
            feverShotRoutine = default;
            // A frame has passed, so the state may have been cleared or replaced meanwhile; only a
            // Fever that is still active is ended here.
            if (manager is { IsDestroyed: false } && manager.IsStateActive(BoosterState.In_Fever)) manager.ClearBoosterState();
            yield break;
        }
        // The interval is read once per Fever, so a config change during it applies from the next
        // one.
        var wait = new WaitForSeconds(GetFeverShotIntervalSeconds(board));
        bool insideStartingEvent = true;
        while (true)
        {
            // Checked after every wait, because the state can change in between. Restoring the
            // followers is left to OnLeft or OnBoardCleared.
            if (manager == null || manager.IsDestroyed || !manager.IsStateActive(BoosterState.In_Fever))
            {
                feverShotRoutine = default;
                yield break;
            }
            SyncFeverWaitingFollowersWorldYOffset(board);
            if (!AnyFollowerStillInFeverOnWaitingSlots(board))
            {
                // Followers are parked but none has a target on the very first pass: wait one
                // frame, then run all checks again before ending Fever.
                if (insideStartingEvent)
                {
                    insideStartingEvent = false;
                    yield return null;
                    continue;
                }
                // The handle is dropped before the state clears, so a StopFeverShotRoutine call
                // raised by that change does not stop the routine from inside its own step.
                feverShotRoutine = default;
                manager.ClearBoosterState();
                yield break;
            }
            FireFeverWaveAllFollowersSimultaneous(board);
            insideStartingEvent = false;
            yield return wait;
        }
    }

    public static float GetFeverShotIntervalSeconds(IBoosterBoard board)
    {
        var config = board.Config;
        // A too small interval is replaced, not clamped: 0.005 gives 0.35, not 0.01.
        if (config != null && config.feverShotIntervalSeconds >= MinFeverShotIntervalSeconds) return config.feverShotIntervalSeconds;
        return FallbackFeverShotIntervalSeconds;
    }

    // ---- who is parked, who can still shoot ----

    public static bool HasAnyWaitingFollowerForFever(IBoosterBoard board)
    {
        // Ammo and color are not looked at, so a parked follower with 0 ammo counts here but not
        // in AnyFollowerStillInFeverOnWaitingSlots.
        var slots = board.WaitingSlots;
        if (slots == null) return false;
        foreach (var slot in slots.SpawnedSlots)
            if (ParkedFollower(slot) != null) return true;
        return false;
    }

    public static bool AnyFollowerStillInFeverOnWaitingSlots(IBoosterBoard board)
    {
        var slots = board.WaitingSlots;
        if (slots == null) return false;
        foreach (var slot in slots.SpawnedSlots)
        {
            var f = ParkedFollower(slot);
            if (f != null && f.AmmoCount > 0 && f.ColorIndex >= 0 && HasAnyBoardCubeOfColor(board, f.ColorIndex)) return true;
        }
        return false;
    }

    /// <summary>
    /// Cubes with IsAssignBullet set count here, though targeting skips them. While only such cubes
    /// are left, Fever stays active and a volley may fire nothing.
    /// </summary>
    public static bool HasAnyBoardCubeOfColor(IBoosterBoard board, int colorIndex)
    {
        foreach (var node in board.SpawnedCubes)
        {
            if (node == null || node.IsDestroyed) continue;
            var cube = node.GetComponent<PixelCube>();
            if (cube != null && cube.ColorIndex == colorIndex) return true;
        }
        return false;
    }

    /// <summary>The follower parked in a slot: present and in <see cref="FollowerState.IN_WAITING"/>.</summary>
    private static Follower? ParkedFollower(WaitingSlot? slot)
    {
        if (slot == null || slot.IsDestroyed) return null;
        var f = slot.CurrentFollower;
        // The state test matters because a slot can still refer to a follower that is not, or no
        // longer, waiting.
        return f != null && !f.IsDestroyed && f.State == FollowerState.IN_WAITING ? f : null;
    }

    // ---- the lift ----

    public void SyncFeverWaitingFollowersWorldYOffset(IBoosterBoard board)
    {
        var manager = board.Boosters;
        if (manager == null || !manager.IsStateActive(BoosterState.In_Fever)) return;
        var slots = board.WaitingSlots;
        if (slots == null) return;
        PruneFeverBaselineForFollowersNoLongerWaiting(board);
        foreach (var slot in slots.SpawnedSlots)
        {
            var f = ParkedFollower(slot);
            if (f == null) continue;
            if (!feverWaitingBaselineWorldPos.TryGetValue(f, out var baseline))
            {
                // Read before the first move, so it holds the resting position. Followers that
                // park during Fever get theirs on the next pass.
                baseline = f.Node.Position;
                feverWaitingBaselineWorldPos[f] = baseline;
            }
            // Computed from the baseline, not the current position, so repeated passes do not add
            // up: baseline Y 1 with a lift of 2 gives 3 every time.
            f.Node.Position = baseline + new Vector3(0f, board.FeverLiftHeight, 0f);
            f.SetFeverHatActive(true);
        }
    }

    public void PruneFeverBaselineForFollowersNoLongerWaiting(IBoosterBoard board)
    {
        feverParkedScratch.Clear();
        var slots = board.WaitingSlots;
        if (slots != null)
            foreach (var slot in slots.SpawnedSlots)
            {
                var f = ParkedFollower(slot);
                if (f != null) feverParkedScratch.Add(f);
            }
        feverKeysScratch.Clear();
        // A copy of the keys, so entries can be removed during the walk.
        feverKeysScratch.AddRange(feverWaitingBaselineWorldPos.Keys);
        foreach (var f in feverKeysScratch)
        {
            if (!f.IsDestroyed && feverParkedScratch.Contains(f)) continue;
            // Destroyed followers only lose their entry; the others are lowered and lose the hat
            // first, since the baseline is gone afterwards.
            if (!f.IsDestroyed)
            {
                f.Node.Position = feverWaitingBaselineWorldPos[f];
                f.SetFeverHatActive(false);
            }
            feverWaitingBaselineWorldPos.Remove(f);
        }
    }

    /// <summary>
    /// Works from the dictionary alone, so it needs neither the board nor its slots. The final
    /// clear makes a repeated call harmless.
    /// </summary>
    public void RestoreFeverWaitingFollowersWorldYOffset()
    {
        foreach (var (f, baseline) in feverWaitingBaselineWorldPos)
        {
            if (f.IsDestroyed) continue;
            f.SetFeverHatActive(false);
            f.Node.Position = baseline;
        }
        feverWaitingBaselineWorldPos.Clear();
    }

    // ---- the volley ----

    public void FireFeverWaveAllFollowersSimultaneous(IBoosterBoard board)
    {
        var slots = board.WaitingSlots;
        if (slots == null) return;
        feverReservedScratch.Clear();
        feverPairsScratch.Clear();
        foreach (var slot in slots.SpawnedSlots)
        {
            var f = ParkedFollower(slot);
            if (f == null || f.AmmoCount <= 0 || f.ColorIndex < 0) continue;
            // Earlier slots choose first: with two followers of one color and a single matching
            // cube, the second gets null and sits out this volley.
            var cube = FindClosestFeverTargetCubeExcluding(board, f.ColorIndex, f.Node.Position, feverReservedScratch);
            if (cube == null) continue;
            feverReservedScratch.Add(cube);
            feverPairsScratch.Add((f, cube));
        }
        // Every target is chosen before the first shot, so no two followers of a volley share a cube.
        foreach (var (f, cube) in feverPairsScratch)
            if (!f.IsDestroyed && !cube.IsDestroyed) f.TryFeverShootHomingAt(cube);
        feverPairsScratch.Clear();
    }

    /// <summary>
    /// Returns null when no cube qualifies; a null reserved set excludes nothing. On equal
    /// distances the cube listed first wins, as the comparison is strict.
    /// </summary>
    public static PixelCube? FindClosestFeverTargetCubeExcluding(IBoosterBoard board, int colorIndex, Vector3 fromWorld, HashSet<PixelCube>? reserved)
    {
        PixelCube? best = null;
        float bestDistance = float.MaxValue;
        foreach (var node in board.SpawnedCubes)
        {
            if (node == null || node.IsDestroyed) continue;
            var cube = node.GetComponent<PixelCube>();
            if (cube == null || cube.IsAssignBullet || cube.ColorIndex != colorIndex) continue;
            if (reserved != null && reserved.Contains(cube)) continue;
            var d = cube.Node.Position - fromWorld;
            // Squared distance over X and Z only, enough for comparing. Height is left out, so the
            // lift does not affect the choice: an offset of (3, 5, 4) scores 25.
            float distance = d.X * d.X + d.Z * d.Z;
            if (distance < bestDistance) { bestDistance = distance; best = cube; }
        }
        return best;
    }
}
