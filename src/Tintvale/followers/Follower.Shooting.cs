using System.Numerics;
using Tintvale.Engine;

namespace Tintvale;

// Shooting: a rider looks along its heading's axis at the nearest cube; when it has the rider's colour and
// nobody is shooting it yet, one homing bullet goes to it and one unit of ammunition is spent.
public partial class Follower
{
    private const float RayEpsilon = 1e-4f;
    private const float DegenerateRayMaxDistance = 0f;

    private void UpdateYawRayPixelCubeDestroy()
    {
        if (state != FollowerState.IN_CONVEYOR) return;
        if (!info.enableYawRayPixelCubeDestroy || !info.yawRaycastEnabled || info.pixelCubeLayerMask == 0) return;
        if (IsYawRaySuppressedForDiagonalPolicy()) return;
        if (ammoCount <= 0 || info.followerBulletPrefab == null) return;
        if (!TryComputeYawRay(out var origin, out var direction, out float maxDistance)) return;
        if (!TryGetClosestPixelCubeHit(origin, direction, maxDistance, out _, out var cube) || cube == null) return;
        if (cube.IsAssignBullet || colorIndex < 0 || cube.ColorIndex != colorIndex) return;

        var spawn = shootPoint != null ? shootPoint.Position : origin;
        FireHomingBullet(cube, spawn);
    }

    private FollowerBulletPool? bulletPool;

    private void FireHomingBullet(PixelCube cube, Vector3 spawn)
    {
        cube.SetAssignBullet(true);
        bulletPool ??= FollowerBulletPool.Of(Scene);
        var bullet = bulletPool.Rent(info.followerBulletPrefab!);
        bullet.Link(links);
        bullet.Node.Position = spawn;
        bullet.Node.LocalRotation = Quaternion.Identity;
        bullet.Node.GetComponentInChildren<MeshRenderer>()?.SetColor(bodyColor);
        bullet.InitializeHomingToPixelCube(cube, Node, info.followerBulletHomingSpeed);
        var muzzle = DrawnMuzzle(spawn);
        bullet.DrawFrom(muzzle - spawn);
        ConsumeAmmo(1);
        PlayShootBodyBounce();
        links.Sound?.PlayFollowerShotSound();
        // The kick goes back from where the figure faces, which round a corner is not quite where it aims.
        effects?.Shot(muzzle, (figureRoot ?? followerRotationRoot ?? Node).Forward, bodyColor, bodyRoot);
    }

    private bool TryComputeYawRay(out Vector3 origin, out Vector3 direction, out float maxDistance)
    {
        origin = Node.Position + Vector3.UnitY * info.yawRayOriginYOffset;
        direction = GetYawRayDirectionWorld();
        if (direction.Length() < RayEpsilon)
        {
            maxDistance = DegenerateRayMaxDistance;
            return false;
        }
        direction = Vector3.Normalize(direction);
        maxDistance = info.yawRaycastMaxDistance > RayEpsilon ? info.yawRaycastMaxDistance : info.yawRayLength;
        return true;
    }

    private Vector3 GetYawRayDirectionWorld()
    {
        if (TryGetRayAxis(conveyorDirection, out var axis)) return axis;
        // Not a heading of the table: aim where the body faces, kept horizontal.
        var forward = Vector3.Transform(Vector3.UnitZ, RotationRoot.Rotation);
        forward.Y = 0f;
        return forward.Length() < RayEpsilon ? Vector3.UnitZ : Vector3.Normalize(forward);
    }

    private bool IsYawRaySuppressedForDiagonalPolicy() =>
        IsYawRaySuppressedForDiagonalPolicy(conveyorDirection, info.enableDiagonalYawRay);

    public static bool IsYawRaySuppressedForDiagonalPolicy(FollowerDirection heading, bool diagonalEnabled) =>
        !diagonalEnabled && IsCornerDirection(heading);

    private bool TryGetClosestPixelCubeHit(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, out PixelCube? cube)
    {
        hit = default;
        cube = null;
        if ((info.yawRaycastMask & ~info.pixelCubeLayerMask) == 0)
        {
            // PERF: every layer the ray sees is a cube layer, so the nearest of the hits is the nearest hit:
            // one query that stops at the first cube finds what the multi-hit one would.
            if (!Scene.Physics.Raycast(new Ray(origin, direction), maxDistance, info.yawRaycastMask, out hit, ignoreTriggers: true)) return false;
            cube = hit.Collider.GetComponentInParent<PixelCube>();
            return cube != null;
        }
        EnsureYawRayHitBuffer();
        var buffer = yawRayHitsScratch!;
        int count = Scene.Physics.RaycastNonAlloc(new Ray(origin, direction), buffer, maxDistance, info.yawRaycastMask, ignoreTriggers: true);
        int best = -1;
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i < count; i++)
        {
            var c = buffer[i].Collider;
            if (c == null || (info.pixelCubeLayerMask & (1 << c.Node.Layer)) == 0) continue;
            if (buffer[i].Distance < bestDistance) { bestDistance = buffer[i].Distance; best = i; }
        }
        if (best < 0) return false;
        hit = buffer[best];
        cube = hit.Collider.GetComponentInParent<PixelCube>();
        return cube != null;
    }

    private void EnsureYawRayHitBuffer()
    {
        int length = Math.Max(1, info.yawRaycastHitBuffer);
        if (yawRayHitsScratch == null || yawRayHitsScratch.Length != length) yawRayHitsScratch = new RaycastHit[length];
    }

    private void ResolvePixelCubeLayerMaskIfNeeded()
    {
        if (info.pixelCubeLayerMask != 0) return;
        // Once, at wake-up: this follower gets its own copy of the shared values.
        info = info with { pixelCubeLayerMask = 1 << GameLayers.PixelCube };
    }

    /// <summary>Spends at least one unit; at zero the follower is released.</summary>
    public void ConsumeAmmo(int amount)
    {
        if (state == FollowerState.RELEASE) return;
        ammoCount = Math.Max(0, ammoCount - Math.Max(1, amount));
        RefreshAmmoText();
        if (ammoCount == 0) BeginReleaseOutThenDestroy();
    }

    /// <summary>A Fever shot from a waiting slot at a cube the booster chose.</summary>
    public bool TryFeverShootHomingAt(PixelCube? cube)
    {
        if (state != FollowerState.IN_WAITING || ammoCount <= 0 || info.followerBulletPrefab == null) return false;
        if (cube == null || cube.IsDestroyed || cube.IsAssignBullet || cube.ColorIndex != colorIndex) return false;
        var spawn = shootPoint != null ? shootPoint.Position : Node.Position + Vector3.UnitY * info.yawRayOriginYOffset;
        FireHomingBullet(cube, spawn);
        return true;
    }

    private void UpdateYawDirectionRaycastDebug()
    {
        if (state != FollowerState.IN_CONVEYOR || !info.showYawDirectionRay || !Scene.Debug.Enabled) return;
        if (IsYawRaySuppressedForDiagonalPolicy()) return;
        if (!TryComputeYawRay(out var origin, out var direction, out float length)) return;
        if (info.yawRaycastEnabled && info.pixelCubeLayerMask != 0 && TryGetClosestPixelCubeHit(origin, direction, length, out var hit, out _))
            length = hit.Distance;
        Scene.Debug.Line(origin, origin + direction * length, info.yawRayColor);
    }
}
