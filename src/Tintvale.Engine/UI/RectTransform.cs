using System.Numerics;

namespace Tintvale.Engine;

/// <summary>Common anchor points, named by where they sit in the parent (y runs down).</summary>
public enum UiAnchor
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
}

/// <summary>
/// Rectangle layout of a UI node inside its parent's rectangle, in canvas units, y down like the screen:
/// anchor (0,0) is the parent's top-left corner, (1,1) its bottom-right; a positive anchored y moves down.
/// The anchors pick a point (or, when min and max differ, a stretching area) of the parent; the pivot is
/// the point of this rectangle that sits at the anchors plus <see cref="AnchoredPosition"/>; the size is the
/// anchors' span plus <see cref="SizeDelta"/>. The node's local scale scales the rectangle and everything
/// under it about the pivot (popups grow in by tweening it).
/// <see cref="AnchoredPosition"/> is the node's local position (x, y), so the node tweens (local move,
/// shake) move UI as well.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f), _anchorMax = new(0.5f), _pivot = new(0.5f), _sizeDelta = new(100f);

    public Vector2 AnchorMin { get => _anchorMin; set => _anchorMin = value; }
    public Vector2 AnchorMax { get => _anchorMax; set => _anchorMax = value; }
    public Vector2 Pivot { get => _pivot; set => _pivot = value; }

    /// <summary>Size added to the anchors' span; with both anchors at one point, the size itself.</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set => _sizeDelta = value; }

    /// <summary>Offset of the pivot from the anchor point, in canvas units (y down).</summary>
    public Vector2 AnchoredPosition
    {
        get { var p = Node.LocalPosition; return new Vector2(p.X, p.Y); }
        set => Node.LocalPosition = new Vector3(value, Node.LocalPosition.Z);
    }

    /// <summary>The node's local scale (x, y).</summary>
    public Vector2 LocalScale
    {
        get { var s = Node.LocalScale; return new Vector2(s.X, s.Y); }
        set => Node.LocalScale = new Vector3(value, 1f);
    }

    // ---- results of the last layout ----

    /// <summary>This rectangle in its own layout space (canvas units, before the scales above and its own).</summary>
    public Rect Rect { get; internal set; }

    /// <summary>This rectangle on screen, in pixels, with every scale applied; from the last layout.</summary>
    public Rect ScreenRect { get; internal set; }

    /// <summary>Frame count of the layout that last reached this rectangle (it was active under a canvas).</summary>
    public int LayoutFrame { get; internal set; } = -1;

    /// <summary>Maps the parent's layout space to the screen: screen = p * ParentScale + ParentOffset.</summary>
    internal Vector2 ParentScale = Vector2.One, ParentOffset;

    /// <summary>Maps this node's own layout space (that of its children) to the screen.</summary>
    internal Vector2 OwnScale = Vector2.One, OwnOffset;

    public Vector2 ScreenCenter => ScreenRect.Center;

    /// <summary>The pivot's position on screen.</summary>
    public Vector2 ScreenPivot => new(ScreenRect.X + ScreenRect.Width * _pivot.X, ScreenRect.Y + ScreenRect.Height * _pivot.Y);

    /// <summary>Lays this rectangle out in a parent rectangle (both in the parent's layout space).</summary>
    internal Rect ComputeRect(in Rect parent, out Vector2 pivotPoint)
    {
        var pMin = new Vector2(parent.X, parent.Y);
        var pSize = new Vector2(parent.Width, parent.Height);
        var aMin = pMin + _anchorMin * pSize;
        var aMax = pMin + _anchorMax * pSize;
        var size = aMax - aMin + _sizeDelta;
        pivotPoint = Vector2.Lerp(aMin, aMax, _pivot) + AnchoredPosition;
        var min = pivotPoint - size * _pivot;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>
    /// The anchored position that would put the pivot at a screen point (under the last layout);
    /// feed it to a local move to fly this element there.
    /// </summary>
    public Vector2 ScreenToAnchoredPosition(Vector2 screenPoint)
    {
        var sx = ParentScale.X == 0 ? 1 : ParentScale.X;
        var sy = ParentScale.Y == 0 ? 1 : ParentScale.Y;
        var wanted = new Vector2((screenPoint.X - ParentOffset.X) / sx, (screenPoint.Y - ParentOffset.Y) / sy);
        var current = new Vector2(Rect.X + Rect.Width * _pivot.X, Rect.Y + Rect.Height * _pivot.Y);
        return AnchoredPosition + (wanted - current);
    }

    /// <summary>Moves the pivot to a screen point at once (takes effect with the next layout).</summary>
    public void SetScreenPosition(Vector2 screenPoint) => AnchoredPosition = ScreenToAnchoredPosition(screenPoint);

    public bool ContainsScreenPoint(Vector2 p) => ScreenRect.Contains(p);

    // ---- fluent set-up, for composing screens ----

    /// <summary>Anchors and pivot at one point of the parent.</summary>
    public RectTransform Anchor(UiAnchor anchor)
    {
        var a = AnchorPoint(anchor);
        _anchorMin = _anchorMax = _pivot = a;
        return this;
    }

    /// <summary>Anchors at one point of the parent, pivot elsewhere.</summary>
    public RectTransform Anchor(UiAnchor anchor, UiAnchor pivot)
    {
        _anchorMin = _anchorMax = AnchorPoint(anchor);
        _pivot = AnchorPoint(pivot);
        return this;
    }

    public RectTransform Anchors(Vector2 min, Vector2 max)
    {
        _anchorMin = min;
        _anchorMax = max;
        return this;
    }

    /// <summary>Fills the parent, inset by margins (canvas units).</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _pivot = new Vector2(0.5f);
        _sizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) / 2f, (top - bottom) / 2f);
        return this;
    }

    /// <summary>Spans the parent's width at its top (or bottom, with bottom true), with a fixed height.</summary>
    public RectTransform StretchHorizontally(float height, bool bottom = false, float left = 0, float right = 0)
    {
        float y = bottom ? 1f : 0f;
        _anchorMin = new Vector2(0, y);
        _anchorMax = new Vector2(1, y);
        _pivot = new Vector2(0.5f, y);
        _sizeDelta = new Vector2(-(left + right), height);
        AnchoredPosition = new Vector2((left - right) / 2f, 0);
        return this;
    }

    public RectTransform Size(float width, float height)
    {
        _sizeDelta = new Vector2(width, height);
        return this;
    }

    public RectTransform Position(float x, float y)
    {
        AnchoredPosition = new Vector2(x, y);
        return this;
    }

    public RectTransform PivotAt(float x, float y)
    {
        _pivot = new Vector2(x, y);
        return this;
    }

    public RectTransform Scaled(float scale)
    {
        LocalScale = new Vector2(scale);
        return this;
    }

    public static Vector2 AnchorPoint(UiAnchor anchor)
    {
        int i = (int)anchor;
        return new Vector2((i % 3) * 0.5f, (i / 3) * 0.5f);
    }
}
