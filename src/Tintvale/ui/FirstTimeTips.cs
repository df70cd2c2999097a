using System.Numerics;
using Tintvale.Engine;

namespace Tintvale;

/// <summary>
/// Tips shown once each, the first time they matter: when a shooter first parks, when the belt is first
/// full, and on each booster's unlock level (pointing at its button). A tip pauses the level, points at
/// what it explains, and goes with a tap anywhere; a stored flag per tip keeps it from coming back.
/// </summary>
public sealed class FirstTimeTips : Component, ILinked, IUpdatable
{
    public const string ParkKey = "tips.park";
    public const string BeltKey = "tips.belt";
    public const string BoosterKeyPrefix = "tips.booster.";

    public const string ParkText = "Shooters with ammunition left wait here. If all five slots fill, the level is lost.";
    public const string BeltText = "The belt carries five shooters at a time";

    // Composed by the scene.
    internal FadeGroup? overlay;
    internal Button? dismissButton;
    internal RectTransform? card;
    internal Text? text;
    internal Image? arrow;
    internal Image? ring;
    /// <summary>Seconds of play on a booster's unlock level before its tip, so that the level is seen first.</summary>
    internal float boosterTipDelay = 0.6f;

    private GameManager? game;
    private BoosterManager? boosters;
    private BoardManager? board;
    private UIManager? ui;
    private Canvas? canvas;
    private bool pausedByTip;
    private float playingSince = -1f;
    private Vector2 target;
    private Action? dismiss;

    /// <summary>The key of the tip on screen, or null.</summary>
    public string? Showing { get; private set; }

    /// <summary>Where a tap dismisses the showing tip (anywhere on screen does): the card's centre.</summary>
    public Vector2 DismissPoint => card?.ScreenCenter ?? Vector2.Zero;

    public void Link(GameLinks links)
    {
        game = links.Game;
        boosters = links.Boosters;
        board = links.Board;
        ui = links.UI;
    }

    // The backdrop's press always dismisses (there is nothing to dismiss while no tip shows).
    protected override void Awake()
    {
        dismiss = Dismiss;
        dismissButton?.OnClick.AddListener(dismiss);
    }

    protected override void OnDestroy()
    {
        if (dismiss != null) dismissButton?.OnClick.RemoveListener(dismiss);
    }

    public static string BoosterKey(BoosterType type) => BoosterKeyPrefix + type;

    // The booster tips are looked for once per level start, not every frame.
    private int boostersCheckedForLevel = -1;

    public bool WasShown(string key) => Scene.Prefs.GetInt(key, 0) == 1;

    void IUpdatable.Update()
    {
        if (Showing != null)
        {
            Follow();
            return;
        }
        if (game == null || game.FlowState != GameFlowState.IN_GAME)
        {
            playingSince = -1f;
            if (game?.FlowState is not GameFlowState.PAUSED) boostersCheckedForLevel = -1;
            return;
        }
        if (playingSince < 0f) playingSince = Time.UnscaledTime;

        // The pointing lambdas are made in the methods below: a lambda here that captured a local would
        // cost an allocation on every frame, shown or not.
        if (!WasShown(ParkKey) && ParkedShooter() is { } parked) ShowPark(parked);
        else if (!WasShown(BeltKey) && board?.conveyorPath is { AvailableSlots: 0 } && board.conveyorPath.IsActiveAndEnabled)
            Show(BeltKey, BeltText, SlotsCounterPoint);
        else if (boostersCheckedForLevel != game.ActiveLevelIndex && Time.UnscaledTime - playingSince >= boosterTipDelay)
        {
            if (UnlockedHere() is { } booster) ShowBooster(booster);
            else boostersCheckedForLevel = game.ActiveLevelIndex;
        }
    }

    private void ShowPark(Follower parked) => Show(ParkKey, ParkText, () => WorldPoint(parked.Node.Position));

    private void ShowBooster(BoosterDefinition booster) => Show(BoosterKey(booster.Type), booster.TipLine, () => ButtonPoint(booster.Type));

    private Func<Vector2?>? targetOf;

    /// <summary>Shows the parking or the belt tip now, for a screenshot: nothing is stored.</summary>
    internal void ShowForPreview(string key)
    {
        if (key == ParkKey) Show(key, ParkText, FirstSlotPoint, store: false);
        else if (key == BeltKey) Show(key, BeltText, SlotsCounterPoint, store: false);
    }

    private void Show(string key, string message, Func<Vector2?> where, bool store = true)
    {
        var point = where();
        if (point == null) return; // nothing on screen to point at yet: try next frame
        if (store)
        {
            Scene.Prefs.SetInt(key, 1);
            Scene.Prefs.Save();
        }
        Showing = key;
        targetOf = where;
        target = point.Value;
        if (text != null) text.Value = message;
        if (game != null && game.FlowState == GameFlowState.IN_GAME)
        {
            game.PauseGameplay();
            pausedByTip = true;
        }
        overlay?.Node.SetActive(true);
        overlay?.Set(1f, interactable: true, blocksTouches: true);
        Scene.Log.Info($"tip shown: {key}");
        Follow();
    }

    /// <summary>Hides the showing tip and lets the level go on.</summary>
    public void Dismiss()
    {
        if (Showing == null) return;
        Showing = null;
        targetOf = null;
        overlay?.Set(0f, interactable: false, blocksTouches: false);
        overlay?.Node.SetActive(false);
        if (pausedByTip && game != null) game.ResumeGameplay();
        pausedByTip = false;
        playingSince = Time.UnscaledTime;
    }

    // The card sits on the far side of the screen's middle from what it explains; the arrow between them
    // points at it and bobs; the ring marks the spot.
    private void Follow()
    {
        if (targetOf?.Invoke() is { } now) target = now;
        canvas ??= overlay?.GetComponentInParent<Canvas>();
        float k = canvas?.ScaleFactor ?? 1f;
        float screenHeight = Scene.Screen.Height;
        bool below = target.Y < screenHeight * 0.5f;
        float bob = (0.5f + 0.5f * MathF.Sin(Time.UnscaledTime * 6f)) * 22f * k;
        float gap = 190f * k;
        if (ring?.RectTransform is { } ringRect)
        {
            // Whole inside the window: a target at the edge (the belt counter) is ringed a little off centre.
            float half = ring.ScreenRect.Width * 0.5f + 4f * k;
            ringRect.SetScreenPosition(new Vector2(Math.Clamp(target.X, half, Math.Max(half, Scene.Screen.Width - half)), target.Y));
        }
        if (arrow?.RectTransform is { } arrowRect)
        {
            // The arrow's drawing points up: under the target it stays so, above the target it turns over.
            arrowRect.SetScreenPosition(target + new Vector2(0f, below ? 120f * k + bob : -120f * k - bob));
            arrow.IconRotation = below ? 0f : 180f;
        }
        if (card != null)
        {
            float y = below ? target.Y + gap + card.ScreenRect.Height * 0.5f : target.Y - gap - card.ScreenRect.Height * 0.5f;
            float half = card.ScreenRect.Height * 0.5f + 20f * k;
            y = Math.Clamp(y, half, Math.Max(half, screenHeight - half));
            card.SetScreenPosition(new Vector2(Scene.Screen.Width * 0.5f, y));
        }
    }

    private Follower? ParkedShooter()
    {
        var slots = board?.waitingSlotsManager;
        if (slots == null) return null;
        // Index loops: this runs every frame of play, and an interface's enumerator would be garbage.
        var spawned = slots.SpawnedSlots;
        for (int i = 0; i < spawned.Count; i++)
            if (spawned[i] is { CurrentFollower: { State: FollowerState.IN_WAITING } f }) return f;
        return null;
    }

    private BoosterDefinition? UnlockedHere()
    {
        if (boosters == null || game?.GameConfig is not { } config) return null;
        int level = game.ActiveLevelIndex;
        var definitions = boosters.Definitions;
        for (int i = 0; i < definitions.Count; i++)
            if (Math.Max(1, definitions[i].UnlockLevel(config)) == level && !WasShown(BoosterKey(definitions[i].Type)))
                return definitions[i];
        return null;
    }

    private Vector2? ButtonPoint(BoosterType type)
    {
        var panel = ui?.BoosterPanel;
        if (panel == null || !panel.IsVisible) return null;
        foreach (var button in panel.BoosterButtons)
            if (button != null && button.BoosterType == type && button.Node.ActiveInHierarchy && button.Node.GetComponent<RectTransform>() is { } rect && rect.ScreenRect.Width > 0f)
                return rect.ScreenCenter;
        return null;
    }

    private Vector2? FirstSlotPoint()
    {
        var spawned = board?.waitingSlotsManager?.SpawnedSlots;
        return spawned is { Count: > 0 } && spawned[0] is { } slot ? WorldPoint(slot.Node.Position) : null;
    }

    private Vector2? SlotsCounterPoint()
    {
        var label = board?.conveyorPath?.slotsTextMesh;
        return label != null ? WorldPoint(label.Node.Position) : null;
    }

    private Vector2? WorldPoint(Vector3 world)
    {
        var camera = board?.tapCamera ?? Scene.MainCamera;
        if (camera == null) return null;
        var screen = camera.WorldToScreenPoint(world);
        return float.IsNaN(screen.X) || screen.Z <= 0f ? null : new Vector2(screen.X, screen.Y);
    }
}
