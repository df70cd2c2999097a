/*
 * Turns a propeller node a little on each update, by speed times frame time; Awake falls back to
 * the first child when none is set, and with neither the update does nothing.
 */
using System.Numerics;
using Tintvale.Engine;

namespace Tintvale;

public enum HatRotationSpace
{
    Local = 0,
    World = 1,
}

/// <summary>The fever hat: spins its propeller about the propeller's Z axis.</summary>
public class Hat : Component, IUpdatable
{
    public Node? propeller;
    public float rotationSpeedDegreesPerSecond = 720f;
    public HatRotationSpace rotationSpace = HatRotationSpace.Local;

    protected override void Awake()
    {
        if (propeller != null) return;
        if (Node.ChildCount > 0) propeller = Node.GetChild(0);
        else Scene.Log.Warning($"Hat '{Node.Name}' has no propeller and no child to spin.");
    }

    void IUpdatable.Update()
    {
        if (propeller == null || propeller.IsDestroyed) return;
        float radians = rotationSpeedDegreesPerSecond * Time.DeltaTime * MathUtil.Deg2Rad;
        if (rotationSpace == HatRotationSpace.Local)
        {
            // Multiplying on the right turns about the propeller's own Z, however it is tilted.
            propeller.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, radians);
        }
        else
        {
            // Multiplying on the left turns about the world's Z instead.
            propeller.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, radians) * propeller.Rotation;
        }
    }
}
