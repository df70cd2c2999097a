using Tintvale.Engine;

namespace Tintvale;

/// <summary>
/// The rule every component with an <c>Instance</c> follows, written once. The first to wake holds the
/// slot; a later one, while the holder is alive, destroys its own node; only the holder empties the
/// slot, so a duplicate's end-of-frame destroy never clears the live one.
/// </summary>
internal static class Singleton
{
    /// <summary>
    /// Call first in Awake. False when <paramref name="self"/> is a duplicate: it has asked for its own
    /// node's destroy and its Awake should stop there.
    /// </summary>
    /// <param name="warn">Log a warning naming the duplicate.</param>
    /// <param name="sameSceneOnly">Only a holder in this scene counts; one left in another scene is replaced.</param>
    public static bool Claim<T>(ref T? slot, T self, bool warn = false, bool sameSceneOnly = false) where T : Component
    {
        var holder = slot;
        if (holder != null && holder != self && !holder.IsDestroyed && (!sameSceneOnly || holder.Scene == self.Scene))
        {
            if (warn) self.Scene.Log.Warning($"a second {typeof(T).Name} on '{self.Node.Name}' destroys itself");
            self.Scene.Destroy(self.Node);
            return false;
        }
        slot = self;
        return true;
    }

    /// <summary>Call in OnDestroy: empties the slot only while it still points to <paramref name="self"/>.</summary>
    public static void Release<T>(ref T? slot, T self) where T : Component
    {
        if (slot == self) slot = null;
    }
}
