using Tintvale.Engine;

namespace Tintvale;

// Stand-in until the follower lands on main.
public partial class Follower : Component
{
}
