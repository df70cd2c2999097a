using Tintvale.Engine;

namespace Tintvale;

/// <summary>
/// The hub of the game: flow state, level number, time scale, boarding spacing and every screen
/// change. The coin economy lives in GameManager.Economy.cs. The scene composition links it to its
/// collaborators and hands it to every component that uses it; each copes with its absence.
/// </summary>
public partial class GameManager : Singleton<GameManager>, ILinked
{
    // Preference keys owned here.
    internal const string LevelPrefKey = "game.currentLevel";

    internal const float RunningTimeScale = 1f;
    internal const float PausedTimeScale = 0f;
    // The board freezes behind the out-of-space popup; the popups animate on unscaled time.
    internal const float GameOverTimeScale = 0f;
    internal const int TargetFrameRate = 60;

    // Used when the tuning asset is missing.
    internal const int FallbackMaxLife = 5;
    internal const float FallbackLifeRecoverySeconds = 1800f;

    // Designer references (set by the scene composition).
    internal GameConfig? gameConfig;
    internal UIManager? uiManager;
    internal BoardManager? boardManager;
    internal LifeManager? lifeManager;
    internal BoosterManager? boosterManager;
    internal SoundManager? soundManager;
    internal AdsControl? adsControl;
    internal IAPManager? purchaseFront;
    internal AppFaceMgr? face;
    internal Kestrel.PlayerDataModel? playerData;
    internal int currentLevelIndex = 1;
    internal bool isTestMode;
    internal int levelTestIndex = 1;

    private GameFlowState flowState = GameFlowState.IN_HOME;
    private GameFlowState flowStateBeforePause = GameFlowState.IN_HOME;
    private float nextAllowedConveyorBoardStartTime = float.NegativeInfinity;
    private LevelCatalog? levelCatalog;

    /// <summary>Raised after every real change of the flow state, with the new state.</summary>
    public event Action<GameFlowState>? OnFlowStateChanged;

    /// <summary>Raised on an accepted game-over request.</summary>
    public event Action? OnGameOver;

    public GameConfig? GameConfig => gameConfig;
    public UIManager? UIManager => uiManager;
    public LifeManager? LifeManager => lifeManager;
    public int CurrentLevelIndex => currentLevelIndex;
    public int ActiveLevelIndex => GetActiveLevelIndex();
    public bool IsGameOver { get; private set; }
    public GameFlowState FlowState => flowState;

    /// <summary>IN_GAME or PAUSED.</summary>
    public bool IsInGameplayState => flowState is GameFlowState.IN_GAME or GameFlowState.PAUSED;

    private static T? Live<T>(T? c) where T : Component => c is { IsDestroyed: false } ? c : null;

    /// <summary>Every collaborator is optional: a missing one is resolved or its calls are skipped.</summary>
    public void Link(GameLinks links)
    {
        uiManager = links.UI;
        boardManager = links.Board;
        lifeManager = links.Lives;
        boosterManager = links.Boosters;
        soundManager = links.Sound;
        adsControl = links.Ads;
        purchaseFront = links.Purchases;
        face = links.Face;
        playerData = links.PlayerData;
    }

    protected override void Awake()
    {
        if (!ClaimInstance(warn: true)) return;

        // The scene is still waking up: search inactive objects too.
        boardManager ??= Scene.FindFirst<BoardManager>(includeInactive: true);
        lifeManager ??= Scene.FindFirst<LifeManager>(includeInactive: true);

        LoadCurrentLevelIndex();
        TakeWonLevelLeftAtLastRun();
        InitializeLifeManager();
        GrantFirstLoginCoinRewardIfNeeded();
        Scene.Time.TargetFrameRate = TargetFrameRate;
    }

    protected override void Start()
    {
        if (!IsInstance) return; // a duplicate waiting for its end-of-frame destroy
        UpdateCurrentLevelUI(GetActiveLevelIndex());
        RefreshResourceUI();
        ShowHomePanel();
    }

    private void InitializeLifeManager()
    {
        if (lifeManager == null) return;
        int max = gameConfig?.maxLife ?? FallbackMaxLife;
        float period = gameConfig?.lifeRecoverySecondsPerLife ?? FallbackLifeRecoverySeconds;
        lifeManager.Initialize(max, period);
    }

    private void SetFlowState(GameFlowState newState)
    {
        if (newState == flowState) return;
        flowState = newState;
        OnFlowStateChanged?.Invoke(newState);
    }

    private void SetTimeScale(float value) => Scene.Time.TimeScale = value;

    // ---- flow ----

    /// <summary>Starts (or restarts) the active level. Callers clean the previous level first.</summary>
    public void StartGameplay()
    {
        UpdateCurrentLevelUI(GetActiveLevelIndex());
        SetTimeScale(RunningTimeScale);
        IsGameOver = false;
        levelTransitionInFlight = false;
        SetFlowState(GameFlowState.IN_GAME);
        ShowGamePanel();
        soundManager?.PlayGameMusic();
        // An empty board reports itself at once and completes, since the state is already IN_GAME.
        if (boardManager != null && !boardManager.IsDestroyed) boardManager.InitializeGameBoard();
    }

    public void StartGameplayAtLevel(int level)
    {
        SetCurrentLevelIndex(level);
        StartGameplay();
    }

    /// <summary>The home screen's Play: needs a life, spends none.</summary>
    public void HandleHomePlayRequest()
    {
        if (GetCurrentLife() > 0) StartGameplay();
        else ShowRefillLifePopup();
    }

    public void PauseGameplay()
    {
        if (flowState != GameFlowState.IN_GAME) return;
        flowStateBeforePause = flowState;
        SetFlowState(GameFlowState.PAUSED);
        SetTimeScale(PausedTimeScale);
    }

    public void ResumeGameplay()
    {
        if (flowState != GameFlowState.PAUSED) return;
        SetTimeScale(RunningTimeScale);
        SetFlowState(GameFlowState.IN_GAME);
    }

    /// <summary>The board reports that its last cube is gone.</summary>
    public void NotifyBoardHasNoPixelCubesRemaining()
    {
        if (flowState != GameFlowState.IN_GAME || IsGameOver) return;
        SetFlowState(GameFlowState.LEVEL_COMPLETE);
        RecordWonLevel();
        soundManager?.PlayLevelCompleteSound();
        ShowLevelCompletePanel();
    }

    /// <summary>
    /// The board could not build the active level: the player would face an empty, unwinnable board.
    /// A notice over the empty board offers Home or the next level; no life is spent.
    /// </summary>
    public void NotifyLevelFailedToLoad()
    {
        if (flowState != GameFlowState.IN_GAME) return;
        int level = GetActiveLevelIndex();
        bool canGoNext = !isTestMode && level < int.MaxValue
            && Levels.ResolvePlayableLevel(level + 1) != Levels.ResolvePlayableLevel(level);
        Scene.Log.Error($"level {level} ('{GetCurrentLevelResourcePath()}') could not be loaded; the player is offered {(canGoNext ? "Home or the next level" : "Home")}");
        uiManager?.ShowLevelLoadFailedPopup(level, canGoNext);
    }

    /// <summary>The failed-level notice's Home or Next Level; neither costs a life.</summary>
    public void LeaveLevelThatFailedToLoad(bool goToNext)
    {
        uiManager?.HideLevelLoadFailedPopup();
        CleanBoard();
        if (!goToNext)
        {
            ShowHomePanel();
            return;
        }
        AdvanceToNextLevelIndex();
        StartGameplay();
    }

    /// <summary>A follower ended its lap with ammunition and found no free waiting slot.</summary>
    public void RequestGameOver()
    {
        if (IsGameOver || flowState == GameFlowState.LEVEL_COMPLETE) return;
        SetTimeScale(GameOverTimeScale);
        IsGameOver = true;
        SetFlowState(GameFlowState.OUT_OF_SPACE);
        soundManager?.PlayOutOfSpaceSound();
        ShowOutOfSpacePopup();
        OnGameOver?.Invoke();
        Scene.Log.Info($"out of space on level {GetActiveLevelIndex()}");
    }

    public void RetryCurrentLevelAfterOutOfSpace()
    {
        uiManager?.HideOutOfSpacePopup();
        if (GetCurrentLife() <= 0 || !TryConsumeLife(1))
        {
            ExitToHomeAfterOutOfSpace();
            return;
        }
        CleanBoard();
        StartGameplay();
    }

    /// <summary>The out-of-space popup's Close; the popup itself has spent the life.</summary>
    public void ExitToHomeAfterOutOfSpace()
    {
        CleanBoard();
        uiManager?.HideOutOfSpacePopup();
        ShowHomePanel();
    }

    public bool HandleSettingRestartRequested()
    {
        // The settings popup closes without resuming, whatever follows.
        uiManager?.HideSettingPopup();
        if (!IsInGameplayState) return false;
        int lives = GetCurrentLife();
        if (lives <= 0) ShowRefillLifePopup();
        else if (lives == 1) ShowOnlyLifePopup();
        else ShowLostLifePopup(LostLifePopupMode.Restart);
        return true;
    }

    public bool HandleSettingHomeRequested()
    {
        uiManager?.HideSettingPopup();
        if (!IsInGameplayState) return false;
        if (GetCurrentLife() <= 0) ShowRefillLifePopup();
        else ShowLostLifePopup(LostLifePopupMode.Home);
        return true;
    }

    public void TryConfirmLostLifeRestart()
    {
        if (!TrySpendLifeToLeaveLevel()) return;
        StartGameplay();
        RequestFrameworkSave();
    }

    public void TryConfirmLostLifeHome()
    {
        if (!TrySpendLifeToLeaveLevel()) return;
        ShowHomePanel();
    }

    /// <summary>Spends the life that leaving a level costs and clears the board; without one, offers a refill instead.</summary>
    private bool TrySpendLifeToLeaveLevel()
    {
        bool spent = TryConsumeLife(1);
        if (spent) CleanBoard();
        HideLostLifePopup();
        if (!spent) ShowRefillLifePopup();
        return spent;
    }

    public void ResumeAfterLostLifePopup()
    {
        HideLostLifePopup();
        ResumeGameplay();
    }

    public void ResumeAfterOnlyLifePopup()
    {
        HideOnlyLifePopup();
        ResumeGameplay();
    }

    public void ShowSettingsPopup()
    {
        if (flowState == GameFlowState.IN_GAME) PauseGameplay();
        uiManager?.ShowSettingPopup(IsInGameplayState ? SettingPopupMode.Game : SettingPopupMode.Home);
    }

    public void HideSettingPopup(bool resumeGameplay)
    {
        uiManager?.HideSettingPopup();
        if (resumeGameplay) ResumeGameplay();
    }

    /// <summary>A booster button with none left asks for the offer; play pauses behind it.</summary>
    public void ShowRefillBoosterPopup(BoosterType boosterType)
    {
        if (flowState == GameFlowState.IN_GAME) PauseGameplay();
        uiManager?.ShowMoreBoosterPopup(boosterType);
    }

    public void HideMoreBoosterPopup()
    {
        uiManager?.HideMoreBoosterPopup();
        ResumeGameplay();
    }

    private void CleanBoard()
    {
        if (boardManager != null && !boardManager.IsDestroyed) boardManager.CleanGameplayRuntimeStateBeforeNextLevel();
    }

    private void RequestFrameworkSave() => playerData?.SaveData(null, false);

    // ---- screens ----

    public void ShowHomePanel()
    {
        replayLevel = 0;
        SetTimeScale(RunningTimeScale);
        uiManager?.ShowHomePanel();
        IsGameOver = false;
        levelTransitionInFlight = false;
        SetFlowState(GameFlowState.IN_HOME);
        soundManager?.PlayHomePanelMusic();
    }

    public void ShowGamePanel() => uiManager?.ShowGamePanel();
    public void HideAllPanels() => uiManager?.HideAllPanels();
    public void ShowLevelCompletePanel() => uiManager?.ShowLevelCompletePanel();
    public void ShowOutOfSpacePopup() => uiManager?.ShowOutOfSpacePopup();
    public void ShowRefillLifePopup() => uiManager?.ShowRefillLifePopup();
    public void HideRefillLifePopup() => uiManager?.HideRefillLifePopup();
    public void HideShopPanel() => uiManager?.HideShopPanel();
    public void ShowOnlyLifePopup() => uiManager?.ShowOnlyLifePopup();
    public void HideOnlyLifePopup() => uiManager?.HideOnlyLifePopup();
    public void ShowLostLifePopup(LostLifePopupMode mode) => uiManager?.ShowLostLifePopup(mode);
    public void HideLostLifePopup() => uiManager?.HideLostLifePopup();

    /// <summary>Opens the in-game shop only when the framework allows it.</summary>
    public void ShowShopPanel()
    {
        if (!Kestrel.KestrelHelper.IsShowShop || !Kestrel.KestrelHelper.OpenGameShop) return;
        uiManager?.ShowShopPanel();
    }

    // ---- level number ----

    public int GetActiveLevelIndex() =>
        isTestMode ? Math.Max(1, levelTestIndex) : replayLevel > 0 ? replayLevel : Math.Max(1, currentLevelIndex);

    // A finished level played again from the level map (0: none). The saved level stays where it is.
    private int replayLevel;

    /// <summary>True while a finished level is being played again from the level map.</summary>
    public bool IsReplaying => replayLevel > 0;

    /// <summary>
    /// The level map's choice: a finished level is replayed (a smaller reward, the saved level unchanged, and
    /// then back to the player's own level); the player's own level simply starts. Needs a life, as Play does.
    /// </summary>
    public void StartLevelFromMap(int level)
    {
        if (level < 1 || level > currentLevelIndex) return;
        if (GetCurrentLife() <= 0)
        {
            ShowRefillLifePopup();
            return;
        }
        replayLevel = level < currentLevelIndex ? level : 0;
        uiManager?.HideLevelMap();
        StartGameplay();
    }

    public void SetCurrentLevelIndex(int level)
    {
        currentLevelIndex = Math.Max(1, level);
        SaveCurrentLevelIndex();
    }

    /// <summary>
    /// The level file for the active level. The level number keeps counting past the last shipped
    /// level; the catalogue maps it onto a shipped level so the board is never empty.
    /// </summary>
    public string GetCurrentLevelResourcePath() => Levels.GetPlayableResourcePath(GetActiveLevelIndex());

    /// <summary>The shipped levels, looked up once per scene.</summary>
    internal LevelCatalog Levels => levelCatalog ??= new LevelCatalog(Scene.Content);

    public void UpdateCurrentLevelUI(int level) => uiManager?.UpdateCurrentLevel(level);

    private void LoadCurrentLevelIndex()
    {
        // A damaged or edited file can hold anything: mend what this controller owns, once, at start-up.
        var prefs = Scene.Prefs;
        int mends = prefs.MendCount;
        currentLevelIndex = prefs.GetIntMended(LevelPrefKey, Math.Max(1, currentLevelIndex), 1, int.MaxValue);
        prefs.GetIntMended(CoinsPrefKey, 0, 0, int.MaxValue);
        if (prefs.MendCount != mends) prefs.Save();
    }

    private void SaveCurrentLevelIndex()
    {
        Scene.Prefs.SetInt(LevelPrefKey, Math.Max(1, currentLevelIndex));
        Scene.Prefs.Save();
    }

    /// <summary>
    /// A level file's try-out stands in for one level number only; the numbers after it are the shipped levels,
    /// so Next plays the file again instead of moving on to a level the designer did not bring.
    /// </summary>
    internal bool keepLevelOnNext;

    private void AdvanceToNextLevelIndex()
    {
        if (keepLevelOnNext) return;
        // After a replay the player goes on with their own level.
        if (replayLevel > 0) replayLevel = 0;
        else if (isTestMode) levelTestIndex = Math.Max(1, NextLevelNumber(levelTestIndex));
        else SetCurrentLevelIndex(NextLevelNumber(currentLevelIndex));
    }

    // Saturates: wrapping past the largest number would send the player back to level 1.
    private static int NextLevelNumber(int level) => level == int.MaxValue ? level : level + 1;

    // ---- lives ----

    public int GetCurrentLife() => lifeManager != null ? lifeManager.CurrentLife : 0;

    public int GetMaxLife() => lifeManager != null ? lifeManager.MaxLife : Math.Max(1, gameConfig?.maxLife ?? FallbackMaxLife);

    public float GetSecondsUntilNextLife() => lifeManager != null ? lifeManager.GetSecondsUntilNextLife() : 0f;

    public bool IsLifeFull() => lifeManager == null || lifeManager.IsLifeFull();

    public bool TryConsumeLife(int amount)
    {
        if (lifeManager == null) return false;
        if (!lifeManager.TryConsumeLife(amount)) return false;
        RefreshResourceUI();
        return true;
    }

    public void AddLife(int amount)
    {
        if (lifeManager == null) return;
        lifeManager.AddLife(amount);
        RefreshResourceUI();
    }

    public void RestoreFullLife()
    {
        if (lifeManager == null) return;
        lifeManager.RestoreFullLife();
        RefreshResourceUI();
    }

    public void RefreshResourceUI() => uiManager?.UpdateResourceStatus(GetPlayerCoins(), GetCurrentLife());

    // ---- conveyor boarding spacing (game time, so a pause holds the queue) ----

    /// <summary>Seconds a follower must still wait before it may start boarding; 0 means now.</summary>
    public float GetWaitBeforeNextConveyorBoardAttempt()
    {
        if (GetMinSecondsBetweenFollowerConveyorBoard() <= 0f) return 0f;
        if (float.IsNegativeInfinity(nextAllowedConveyorBoardStartTime)) return 0f;
        return Math.Max(0f, nextAllowedConveyorBoardStartTime - Scene.Time.Time);
    }

    /// <summary>A follower has just started boarding: the next one waits the minimum spacing after it.</summary>
    public void CommitConveyorBoardSlotAfterSuccessfulStart()
    {
        float m = GetMinSecondsBetweenFollowerConveyorBoard();
        if (m <= 0f) return;
        float now = Scene.Time.Time;
        float start = float.IsNegativeInfinity(nextAllowedConveyorBoardStartTime)
            ? now
            : Math.Max(now, nextAllowedConveyorBoardStartTime);
        nextAllowedConveyorBoardStartTime = start + m;
    }

    private float GetMinSecondsBetweenFollowerConveyorBoard() =>
        gameConfig == null ? 0f : Math.Max(0f, gameConfig.minSecondsBetweenFollowerConveyorBoard);
}
