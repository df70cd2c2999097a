using Tintvale.Engine;

namespace Tintvale;

/// <summary>Button wiring shared by the popups: remove, then add, so enabling twice leaves one listener.</summary>
internal static class PopupWiring
{
    public static void Rewire(Button? button, Action? handler)
    {
        if (button == null || handler == null) return;
        button.OnClick.RemoveListener(handler);
        button.OnClick.AddListener(handler);
    }

    public static void Unwire(Button? button, Action? handler)
    {
        if (button == null || handler == null) return;
        button.OnClick.RemoveListener(handler);
    }

    public static void SetInteractable(Button? button, bool value)
    {
        if (button != null) button.Interactable = value;
    }

    public static void SetActive(Component? element, bool active)
    {
        if (element != null && element.Node.ActiveSelf != active) element.Node.SetActive(active);
    }
}

/// <summary>
/// The build's rewarded-advert switch: whether by-advert buttons are ever offered. No advert provider
/// is connected and every request is granted, so it is on.
/// </summary>
internal static class RewardedAds
{
    public const bool Enabled = true;
}
