namespace Kestrel;

/// <summary>Framework switches and prompts the game asks about.</summary>
public static class KestrelHelper
{
    /// <summary>The framework's shop switch: whether shop entry points are offered at all.</summary>
    public static bool IsShowShop => true;

    /// <summary>Whether the game's own in-game shop may open (rather than the framework's payment screens only).</summary>
    public static bool OpenGameShop => true;
}
