using System.Numerics;

namespace Tintvale.Engine;

/// <summary>
/// Creates and steps the scene's tweens. Tween objects are pooled and recycled at the end of each step,
/// so a running game allocates nothing per frame. New tweens start with the next step.
/// A tween whose node is destroyed is killed quietly (no completion).
/// </summary>
public sealed class TweenManager
{
    private readonly Scene _scene;
    private readonly List<Tween> _active = new();
    private readonly List<Tween> _added = new();
    private readonly Stack<Tween> _pool = new();
    private readonly HashSet<Tween> _pooled = new(ReferenceEqualityComparer.Instance);

    internal TweenManager(Scene scene) => _scene = scene;

    /// <summary>Top-level tweens alive now (sequence children not counted).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in _active) if (t.Active && t.Parent == null) n++;
            foreach (var t in _added) if (t.Active && t.Parent == null) n++;
            return n;
        }
    }

    /// <summary>Finished tweens kept for reuse (a soak watches that it stops growing).</summary>
    public int PooledCount => _pool.Count;

    // ---- creation ----

    public TweenHandle Move(Node node, Vector3 to, float duration) => NodeTween(TweenKind.Move, node, to, duration);
    public TweenHandle LocalMove(Node node, Vector3 to, float duration) => NodeTween(TweenKind.LocalMove, node, to, duration);
    public TweenHandle Scale(Node node, Vector3 to, float duration) => NodeTween(TweenKind.Scale, node, to, duration);
    public TweenHandle Scale(Node node, float to, float duration) => NodeTween(TweenKind.Scale, node, new Vector3(to), duration);

    /// <summary>Local rotation to a target, the shortest way.</summary>
    public TweenHandle LocalRotate(Node node, Quaternion to, float duration)
    {
        var t = NewNodeTween(TweenKind.LocalRotate, node, duration);
        t.ToRot = Quaternion.Normalize(to);
        return Handle(t);
    }

    public TweenHandle LocalRotate(Node node, Vector3 toEulerDegrees, float duration) => LocalRotate(node, MathUtil.FromEuler(toEulerDegrees), duration);

    public TweenHandle Fade(IFadeTarget target, float to, float duration)
    {
        var t = Acquire(TweenKind.Fade, duration);
        t.FadeTarget = target;
        t.Target = target;
        t.To = new Vector3(to, 0, 0);
        return Handle(t);
    }

    /// <summary>Shakes the local position around where it starts and returns there at the end.</summary>
    public TweenHandle ShakePosition(Node node, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
    {
        var t = NewNodeTween(TweenKind.Shake, node, duration);
        t.Via = strength;
        t.Vibrato = Math.Max(1, vibrato);
        t.Randomness = Math.Clamp(randomness, 0f, 180f);
        t.FadeOut = fadeOut;
        t.Seed = _scene.Rng.Range(1, int.MaxValue);
        t.Ease = Ease.Linear;
        return Handle(t);
    }

    /// <summary>World-space move along a smooth curve from the current position through via to end.</summary>
    public TweenHandle PathMove(Node node, Vector3 via, Vector3 end, float duration)
    {
        var t = NewNodeTween(TweenKind.Path, node, duration);
        t.Via = via;
        t.To = end;
        return Handle(t);
    }

    /// <summary>World-space move to end along an arc rising height above the straight line at its middle.</summary>
    public TweenHandle Arc(Node node, Vector3 end, float height, float duration)
    {
        var t = NewNodeTween(TweenKind.Arc, node, duration);
        t.To = end;
        t.Height = height;
        return Handle(t);
    }

    /// <summary>Counts an integer from one value to another, writing each value through the setter.</summary>
    public TweenHandle CountUp(int from, int to, float duration, Action<int> setter)
    {
        var t = Acquire(TweenKind.CountUp, duration);
        t.From = new Vector3(from, 0, 0);
        t.To = new Vector3(to, 0, 0);
        t.IntSetter = setter;
        t.RelativeFrom = false;
        return Handle(t);
    }

    public TweenHandle Float(float from, float to, float duration, Action<float> setter)
    {
        var t = Acquire(TweenKind.Float, duration);
        t.From = new Vector3(from, 0, 0);
        t.To = new Vector3(to, 0, 0);
        t.FloatSetter = setter;
        t.RelativeFrom = false;
        return Handle(t);
    }

    /// <summary>Calls back after a delay (game time unless set unscaled).</summary>
    public TweenHandle DelayedCall(float delay, Action callback)
    {
        var t = Acquire(TweenKind.Delay, MathF.Max(0f, delay));
        t.OnComplete = callback;
        t.Ease = Ease.Linear;
        return Handle(t);
    }

    /// <summary>An empty sequence; fill it with Append, Join, Insert, AppendInterval and AppendCallback.</summary>
    public TweenHandle Sequence()
    {
        var t = Acquire(TweenKind.Sequence, 0f);
        t.Ease = Ease.Linear;
        return Handle(t);
    }

    // ---- queries and kills ----

    /// <summary>Kills every tween on the target (a node, a fade target, or whatever SetTarget named).</summary>
    public int KillAll(object target, bool complete = false)
    {
        int n = 0;
        n += KillIn(_active, target, complete);
        n += KillIn(_added, target, complete);
        return n;
    }

    public void KillAll(bool complete = false)
    {
        for (int i = 0; i < _active.Count; i++) if (_active[i].Active && _active[i].Parent == null) Kill(_active[i], complete);
        for (int i = 0; i < _added.Count; i++) if (_added[i].Active && _added[i].Parent == null) Kill(_added[i], complete);
    }

    public bool IsTweening(object target)
    {
        foreach (var t in _active) if (t.Active && t.Parent == null && t.Target == target) return true;
        foreach (var t in _added) if (t.Active && t.Parent == null && t.Target == target) return true;
        return false;
    }

    private int KillIn(List<Tween> list, object target, bool complete)
    {
        int n = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (t.Active && t.Parent == null && ReferenceEquals(t.Target, target)) { Kill(t, complete); n++; }
        }
        return n;
    }

    internal void Kill(Tween t, bool complete)
    {
        if (!t.Active) return;
        if (complete)
        {
            if (!t.Started) Begin(t);
            if (t.Kind == TweenKind.Sequence) FinishSequence(t);
            else { t.Elapsed = t.Duration; Apply(t, 1f); }
            if (t.Active) Complete(t);
            return;
        }
        t.Active = false;
        if (t.Kind == TweenKind.Sequence) KillChildren(t);
        Fire(t.OnKill);
    }

    /// <summary>The one way a tween ends at its end: inactive, then its completion, then its kill callback.</summary>
    private void Complete(Tween t)
    {
        t.Active = false;
        Fire(t.OnComplete);
        Fire(t.OnKill);
    }

    private void KillChildren(Tween seq)
    {
        // Indexed: kill callbacks may touch the sequence.
        for (int i = 0; i < seq.Items.Count; i++)
        {
            var child = seq.Items[i].Child;
            if (child != null && child.Active) Kill(child, complete: false);
        }
    }

    // ---- sequences ----

    internal void SequenceAdd(Tween seq, TweenHandle child, bool atEnd, float at)
    {
        if (!child.IsActive || child.T == seq || child.T!.Parent != null) return;
        var c = child.T!;
        c.Parent = seq;
        float start = atEnd ? SequenceEnd(seq) : MathF.Max(0f, at);
        seq.Items.Add(new Tween.SequenceItem { Start = start, Child = c });
    }

    internal void SequenceJoin(Tween seq, TweenHandle child)
    {
        float start = 0f;
        for (int i = seq.Items.Count - 1; i >= 0; i--)
            if (seq.Items[i].Child != null) { start = seq.Items[i].Start; break; }
        SequenceAdd(seq, child, atEnd: false, start);
    }

    internal void SequenceInterval(Tween seq, float seconds)
    {
        seq.Duration = SequenceEnd(seq) + MathF.Max(0f, seconds);
    }

    internal void SequenceCallback(Tween seq, Action callback)
    {
        seq.Items.Add(new Tween.SequenceItem { Start = SequenceEnd(seq), Callback = callback });
    }

    private static float SequenceEnd(Tween seq) => seq.TotalDuration;

    // ---- stepping ----

    internal void Tick()
    {
        if (_added.Count > 0) { _active.AddRange(_added); _added.Clear(); }
        float scaled = _scene.Time.DeltaTime, unscaled = _scene.Time.UnscaledDeltaTime;
        // Scaled pass then unscaled pass, as the frame order promises.
        for (int pass = 0; pass < 2; pass++)
        {
            bool wantUnscaled = pass == 1;
            float dt = wantUnscaled ? unscaled : scaled;
            int count = _active.Count; // tweens created by callbacks wait for the next step
            for (int i = 0; i < count; i++)
            {
                var t = _active[i];
                if (!t.Active || t.Parent != null || t.Unscaled != wantUnscaled) continue;
                Advance(t, dt);
            }
        }
        Compact();
    }

    /// <summary>The tween's node, fade target or linked object is gone: it must stop without completing.</summary>
    private static bool TargetGone(Tween t) =>
        (t.NodeTarget != null && t.NodeTarget.IsDestroyed) ||
        (t.Link != null && t.Link.IsDestroyed) ||
        (t.FadeTarget is Component c && c.IsDestroyed);

    private void Advance(Tween t, float dt)
    {
        if (TargetGone(t)) { Kill(t, complete: false); return; }
        t.Elapsed += dt;
        if (t.Elapsed < 0f) return; // still delayed
        if (!t.Started) Begin(t);
        DriveTo(t, t.Elapsed);
    }

    /// <summary>Drives a started tween (or sequence) to its own time <paramref name="local"/>; at its end it completes.</summary>
    private void DriveTo(Tween t, float local)
    {
        if (t.Kind == TweenKind.Sequence)
        {
            DriveSequence(t, local);
            if (t.Active && local >= t.TotalDuration && AllCallbacksFired(t)) Complete(t);
            return;
        }
        float p = t.Duration <= 0f ? 1f : MathF.Min(1f, local / t.Duration);
        Apply(t, p);
        Fire(t.OnUpdate);
        if (p >= 1f && t.Active) Complete(t);
    }

    private static bool AllCallbacksFired(Tween seq)
    {
        foreach (var it in seq.Items) if (it.Callback != null && !it.Fired) return false;
        return true;
    }

    private void DriveSequence(Tween seq, float elapsed)
    {
        for (int i = 0; i < seq.Items.Count; i++)
        {
            if (!seq.Active) return;
            var it = seq.Items[i];
            if (it.Callback != null)
            {
                if (!it.Fired && elapsed >= it.Start)
                {
                    it.Fired = true;
                    seq.Items[i] = it;
                    Fire(it.Callback);
                }
                continue;
            }
            var c = it.Child!;
            if (!c.Active) continue;
            if (TargetGone(c)) { Kill(c, complete: false); continue; }
            float local = elapsed - it.Start - c.Delay;
            if (local < 0f) continue;
            if (!c.Started) Begin(c);
            c.Elapsed = local;
            DriveTo(c, local);
        }
    }

    private void FinishSequence(Tween seq)
    {
        // Fast-forward: every child and callback runs to its end, in order of its start.
        DriveSequence(seq, float.PositiveInfinity);
    }

    private void Begin(Tween t)
    {
        t.Started = true;
        var n = t.NodeTarget;
        switch (t.Kind)
        {
            case TweenKind.Move: case TweenKind.Path: case TweenKind.Arc: t.From = n!.Position; break;
            case TweenKind.LocalMove: case TweenKind.Shake: t.From = n!.LocalPosition; break;
            case TweenKind.Scale: t.From = n!.LocalScale; break;
            case TweenKind.LocalRotate: t.FromRot = n!.LocalRotation; break;
            case TweenKind.Fade: t.From = new Vector3(t.FadeTarget!.Alpha, 0, 0); break;
        }
    }

    private void Apply(Tween t, float p)
    {
        float e = p >= 1f ? 1f : Easing.Evaluate(t.Ease, p);
        var n = t.NodeTarget;
        if (n != null && n.IsDestroyed) return;
        if (t.FadeTarget is Component fc && fc.IsDestroyed) return;
        switch (t.Kind)
        {
            case TweenKind.Move: n!.Position = Snap(t, Vector3.Lerp(t.From, t.To, e)); break;
            case TweenKind.LocalMove: n!.LocalPosition = Snap(t, Vector3.Lerp(t.From, t.To, e)); break;
            case TweenKind.Scale: n!.LocalScale = Vector3.Lerp(t.From, t.To, e); break;
            case TweenKind.LocalRotate: n!.LocalRotation = p >= 1f ? t.ToRot : Quaternion.Slerp(t.FromRot, t.ToRot, e); break;
            case TweenKind.Fade: t.FadeTarget!.Alpha = MathUtil.Lerp(t.From.X, t.To.X, e); break;
            case TweenKind.Shake: n!.LocalPosition = Snap(t, t.From + ShakeOffset(t, e)); break;
            case TweenKind.Path: n!.Position = Snap(t, PathPoint(t.From, t.Via, t.To, e)); break;
            case TweenKind.Arc: n!.Position = Snap(t, Vector3.Lerp(t.From, t.To, e) + Vector3.UnitY * (t.Height * 4f * e * (1f - e))); break;
            case TweenKind.CountUp: SafeSet(t.IntSetter!, (int)MathF.Round(MathUtil.Lerp(t.From.X, t.To.X, e))); break;
            case TweenKind.Float: SafeSet(t.FloatSetter!, MathUtil.Lerp(t.From.X, t.To.X, e)); break;
        }
    }

    private static Vector3 Snap(Tween t, Vector3 v) => t.Snapping ? new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z)) : v;

    /// <summary>
    /// Catmull-Rom through three points, with mirrored end tangents. Each leg gets a share of the time in
    /// proportion to its length, so the speed stays even when the via point is off centre.
    /// </summary>
    internal static Vector3 PathPoint(Vector3 a, Vector3 b, Vector3 c, float e)
    {
        if (e <= 0f) return a;
        if (e >= 1f) return c;
        var pre = a + (a - b);
        var post = c + (c - b);
        float l1 = Vector3.Distance(a, b), l2 = Vector3.Distance(b, c);
        float split = l1 + l2 > 1e-6f ? l1 / (l1 + l2) : 0.5f;
        if (split <= 0f) return CatmullRom(a, b, c, post, e);
        if (split >= 1f) return CatmullRom(pre, a, b, c, e);
        return e < split ? CatmullRom(pre, a, b, c, e / split) : CatmullRom(a, b, c, post, (e - split) / (1f - split));
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (-p0 + p2) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (-p0 + 3f * p1 - 3f * p2 + p3) * t3);
    }

    private static Vector3 ShakeOffset(Tween t, float p)
    {
        if (p >= 1f) return Vector3.Zero;
        int steps = Math.Max(2, (int)MathF.Round(t.Vibrato * MathF.Max(t.Duration, 0.1f)));
        float f = p * steps;
        int k = (int)f;
        float u = f - k;
        return Vector3.Lerp(ShakePoint(t, k, steps), ShakePoint(t, k + 1, steps), u);
    }

    private static Vector3 ShakePoint(Tween t, int k, int steps)
    {
        if (k <= 0 || k >= steps) return Vector3.Zero;
        // Each shake swings the opposite way of the one before, turned off that line by up to `randomness`
        // degrees. The base direction has a large share on every axis, so a strength set on one axis only
        // still shakes at full size along it.
        var baseDir = new Vector3(Spread(Hash(t.Seed, 0, 0)), Spread(Hash(t.Seed, 0, 1)), Spread(Hash(t.Seed, 0, 2)));
        var dir = (k & 1) == 0 ? baseDir : -baseDir;
        if (t.Randomness > 0f)
        {
            var axis = Vector3.Cross(dir, new Vector3(Hash(t.Seed, k, 0), Hash(t.Seed, k, 1), Hash(t.Seed, k, 2)));
            if (axis.LengthSquared() > 1e-8f)
            {
                float angle = Hash(t.Seed, k, 3) * t.Randomness * MathUtil.Deg2Rad;
                dir = Vector3.Transform(dir, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle));
            }
        }
        dir = Vector3.Clamp(dir, -Vector3.One, Vector3.One);
        float fade = t.FadeOut ? 1f - (float)k / steps : 1f;
        return dir * t.Via * fade;
    }

    /// <summary>Maps [−1, 1] to ±[0.6, 1], keeping the sign.</summary>
    private static float Spread(float h) => h < 0f ? -0.6f + 0.4f * h : 0.6f + 0.4f * h;

    /// <summary>Deterministic value in [−1, 1].</summary>
    private static float Hash(int seed, int k, int axis)
    {
        unchecked
        {
            uint h = (uint)seed * 0x9E3779B1u ^ (uint)(k + 1) * 0x85EBCA77u ^ (uint)(axis + 1) * 0xC2B2AE3Du;
            h ^= h >> 15; h *= 0x2C1B3C6Du; h ^= h >> 12; h *= 0x297A2D39u; h ^= h >> 15;
            return (h & 0xFFFFFF) / (float)0xFFFFFF * 2f - 1f;
        }
    }

    private void Compact()
    {
        int w = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            var t = _active[i];
            if (t.Parent != null) { t.Listed = false; continue; } // owned by a sequence from now on
            if (!t.Active) { t.Listed = false; Recycle(t); continue; }
            _active[w++] = t;
        }
        _active.RemoveRange(w, _active.Count - w);
    }

    private void Recycle(Tween t)
    {
        if (!_pooled.Add(t)) return;
        if (t.Kind == TweenKind.Sequence)
            foreach (var it in t.Items)
                if (it.Child != null) { it.Child.Active = false; Recycle(it.Child); }
        t.Reset();
        _pool.Push(t);
    }

    // ---- plumbing ----

    private TweenHandle NodeTween(TweenKind kind, Node node, Vector3 to, float duration)
    {
        var t = NewNodeTween(kind, node, duration);
        t.To = to;
        return Handle(t);
    }

    private Tween NewNodeTween(TweenKind kind, Node node, float duration)
    {
        var t = Acquire(kind, duration);
        t.NodeTarget = node;
        t.Target = node;
        return t;
    }

    private Tween Acquire(TweenKind kind, float duration)
    {
        Tween t;
        if (_pool.Count > 0) { t = _pool.Pop(); _pooled.Remove(t); }
        else { t = new Tween(); t.Reset(); }
        t.Kind = kind;
        t.Duration = MathF.Max(0f, duration);
        t.Active = true;
        // A recycled tween may still have a stale entry in a list; that entry serves it then.
        if (!t.Listed) { t.Listed = true; _added.Add(t); }
        return t;
    }

    private TweenHandle Handle(Tween t) => new(this, t);

    private void SafeSet<T>(Action<T> setter, T value)
    {
        try { setter(value); }
        catch (Exception e) { _scene.Log.Error($"tween setter threw: {e}"); }
    }

    private void Fire(Action? callback)
    {
        if (callback == null) return;
        try { callback(); }
        catch (Exception e) { _scene.Log.Error($"tween callback threw: {e}"); }
    }
}
