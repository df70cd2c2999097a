namespace Tintvale;

/// <summary>The popup shell the framework's screens are shown in: they fade and scale like every game popup.</summary>
public sealed class FrameworkPopup : BasePopup, Kestrel.IKestrelShell
{
}
