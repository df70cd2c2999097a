using Tintvale.Engine;

namespace Tintvale;

/// <summary>
/// Keeps riders from being drawn on top of each other. Boardings are spaced when they are tapped, but a rider
/// flying from a far column can land just behind (or even just ahead of) one sent later from a near column,
/// and the two would ride the whole lap as one blob with their numbers run together. So the figures are drawn
/// apart along the belt: as little away from their places as keeps <see cref="minGap"/> between neighbours,
/// the ones ahead eased forward as much as the ones behind are eased back. A rider still flying in counts
/// where it will be when it lands, and heavier, so the riders on the belt make room for it before it arrives.
/// Corners need more (<see cref="cornerStretch"/>): round a turn two figures a pace apart along the belt stand
/// closer than a pace. Only the figures move (<see cref="Follower.figureShiftTarget"/>); where a rider really is,
/// what it aims from and shoots at, does not change.
/// </summary>
public sealed class RiderSpacing : Component, ILateUpdatable
{
    public ConveyorPolylinePath? path;

    /// <summary>Centre-to-centre distance along a straight stretch of belt that figures keep.</summary>
    public float minGap = 1.5f;

    /// <summary>How much more belt two figures need between them on a corner than on a straight stretch.</summary>
    public float cornerStretch = 2f;

    /// <summary>How much more belt two figures need between them on the side runs: the camera foreshortens
    /// them, so a pace apart there the nearer figure's head would cover the one behind up to its number.</summary>
    public float sideStretch = 1.35f;

    /// <summary>A figure is never drawn further than this from its place along the belt.</summary>
    public float maxShift = 1.6f;

    /// <summary>How much more a rider still flying in resists being moved than one on the belt.</summary>
    public float landingWeight = 8f;

    /// <summary>How much more room than a pace a rider still flying in keeps from its neighbours: its way up
    /// from the columns passes under the rider ahead of its landing spot, number by number.</summary>
    public float landingGapStretch = 1.5f;

    /// <summary>A spent rider shrinking on the belt is not moved at all: this heavy.</summary>
    private const float SpentWeight = 1000f;

    // PERF: a handful of riders; fixed scratch, grown only if a belt ever carries more.
    private Follower?[] who = new Follower?[16];
    private float[] at = new float[16];      // stretched distance along the belt
    private float[] weight = new float[16];
    private bool[] flying = new bool[16];
    private float[] gapBefore = new float[16]; // the gaps from the first in line up to each, summed
    private float[] blockValue = new float[16];
    private float[] blockWeight = new float[16];
    private int[] blockCount = new int[16];
    private int count;

    // The coordinate the gaps are kept in: corners shrunk, so a gap in it is wider there on the belt. Each
    // segment starts at segStart along the belt and at stretchedStart in it.
    private float[] segStart = Array.Empty<float>();
    private float[] stretchedStart = Array.Empty<float>();
    private float[] segFactor = Array.Empty<float>();
    private float bakedLength = -1f, bakedStretch = -1f, bakedSideStretch = -1f, stretchedLength;

    void ILateUpdatable.LateUpdate()
    {
        if (path == null || path.TotalLength <= 1e-4f) return;
        Bake();
        count = 0;
        var riders = path.riders;
        for (int i = 0; i < riders.Count; i++)
        {
            if (riders[i] is not { IsDestroyed: false, figureRoot: not null } r) continue;
            // A spent one shrinks where it is drawn, carried on by the belt: the others keep clear of it.
            if (r.State == FollowerState.RELEASE) Add(r, r.ConveyorDistanceAlongPath + r.FigureShift, SpentWeight, false);
            else Add(r, r.ConveyorDistanceAlongPath, 1f, false);
        }
        var landing = path.landing;
        for (int i = 0; i < landing.Count; i++)
            if (landing[i] is { IsDestroyed: false, figureRoot: not null } f && f.TryGetLandingDistance(out float d)) Add(f, d, landingWeight, true);
        if (count == 0) return;
        if (count == 1)
        {
            who[0]!.figureShiftTarget = 0f;
            return;
        }
        Spread();
    }

    private void Add(Follower follower, float distance, float w, bool inFlight)
    {
        if (count == who.Length) Grow();
        float u = Stretch(path!.NormalizeDistance(distance));
        // Insertion keeps them furthest along first.
        int i = count++;
        while (i > 0 && at[i - 1] < u)
        {
            who[i] = who[i - 1];
            at[i] = at[i - 1];
            weight[i] = weight[i - 1];
            flying[i] = flying[i - 1];
            i--;
        }
        who[i] = follower;
        at[i] = u;
        weight[i] = w;
        flying[i] = inFlight;
    }

    private void Spread()
    {
        // The loop is cut at its widest gap: from there on the riders form one line, furthest along first.
        int cut = count - 1;
        float widest = at[count - 1] + stretchedLength - at[0];
        for (int i = 0; i < count - 1; i++)
            if (at[i] - at[i + 1] > widest) { widest = at[i] - at[i + 1]; cut = i; }
        Rotate(cut + 1);

        // Smallest weighted move that keeps each figure its gap behind the one ahead: with y = x + the gaps up
        // to it, that is a non-increasing fit of y (pool adjacent violators).
        gapBefore[0] = 0f;
        for (int i = 1; i < count; i++)
            gapBefore[i] = gapBefore[i - 1] + minGap * (flying[i - 1] || flying[i] ? MathF.Max(1f, landingGapStretch) : 1f);
        int blocks = 0;
        for (int i = 0; i < count; i++)
        {
            blockValue[blocks] = at[i] + gapBefore[i];
            blockWeight[blocks] = weight[i];
            blockCount[blocks] = 1;
            blocks++;
            while (blocks > 1 && blockValue[blocks - 2] < blockValue[blocks - 1])
            {
                float w = blockWeight[blocks - 2] + blockWeight[blocks - 1];
                blockValue[blocks - 2] = (blockValue[blocks - 2] * blockWeight[blocks - 2] + blockValue[blocks - 1] * blockWeight[blocks - 1]) / w;
                blockWeight[blocks - 2] = w;
                blockCount[blocks - 2] += blockCount[blocks - 1];
                blocks--;
            }
        }
        int index = 0;
        for (int b = 0; b < blocks; b++)
            for (int k = 0; k < blockCount[b]; k++, index++)
            {
                var follower = who[index]!;
                if (follower.State == FollowerState.RELEASE) continue;
                float drawn = Unstretch(blockValue[b] - gapBefore[index]);
                float place = Unstretch(at[index]);
                float shift = Wrap(drawn - place);
                follower.figureShiftTarget = Math.Clamp(shift, -maxShift, maxShift);
            }
    }

    // Starts the line at `first`; the ones that were before it come after, a lap further back.
    private void Rotate(int first)
    {
        if (first == 0 || first >= count) return;
        for (int r = 0; r < first; r++)
        {
            var f = who[0];
            float u = at[0] - stretchedLength, w = weight[0];
            bool inFlight = flying[0];
            for (int i = 0; i < count - 1; i++)
            {
                who[i] = who[i + 1];
                at[i] = at[i + 1];
                weight[i] = weight[i + 1];
                flying[i] = flying[i + 1];
            }
            who[count - 1] = f;
            at[count - 1] = u;
            weight[count - 1] = w;
            flying[count - 1] = inFlight;
        }
    }

    private float Wrap(float d)
    {
        float length = path!.TotalLength;
        d %= length;
        if (d > length * 0.5f) d -= length;
        else if (d < -length * 0.5f) d += length;
        return d;
    }

    private void Bake()
    {
        float length = path!.TotalLength;
        if (MathF.Abs(length - bakedLength) < 1e-4f && bakedStretch == cornerStretch && bakedSideStretch == sideStretch) return;
        bakedLength = length;
        bakedStretch = cornerStretch;
        bakedSideStretch = sideStretch;
        var segments = path.BakedSegments;
        int n = segments.Length;
        segStart = new float[n];
        stretchedStart = new float[n];
        segFactor = new float[n];
        float d = 0f, u = 0f;
        for (int i = 0; i < n; i++)
        {
            segStart[i] = d;
            stretchedStart[i] = u;
            // A corner's belt counts for less, and a side run's (running toward and away from the camera).
            var along = segments[i].b - segments[i].a;
            bool sideRun = !segments[i].curved && MathF.Abs(along.Z) > MathF.Abs(along.X);
            segFactor[i] = segments[i].curved ? 1f / MathF.Max(1f, cornerStretch) : sideRun ? 1f / MathF.Max(1f, sideStretch) : 1f;
            d += segments[i].length;
            u += segments[i].length * segFactor[i];
        }
        stretchedLength = u;
    }

    private float Stretch(float d)
    {
        int s = segStart.Length - 1;
        while (s > 0 && segStart[s] > d) s--;
        return s < 0 ? d : stretchedStart[s] + (d - segStart[s]) * segFactor[s];
    }

    private float Unstretch(float u)
    {
        if (stretchedLength <= 0f || segStart.Length == 0) return u;
        float laps = MathF.Floor(u / stretchedLength);
        u -= laps * stretchedLength;
        int s = stretchedStart.Length - 1;
        while (s > 0 && stretchedStart[s] > u) s--;
        return laps * bakedLength + segStart[s] + (u - stretchedStart[s]) / segFactor[s];
    }

    private void Grow()
    {
        int n = who.Length * 2;
        Array.Resize(ref who, n);
        Array.Resize(ref at, n);
        Array.Resize(ref weight, n);
        Array.Resize(ref flying, n);
        Array.Resize(ref gapBefore, n);
        Array.Resize(ref blockValue, n);
        Array.Resize(ref blockWeight, n);
        Array.Resize(ref blockCount, n);
    }
}
