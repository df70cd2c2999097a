using Tintvale.Engine;

namespace Tintvale;

/// <summary>
/// The hint: the lightbulb button (or H) asks the solver which shooter to send now and points at it with the
/// tutorial hand and its pulsing ring. The position is read on the main thread, searched on a worker, and the
/// answer shown on a later frame, only if the player has not sent anyone meanwhile. It never taps for the
/// player. The first hints are free (a stored count), then each costs coins from the tuning file; a hint
/// that only says "wait" or "no way out" costs nothing.
/// </summary>
public sealed class HintButton : Component, ILinked, IUpdatable
{
    public const string FreeUsedKey = "hint.freeUsed";
    public const int FreeHints = 3;
    public const string NoWayOutText = "No way out: try a booster or restart";
    public const string WaitText = "Wait a moment, then send the next one";
    internal const int SolverNodeBound = 2000;

    // Composed by the scene.
    internal Button? button;
    internal Text? priceText;
    internal TutorialHand? hand;
    internal GameSceneContext? context;
    internal Key key = Key.H;

    private GameManager? game;
    private SoundManager? sound;
    private AppFaceMgr? face;
    private Action? click;
    private Task<SolverHint>? pending;
    private long pendingSignature;
    private long shownSignature;
    private int shownFree = -1;
    private int shownPrice = -1;
    private bool forPreview;
    private bool shownThinking;

    /// <summary>The shooter pointed at, while the position it was found for lasts.</summary>
    public Follower? Highlighted { get; private set; }

    /// <summary>The last message the hint gave (also shown as a tip).</summary>
    public string? LastMessage { get; private set; }

    /// <summary>The search running now, if any (tests wait on it).</summary>
    internal Task? Pending => pending;

    public int FreeLeft => Math.Max(0, FreeHints - Scene.Prefs.GetInt(FreeUsedKey, 0));

    public void Link(GameLinks links)
    {
        game = links.Game;
        sound = links.Sound;
        face = links.Face;
    }

    protected override void Awake()
    {
        click = Request;
        button?.OnClick.AddListener(click);
    }

    protected override void OnDestroy()
    {
        if (click != null) button?.OnClick.RemoveListener(click);
    }

    /// <summary>Asks for a hint, as the button and H do.</summary>
    public void Request()
    {
        var ctx = context;
        if (ctx == null || game is not { IsDestroyed: false } g || g.FlowState != GameFlowState.IN_GAME) return;
        sound?.PlayButtonClickSound();
        long signature = Signature(ctx);
        if (pending != null || (Highlighted != null && signature == shownSignature)) return;
        if (!forPreview && FreeLeft == 0 && g.GetPlayerCoins() < g.GetHintCoinPrice())
        {
            Say(MoreBoosterPopup.NotEnoughCoinsMessage);
            return;
        }
        var position = SolverState.FromScene(ctx);
        pendingSignature = signature;
        pending = Task.Run(() => new LevelSolver { NodeBound = SolverNodeBound }.Hint(position));
    }

    /// <summary>A hint that neither charges nor stores anything; true once asked.</summary>
    internal bool RequestForPreview()
    {
        forPreview = true;
        Request();
        return pending != null;
    }

    void IUpdatable.Update()
    {
        var ctx = context;
        if (ctx == null) return;
        if (game is { IsDestroyed: false } g && g.FlowState == GameFlowState.IN_GAME && Scene.Input.GetKeyDown(key)) Request();
        RefreshPrice();

        if (pending is { IsCompleted: true } done)
        {
            pending = null;
            // A search that failed or went stale is dropped without a word or a charge.
            if (done.IsCompletedSuccessfully && Signature(ctx) == pendingSignature && game?.FlowState == GameFlowState.IN_GAME)
                Apply(ctx, done.Result);
        }
        if (Highlighted != null && (Signature(ctx) != shownSignature || game?.FlowState is not (GameFlowState.IN_GAME or GameFlowState.PAUSED)))
            Point(null);
    }

    private void Apply(GameSceneContext ctx, SolverHint hint)
    {
        if (hint.Move is not { } move)
        {
            Say(hint.Lost ? NoWayOutText : WaitText);
            return;
        }
        if (move.Kind == SolverMoveKind.Wait || SolverReplay.Resolve(ctx, move) is not { } follower)
        {
            Say(WaitText);
            return;
        }
        if (!Pay()) { Say(MoreBoosterPopup.NotEnoughCoinsMessage); return; }
        LastMessage = null;
        shownSignature = pendingSignature;
        Point(follower);
    }

    private bool Pay()
    {
        if (forPreview) return true;
        var prefs = Scene.Prefs;
        if (FreeLeft > 0)
        {
            prefs.SetInt(FreeUsedKey, prefs.GetInt(FreeUsedKey, 0) + 1);
            prefs.Save();
            return true;
        }
        var g = game!;
        int price = g.GetHintCoinPrice();
        if (g.GetPlayerCoins() < price) return false;
        using var batch = prefs.Batch();
        g.AddPlayerCoins(-price);
        return true;
    }

    private void Point(Follower? follower)
    {
        Highlighted = follower;
        if (hand == null) return;
        hand.pinned = follower;
        hand.pinnedMode = true;
        hand.Node.SetActive(follower != null);
    }

    private void Say(string message)
    {
        LastMessage = message;
        if (face != null) face.OpenUITip(message);
        else Scene.Log.Info($"tip: {message}");
    }

    // The label shows the free hints left, then the price, and "..." while the search runs (a big board can
    // take seconds); written only when it changes.
    private void RefreshPrice()
    {
        if (priceText == null || game is not { IsDestroyed: false } g) return;
        int free = FreeLeft, price = g.GetHintCoinPrice();
        bool thinking = pending != null;
        if (free == shownFree && price == shownPrice && thinking == shownThinking) return;
        shownFree = free;
        shownPrice = price;
        shownThinking = thinking;
        priceText.Value = thinking ? "..." : free > 0 ? $"{free} free" : price.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>What the player has sent so far: changes when a shooter leaves a column or a slot, or the level restarts.</summary>
    private static long Signature(GameSceneContext ctx)
    {
        long h = 17;
        if (ctx.FollowerQueue is { } queue)
        {
            var list = queue.Followers;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is { IsDestroyed: false, State: FollowerState.IN_QUEUE } f) h = h * 31 + i + 1 + System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(f);
        }
        var slots = ctx.WaitingSlots.SpawnedSlots;
        for (int i = 0; i < slots.Count; i++)
            if (slots[i]?.CurrentFollower is { State: FollowerState.IN_WAITING } f) h = h * 31 + 1000 + i + System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(f);
        return h;
    }
}
