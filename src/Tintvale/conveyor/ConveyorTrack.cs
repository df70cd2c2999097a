using Tintvale.Engine;

namespace Tintvale;

/// <summary>How the belt's track is drawn along its path: designer data for the renderer, nothing reads it in play.</summary>
public sealed class ConveyorTrack : Component
{
    /// <summary>Width of the track, centred on the path, in world units.</summary>
    public float width = 1f;
}
