using System.Numerics;
using Tintvale.Engine;

namespace Tintvale;

/// <summary>
/// One shooter: waits in the queue, is tapped onto the belt, rides and shoots cubes of its colour,
/// parks in a waiting slot after a lap with ammunition left, and shrinks away when its ammunition is spent.
/// This file holds the data, the state machine, the transfers and the release; tapping, riding, shooting and
/// the looks live in the other Follower files.
/// </summary>
public partial class Follower : Component, ILinked, IUpdatable
{
    /// <summary>The follower's own copy of a level record.</summary>
    public struct LevelFollowerData
    {
        public int index;
        public string? color;
        public int colorIndex;
        public int num;
        public int elementType;
    }

    // Boarding point: a little way along the belt, so a new rider sits clearly on segment 0.
    internal const float BoardingDistanceAlongPath = 0.5f;
    private const float SpeedEpsilon = 0.01f;
    private const float FallbackTransferDuration = 0.35f;
    private const float ReleasePeakScale = 1.18f;
    private const float ReleaseEndScale = 0f;

    // ---- designer-set (template) ----
    // Its parts (built per follower by the template) and the scene pieces it rides on; every other
    // designer value is in the shared, read-only info.
    public FollowerInfo info = FollowerInfo.Default;
    public MeshRenderer? bodyRenderer;
    public TextLabel? ammoTextMesh;
    public Node? shadowObject;
    public Node? followerRotationRoot;
    public Node? bodyRoot;

    /// <summary>The node that carries the drawn figure (under the rotation root); see Follower.Figure.cs.</summary>
    public Node? figureRoot;
    public Vector3 figureRestPosition;

    public Node? feverHatObject;
    public Camera? tapCamera;
    public ConveyorPolylinePath? conveyorPath;
    public WaitingSlotsManager? waitingSlotsManager;
    public Node? shootPoint;

    // ---- run time ----
    private Color bodyColor = Color.White;
    private int queueIndex;
    private int ammoCount;
    private int elementType;
    private int colorIndex = -1;
    private FollowerState state = FollowerState.IN_QUEUE;
    private FollowerDirection conveyorDirection = FollowerDirection.UP;
    private bool canTapToConveyorFromQueue = true;
    private Vector3 initialLocalPosition;
    private Vector3 initialRotationRootLocalEuler;
    private TweenHandle transferTween;
    private TweenHandle rotationRootTween;
    private TweenHandle blockedTapTween;
    private TweenHandle releaseRootScaleTween;
    private TweenHandle shootBodyBounceTween;
    private TweenHandle conveyorBoardDelayTween;
    private Vector3 bodyRootBaseLocalScale = Vector3.One;
    private float conveyorDistanceAlongPath;
    private RaycastHit[]? yawRayHitsScratch;
    private bool conveyorSlotReserved;
    private bool waypoint7LapHandled;
    private WaitingSlot? reservedWaitingSlot;
    private bool conveyorPathResolved;
    private int stateChangeDepth;
    private FollowerState pendingArrivalFrom, pendingArrivalTo;
    private bool hasPendingArrival;
    private bool waitingSlotsResolved;

    // PERF: tween callbacks are made once, so a shot or a turn does not allocate a closure.
    private Action? clearRotationRootTween;
    private Action? clearShootBodyBounceTween;
    private Action? finishShootBodyBounce;
    private Action? clearBlockedTapTween;
    // PERF: a transfer's states and the end of the release live in fields with delegates made once, so a
    // follower changing state allocates nothing.
    private Action? arriveFromTransfer, destroyAfterRelease;
    private FollowerState transferFrom, transferTo;
    private readonly List<Collider> colliderScratch = new(4);

    /// <summary>Raised by <see cref="RequestShoot"/>.</summary>
    public event Action<Follower, Vector3>? ShootRequested;

    /// <summary>Raised at the end of every state change, after the entry actions have started.</summary>
    public event Action<Follower, FollowerState, FollowerState>? StateChanged;

    /// <summary>Raised when the belt heading changes.</summary>
    public event Action<Follower, FollowerDirection, FollowerDirection>? ConveyorDirectionChanged;

    public int QueueIndex => queueIndex;
    public int AmmoCount => ammoCount;
    public int ElementType => elementType;
    public Color BodyColor => bodyColor;
    public int ColorIndex => colorIndex;
    public FollowerState State => state;
    public FollowerDirection ConveyorDirection => conveyorDirection;
    public bool CanTapToConveyorFromQueue => canTapToConveyorFromQueue;
    internal bool ConveyorSlotReserved => conveyorSlotReserved;
    internal WaitingSlot? ReservedWaitingSlot => reservedWaitingSlot;
    internal float ConveyorDistanceAlongPath => conveyorDistanceAlongPath;
    public bool HasPendingBoarding => conveyorBoardDelayTween.IsActive;

    /// <summary>The node turned to face the belt heading: the rotation root, or the follower itself.</summary>
    public Node RotationRoot => followerRotationRoot ?? Node;

    // ---- lifecycle ----

    protected override void Awake()
    {
        clearRotationRootTween = () => rotationRootTween = default;
        clearShootBodyBounceTween = () => shootBodyBounceTween = default;
        finishShootBodyBounce = () =>
        {
            shootBodyBounceTween = default;
            if (bodyRoot != null) bodyRoot.LocalScale = bodyRootBaseLocalScale;
        };
        clearBlockedTapTween = () => blockedTapTween = default;
        arriveFromTransfer = () =>
        {
            transferTween = default;
            if (state == transferFrom) SetState(transferTo);
        };
        destroyAfterRelease = () =>
        {
            releaseRootScaleTween = default;
            Scene.Destroy(Node);
        };

        initialLocalPosition = Node.LocalPosition;
        ResolveFollowerRotationRoot();
        initialRotationRootLocalEuler = RotationRoot.LocalEulerAngles;
        ResolveBodyRoot();
        if (bodyRoot != null) bodyRootBaseLocalScale = bodyRoot.LocalScale;
        ResolveFeverHat();
        EnsureBodyRenderer();
        EnsureYawRayHitBuffer();
        ResolvePixelCubeLayerMaskIfNeeded();
        ResolveConveyorPath();
        SetFeverHatActive(false);
        ApplyBodyColor();
        RefreshAmmoText();
    }

    // After the template and any set-up have configured it.
    protected override void Start() => AcceptTaps();

    void IUpdatable.Update()
    {
        if (IsGameOverOrPaused()) return;
        UpdateInConveyorMotion();
        UpdateYawRayPixelCubeDestroy();
        UpdateYawDirectionRaycastDebug();
    }

    protected override void OnDisable()
    {
        var belt = ResolveConveyorPath();
        belt?.riders.Remove(this);
        belt?.landing.Remove(this);
        SetFeverHatActive(false);
        KillTransferTween();
        KillRotationRootTween();
        KillReleaseRootScaleTween();
        KillShootBodyBounceTween();
        KillBlockedTapTween();
        KillConveyorBoardDelayTween();
        ReleaseConveyorSlotIfReserved();
        ReleaseWaitingSlotIfAssigned();
    }

    // Handed over by the queue that spawned it; a follower without a controller plays on its own.
    private GameLinks links = GameLinks.None;
    private GameManager? game;
    private BoosterManager? boosters;
    private BoardEffects? effects;

    public void Link(GameLinks links)
    {
        this.links = links;
        game = links.Game;
        boosters = links.Boosters;
        effects = links.Effects;
    }

    /// <summary>True when the game is over or not being played; the follower then does nothing.</summary>
    internal bool IsGameOverOrPaused()
    {
        var gm = game;
        if (gm == null) return false;
        return gm.IsGameOver || gm.FlowState != GameFlowState.IN_GAME;
    }

    // ---- data ----

    public void ApplyLevelData(LevelFollowerData data)
    {
        queueIndex = data.index;
        ammoCount = data.num;
        elementType = data.elementType;
        colorIndex = data.colorIndex;
        ApplyBodyColorFromHtml(data.color);
        SetState(FollowerState.IN_QUEUE);
        RefreshAmmoText();
    }

    public void SetQueueIndex(int index) => queueIndex = Math.Max(0, index);

    /// <summary>Places the follower at a grid slot relative to where it was created (the queue lays followers out itself).</summary>
    public void SetQueueSlot(int slot, int columnLimit, float spacingX, float spacingZ)
    {
        queueIndex = Math.Max(0, slot);
        int c = Math.Max(1, columnLimit);
        Node.LocalPosition = initialLocalPosition + new Vector3(queueIndex % c * spacingX, 0f, -(queueIndex / c) * spacingZ);
    }

    public void SetCanTapToConveyorFromQueue(bool value) => canTapToConveyorFromQueue = value;

    public void RequestShoot(Vector3 worldPosition) => ShootRequested?.Invoke(this, worldPosition);

    // ---- state machine ----

    public void SetState(FollowerState newState)
    {
        if (newState == state) return;
        var previous = state;
        state = newState;
        stateChangeDepth++;
        try
        {
            ApplyStateChangeRules(previous, newState);
            StateChanged?.Invoke(this, previous, newState);
        }
        finally
        {
            stateChangeDepth--;
        }

        // A transfer that arrived at once completes after its own change has been announced, so listeners
        // hear IN_QUEUE→TRANSFER before TRANSFER→IN_CONVEYOR, each while that state holds.
        if (stateChangeDepth == 0 && hasPendingArrival)
        {
            hasPendingArrival = false;
            if (state == pendingArrivalFrom) SetState(pendingArrivalTo);
        }
    }

    /// <summary>Entry and exit actions of a change; they touch different things, so their order does not matter.</summary>
    private void ApplyStateChangeRules(FollowerState previous, FollowerState newState)
    {
        if (newState == FollowerState.IN_CONVEYOR && previous != FollowerState.IN_CONVEYOR) ResolveConveyorPath()?.riders.Add(this);
        // A spent rider is still drawn on the belt while it shrinks; it leaves the list when it is gone.
        else if (previous == FollowerState.IN_CONVEYOR && newState is not (FollowerState.IN_CONVEYOR or FollowerState.RELEASE))
            ResolveConveyorPath()?.riders.Remove(this);
        if (IsBoardingTransfer(newState) && !IsBoardingTransfer(previous)) ResolveConveyorPath()?.landing.Add(this);
        else if (IsBoardingTransfer(previous) && !IsBoardingTransfer(newState)) ResolveConveyorPath()?.landing.Remove(this);
        if (previous == FollowerState.IN_QUEUE && newState == FollowerState.TRANSFER_QUEUE_TO_CONVEYOR)
            StartTransferQueueToConveyorTween();

        bool fromBoardingTransfer = previous is FollowerState.TRANSFER_QUEUE_TO_CONVEYOR or FollowerState.TRANSFER_WAITING_TO_CONVEYOR;

        if (fromBoardingTransfer || previous == FollowerState.TRANSFER_CONVEYOR_TO_WAITING)
            KillTransferTween();

        if (fromBoardingTransfer && newState != FollowerState.IN_CONVEYOR)
            ReleaseConveyorSlotIfReserved();

        if (previous == FollowerState.IN_CONVEYOR && newState is not (FollowerState.IN_CONVEYOR or FollowerState.RELEASE))
        {
            ReleaseConveyorSlotIfReserved();
            if (newState != FollowerState.TRANSFER_CONVEYOR_TO_WAITING) ResetConveyorDirectionAfterLeavingConveyor();
        }

        if (previous == FollowerState.IN_CONVEYOR && newState == FollowerState.TRANSFER_CONVEYOR_TO_WAITING)
            StartTransferConveyorToWaitingTween();

        if (previous == FollowerState.IN_WAITING && newState == FollowerState.TRANSFER_WAITING_TO_CONVEYOR)
            StartTransferWaitingToConveyorTween();

        if (newState == FollowerState.IN_WAITING)
            ApplyWaitingStandPose();

        if (newState == FollowerState.IN_CONVEYOR)
        {
            EnterInConveyorState();
            if (fromBoardingTransfer)
            {
                var belt = ResolveConveyorPath();
                belt?.PlaySlotCardArrivalFlyEffect(Node);
            }
        }
    }

    private static bool IsBoardingTransfer(FollowerState s) =>
        s is FollowerState.TRANSFER_QUEUE_TO_CONVEYOR or FollowerState.TRANSFER_WAITING_TO_CONVEYOR;

    private void StartTransferQueueToConveyorTween() =>
        StartTweenMoveToConveyorStart(FollowerState.TRANSFER_QUEUE_TO_CONVEYOR, FollowerState.IN_CONVEYOR);

    private void StartTransferWaitingToConveyorTween() =>
        StartTweenMoveToConveyorStart(FollowerState.TRANSFER_WAITING_TO_CONVEYOR, FollowerState.IN_CONVEYOR);

    private void StartTweenMoveToConveyorStart(FollowerState transferState, FollowerState arriveState)
    {
        var belt = ResolveConveyorPath();
        if (belt == null) return;
        var target = belt.GetPointAtDistance(BoardingDistanceAlongPath);
        StartTransferTo(target, transferState, arriveState);
    }

    private void StartTransferConveyorToWaitingTween()
    {
        if (reservedWaitingSlot == null) return;
        StartTransferTo(reservedWaitingSlot.Node.Position, FollowerState.TRANSFER_CONVEYOR_TO_WAITING, FollowerState.IN_WAITING);
    }

    private void StartTransferTo(Vector3 target, FollowerState transferState, FollowerState arriveState)
    {
        float speed = ResolveTransferMoveSpeed();
        float distance = Vector3.Distance(Node.Position, target);
        if (distance <= info.arriveDistance)
        {
            Node.Position = target;
            if (stateChangeDepth == 0) SetState(arriveState);
            else
            {
                hasPendingArrival = true;
                pendingArrivalFrom = transferState;
                pendingArrivalTo = arriveState;
            }
            return;
        }
        float duration = speed > SpeedEpsilon ? distance / speed : FallbackTransferDuration;
        BeginFigureFlight(Node.Position, target);
        KillTransferTween();
        transferFrom = transferState;
        transferTo = arriveState;
        transferTween = Tweens.Move(Node, target, duration).SetEase(Ease.Linear).OnComplete(arriveFromTransfer!);
    }

    /// <summary>The configured queue-to-belt speed, or the follower's own.</summary>
    private float ResolveTransferMoveSpeed()
    {
        var config = game?.GameConfig;
        if (config != null && config.followerQueueToConveyorMoveSpeed >= SpeedEpsilon) return config.followerQueueToConveyorMoveSpeed;
        return info.transferMoveSpeed;
    }

    // ---- release ----

    private void BeginReleaseOutThenDestroy()
    {
        DisableFollowerColliders();
        SetState(FollowerState.RELEASE);
        // A spent rider's "0" beside another's "1" would read as "10" while it shrinks.
        if (ammoTextMesh != null && ammoCount <= 0) ammoTextMesh.Enabled = false;
        KillShootBodyBounceTween();
        KillRotationRootTween();
        KillReleaseRootScaleTween();
        var root = RotationRoot;
        Tweens.KillAll(root);
        float step = Math.Max(0.02f, info.releaseRootScaleDuration) * 0.5f;
        var seq = Tweens.Sequence();
        seq.Append(Tweens.Scale(root, ReleasePeakScale, step).SetEase(Ease.OutQuad));
        seq.Append(Tweens.Scale(root, ReleaseEndScale, step).SetEase(Ease.InBack));
        seq.OnComplete(destroyAfterRelease!);
        releaseRootScaleTween = seq;
    }

    private void DisableFollowerColliders()
    {
        colliderScratch.Clear();
        Node.GetComponentsInChildren(colliderScratch, includeInactive: true);
        foreach (var c in colliderScratch) c.Enabled = false;
        colliderScratch.Clear();
    }

    // ---- slots ----

    private void ReleaseConveyorSlotIfReserved()
    {
        if (!conveyorSlotReserved) return;
        ResolveConveyorPath()?.ReleaseSlot();
        conveyorSlotReserved = false;
    }

    private void ReleaseWaitingSlotIfAssigned()
    {
        ResolveWaitingSlotsManager()?.ReleaseFollower(this);
        reservedWaitingSlot = null;
    }

    private ConveyorPolylinePath? ResolveConveyorPath()
    {
        if (conveyorPath == null && !conveyorPathResolved)
        {
            conveyorPathResolved = true;
            conveyorPath = Scene.FindFirst<ConveyorPolylinePath>(includeInactive: true);
        }
        return conveyorPath is { IsDestroyed: false } ? conveyorPath : null;
    }

    private WaitingSlotsManager? ResolveWaitingSlotsManager()
    {
        if (waitingSlotsManager == null && !waitingSlotsResolved)
        {
            waitingSlotsResolved = true;
            waitingSlotsManager = Scene.FindFirst<WaitingSlotsManager>(includeInactive: true);
        }
        return waitingSlotsManager is { IsDestroyed: false } ? waitingSlotsManager : null;
    }

    // ---- tween kills ----

    private static void Kill(ref TweenHandle handle)
    {
        if (handle.IsActive) handle.Kill(complete: false);
        handle = default;
    }

    private void KillTransferTween() => Kill(ref transferTween);
    private void KillRotationRootTween() => Kill(ref rotationRootTween);
    private void KillReleaseRootScaleTween() => Kill(ref releaseRootScaleTween);
    private void KillShootBodyBounceTween() => Kill(ref shootBodyBounceTween);
    private void KillBlockedTapTween() => Kill(ref blockedTapTween);
    private void KillConveyorBoardDelayTween() => Kill(ref conveyorBoardDelayTween);
}
