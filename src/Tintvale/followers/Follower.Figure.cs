using System.Numerics;
using Tintvale.Engine;

namespace Tintvale;

// Where the figure is drawn within its follower's place. All of it is drawing: the node, its tap box and its
// shoot point stay where play puts them, so nothing the game plays with moves.
//   riding:    turned along the belt (round the corners as well) and moved along it as RiderSpacing asks,
//              so riders that landed close together are not drawn as one;
//   spent:     it rides on with the belt while it shrinks, so the rider behind does not run into it;
//   off it:    eased from wherever it was drawn to its spot in the slot or the queue, never snapped there;
//   parked:    a little smaller and toward the camera, so it stands inside its slot, clear of the belt;
//              it hops on its way down there, over what it flies across;
//   queued:    a little toward the camera, so the columns' front row covers less of the slots above it.
// On the belt its stance eases with the run: full size on the near run where the player reads it; narrower
// along the belt and a little shorter on the side runs, which the camera foreshortens (a pace apart, two
// riders there would be drawn one over the other, and a tall figure's top leans out past the outer wall);
// shorter and sunk into the belt on the far run, so it does not stand up into the HUD above the board.
public partial class Follower : ILateUpdatable
{
    /// <summary>How far along the belt ahead (+) or behind (−) its place RiderSpacing wants the figure drawn.</summary>
    internal float figureShiftTarget;

    /// <summary>How far along the belt ahead (+) or behind (−) its place the figure is drawn now.</summary>
    internal float FigureShift => figureShift;

    /// <summary>Where a queued figure stands relative to its place in the column (world units).</summary>
    public Vector3 queuedFigureOffset;

    /// <summary>Where a parked figure stands relative to its slot (world units), and how large.</summary>
    public Vector3 parkedFigureOffset;
    public float parkedFigureScale = 1f;

    /// <summary>How high a figure hops on its way from the belt down to its slot, over what it flies across.</summary>
    public float figureHopHeight = 0.6f;

    /// <summary>How far a figure stands further in toward the board on a corner, where its straight body
    /// would otherwise reach past the belt's rounded outer wall.</summary>
    public float cornerInset = 0.1f;

    /// <summary>The riding figure's length along the belt and height on the side runs (1 = as made).</summary>
    public float sideRunLength = 0.8f;
    public float sideRunHeight = 0.88f;

    /// <summary>How far a rider on a side run leans in toward the board (degrees): seen from the camera a
    /// figure's top stands further out than its feet, over the outer wall by the view's edge.</summary>
    public float sideRunLean = 10f;

    /// <summary>The riding figure's height on the far run, and how far it sinks into the belt there.</summary>
    public float farRunHeight = 0.72f;
    public float farRunSink = 0.12f;

    /// <summary>How far toward the camera the number stands on the far run: a shorter figure's eyes come down
    /// toward it, and this keeps them apart on screen without lowering the number into the belt.</summary>
    public float farRunNumberForward = 0.3f;

    /// <summary>Time constant of every ease of the figure (seconds): about 95 % of the way in three of them.</summary>
    public float figureEaseTime = 0.07f;

    /// <summary>The fastest a figure's drawn spot moves away from its place (units a second): a large change
    /// of where the spacing wants it, or leaving the belt from far off its place, eases without a jump.</summary>
    public float figureMaxSlide = 15f;

    private const float PoseEpsilon = 1e-3f;
    private const float MinRootScale = 1e-4f;

    private float figureShift;
    private Vector3 figureOffset;   // world offset from the rest spot
    private float figureYaw;        // world yaw, degrees
    private float figureScale = 1f;
    private Vector3 figureStance = Vector3.One; // per-axis on top of figureScale: the run's stance
    private float figurePitch;                  // lean toward the board, degrees, with the stance
    private float numberForward;                // the number's move toward the board it faces, with the stance
    private Vector3 numberRestPosition;
    private bool numberRestKnown;
    private bool figurePosed;       // off its rest pose, or easing back to it
    private bool figureOnBelt;      // drawn on the belt (riding, or spent while riding)

    /// <summary>The figure's world offset from where the template put it (zero at rest).</summary>
    internal Vector3 FigureOffset => figurePosed ? figureOffset : Vector3.Zero;

    /// <summary>The figure's drawn yaw in degrees (world), and its scale.</summary>
    internal float FigureYaw => figurePosed ? figureYaw : RestYaw();
    internal float FigureScale => figurePosed ? figureScale : 1f;

    void ILateUpdatable.LateUpdate()
    {
        if (figureRoot == null) return;
        // Paused, nothing eases on; the pose is still kept, as a release's shrink runs on under a tip.
        float dt = IsGameOverOrPaused() ? 0f : MathF.Max(0f, Time.DeltaTime);
        switch (state)
        {
            case FollowerState.IN_CONVEYOR:
                PoseOnBelt(dt, conveyorDistanceAlongPath);
                break;
            case FollowerState.RELEASE when figureOnBelt:
                // The belt carries a spent figure on while it shrinks.
                figureShift += ResolveConveyorMoveSpeed() * dt;
                PoseOnBelt(0f, conveyorDistanceAlongPath);
                break;
            case FollowerState.RELEASE:
                break; // spent in its slot: it shrinks where it stands
            case FollowerState.TRANSFER_CONVEYOR_TO_WAITING:
                EaseTo(dt, parkedFigureOffset + Hop(), StandYaw(), parkedFigureScale);
                break;
            case FollowerState.IN_WAITING:
                EaseTo(dt, parkedFigureOffset, StandYaw(), parkedFigureScale);
                break;
            case FollowerState.TRANSFER_QUEUE_TO_CONVEYOR:
            case FollowerState.TRANSFER_WAITING_TO_CONVEYOR:
                FlyToBelt(dt);
                break;
            case FollowerState.IN_QUEUE:
                // PERF: a queued figure standing in its place costs nothing here.
                if (figureSettled || !figurePosed && queuedFigureOffset == Vector3.Zero) break;
                if (!figurePosed)
                {
                    // From its first frame: a new level's columns do not slide into place.
                    figureOffset = queuedFigureOffset;
                    figureYaw = RestYaw();
                    figureScale = 1f;
                    figurePosed = true;
                }
                EaseTo(dt, queuedFigureOffset, RestYaw(), 1f);
                break;
        }
    }

    // Riding: its spot is on the belt, RiderSpacing's shift away from its place, facing the board across the belt.
    private void PoseOnBelt(float dt, float at)
    {
        var belt = ResolveConveyorPath();
        if (belt == null || belt.TotalLength <= RideEpsilon) return;
        bool landed = !figureOnBelt;
        if (landed)
        {
            // Boarding: the flight has brought the figure about to where the spacing wants it; what is left
            // of the way fades out over the first frames on the belt.
            figureOnBelt = true;
            figureSettled = false;
        }
        float k = EaseFactor(dt);
        figureShift += Slide((figureShiftTarget - figureShift) * k, dt);
        var before = figureOffset;
        float drawnAt = at + figureShift;
        belt.Sample(drawnAt, out var point, out var tangent, out _);
        figureOffset = point - belt.GetPointAtDistance(at);
        figureOffset.Y = 0f;
        figureYaw = FacingYaw(tangent, figureYaw);
        // Which run it faces across: +1 the near run (facing the board away from the camera), −1 the far run.
        float facingZ = MathF.Cos(figureYaw * MathUtil.Deg2Rad);
        float far = MathF.Max(0f, -facingZ), side = 1f - MathF.Abs(facingZ);
        var stance = new Vector3(1f - side * (1f - sideRunLength), 1f - side * (1f - sideRunHeight) - far * (1f - farRunHeight), 1f);
        figureStance += (stance - figureStance) * (landed ? 0f : k);
        numberForward += (far * farRunNumberForward - numberForward) * (landed ? 0f : k);
        figurePitch += (side * sideRunLean - figurePitch) * (landed ? 0f : k);
        figureOffset.Y = -far * farRunSink;
        float inset = cornerInset * CornerWeight(belt, drawnAt);
        if (inset > 0f)
        {
            float yaw = figureYaw * MathUtil.Deg2Rad;
            figureOffset += new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw)) * inset;
        }
        if (landed) landingRest = figurePosed ? before - figureOffset : -figureOffset;
        else landingRest *= 1f - k;
        figureOffset += landingRest;
        figureScale = 1f;
        figurePosed = true;
        ApplyFigurePose();
    }

    private void EaseTo(float dt, Vector3 offset, float yaw, float scale)
    {
        if (figureOnBelt) LeaveBelt();
        if (!figurePosed)
        {
            if (offset == Vector3.Zero && scale == 1f) return; // at rest, nothing to draw differently
            BeginPose();
        }
        EaseToward(dt, offset, yaw, scale);
        bool there = (offset - figureOffset).LengthSquared() < PoseEpsilon * PoseEpsilon
                     && (figureStance - Vector3.One).LengthSquared() < PoseEpsilon * PoseEpsilon
                     && MathF.Abs(DeltaAngle(figureYaw, yaw)) < 0.1f && MathF.Abs(scale - figureScale) < PoseEpsilon && MathF.Abs(figurePitch) < 0.1f;
        if (there)
        {
            figureOffset = offset;
            figureYaw = yaw;
            figureScale = scale;
            figureStance = Vector3.One;
            numberForward = 0f;
            figurePitch = 0f;
        }
        if (there && offset == Vector3.Zero && scale == 1f && MathF.Abs(DeltaAngle(yaw, RestYaw())) < 0.1f)
        {
            RestFigure();
            return;
        }
        // PERF: a figure standing still in its pose is not touched again, so the scene cache keeps it.
        if (there && figureSettled) return;
        figureSettled = there;
        ApplyFigurePose();
    }

    private bool figureSettled;

    // The figure starts its pose from where it stands at rest.
    private void BeginPose()
    {
        figureOffset = Vector3.Zero;
        figureYaw = RestYaw();
        figureScale = 1f;
        figurePosed = true;
    }

    // One frame's step toward a pose; the run's stance, the number's step and the tip ease back to rest.
    private void EaseToward(float dt, Vector3 offset, float yaw, float scale)
    {
        float k = EaseFactor(dt);
        figureOffset += Slide((offset - figureOffset) * k, dt);
        figureYaw += DeltaAngle(figureYaw, yaw) * k;
        figureScale += (scale - figureScale) * k;
        figureStance += (Vector3.One - figureStance) * k;
        numberForward -= numberForward * k;
        figurePitch -= figurePitch * k;
    }

    // A flight is posed every frame it lasts: it never settles, and its bow goes on top of the eased pose.
    private void FlyToBelt(float dt)
    {
        if (figureOnBelt) LeaveBelt();
        var target = LandingOffset(dt);
        if (!figurePosed) BeginPose();
        EaseToward(dt, target, RestYaw(), 1f);
        figureSettled = false;
        figureBend = FlightBend();
        ApplyFigurePose();
        figureBend = Vector3.Zero;
    }

    /// <summary>The figure has reached its pose off the belt (in its slot, say) and is left alone there.</summary>
    internal bool FigureSettled => figureSettled;
    private Vector3 landingRest; // what the flight left of the way to the figure's spot on the belt

    private void LeaveBelt()
    {
        figureOnBelt = false;
        landingRest = Vector3.Zero;
        figureShift = 0f;
        figureShiftTarget = 0f;
        figureSettled = false;
    }

    // A figure flying in lands where the spacing wants it, beside its place on the belt: the way there is
    // bent toward that spot as the flight goes on.
    private Vector3 LandingOffset(float dt)
    {
        var belt = ResolveConveyorPath();
        float length = Vector3.Distance(flightFrom, flightTo);
        if (belt == null || length <= RideEpsilon) return Vector3.Zero;
        figureShift += Slide((figureShiftTarget - figureShift) * EaseFactor(dt), dt);
        float done = Math.Clamp(1f - Vector3.Distance(Node.Position, flightTo) / length, 0f, 1f);
        var offset = belt.GetPointAtDistance(BoardingDistanceAlongPath + figureShift) - belt.GetPointAtDistance(BoardingDistanceAlongPath);
        return offset with { Y = 0f } * done;
    }

    /// <summary>Puts the figure back exactly where the template put it.</summary>
    private void RestFigure()
    {
        figurePosed = false;
        figureSettled = false;
        figureOffset = Vector3.Zero;
        figureScale = 1f;
        figureStance = Vector3.One;
        numberForward = 0f;
        figurePitch = 0f;
        var figure = figureRoot!;
        figure.LocalPosition = figureRestPosition;
        figure.LocalRotation = Quaternion.Identity;
        figure.LocalScale = Vector3.One;
        if (ammoTextMesh != null && ammoTextMesh.Node.Parent == figure)
        {
            ammoTextMesh.Node.LocalScale = Vector3.One;
            if (numberRestKnown) ammoTextMesh.Node.LocalPosition = numberRestPosition;
        }
        PlaceTapBox(Vector3.Zero, 1f);
    }

    private BoxCollider? tapBox;
    private Vector3 tapBoxCenter, tapBoxSize;
    private bool tapBoxResolved;

    private void PlaceTapBox(Vector3 offset, float scale)
    {
        if (!tapBoxResolved)
        {
            tapBoxResolved = true;
            tapBox = Node.GetComponent<BoxCollider>();
            if (tapBox != null) { tapBoxCenter = tapBox.Center; tapBoxSize = tapBox.Size; }
        }
        if (tapBox == null) return;
        var local = Vector3.Transform(offset, Quaternion.Inverse(Node.Rotation));
        var center = tapBoxCenter * scale + local;
        if (tapBox.Center != center) tapBox.Center = center;
        var size = tapBoxSize * scale;
        if (tapBox.Size != size) tapBox.Size = size;
    }

    private void ApplyFigurePose()
    {
        var figure = figureRoot!;
        var parent = figure.Parent;
        var yaw = MathUtil.FromEuler(figurePitch, figureYaw, 0f);
        var world = Vector3.Transform(figureRestPosition, yaw) * figureScale + figureOffset + figureBend;
        if (parent != null)
        {
            var inverse = Quaternion.Inverse(parent.Rotation);
            // The release shrinks the rotation root: the figure shrinks with it but stays where it is drawn.
            float scale = MathF.Max(MinRootScale, parent.LossyScale.X);
            var rootAt = parent.Position;
            var nodeAt = Node.Position;
            figure.LocalPosition = Vector3.Transform(nodeAt - rootAt + world, inverse) / scale;
            figure.LocalRotation = inverse * yaw;
        }
        else
        {
            figure.LocalPosition = world;
            figure.LocalRotation = yaw;
        }
        figure.LocalScale = figureStance * figureScale;
        // Off the belt it can be tapped: the tap box goes where the figure is drawn.
        if (!figureOnBelt) PlaceTapBox(figureOffset, figureScale);
        // The number stays as large as every other shooter's: a smaller figure keeps a readable count.
        if (ammoTextMesh != null && ammoTextMesh.Node.Parent == figure)
        {
            var number = ammoTextMesh.Node;
            number.LocalScale = Vector3.One / Vector3.Max(figureStance * figureScale, new Vector3(0.1f));
            if (!numberRestKnown)
            {
                numberRestPosition = number.LocalPosition; // first pose: nothing has moved it yet
                numberRestKnown = true;
            }
            var at = numberRestPosition + new Vector3(0f, 0f, numberForward);
            if (figurePitch != 0f)
            {
                // The number stays where it was: leaning in, it would move toward the next rider's round a corner.
                var size = Vector3.Max(figureStance * figureScale, new Vector3(0.1f));
                at = Vector3.Transform(at * size, MathUtil.FromEuler(-figurePitch, 0f, 0f)) / size;
            }
            if (number.LocalPosition != at) number.LocalPosition = at;
        }
    }

    /// <summary>Where the figure's gun is drawn: the shoot point carried along with the figure's pose.</summary>
    private Vector3 DrawnMuzzle(Vector3 spawn)
    {
        if (!figurePosed || figureRoot == null || shootPoint == null || shootPoint.Parent != figureRoot.Parent) return spawn;
        return figureRoot.TransformPoint(shootPoint.LocalPosition - figureRestPosition);
    }

    /// <summary>
    /// For a follower flying to the boarding point: where on the belt it would be now had it boarded already,
    /// given when it lands (the belt moves on meanwhile), so the riders can make room for it in time.
    /// </summary>
    internal bool TryGetLandingDistance(out float distance)
    {
        distance = 0f;
        var belt = ResolveConveyorPath();
        float speed = ResolveTransferMoveSpeed();
        if (belt == null || !IsBoardingTransfer(state) || speed <= SpeedEpsilon) return false;
        float seconds = Vector3.Distance(Node.Position, belt.GetPointAtDistance(BoardingDistanceAlongPath)) / speed;
        distance = BoardingDistanceAlongPath - ResolveConveyorMoveSpeed() * seconds;
        return true;
    }

    private Vector3 flightFrom, flightTo;

    /// <summary>How far toward the camera a flight to the belt bows at its middle: it comes up to the belt from
    /// below the riders instead of passing under their numbers.</summary>
    public float boardingFlightBow = 0.4f;

    private Vector3 figureBend; // drawn on top of the eased pose, so nothing of it is left on landing

    private Vector3 FlightBend()
    {
        float length = Vector3.Distance(flightFrom, flightTo);
        if (length <= RideEpsilon || boardingFlightBow <= 0f) return Vector3.Zero;
        float done = Math.Clamp(1f - Vector3.Distance(Node.Position, flightTo) / length, 0f, 1f);
        return new Vector3(0f, 0f, -boardingFlightBow * MathF.Sin(MathF.PI * done));
    }

    private void BeginFigureFlight(Vector3 from, Vector3 to)
    {
        flightFrom = from;
        flightTo = to;
    }

    // Up and down again over the flight, highest half-way.
    private Vector3 Hop()
    {
        float length = Vector3.Distance(flightFrom, flightTo);
        if (length <= RideEpsilon || figureHopHeight <= 0f) return Vector3.Zero;
        float done = Math.Clamp(1f - Vector3.Distance(Node.Position, flightTo) / length, 0f, 1f);
        return new Vector3(0f, figureHopHeight * MathF.Sin(MathF.PI * done), 0f);
    }

    // 1 on a corner, fading to 0 within a body's half-length of it on the straight either side.
    private static float CornerWeight(ConveyorPolylinePath belt, float distance)
    {
        const float Ramp = 0.7f;
        var segments = belt.BakedSegments;
        int n = segments.Length;
        if (n == 0) return 0f;
        distance = belt.NormalizeDistance(distance);
        int s = belt.GetSegmentIndexAtDistance(distance);
        if (s < 0 || s >= n) return 0f;
        if (segments[s].curved) return 1f;
        float into = distance - belt.GetDistanceAtSegmentStart(s);
        float left = segments[s].length - into;
        float w = 0f;
        if (segments[(s + n - 1) % n].curved) w = MathF.Max(w, 1f - into / Ramp);
        if (segments[(s + 1) % n].curved) w = MathF.Max(w, 1f - left / Ramp);
        return Math.Clamp(w, 0f, 1f);
    }

    private float Slide(float step, float dt) => Math.Clamp(step, -figureMaxSlide * dt, figureMaxSlide * dt);

    private Vector3 Slide(Vector3 step, float dt)
    {
        float most = figureMaxSlide * dt, length = step.Length();
        return length > most && length > 0f ? step * (most / length) : step;
    }

    private float EaseFactor(float dt) => figureEaseTime <= 0f ? 1f : 1f - MathF.Exp(-dt / figureEaseTime);

    // The yaw the rotation root gives the figure when nothing poses it.
    private float RestYaw()
    {
        var parent = figureRoot?.Parent;
        if (parent == null) return 0f;
        var forward = Vector3.Transform(Vector3.UnitZ, parent.Rotation);
        return MathF.Atan2(forward.X, forward.Z) * MathUtil.Rad2Deg;
    }

    private static float StandYaw() => DirectionToRootYawDegrees(FollowerDirection.UP);

    /// <summary>
    /// The yaw of a figure facing across the belt toward the board: the loop runs counter-clockwise seen
    /// from above, so the board is on the left of the way it moves.
    /// </summary>
    internal static float FacingYaw(Vector3 tangent, float fallback)
    {
        var facing = new Vector2(-tangent.Z, tangent.X);
        if (facing.LengthSquared() < 1e-8f) return fallback;
        return MathF.Atan2(facing.X, facing.Y) * MathUtil.Rad2Deg;
    }

    private static float DeltaAngle(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return d;
    }
}
