/*
 * Plain values carrying a physics query's ray and its result.
 */
using System.Numerics;

namespace Tintvale.Engine;

public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    /// <summary>
    /// Distance is counted in lengths of Direction: with length 2, distance 3 lands 6 units from
    /// Origin.
    /// </summary>
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>One hit of a physics query.</summary>
public struct RaycastHit
{
    public Collider Collider;
    public float Distance;
    public Vector3 Point;
    public Vector3 Normal;
    public Node Node => Collider.Node;
}
