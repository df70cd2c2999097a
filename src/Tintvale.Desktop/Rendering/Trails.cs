using System.Numerics;
using Tintvale.Engine;

namespace Tintvale.Desktop.Rendering;

/// <summary>
/// Short fading trails and a glow around renderers hinted Trail or Glow while they move (bullets). Each tracked
/// renderer keeps its last few positions; trail copies go into the translucent sphere batch.
/// </summary>
public sealed class Trails
{
    private const int Length = 6;
    /// <summary>World units per frame below which a sphere counts as standing still.</summary>
    private const float MinStep = 0.02f;

    private sealed class TrailState
    {
        public readonly Vector3[] Positions = new Vector3[Length];
        public int Count;
        public int SeenFrame;
    }

    private readonly Dictionary<MeshRenderer, TrailState> _tracks = new();
    private readonly Stack<TrailState> _pool = new();
    private readonly List<MeshRenderer> _gone = new();
    private int _frame;

    public int Tracked => _tracks.Count;

    public void BeginFrame() => _frame++;

    public void Track(MeshRenderer renderer, in Matrix4x4 world, Engine.Color color, RenderHints hints, InstanceBatch translucent)
    {
        if (!_tracks.TryGetValue(renderer, out var track))
        {
            track = _pool.Count > 0 ? _pool.Pop() : new TrailState();
            track.Count = 0;
            _tracks[renderer] = track;
        }
        track.SeenFrame = _frame;
        var position = world.Translation;
        if (track.Count > 0 && Vector3.DistanceSquared(track.Positions[0], position) < MinStep * MinStep)
        {
            // Standing still: the trail shrinks away.
            track.Count = Math.Max(0, track.Count - 1);
        }
        else
        {
            Array.Copy(track.Positions, 0, track.Positions, 1, Length - 1);
            track.Positions[0] = position;
            track.Count = Math.Min(Length, track.Count + 1);
        }
        var basis = world with { M41 = 0, M42 = 0, M43 = 0 };
        // While it flies, a soft glow makes a small bullet readable from the camera's distance.
        if (track.Count > 1 && (hints & RenderHints.Glow) != 0) translucent.Add(basis * Matrix4x4.CreateScale(2.1f) * Matrix4x4.CreateTranslation(position), color with { A = 0.22f }, lit: false);
        if ((hints & RenderHints.Trail) == 0) return;
        // Two copies per frame step (at the step and halfway to the newer one), so a fast bullet draws a
        // streak rather than a row of dots.
        for (int k = 1; k < track.Count; k++)
            for (int half = 1; half >= 0; half--)
            {
                float t = (k - half * 0.5f) / Length;
                var at = half == 1 ? (track.Positions[k] + track.Positions[k - 1]) * 0.5f : track.Positions[k];
                var copy = basis * Matrix4x4.CreateScale(1f - 0.55f * t) * Matrix4x4.CreateTranslation(at);
                translucent.Add(copy, color with { A = 0.55f * (1f - t) }, lit: false);
            }
    }

    /// <summary>Forgets spheres not drawn this frame (destroyed, hidden).</summary>
    public void EndFrame()
    {
        if (_tracks.Count == 0) return;
        foreach (var (renderer, track) in _tracks)
            if (track.SeenFrame != _frame) _gone.Add(renderer);
        foreach (var renderer in _gone)
        {
            _pool.Push(_tracks[renderer]);
            _tracks.Remove(renderer);
        }
        _gone.Clear();
    }
}
