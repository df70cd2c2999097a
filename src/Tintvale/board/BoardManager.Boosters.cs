using System.Collections;
using System.Numerics;
using Tintvale.Engine;

namespace Tintvale;

// The board's side of the Shuffle and Fever boosters. Shuffle re-deals the waiting followers of the columns;
// Fever lifts the parked followers, puts hats on them and fires volleys of homing shots from them until none
// of them can hit anything any more.
public partial class BoardManager
{
    private const float MinFeverShotIntervalSeconds = 0.01f;
    private const float FallbackFeverShotIntervalSeconds = 0.35f;

    // ---- designer-set ----
    public bool enableShuffleShortcutTest;
    public Key shuffleShortcutKey = Key.S;
    public bool enableFeverShortcutTest;
    public Key feverShortcutKey = Key.F;
    public float feverWaitingWorldYOffsetY = 0.6f;

    // ---- run time ----
    private RoutineHandle feverShotRoutine;
    private readonly Dictionary<Follower, Vector3> feverWaitingBaselineWorldPos = new();
    private bool boosterEventsSubscribed;

    // PERF: volleys reuse these instead of building new collections every interval.
    private readonly HashSet<PixelCube> feverReservedScratch = new();
    private readonly List<(Follower Follower, PixelCube Cube)> feverPairsScratch = new();
    private readonly HashSet<Follower> feverParkedScratch = new();
    private readonly List<Follower> feverKeysScratch = new();

    internal bool IsFeverShotRoutineRunning => feverShotRoutine.IsValid && Scene.Routines.IsRunning(feverShotRoutine);

    // ---- events ----

    public void SubscribeBoosterEvents()
    {
        if (boosterEventsSubscribed) return;
        var manager = ResolveBoosterManager();
        if (manager == null) return;
        manager.OnBoosterUsed += OnBoosterUsed;
        manager.OnBoosterStateChanged += OnBoosterStateChanged;
        boosterEventsSubscribed = true;
    }

    public void UnsubscribeBoosterEvents()
    {
        if (!boosterEventsSubscribed) return;
        var manager = ResolveBoosterManager();
        if (manager == null) return;
        manager.OnBoosterUsed -= OnBoosterUsed;
        manager.OnBoosterStateChanged -= OnBoosterStateChanged;
        boosterEventsSubscribed = false;
    }

    public void OnBoosterUsed(BoosterType boosterType)
    {
        if (boosterType != BoosterType.Shuffle) return;
        ShuffleFollowersInQueue();
        ResolveBoosterManager()?.ClearBoosterState();
    }

    public void OnBoosterStateChanged(BoosterState newState)
    {
        if (newState == BoosterState.In_Fever)
        {
            SyncFeverWaitingFollowersWorldYOffset();
            StartFeverShotRoutineIfNeeded();
        }
        else
        {
            StopFeverShotRoutine();
            RestoreFeverWaitingFollowersWorldYOffset();
        }
    }

    // ---- Shuffle ----

    public void ShuffleFollowersInQueue()
    {
        if (followerQueue == null) ResolveFollowerQueue();
        followerQueue?.ShuffleFollowersInQueue();
    }

    public void HandleShuffleShortcutTest()
    {
        if (!enableShuffleShortcutTest || !Scene.Input.GetKeyDown(shuffleShortcutKey)) return;
        var manager = ResolveBoosterManager();
        if (manager != null && manager.IsStateActive(BoosterState.In_Fever)) return;
        if (manager != null && manager.UseBooster(BoosterType.Shuffle)) return;
        ShuffleFollowersInQueue();
    }

    // ---- Fever ----

    public void StartFeverShotRoutineIfNeeded()
    {
        if (IsFeverShotRoutineRunning) return;
        feverShotRoutine = StartRoutine(FeverShotRoutine());
        // The routine runs to its first wait at once and may already have ended Fever.
        if (!Scene.Routines.IsRunning(feverShotRoutine)) feverShotRoutine = default;
    }

    public void StopFeverShotRoutine()
    {
        if (!feverShotRoutine.IsValid) return;
        var handle = feverShotRoutine;
        feverShotRoutine = default;
        StopRoutine(handle);
    }

    private IEnumerator FeverShotRoutine()
    {
        // The routine starts inside the state event that announced Fever. Ending Fever from there would reach
        // the listeners after this one in the wrong order (None before In_Fever), so that end waits a frame.
        var manager = ResolveBoosterManager();
        if (!HasAnyWaitingFollowerForFever())
        {
            yield return null;
            feverShotRoutine = default;
            if (manager is { IsDestroyed: false } && manager.IsStateActive(BoosterState.In_Fever)) manager.ClearBoosterState();
            yield break;
        }
        var wait = new WaitForSeconds(GetFeverShotIntervalSeconds());
        bool insideStartingEvent = true;
        while (true)
        {
            if (manager == null || manager.IsDestroyed || !manager.IsStateActive(BoosterState.In_Fever))
            {
                feverShotRoutine = default;
                yield break;
            }
            SyncFeverWaitingFollowersWorldYOffset();
            if (!AnyFollowerStillInFeverOnWaitingSlots())
            {
                if (insideStartingEvent)
                {
                    insideStartingEvent = false;
                    yield return null;
                    continue;
                }
                feverShotRoutine = default;
                manager.ClearBoosterState();
                yield break;
            }
            FireFeverWaveAllFollowersSimultaneous();
            insideStartingEvent = false;
            yield return wait;
        }
    }

    public bool HasAnyWaitingFollowerForFever()
    {
        var slots = ResolveFeverWaitingSlots();
        if (slots == null) return false;
        foreach (var slot in slots.SpawnedSlots)
            if (ParkedFollower(slot) != null) return true;
        return false;
    }

    public bool AnyFollowerStillInFeverOnWaitingSlots()
    {
        var slots = ResolveFeverWaitingSlots();
        if (slots == null) return false;
        foreach (var slot in slots.SpawnedSlots)
        {
            var f = ParkedFollower(slot);
            if (f != null && f.AmmoCount > 0 && f.ColorIndex >= 0 && HasAnyBoardCubeOfColor(f.ColorIndex)) return true;
        }
        return false;
    }

    public bool HasAnyBoardCubeOfColor(int colorIndex)
    {
        foreach (var node in spawnedCubes)
        {
            if (node == null || node.IsDestroyed) continue;
            var cube = node.GetComponent<PixelCube>();
            if (cube != null && cube.ColorIndex == colorIndex) return true;
        }
        return false;
    }

    public float GetFeverShotIntervalSeconds()
    {
        var config = ResolveGameManager()?.GameConfig;
        if (config != null && config.feverShotIntervalSeconds >= MinFeverShotIntervalSeconds) return config.feverShotIntervalSeconds;
        return FallbackFeverShotIntervalSeconds;
    }

    public void SyncFeverWaitingFollowersWorldYOffset()
    {
        var manager = ResolveBoosterManager();
        if (manager == null || !manager.IsStateActive(BoosterState.In_Fever)) return;
        var slots = ResolveFeverWaitingSlots();
        if (slots == null) return;
        PruneFeverBaselineForFollowersNoLongerWaiting();
        foreach (var slot in slots.SpawnedSlots)
        {
            var f = ParkedFollower(slot);
            if (f == null) continue;
            if (!feverWaitingBaselineWorldPos.TryGetValue(f, out var baseline))
            {
                baseline = f.Node.Position;
                feverWaitingBaselineWorldPos[f] = baseline;
            }
            f.Node.Position = baseline + new Vector3(0f, feverWaitingWorldYOffsetY, 0f);
            f.SetFeverHatActive(true);
        }
    }

    public void PruneFeverBaselineForFollowersNoLongerWaiting()
    {
        feverParkedScratch.Clear();
        var slots = ResolveFeverWaitingSlots();
        if (slots != null)
            foreach (var slot in slots.SpawnedSlots)
            {
                var f = ParkedFollower(slot);
                if (f != null) feverParkedScratch.Add(f);
            }
        feverKeysScratch.Clear();
        feverKeysScratch.AddRange(feverWaitingBaselineWorldPos.Keys);
        foreach (var f in feverKeysScratch)
        {
            if (!f.IsDestroyed && feverParkedScratch.Contains(f)) continue;
            if (!f.IsDestroyed)
            {
                f.Node.Position = feverWaitingBaselineWorldPos[f];
                f.SetFeverHatActive(false);
            }
            feverWaitingBaselineWorldPos.Remove(f);
        }
    }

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

    public void FireFeverWaveAllFollowersSimultaneous()
    {
        var slots = ResolveFeverWaitingSlots();
        if (slots == null) return;
        feverReservedScratch.Clear();
        feverPairsScratch.Clear();
        foreach (var slot in slots.SpawnedSlots)
        {
            var f = ParkedFollower(slot);
            if (f == null || f.AmmoCount <= 0 || f.ColorIndex < 0) continue;
            var cube = FindClosestFeverTargetCubeExcluding(f.ColorIndex, f.Node.Position, feverReservedScratch);
            if (cube == null) continue;
            feverReservedScratch.Add(cube);
            feverPairsScratch.Add((f, cube));
        }
        // Every target is chosen before the first shot, so no two followers of a volley share a cube.
        foreach (var (f, cube) in feverPairsScratch)
            if (!f.IsDestroyed && !cube.IsDestroyed) f.TryFeverShootHomingAt(cube);
        feverPairsScratch.Clear();
    }

    public PixelCube? FindClosestFeverTargetCubeExcluding(int colorIndex, Vector3 fromWorld, HashSet<PixelCube>? reserved)
    {
        PixelCube? best = null;
        float bestDistance = float.MaxValue;
        foreach (var node in spawnedCubes)
        {
            if (node == null || node.IsDestroyed) continue;
            var cube = node.GetComponent<PixelCube>();
            if (cube == null || cube.IsAssignBullet || cube.ColorIndex != colorIndex) continue;
            if (reserved != null && reserved.Contains(cube)) continue;
            var d = cube.Node.Position - fromWorld;
            float distance = d.X * d.X + d.Z * d.Z;
            if (distance < bestDistance) { bestDistance = distance; best = cube; }
        }
        return best;
    }

    public void HandleFeverShortcutTest()
    {
        if (!enableFeverShortcutTest || !Scene.Input.GetKeyDown(feverShortcutKey)) return;
        var manager = ResolveBoosterManager();
        if (manager == null || !manager.IsStateActive(BoosterState.None_Booster)) return;
        if (!HasAnyWaitingFollowerForFever()) return;
        if (manager.GetBoosterAmount(BoosterType.Fever) > 0) manager.UseBooster(BoosterType.Fever);
        else manager.TryEnterFeverWithoutConsuming();
    }

    private WaitingSlotsManager? ResolveFeverWaitingSlots()
    {
        if (waitingSlotsManager == null) ResolveWaitingSlotsManager();
        return waitingSlotsManager is { IsDestroyed: false } ? waitingSlotsManager : null;
    }

    /// <summary>The follower parked in a slot: present and in <see cref="FollowerState.IN_WAITING"/>.</summary>
    private static Follower? ParkedFollower(WaitingSlot? slot)
    {
        if (slot == null || slot.IsDestroyed) return null;
        var f = slot.CurrentFollower;
        return f != null && !f.IsDestroyed && f.State == FollowerState.IN_WAITING ? f : null;
    }
}
