namespace Kestrel;

/// <summary>Framework switches and prompts the game asks about, answered by the framework running now.</summary>
public static class KestrelHelper
{
    /// <summary>The framework's shop switch: whether shop entry points are offered at all.</summary>
    public static bool IsShowShop => KestrelApp.Current.Settings.ShowShop;

    /// <summary>Whether the game's own in-game shop may open (rather than the framework's payment screens only).</summary>
    public static bool OpenGameShop => KestrelApp.Current.Settings.OpenGameShop;

    /// <summary>Shows the rate-us prompt unless the player has answered it for good.</summary>
    public static void OpenRateUs() => KestrelApp.Current.Ui.Get<RateUsPrompt>()?.Ask();
}
