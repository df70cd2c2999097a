using System.Numerics;
using Tintvale.Engine;

namespace Tintvale;

/// <summary>
/// A follower's projectile. Homing: flies at one chosen cube and makes it pop on arrival (the colour was
/// checked when it was fired). Directional: flies straight, sweeping a sphere, and destroys the first cube of
/// the shooter's colour it touches; it stops at the first collider either way.
/// </summary>
public class FollowerBullet : Component, ILinked, IUpdatable
{
    public enum BulletMotionMode
    {
        DirectionalSphereCast = 0,
        HomingToPixelCube = 1,
    }

    private const float Epsilon = 1e-4f;
    private const int CastCapacity = 8;
    private const float HitDistanceTolerance = 1e-3f;

    private SoundManager? sound;

    public void Link(GameLinks links) => sound = links.Sound;

    // ---- designer-set (template) ----
    public float speed = 28f;
    public float maxLifetime = 2.5f;
    public float sphereRadius = 0.15f;
    public float homingArriveDistance = 0.12f;
    public int hitMask = PhysicsWorld.AllLayers;
    public float pixelCubeDestroyDelay;
    public Node? ownerRoot;

    // ---- pooling (set by the pool that built it) ----
    internal FollowerBulletPool? pool;
    internal Template<FollowerBullet>? pooledFrom;
    private float templateSpeed;

    // ---- run time ----
    private BulletMotionMode motionMode = BulletMotionMode.HomingToPixelCube;
    private PixelCube? homingTarget;
    private int shooterColorIndex = -1;
    private Vector3 velocityXZ;
    private float spawnTime;
    private RaycastHit[]? castScratch;

    public BulletMotionMode MotionMode => motionMode;
    public PixelCube? HomingTarget => homingTarget;

    protected override void Awake()
    {
        templateSpeed = speed;
        EnsureCastBuffer();
        drawnParts = new Node[Node.ChildCount];
        for (int i = 0; i < drawnParts.Length; i++) drawnParts[i] = Node.GetChild(i);
    }

    // The shot is drawn from the shooter's gun, which the belt's spacing or a slot's pose may have moved off
    // the follower's place: its picture (the children) starts there and closes on the real flight, which
    // decides the hit, by the time it lands.
    private Node[] drawnParts = Array.Empty<Node>();
    private Vector3 drawnOffset;
    private float drawnFromDistance;

    /// <summary>Draws this homing shot starting <paramref name="worldOffset"/> from where it really starts.</summary>
    internal void DrawFrom(Vector3 worldOffset)
    {
        drawnOffset = worldOffset;
        drawnFromDistance = homingTarget != null ? Vector3.Distance(homingTarget.Node.Position, Node.Position) : 0f;
        PlaceDrawnParts();
    }

    private void PlaceDrawnParts()
    {
        float left = drawnFromDistance > Epsilon && homingTarget != null
            ? Math.Clamp(Vector3.Distance(homingTarget.Node.Position, Node.Position) / drawnFromDistance, 0f, 1f)
            : 0f;
        var local = left > 0f ? Vector3.Transform(drawnOffset * left, Quaternion.Inverse(Node.Rotation)) : Vector3.Zero;
        foreach (var part in drawnParts)
            if (part.LocalPosition != local) part.LocalPosition = local;
    }

    /// <summary>The end of a flight: back to its pool, or destroyed when it has none.</summary>
    private void Finish()
    {
        if (pool != null && !Node.IsDestroyRequested) pool.Return(this);
        else Scene.Destroy(Node);
    }

    /// <summary>Back to the template's state (the pool calls it as the bullet goes to rest).</summary>
    internal void ResetForReuse()
    {
        speed = templateSpeed;
        motionMode = BulletMotionMode.HomingToPixelCube;
        homingTarget = null;
        shooterColorIndex = -1;
        velocityXZ = default;
        ownerRoot = null;
        drawnOffset = Vector3.Zero;
        PlaceDrawnParts();
    }

    protected override void OnEnable() => spawnTime = Time.Time;

    public void InitializeHomingToPixelCube(PixelCube? target, Node? owner, float travelSpeed)
    {
        homingTarget = target;
        motionMode = BulletMotionMode.HomingToPixelCube;
        ownerRoot = owner;
        if (travelSpeed > Epsilon) speed = travelSpeed;
        if (target != null)
        {
            var d = target.Node.Position - Node.Position;
            d.Y = 0f;
            if (d.Length() > Epsilon) Node.Rotation = MathUtil.LookRotation(d, Vector3.UnitY);
        }
        spawnTime = Time.Time;
    }

    public void Initialize(int colorIndex, Vector3 direction, Node? owner, float? travelSpeed = null)
    {
        homingTarget = null;
        motionMode = BulletMotionMode.DirectionalSphereCast;
        shooterColorIndex = colorIndex;
        ownerRoot = owner;
        if (travelSpeed is float s && s > Epsilon) speed = s;
        var d = direction;
        d.Y = 0f;
        if (d.Length() < Epsilon) d = Vector3.UnitZ;
        d = Vector3.Normalize(d);
        velocityXZ = d * speed;
        Node.Rotation = MathUtil.LookRotation(d, Vector3.UnitY);
        spawnTime = Time.Time;
    }

    void IUpdatable.Update()
    {
        if (Time.Time - spawnTime >= maxLifetime)
        {
            if (motionMode == BulletMotionMode.HomingToPixelCube) EndHomingTimedOut();
            else Finish();
            return;
        }
        if (motionMode == BulletMotionMode.HomingToPixelCube) UpdateHoming();
        else UpdateDirectionalSphereCast();
    }

    protected override void OnDisable()
    {
        // Whatever ends the flight early, the target must become targetable again.
        if (motionMode == BulletMotionMode.HomingToPixelCube && homingTarget != null)
        {
            if (!homingTarget.IsDestroyed) homingTarget.SetAssignBullet(false);
            homingTarget = null;
        }
    }

    private void UpdateHoming()
    {
        if (homingTarget == null || homingTarget.IsDestroyed || homingTarget.Node.IsDestroyRequested)
        {
            Finish();
            return;
        }
        var target = homingTarget.Node.Position;
        var position = Node.Position;
        var toTarget = target - position;
        float remaining = toTarget.Length();
        float step = speed * Time.DeltaTime;
        Node.Position = remaining <= step || remaining < Epsilon ? target : position + toTarget / remaining * step;
        if (drawnOffset != Vector3.Zero) PlaceDrawnParts();
        if (Vector3.Distance(Node.Position, target) <= homingArriveDistance)
        {
            var cube = homingTarget;
            homingTarget = null;
            cube.PlayDestroyPopThenDestroy();
            Finish();
        }
    }

    private void EndHomingTimedOut()
    {
        if (homingTarget != null && !homingTarget.IsDestroyed) homingTarget.SetAssignBullet(false);
        homingTarget = null;
        Finish();
    }

    private void UpdateDirectionalSphereCast()
    {
        var step = velocityXZ * Time.DeltaTime;
        float length = step.Length();
        if (length < Epsilon) return;
        var dir = step / length;
        EnsureCastBuffer();
        int count = Scene.Physics.SphereCastNonAlloc(new Ray(Node.Position, dir), sphereRadius, castScratch!, length, hitMask, ignoreTriggers: true);
        int best = PickClosestValidHitIndex(count, length);
        if (best >= 0)
        {
            ResolveHit(castScratch![best]);
            return;
        }
        Node.Position += step;
    }

    private int PickClosestValidHitIndex(int count, float maxDistance)
    {
        int best = -1;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < count; i++)
        {
            var hit = castScratch![i];
            if (hit.Collider == null) continue;
            if (ownerRoot != null && (hit.Node == ownerRoot || hit.Node.IsDescendantOf(ownerRoot))) continue;
            if (hit.Distance > maxDistance + HitDistanceTolerance) continue;
            if (hit.Distance < bestDistance) { bestDistance = hit.Distance; best = i; }
        }
        return best;
    }

    private void ResolveHit(RaycastHit hit)
    {
        var cube = hit.Collider.GetComponentInParent<PixelCube>();
        if (cube != null && shooterColorIndex >= 0 && cube.ColorIndex == shooterColorIndex)
        {
            if (pixelCubeDestroyDelay <= 0f) Scene.Destroy(cube.Node);
            else
            {
                var cubeNode = cube.Node;
                Tweens.DelayedCall(pixelCubeDestroyDelay, () => Scene.Destroy(cubeNode));
            }
        }
        sound?.PlayPixelCubeDestroySound();
        Finish();
    }

    private void EnsureCastBuffer()
    {
        if (castScratch == null || castScratch.Length < CastCapacity) castScratch = new RaycastHit[CastCapacity];
    }
}
