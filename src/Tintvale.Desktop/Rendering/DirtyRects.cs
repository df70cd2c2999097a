namespace Tintvale.Desktop.Rendering;

/// <summary>A pixel rectangle in a render target, GL style: origin at the bottom left, X1 and Y1 exclusive.</summary>
public readonly record struct PixelRect(int X0, int Y0, int X1, int Y1)
{
    public static readonly PixelRect Empty = new(0, 0, 0, 0);

    public int Width => X1 - X0;
    public int Height => Y1 - Y0;
    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;
    public long Area => IsEmpty ? 0 : (long)Width * Height;

    public bool Intersects(in PixelRect o) => !IsEmpty && !o.IsEmpty && X0 < o.X1 && o.X0 < X1 && Y0 < o.Y1 && o.Y0 < Y1;

    public PixelRect Union(in PixelRect o) =>
        IsEmpty ? o : o.IsEmpty ? this : new(Math.Min(X0, o.X0), Math.Min(Y0, o.Y0), Math.Max(X1, o.X1), Math.Max(Y1, o.Y1));

    public PixelRect Clamp(int width, int height) =>
        new(Math.Clamp(X0, 0, width), Math.Clamp(Y0, 0, height), Math.Clamp(X1, 0, width), Math.Clamp(Y1, 0, height));
}

/// <summary>
/// The parts of a picture to paint again this frame, kept as a few rectangles. A rectangle joins one it
/// would barely grow (neighbouring belt slats make one band per side of the belt, not a box round the whole
/// belt); past <see cref="MaxRects"/> the two that waste the least area together are merged. Reused from
/// frame to frame: no allocation once its buffer has grown.
/// </summary>
public sealed class DirtyRects
{
    public const int MaxRects = 12;

    // Joining costs a pass less but paints the extra area; this much extra (a share of the smaller one, so
    // that a long band cannot creep round a corner, plus a small allowance for slivers) is cheaper than a pass.
    private const float JoinShare = 0.5f;
    private const long JoinSlack = 1024;

    // Room for every live instance of a busy frame before they merge: growing is a one-off, not per frame.
    private PixelRect[] _rects = new PixelRect[256];

    public int Count { get; private set; }
    public PixelRect this[int i] => _rects[i];

    /// <summary>True when the whole picture is to be painted again.</summary>
    public bool All { get; private set; }

    public void Clear()
    {
        Count = 0;
        All = false;
    }

    /// <summary>Everything: one rectangle, the whole picture.</summary>
    public void MarkAll(int width, int height)
    {
        All = true;
        Count = 1;
        _rects[0] = new PixelRect(0, 0, width, height);
    }

    public long TotalArea
    {
        get
        {
            long sum = 0;
            for (int i = 0; i < Count; i++) sum += _rects[i].Area;
            return sum;
        }
    }

    public bool Intersects(in PixelRect r)
    {
        for (int i = 0; i < Count; i++)
            if (_rects[i].Intersects(r)) return true;
        return false;
    }

    /// <summary>Whether one rectangle holds all of r.</summary>
    public bool Contains(in PixelRect r)
    {
        if (r.IsEmpty) return true;
        for (int i = 0; i < Count; i++)
        {
            var d = _rects[i];
            if (d.X0 <= r.X0 && d.Y0 <= r.Y0 && d.X1 >= r.X1 && d.Y1 >= r.Y1) return true;
        }
        return false;
    }

    public void Add(PixelRect r)
    {
        if (r.IsEmpty || All) return;
        // The newest rectangles are the likeliest neighbours (renderers are walked in the order they were made).
        for (int i = Count - 1; i >= 0; i--)
        {
            var joined = _rects[i].Union(r);
            long waste = joined.Area - _rects[i].Area - r.Area + Overlap(_rects[i], r);
            if (waste <= (long)(Math.Min(_rects[i].Area, r.Area) * JoinShare) + JoinSlack)
            {
                RemoveAt(i);
                Add(joined); // the larger one may now join another
                return;
            }
        }
        if (Count == _rects.Length) Array.Resize(ref _rects, _rects.Length * 2);
        _rects[Count++] = r;
    }

    public void AddAll(DirtyRects other)
    {
        if (other.All)
        {
            All = true;
            Count = 1;
            _rects[0] = other._rects[0];
            return;
        }
        for (int i = 0; i < other.Count; i++) Add(other._rects[i]);
    }

    /// <summary>Merges until at most <see cref="MaxRects"/> are left, each time the pair that wastes the least.</summary>
    public void Reduce()
    {
        while (Count > MaxRects)
        {
            int bestA = 0, bestB = 1;
            long bestWaste = long.MaxValue;
            for (int a = 0; a < Count; a++)
                for (int b = a + 1; b < Count; b++)
                {
                    long waste = _rects[a].Union(_rects[b]).Area - _rects[a].Area - _rects[b].Area + Overlap(_rects[a], _rects[b]);
                    if (waste < bestWaste) { bestWaste = waste; bestA = a; bestB = b; }
                }
            var joined = _rects[bestA].Union(_rects[bestB]);
            RemoveAt(bestB);
            _rects[bestA] = joined;
        }
    }

    /// <summary>
    /// Splits the rectangles where they overlap, so that no pixel lies in two: what is blended onto each of them
    /// (the UI laid over a copied picture) must land once.
    /// </summary>
    public void MakeDisjoint()
    {
        if (All || Count < 2) return;
        int done = 0; // _rects[0..done) are disjoint
        int inputs = Count;
        var input = Scratch(ref _input, inputs);
        Array.Copy(_rects, input, inputs);
        Count = 0;
        for (int i = 0; i < inputs; i++)
        {
            int pieces = 1;
            var work = Scratch(ref _work, 1);
            work[0] = input[i];
            for (int d = 0; d < done && pieces > 0; d++)
            {
                int next = 0;
                var into = Scratch(ref _workNext, pieces * 4);
                for (int k = 0; k < pieces; k++) next = Subtract(work[k], _rects[d], into, next);
                (_work, _workNext) = (_workNext, _work);
                work = _work!;
                pieces = next;
            }
            for (int k = 0; k < pieces; k++)
            {
                if (done == _rects.Length) Array.Resize(ref _rects, _rects.Length * 2);
                _rects[done++] = work[k];
            }
        }
        Count = done;
    }

    private PixelRect[]? _input, _work, _workNext;

    private static PixelRect[] Scratch(ref PixelRect[]? buffer, int size)
    {
        if (buffer == null || buffer.Length < size) buffer = new PixelRect[Math.Max(size, buffer?.Length * 2 ?? 64)];
        return buffer;
    }

    // What of a is outside b, as up to four rectangles written into the buffer from index n; returns the new count.
    private static int Subtract(in PixelRect a, in PixelRect b, PixelRect[] into, int n)
    {
        if (!a.Intersects(b)) { into[n++] = a; return n; }
        if (b.Y0 > a.Y0) into[n++] = new PixelRect(a.X0, a.Y0, a.X1, b.Y0);
        if (b.Y1 < a.Y1) into[n++] = new PixelRect(a.X0, b.Y1, a.X1, a.Y1);
        int y0 = Math.Max(a.Y0, b.Y0), y1 = Math.Min(a.Y1, b.Y1);
        if (b.X0 > a.X0) into[n++] = new PixelRect(a.X0, y0, b.X0, y1);
        if (b.X1 < a.X1) into[n++] = new PixelRect(b.X1, y0, a.X1, y1);
        return n;
    }

    private static long Overlap(in PixelRect a, in PixelRect b)
    {
        int w = Math.Min(a.X1, b.X1) - Math.Max(a.X0, b.X0), h = Math.Min(a.Y1, b.Y1) - Math.Max(a.Y0, b.Y0);
        return w > 0 && h > 0 ? (long)w * h : 0;
    }

    private void RemoveAt(int i)
    {
        _rects[i] = _rects[Count - 1];
        Count--;
    }
}
