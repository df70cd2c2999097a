using System.Numerics;
using Tintvale.Engine;

namespace Tintvale;

/// <summary>
/// A follower's designer values: how fast it moves, how it turns, aims and shoots, how a refused tap and
/// its release look. One read-only record is shared by every follower a template builds; the live
/// <see cref="Follower"/> keeps only its own state and parts. A tool or test that wants one follower to
/// differ gives it its own copy: <c>follower.info = follower.info with { ... }</c>.
/// </summary>
/// <remarks>The members keep the designer fields' camelCase names, the names the tuning is known by.</remarks>
public sealed record FollowerInfo
{
    /// <summary>The values a follower has when nothing else is given.</summary>
    public static readonly FollowerInfo Default = new();

    public bool enableTapToTransfer { get; init; } = true;
    public int tapLayerMask { get; init; }
    public float transferMoveSpeed { get; init; } = 14f;
    public float arriveDistance { get; init; } = 0.05f;
    public float blockedTapShakeDuration { get; init; } = 0.3f;
    public Vector3 blockedTapShakeStrength { get; init; } = new(0.18f, 0f, 0.06f);
    public int blockedTapShakeVibrato { get; init; } = 14;
    public float conveyorDirectionYawTweenDuration { get; init; } = 0.14f;
    public Ease conveyorDirectionYawEase { get; init; } = Ease.OutQuad;
    public bool showYawDirectionRay { get; init; } = true;
    public float yawRayLength { get; init; } = 60f;
    public float yawRayOriginYOffset { get; init; }
    public Color yawRayColor { get; init; } = new(1f, 0.9f, 0.2f);
    public bool yawRaycastEnabled { get; init; } = true;
    public int yawRaycastMask { get; init; }
    public int pixelCubeLayerMask { get; init; }
    public float yawRaycastMaxDistance { get; init; }
    public int yawRaycastHitBuffer { get; init; } = 8;
    public bool enableYawRayPixelCubeDestroy { get; init; } = true;
    public bool enableDiagonalYawRay { get; init; } = true;
    public Template<FollowerBullet>? followerBulletPrefab { get; init; }
    public float followerBulletHomingSpeed { get; init; } = 28f;
    public float shootBodyBounceDuration { get; init; } = 0.12f;
    public float shootBodyBounceScaleXz { get; init; } = 1.14f;
    public float releaseRootScaleDuration { get; init; } = 0.28f;
}
