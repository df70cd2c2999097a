using Tintvale.Engine;

namespace Tintvale;

/// <summary>The lost level: Retry or Close, each costing a life.</summary>
public partial class OutOfSpacePopup : BasePopup
{
}
