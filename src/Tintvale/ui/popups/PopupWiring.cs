/*
 * Stateless helpers that switch a popup's buttons and elements, skipping absent ones.
 */
using Tintvale.Engine;

namespace Tintvale;

/// <summary>Null-tolerant setters for the popups' optional designer references.</summary>
internal static class PopupWiring
{
    public static void SetInteractable(Button? button, bool value)
    {
        if (button != null) button.Interactable = value;
    }

    public static void SetActive(Component? element, bool active)
    {
        // ActiveSelf is compared first, so repeating the same value never reaches the node's
        // SetActive.
        if (element != null && element.Node.ActiveSelf != active) element.Node.SetActive(active);
    }
}
