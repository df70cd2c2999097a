using System.Numerics;
using Tintvale.Engine;

namespace Tintvale;

/// <summary>
/// A decorative arrow (or belt slat) sliding along the belt at the riders' speed, to show which way the
/// belt runs. It keeps its own distance along the path, moves only while a level is played, can turn to
/// the path's heading, and can hide its graphic on one segment. Nothing reads it.
/// </summary>
public sealed class ConveyorArrowFollower : Component, ILinked, IUpdatable
{
    /// <summary>Name of the child that only draws the arrow (and is turned, when no target is set).</summary>
    public const string ArrowChildName = "Arrow";

    /// <summary>Belt speeds at or below this are taken as unset.</summary>
    private const float SpeedThreshold = 1e-4f;
    private const float Tolerance = 1e-5f;
    private const float DegenerateScore = -1e9f;
    private const int CoarseSteps = 36;
    private const int RefinePasses = 6;
    private const float FirstRefineStep = 360f / CoarseSteps / 2f;
    private const float RefineShrink = 0.5f;

    // ---- designer fields ----

    /// <summary>The belt; the first one in the parents when unset.</summary>
    public ConveyorPolylinePath? path;

    /// <summary>Own speed, used when the tuning asset gives no usable belt speed.</summary>
    public float speed = 2f;

    /// <summary>Phase added along the path, in world units.</summary>
    public float distanceOffset;

    /// <summary>On enable, start from the path point closest to where the arrow was placed.</summary>
    public bool startFromPlacedPosition;

    /// <summary>Turn the arrow to the path heading.</summary>
    public bool alignToTangent = true;

    /// <summary>The node to turn; the child "Arrow" when unset, else the arrow's own node.</summary>
    public Node? rotationTarget;

    /// <summary>Extra turn about the vertical, for a mesh whose tip does not point along its forward axis.</summary>
    public float meshForwardYawDegrees;

    /// <summary>Further rotation after that yaw (for example to flip a sprite).</summary>
    public Vector3 rotationEulerOffset;

    /// <summary>Keep the turned node's local X and Y angles and only change its local Z angle (flat sprites).</summary>
    public bool preserveLocalEulerXY;

    /// <summary>Waypoint index where the segment starts on which the graphic is hidden; −1 hides nowhere.</summary>
    public int hideArrowGraphicWhileOnSegmentFromWaypointIndex = -1;

    /// <summary>The object that only draws the arrow; the child "Arrow" when unset.</summary>
    public Node? arrowGraphicRoot;

    // ---- run time ----

    public float distanceAlong;
    private Node? rotationApply;
    private Vector3 lockedLocalEuler;
    private float autoLocalZBiasDegrees;
    private bool hasAutoLocalZBias;
    private Vector3 headingLocalAxis = Vector3.UnitY;
    private bool hasHeadingLocalAxis;

    private GameManager? game;

    /// <summary>The node the arrow turns (resolved).</summary>
    public Node? RotationApply => rotationApply;

    public void Link(GameLinks links) => game = links.Game;

    protected override void Awake() => ResolveAll();

    protected override void OnEnable()
    {
        ResolveAll();
        CaptureLockedLocalEuler();
        if (path == null)
        {
            distanceAlong = distanceOffset;
            return;
        }
        float start = startFromPlacedPosition ? path.GetClosestDistanceAlongPath(Node.Position) : 0f;
        distanceAlong = path.NormalizeDistance(start + distanceOffset);
        CalibrateLocalZBias();
        SnapToPath();
        UpdateArrowGraphicVisibility();
    }

    void IUpdatable.Update()
    {
        if (game != null && game.FlowState != GameFlowState.IN_GAME) return;
        var belt = ResolvePathReference();
        if (belt == null || !(belt.TotalLength > Tolerance)) return;
        distanceAlong = belt.NormalizeDistance(distanceAlong + ResolveConveyorMoveSpeed() * Time.DeltaTime);
        // PERF: one segment lookup for the point, the heading and the hidden segment.
        belt.Sample(distanceAlong, out var point, out var tangent, out int segment);
        Node.Position = point;
        if (alignToTangent) ApplyRotationFromTangent(tangent);
        if (arrowGraphicRoot != null)
        {
            bool show = hideArrowGraphicWhileOnSegmentFromWaypointIndex < 0 || segment != hideArrowGraphicWhileOnSegmentFromWaypointIndex;
            if (arrowGraphicRoot.ActiveSelf != show) arrowGraphicRoot.SetActive(show);
        }
    }

    // ---- resolution ----

    private void ResolveAll()
    {
        ResolvePathReference();
        ResolveRotationApplyTarget();
        ResolveArrowGraphicRoot();
    }

    private ConveyorPolylinePath? ResolvePathReference()
    {
        if (path == null || path.IsDestroyed) path = Node.Parent?.GetComponentInParent<ConveyorPolylinePath>();
        return path;
    }

    private void ResolveRotationApplyTarget()
    {
        rotationApply = rotationTarget ?? Node.FindChild(ArrowChildName) ?? Node;
    }

    private void ResolveArrowGraphicRoot()
    {
        if (arrowGraphicRoot != null) return;
        var child = Node.FindChild(ArrowChildName);
        if (child != null && child != Node) arrowGraphicRoot = child;
    }

    private void CaptureLockedLocalEuler()
    {
        if (rotationApply != null) lockedLocalEuler = rotationApply.LocalEulerAngles;
    }

    // ---- placing ----

    private void SnapToPath()
    {
        if (path == null) return;
        Node.Position = path.GetPointAtDistance(distanceAlong);
        if (alignToTangent) ApplyRotationFromTangent(path.GetTangentAtDistance(distanceAlong));
    }

    private void UpdateArrowGraphicVisibility()
    {
        if (arrowGraphicRoot == null) return;
        bool show = path == null || hideArrowGraphicWhileOnSegmentFromWaypointIndex < 0
            || path.GetSegmentIndexAtDistance(distanceAlong) != hideArrowGraphicWhileOnSegmentFromWaypointIndex;
        if (arrowGraphicRoot.ActiveSelf != show) arrowGraphicRoot.SetActive(show);
    }

    internal float ResolveConveyorMoveSpeed()
    {
        var config = game?.GameConfig;
        return config != null && config.conveyorMoveSpeed > SpeedThreshold ? config.conveyorMoveSpeed : speed;
    }

    // ---- turning ----

    internal void ApplyRotationFromTangent(Vector3 tangent)
    {
        if (rotationApply == null) return;
        if (!TryFlatHeading(tangent, out var flat)) return;
        var rotation = HeadingRotation(flat);
        if (!preserveLocalEulerXY)
        {
            rotationApply.Rotation = rotation;
            return;
        }
        var desired = Flatten(Vector3.Transform(Vector3.UnitZ, rotation));
        if (desired.LengthSquared() < Tolerance) return;
        desired = Vector3.Normalize(desired);
        float z = SolveBestLocalZ(rotationApply, desired);
        if (hasAutoLocalZBias) z += autoLocalZBiasDegrees;
        rotationApply.LocalEulerAngles = new Vector3(lockedLocalEuler.X, lockedLocalEuler.Y, z);
    }

    // The flattened tangent; for a (near) vertical one, the tangent with its depth zeroed instead.
    private static bool TryFlatHeading(Vector3 tangent, out Vector3 flat)
    {
        flat = tangent with { Y = 0f };
        if (flat.LengthSquared() > Tolerance) return true;
        flat = tangent with { Z = 0f };
        return flat.LengthSquared() > Tolerance;
    }

    private Quaternion HeadingRotation(Vector3 flat)
    {
        // PERF: along a straight run the heading is the same every frame; it is worked out again only when
        // the heading or the designer's turn changes.
        if (flat == lastFlat && meshForwardYawDegrees == lastYaw && rotationEulerOffset == lastOffset) return lastHeading;
        var look = MathUtil.LookRotation(Vector3.Normalize(flat), Vector3.UnitY);
        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, meshForwardYawDegrees * MathUtil.Deg2Rad);
        lastHeading = Quaternion.Normalize(yaw * look * MathUtil.FromEuler(rotationEulerOffset));
        (lastFlat, lastYaw, lastOffset) = (flat, meshForwardYawDegrees, rotationEulerOffset);
        return lastHeading;
    }

    private Vector3 lastFlat = new(float.NaN);
    private float lastYaw;
    private Vector3 lastOffset;
    private Quaternion lastHeading;

    private static Vector3 Flatten(Vector3 v) => v with { Y = 0f };

    private static Quaternion ParentWorldRotation(Node node) => node.Parent?.Rotation ?? Quaternion.Identity;

    internal float DotForLocalZ(Quaternion parentWorld, float z, Vector3 desired)
    {
        var local = MathUtil.FromEuler(lockedLocalEuler.X, lockedLocalEuler.Y, z);
        var axis = hasHeadingLocalAxis ? headingLocalAxis : Vector3.UnitY;
        var heading = Flatten(Vector3.Transform(Vector3.Transform(axis, local), parentWorld));
        if (heading.LengthSquared() < Tolerance) return DegenerateScore;
        return Vector3.Dot(Vector3.Normalize(heading), desired);
    }

    internal float SolveBestLocalZ(Node node, Vector3 desired)
    {
        var parent = ParentWorldRotation(node);
        float best = lockedLocalEuler.Z;
        float bestScore = DegenerateScore;
        for (int i = 0; i < CoarseSteps; i++)
        {
            float z = i * (360f / CoarseSteps);
            float score = DotForLocalZ(parent, z, desired);
            if (score > bestScore) { bestScore = score; best = z; }
        }
        float step = FirstRefineStep;
        for (int pass = 0; pass < RefinePasses; pass++)
        {
            float down = DotForLocalZ(parent, best - step, desired);
            if (down > bestScore) { bestScore = down; best -= step; }
            float up = DotForLocalZ(parent, best + step, desired);
            if (up > bestScore) { bestScore = up; best += step; }
            step *= RefineShrink;
        }
        return best;
    }

    private static readonly Vector3[] AxisCandidates =
        [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];

    internal static Vector3 ChooseBestHeadingAxis(Quaternion parentWorld, Quaternion local, Vector3 desired)
    {
        var best = Vector3.UnitY;
        float bestScore = float.NegativeInfinity;
        foreach (var axis in AxisCandidates)
        {
            var world = Flatten(Vector3.Transform(Vector3.Transform(axis, local), parentWorld));
            if (world.LengthSquared() < Tolerance) continue;
            float score = Vector3.Dot(Vector3.Normalize(world), desired);
            if (score > bestScore) { bestScore = score; best = axis; }
        }
        return best;
    }

    private void CalibrateLocalZBias()
    {
        if (!preserveLocalEulerXY || rotationApply == null) return;
        hasAutoLocalZBias = false;
        hasHeadingLocalAxis = false;
        autoLocalZBiasDegrees = 0f;
        if (path == null || !TryFlatHeading(path.GetTangentAtDistance(distanceAlong), out var flat)) return;
        var desired = Flatten(Vector3.Transform(Vector3.UnitZ, HeadingRotation(flat)));
        if (desired.LengthSquared() < Tolerance) return;
        desired = Vector3.Normalize(desired);
        headingLocalAxis = ChooseBestHeadingAxis(ParentWorldRotation(rotationApply), MathUtil.FromEuler(lockedLocalEuler), desired);
        hasHeadingLocalAxis = true;
        float solved = SolveBestLocalZ(rotationApply, desired);
        autoLocalZBiasDegrees = MathUtil.DeltaAngle(solved, lockedLocalEuler.Z);
        hasAutoLocalZBias = true;
    }
}
