using System.Numerics;

namespace Tintvale.Engine;

/// <summary>Anything a fade tween can drive (UI fade groups).</summary>
public interface IFadeTarget
{
    float Alpha { get; set; }
}

internal enum TweenKind { Move, LocalMove, Scale, LocalRotate, Fade, Shake, Path, Arc, CountUp, Float, Delay, Sequence }

/// <summary>A pooled tween. Game code holds a <see cref="TweenHandle"/>, never this object.</summary>
internal sealed class Tween
{
    public int Version;
    public TweenKind Kind;
    public bool Active;        // alive (not killed, not finished)
    public bool Listed;        // has an entry in the manager's lists
    public bool Started;       // start values captured
    public bool Unscaled;
    public Tween? Parent;      // owning sequence, if any
    public object? Target;
    public Node? NodeTarget;
    public IFadeTarget? FadeTarget;
    public Node? Link;         // killed quietly when this node is destroyed
    public Ease Ease;
    public float Duration;
    public float Delay;
    public float Elapsed;      // time since the end of the delay; negative while delayed
    public Vector3 From, To, Via;
    public Quaternion FromRot, ToRot;
    public float Height;       // arc height
    public float Randomness;
    public int Vibrato;
    public int Seed;
    public bool FadeOut;
    public bool Snapping;
    public bool RelativeFrom;  // start value is read at start (true for every kind but count-up/float)
    public Action<int>? IntSetter;
    public Action<float>? FloatSetter;
    public Action? OnComplete;
    public Action? OnKill;
    public Action? OnUpdate;
    // PERF: room for a short sequence from the start: a pooled tween used as a sequence for the first time
    // (a shot's bounce, a pop) does not grow its list in the middle of play.
    public readonly List<SequenceItem> Items = new(4);

    public struct SequenceItem
    {
        public float Start;
        public Tween? Child;
        public Action? Callback;
        public bool Fired;
    }

    public float TotalDuration
    {
        get
        {
            if (Kind != TweenKind.Sequence) return Duration;
            float end = 0f;
            foreach (var it in Items)
            {
                float e = it.Start + (it.Child != null ? it.Child.Delay + it.Child.TotalDuration : 0f);
                if (e > end) end = e;
            }
            return MathF.Max(end, Duration);
        }
    }

    public void Reset()
    {
        Version++;
        Active = false; Started = false; Unscaled = false; Parent = null; Target = null; NodeTarget = null; FadeTarget = null; Link = null;
        Ease = Ease.OutQuad; Duration = 0f; Delay = 0f; Elapsed = 0f;
        From = To = Via = Vector3.Zero; FromRot = ToRot = Quaternion.Identity;
        Height = 0f; Randomness = 90f; Vibrato = 10; Seed = 0; FadeOut = true; Snapping = false; RelativeFrom = true;
        IntSetter = null; FloatSetter = null; OnComplete = null; OnKill = null; OnUpdate = null;
        Items.Clear();
    }
}

/// <summary>
/// A handle on a running tween. Stale handles (the tween ended, was killed, or its object was reused)
/// answer IsActive false and ignore every call.
/// </summary>
public readonly struct TweenHandle : IEquatable<TweenHandle>
{
    internal readonly Tween? T;
    internal readonly int Version;
    internal readonly TweenManager? Manager;

    internal TweenHandle(TweenManager manager, Tween t)
    {
        Manager = manager;
        T = t;
        Version = t.Version;
    }

    private bool Live => T != null && T.Version == Version;

    /// <summary>True until the tween completes or is killed.</summary>
    public bool IsActive => Live && T!.Active;

    /// <summary>Ends the tween. With complete, it jumps to its end and fires its completion first.</summary>
    public void Kill(bool complete = false)
    {
        if (IsActive) Manager!.Kill(T!, complete);
    }

    /// <summary>Jumps to the end and completes.</summary>
    public void Complete() => Kill(true);

    public TweenHandle SetEase(Ease ease) { if (Live) T!.Ease = ease; return this; }
    public TweenHandle SetDelay(float seconds) { if (Live) { T!.Delay = MathF.Max(0f, seconds); T.Elapsed = -T.Delay; } return this; }

    /// <summary>Runs on unscaled time (keeps going at time scale 0).</summary>
    public TweenHandle SetUnscaled(bool unscaled = true) { if (Live) T!.Unscaled = unscaled; return this; }
    /// <summary>
    /// Names the object <see cref="TweenManager.KillAll(object, bool)"/> finds the tween by. A node or component
    /// target also links the tween to that node: it is killed quietly when the node is destroyed.
    /// </summary>
    public TweenHandle SetTarget(object target)
    {
        if (!Live) return this;
        T!.Target = target;
        if (target is Node n) T.Link = n;
        else if (target is Component c) T.Link = c.Node;
        return this;
    }

    /// <summary>Kills the tween quietly (no completion) when the node is destroyed.</summary>
    public TweenHandle SetLink(Node node) { if (Live) T!.Link = node; return this; }
    public TweenHandle SetSnapping(bool snapping) { if (Live) T!.Snapping = snapping; return this; }

    /// <summary>Adds a completion callback (runs before the kill callback).</summary>
    public TweenHandle OnComplete(Action callback) { if (Live) T!.OnComplete += callback; return this; }

    /// <summary>Adds a callback for the end of the tween however it ends (completed or killed).</summary>
    public TweenHandle OnKill(Action callback) { if (Live) T!.OnKill += callback; return this; }
    public TweenHandle OnUpdate(Action callback) { if (Live) T!.OnUpdate += callback; return this; }

    // ---- sequences ----

    /// <summary>Adds a tween after everything already in the sequence.</summary>
    public TweenHandle Append(TweenHandle child) { if (Live) Manager!.SequenceAdd(T!, child, atEnd: true, 0f); return this; }

    /// <summary>Starts a tween together with the last appended one.</summary>
    public TweenHandle Join(TweenHandle child) { if (Live) Manager!.SequenceJoin(T!, child); return this; }

    /// <summary>Places a tween at a time in the sequence.</summary>
    public TweenHandle Insert(float atTime, TweenHandle child) { if (Live) Manager!.SequenceAdd(T!, child, atEnd: false, atTime); return this; }

    public TweenHandle AppendInterval(float seconds) { if (Live) Manager!.SequenceInterval(T!, seconds); return this; }
    public TweenHandle AppendCallback(Action callback) { if (Live) Manager!.SequenceCallback(T!, callback); return this; }

    public bool Equals(TweenHandle other) => T == other.T && Version == other.Version;
    public override bool Equals(object? obj) => obj is TweenHandle h && Equals(h);
    public override int GetHashCode() => HashCode.Combine(T, Version);
    public static bool operator ==(TweenHandle a, TweenHandle b) => a.Equals(b);
    public static bool operator !=(TweenHandle a, TweenHandle b) => !a.Equals(b);
}
