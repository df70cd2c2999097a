using Kestrel;
using Tintvale.Engine;

namespace Tintvale;

/// <summary>
/// Registers the game with the maker's framework once the scene has loaded (once per host: a later scene
/// load finds the bridge registered), and routes the Esc key: the framework's top screen, else the top
/// game popup, else pause in a level, else the quit prompt on the home screen.
/// </summary>
public sealed class FrameworkBridge : Component, ILinked, IUpdatable
{
    private AppFaceMgr? face;
    private GameManager? game;
    private UIManager? ui;
    private SoundManager? sound;
    private FirstTimeTips? tips;

    public void Link(GameLinks links)
    {
        face = GameLinks.Require(links.Face, this);
        game = links.Game;
        ui = links.UI;
        sound = links.Sound;
        tips = links.Tips;
    }

    protected override void Start() => face?.RegisterOnce();

    void IUpdatable.Update()
    {
        if (Scene.Input.GetKeyDown(Key.Escape)) HandleBack();
    }

    /// <summary>What Esc (the back key) does now; returns what it did, for the log and the tests.</summary>
    public BackAction HandleBack()
    {
        if (face == null) return BackAction.Nothing;
        if (face.Framework.Ui.Back()) return BackAction.ClosedFrameworkScreen;
        if (game is not { IsDestroyed: false } || ui is not { IsDestroyed: false }) return BackAction.Nothing;

        // A first-time tip goes with any press, the back key's too.
        if (tips is { IsDestroyed: false, Showing: not null })
        {
            tips.Dismiss();
            return BackAction.ClosedPopup;
        }

        // A screen still fading in or out takes no back press (as it takes no tap).
        foreach (var popup in Popups(ui))
            if (popup != null && !popup.IsVisible && popup.CanvasGroup is { Alpha: > 0f }) return BackAction.Nothing;

        foreach (var popup in Popups(ui))
        {
            if (popup == null || !popup.IsVisible) continue;
            var close = CloseButtonOf(popup);
            // Out of space has no free way out (leaving costs a life): Esc leaves that choice to the player.
            if (close == null || !close.IsInteractable) return BackAction.Nothing;
            close.Click();
            return BackAction.ClosedPopup;
        }

        switch (game.FlowState)
        {
            case GameFlowState.IN_GAME:
                if (sound is { IsDestroyed: false }) sound.PlayButtonClickSound();
                game.ShowSettingsPopup();
                return BackAction.Paused;
            case GameFlowState.IN_HOME:
                face.OpenUIExit();
                return BackAction.AskedToQuit;
            default:
                return BackAction.Nothing;
        }
    }

    // Top first: what opens over another is listed before it.
    private static IEnumerable<BasePanel?> Popups(UIManager ui)
    {
        yield return ui.LevelLoadFailedPopup;
        yield return ui.LostLifePopup;
        yield return ui.OnlyLifePopup;
        yield return ui.RefillLifePopup;
        yield return ui.MoreBoosterPopup;
        yield return ui.SettingPopup;
        yield return ui.ShopPanel;
        yield return ui.OutOfSpacePopup;
    }

    private static Button? CloseButtonOf(BasePanel popup) => popup switch
    {
        LostLifePopup p => p.closeButton,
        OnlyLifePopup p => p.closeButton,
        RefillLifePopup p => p.closeButton,
        MoreBoosterPopup p => p.closeButton,
        SettingPopup p => p.closeButton,
        ShopPanel p => p.buttonClose,
        // A level that cannot be played: back is the way home.
        LevelLoadFailedPopup p => p.homeButton,
        _ => null,
    };
}

public enum BackAction { Nothing, ClosedFrameworkScreen, ClosedPopup, Paused, AskedToQuit }
