using System.Numerics;

namespace Tintvale.Engine;

/// <summary>Tweens in UI terms (anchored positions and screen points). Each is targeted at the element's node,
/// so <c>Tweens.KillAll(node)</c> stops it.</summary>
public static class UiTweens
{
    /// <summary>Moves the anchored position in a straight line.</summary>
    public static TweenHandle AnchorMove(this TweenManager tweens, RectTransform rt, Vector2 to, float duration)
        => tweens.LocalMove(rt.Node, new Vector3(to, rt.Node.LocalPosition.Z), duration);

    /// <summary>
    /// Flies the element's pivot from where it is to a screen point along a smooth curve through another
    /// screen point (coins flying into a counter). Points are turned into anchored positions under the
    /// current layout when the call is made. Unlike the node tweens it is not killed when the node is
    /// destroyed: it stops moving it and still completes, so a credit hung on its completion is never lost.
    /// </summary>
    public static TweenHandle ScreenPath(this TweenManager tweens, RectTransform rt, Vector2 viaScreen, Vector2 endScreen, float duration)
    {
        var start = rt.AnchoredPosition;
        var via = rt.ScreenToAnchoredPosition(viaScreen);
        var end = rt.ScreenToAnchoredPosition(endScreen);
        var node = rt.Node;
        return tweens.Float(0f, 1f, duration, e =>
        {
            if (node.IsDestroyed) return;
            var p = TweenManager.PathPoint(new Vector3(start, 0), new Vector3(via, 0), new Vector3(end, 0), e);
            node.LocalPosition = new Vector3(p.X, p.Y, node.LocalPosition.Z);
        }).SetTarget(node);
    }
}
