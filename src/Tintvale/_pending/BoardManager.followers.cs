/*
 * Exposes the board's cube nodes, level root, queue and waiting slots to other code.
 */
using Tintvale.Engine;

namespace Tintvale;

public partial class BoardManager : Component
{
    private readonly List<Node> spawnedCubes = new();
    /// <summary>
    /// The same list behind a read-only type, not a copy: a caller sees later changes, and a change
    /// while it enumerates throws.
    /// </summary>
    public IReadOnlyList<Node> SpawnedCubes => spawnedCubes;
    public bool BuildBoardFromJson(string json) => false;
    public Node? levelRoot;
    public float cellSize = 0.5f;
    public FollowerQueue? followerQueue;
    public WaitingSlotsManager? waitingSlotsManager;
    private void ResolveFollowerQueue() { }
    private void ResolveWaitingSlotsManager() { }
}

public partial class PixelCube : Component
{
    public int ColorIndex => -1;
    public bool IsAssignBullet => false;
    public void SetAssignBullet(bool value) { }
    public void PlayDestroyPopThenDestroy() { }
}
