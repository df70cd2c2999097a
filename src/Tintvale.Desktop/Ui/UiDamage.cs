using System.Runtime.InteropServices;
using Tintvale.Desktop.Rendering;
using Tintvale.Engine;

namespace Tintvale.Desktop;

/// <summary>
/// Which parts of the screen this frame's UI draws differently from the last frame's: each command that
/// changed, appeared or went away marks what it covered and what it covers now. The UI's canvas repaints
/// only those rectangles.
/// </summary>
internal sealed class UiDamage
{
    private readonly Func<UiDrawCommand, PixelRect> _bounds;
    private UiDrawCommand[] _last = new UiDrawCommand[64];
    private PixelRect[] _lastBounds = new PixelRect[64];
    private PixelRect[] _nowBounds = new PixelRect[64];
    private int _lastCount = -1;
    private readonly List<PixelRect> _dirty = new();

    /// <param name="bounds">Every pixel a command can touch.</param>
    public UiDamage(Func<UiDrawCommand, PixelRect> bounds) => _bounds = bounds;

    /// <summary>Beyond this share of the screen one repaint of the whole costs less than the pieces.</summary>
    public const float FullShare = 0.6f;

    /// <summary>More separate rectangles than this are joined into one.</summary>
    public const int MaxRects = 12;

    /// <summary>The rectangles to repaint (merged: none touches another), clamped to the screen.</summary>
    public ReadOnlySpan<PixelRect> Dirty => CollectionsMarshal.AsSpan(_dirty);

    /// <summary>Everything is to be repainted (the first frame, a new size, a change over most of the screen).</summary>
    public bool Full { get; private set; }

    /// <summary>Forgets the last frame: the next update repaints everything.</summary>
    public void Reset() => _lastCount = -1;

    /// <summary>Compares this frame's list with the last one and finds what to repaint.</summary>
    public void Update(ReadOnlySpan<UiDrawCommand> now, int width, int height)
    {
        _dirty.Clear();
        int n = now.Length, m = _lastCount;
        if (_nowBounds.Length < n) _nowBounds = new PixelRect[Math.Max(n, _nowBounds.Length * 2)];

        if (m < 0)
        {
            for (int i = 0; i < n; i++) _nowBounds[i] = _bounds(now[i]);
            Full = true;
        }
        else
        {
            Full = false;
            int lead = 0, limit = Math.Min(n, m);
            while (lead < limit && UiLayer.Same(now[lead], _last[lead])) lead++;
            int trail = 0;
            while (trail < limit - lead && UiLayer.Same(now[n - 1 - trail], _last[m - 1 - trail])) trail++;
            for (int i = 0; i < lead; i++) _nowBounds[i] = _lastBounds[i];
            for (int k = 0; k < trail; k++) _nowBounds[n - 1 - k] = _lastBounds[m - 1 - k];
            if (n == m)
            {
                // Same length: command by command (a moved one marks where it was and where it is).
                for (int i = lead; i < n - trail; i++)
                {
                    if (UiLayer.Same(now[i], _last[i])) { _nowBounds[i] = _lastBounds[i]; continue; }
                    _nowBounds[i] = _bounds(now[i]);
                    Mark(_lastBounds[i], width, height);
                    Mark(_nowBounds[i], width, height);
                }
            }
            else
            {
                // Commands came or went: the whole stretch between the unchanged ends, as it was and as it is.
                for (int i = lead; i < m - trail; i++) Mark(_lastBounds[i], width, height);
                for (int i = lead; i < n - trail; i++)
                {
                    _nowBounds[i] = _bounds(now[i]);
                    Mark(_nowBounds[i], width, height);
                }
            }
            long area = 0;
            foreach (var r in _dirty) area += r.Area;
            if (area > FullShare * width * height || _dirty.Count > MaxRects) Join();
            if (area > FullShare * width * height) Full = true;
        }
        if (Full) _dirty.Clear();
        Remember(now);
    }

    /// <summary>Adds a rectangle, merged with every one it touches.</summary>
    private void Mark(PixelRect r, int width, int height)
    {
        r = r.Clamp(width, height);
        if (r.IsEmpty) return;
        for (int i = 0; i < _dirty.Count; i++)
        {
            if (!Touch(_dirty[i], r)) continue;
            r = r.Union(_dirty[i]);
            _dirty.RemoveAt(i);
            i = -1;   // the larger rectangle may now touch one already passed
        }
        _dirty.Add(r);
    }

    /// <summary>Whether two rectangles share a pixel or an edge (merged, they cover nothing twice and nothing between).</summary>
    internal static bool Touch(in PixelRect a, in PixelRect b) => a.X0 <= b.X1 && b.X0 <= a.X1 && a.Y0 <= b.Y1 && b.Y0 <= a.Y1;

    private void Join()
    {
        var all = default(PixelRect);
        foreach (var r in _dirty) all = all.Union(r);
        _dirty.Clear();
        _dirty.Add(all);
    }

    private void Remember(ReadOnlySpan<UiDrawCommand> now)
    {
        if (_last.Length < now.Length) _last = new UiDrawCommand[Math.Max(now.Length, _last.Length * 2)];
        now.CopyTo(_last);
        (_lastBounds, _nowBounds) = (_nowBounds, _lastBounds);
        if (_nowBounds.Length < _lastBounds.Length) _nowBounds = new PixelRect[_lastBounds.Length];
        _lastCount = now.Length;
    }

    /// <summary>The bounds of the commands just compared (valid until the next update).</summary>
    public ReadOnlySpan<PixelRect> CurrentBounds => _lastBounds.AsSpan(0, Math.Max(0, _lastCount));
}
