using System.Numerics;
using Tintvale.Engine;

namespace Tintvale;

/// <summary>
/// Keeps riders that board close together from being drawn on top of each other. Boardings are spaced
/// when they are tapped, but a rider flying from a far column can arrive just behind one sent from a
/// near column, and the two would ride the whole lap as one blob with their numbers run together. Each
/// rider's figure is eased back along the belt until it stands <see cref="minGap"/> behind the one ahead;
/// where it really is (what it aims from and shoots at) does not change.
/// </summary>
public sealed class RiderSpacing : Component, ILateUpdatable
{
    public ConveyorPolylinePath? path;

    /// <summary>Centre-to-centre distance along the belt below which the trailing figure is eased back.</summary>
    public float minGap = 1.5f;

    /// <summary>The figure is never drawn further than this behind its place.</summary>
    public float maxLag = 1.2f;

    /// <summary>How fast a figure's lag follows what the spacing asks (units per second), so nothing jumps.</summary>
    public float easeSpeed = 3f;

    private readonly List<Follower> order = new(8);

    void ILateUpdatable.LateUpdate()
    {
        if (path == null) return;
        var riders = path.riders;
        order.Clear();
        for (int i = 0; i < riders.Count; i++)
            if (riders[i] is { IsDestroyed: false, figureRoot: not null } r) Insert(r);
        float step = easeSpeed * MathF.Max(0f, Time.DeltaTime);
        float ahead = float.MaxValue;
        for (int i = 0; i < order.Count; i++)
        {
            var rider = order[i];
            float at = rider.ConveyorDistanceAlongPath;
            float drawn = MathF.Min(at, ahead - minGap);
            float want = Math.Clamp(at - drawn, 0f, maxLag);
            rider.figureLag += Math.Clamp(want - rider.figureLag, -step, step);
            ahead = at - rider.figureLag;
            Place(rider);
        }
    }

    // Furthest along first; a handful of riders, so an insertion keeps it free of allocation.
    private void Insert(Follower rider)
    {
        int i = order.Count;
        order.Add(rider);
        while (i > 0 && order[i - 1].ConveyorDistanceAlongPath < rider.ConveyorDistanceAlongPath)
        {
            order[i] = order[i - 1];
            i--;
        }
        order[i] = rider;
    }

    private void Place(Follower rider)
    {
        var figure = rider.figureRoot!;
        var back = rider.figureLag > 1e-4f && path != null
            ? -path.GetTangentAtDistance(rider.ConveyorDistanceAlongPath) * rider.figureLag
            : Vector3.Zero;
        var parent = figure.Parent;
        var local = parent != null ? Vector3.Transform(back, Quaternion.Inverse(parent.Rotation)) : back;
        figure.LocalPosition = rider.figureRestPosition + local;
    }
}
