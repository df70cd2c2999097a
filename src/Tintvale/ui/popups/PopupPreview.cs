using Tintvale.Engine;

namespace Tintvale;

/// <summary>
/// Development aid: opens one of this folder's screens right after start-up, so a screenshot run of the
/// desktop host can show it without scripted taps. Chosen by the TINTVALE_PREVIEW environment variable
/// (see <see cref="Names"/>); any other value is ignored. It only opens screens through the controller,
/// exactly as play would, and changes no saved data.
/// </summary>
public class PopupPreview : Component, ILinked, IUpdatable
{
    internal const string EnvironmentVariable = "TINTVALE_PREVIEW";
    internal static readonly string[] Names =
        ["boosters", "shop", "refill", "lostlife-restart", "lostlife-home", "onlylife", "settings-home", "settings-game",
         "payment", "tip", "rateus", "quit", "colourblind", "tip-park", "tip-belt", "map", "hint", "magnet"];

    internal string screen = "";
    private int framesLeft = 2;

    /// <summary>The requested preview, or null when none (or an unknown one) is asked for.</summary>
    internal static string? Requested()
    {
        string? value = Environment.GetEnvironmentVariable(EnvironmentVariable)?.Trim().ToLowerInvariant();
        return value != null && Array.IndexOf(Names, value) >= 0 ? value : null;
    }

    private GameManager? game;
    private AppFaceMgr? face;
    private ColourBlindMarks? marks;
    private FirstTimeTips? tips;
    private BoosterManager? boosters;
    private string? waitingTip;
    private bool waitingHint;

    public void Link(GameLinks links)
    {
        game = links.Game;
        face = links.Face;
        marks = links.Marks;
        tips = links.Tips;
        boosters = links.Boosters;
    }


    // Level 10 as a try-out level: the player's saved level stays as it is.
    private void PlayLevel10()
    {
        game!.isTestMode = true;
        game.levelTestIndex = 10;
        game.StartGameplay();
    }

    void IUpdatable.Update()
    {
        // A tip waits for its level to be on screen (the slots and the counter exist once it is built).
        if (waitingTip != null)
        {
            tips?.ShowForPreview(waitingTip);
            if (tips == null || tips.Showing != null) { waitingTip = null; Enabled = false; }
            return;
        }
        // The hint waits for its level too, then asks once (free: a preview stores nothing).
        if (waitingHint)
        {
            var hint = Scene.FindFirst<HintButton>(includeInactive: true);
            if (hint == null || hint.RequestForPreview()) { waitingHint = false; Enabled = false; }
            return;
        }
        // After the controller's Start has opened the home screen.
        if (--framesLeft > 0) return;
        Enabled = false;
        if (game == null || game.IsDestroyed) return;
        Scene.Log.Info($"preview: {screen}");
        switch (screen)
        {
            case "boosters": game.StartGameplay(); break;
            case "shop": game.ShowShopPanel(); break;
            case "refill": game.ShowRefillLifePopup(); break;
            case "settings-home": game.ShowSettingsPopup(); break;
            case "settings-game": game.StartGameplay(); game.ShowSettingsPopup(); break;
            case "lostlife-restart": game.StartGameplay(); game.PauseGameplay(); game.ShowLostLifePopup(LostLifePopupMode.Restart); break;
            case "lostlife-home": game.StartGameplay(); game.PauseGameplay(); game.ShowLostLifePopup(LostLifePopupMode.Home); break;
            case "onlylife": game.StartGameplay(); game.PauseGameplay(); game.ShowOnlyLifePopup(); break;
            case "payment": game.ShowShopPanel(); game.UIManager?.ShopPanel?.HandleBuyCoins5000(); break;
            case "tip": face?.OpenUITip(MoreBoosterPopup.NotEnoughCoinsMessage); break;
            case "rateus": face?.OpenRateUs(); break;
            case "quit": face?.OpenUIExit(); break;
            case "map": game.UIManager?.ShowLevelMap(); break;
            case "colourblind": PlayLevel10(); marks?.ShowForThisRun(); break;
            case "tip-park": PlayLevel10(); waitingTip = FirstTimeTips.ParkKey; break;
            case "tip-belt": PlayLevel10(); waitingTip = FirstTimeTips.BeltKey; break;
            case "hint": PlayLevel10(); waitingHint = true; break;
            // The booster's effect without spending one: the amounts stay as stored.
            case "magnet": PlayLevel10(); boosters?.ActivateBoosterState(BoosterType.Magnet); break;
        }
        if (waitingTip != null || waitingHint) Enabled = true;
    }
}
