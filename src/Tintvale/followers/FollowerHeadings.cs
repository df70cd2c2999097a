using System.Numerics;

namespace Tintvale;

// The heading tables for the scene's belt. The loop runs counter-clockwise as the camera sees it
// (+X right, +Z up the screen), starting at the bottom-left:
//   segment 0 bottom side (moving +X)      → UP:    faces and shoots +Z, up the board's columns
//   segment 1 bottom-right corner          → UP_LEFT_CORNER (still shoots +Z)
//   segment 2 right side (moving +Z)       → LEFT:  faces and shoots −X, along the rows
//   segment 3 top-right corner             → DOWN_LEFT_CORNER (still shoots −X)
//   segment 4 top side (moving −X)         → DOWN:  faces and shoots −Z
//   segment 5 top-left corner              → RIGHT_DOWN_CORNER (still shoots −Z)
//   segment 6 left side (moving −Z)        → RIGHT: faces and shoots +X
//   segment 7 bottom-left corner, back to the start → UP_RIGHT_CORNER (still shoots +X)
// A corner keeps the aim of the side it comes from, so a rider entering it still covers the last lines.
public partial class Follower
{
    public static FollowerDirection MapSegmentToDirection(int segment) => segment switch
    {
        0 => FollowerDirection.UP,
        1 => FollowerDirection.UP_LEFT_CORNER,
        2 => FollowerDirection.LEFT,
        3 => FollowerDirection.DOWN_LEFT_CORNER,
        4 => FollowerDirection.DOWN,
        5 => FollowerDirection.RIGHT_DOWN_CORNER,
        6 => FollowerDirection.RIGHT,
        7 => FollowerDirection.UP_RIGHT_CORNER,
        _ => FollowerDirection.UP,
    };

    private const float DefaultYawDegrees = 0f;

    /// <summary>Yaw of the rotation root for a heading: the body faces where it shoots.</summary>
    public static float DirectionToRootYawDegrees(FollowerDirection direction) => direction switch
    {
        FollowerDirection.UP or FollowerDirection.UP_LEFT_CORNER => 0f,
        FollowerDirection.RIGHT or FollowerDirection.UP_RIGHT_CORNER => 90f,
        FollowerDirection.DOWN or FollowerDirection.RIGHT_DOWN_CORNER => 180f,
        FollowerDirection.LEFT or FollowerDirection.DOWN_LEFT_CORNER => 270f,
        _ => DefaultYawDegrees,
    };

    /// <summary>The horizontal world axis a heading shoots along; corners use the axis of one straight heading.</summary>
    public static bool TryGetRayAxis(FollowerDirection direction, out Vector3 axis)
    {
        switch (direction)
        {
            case FollowerDirection.UP:
            case FollowerDirection.UP_LEFT_CORNER: axis = Vector3.UnitZ; return true;
            case FollowerDirection.DOWN:
            case FollowerDirection.RIGHT_DOWN_CORNER: axis = -Vector3.UnitZ; return true;
            case FollowerDirection.LEFT:
            case FollowerDirection.DOWN_LEFT_CORNER: axis = -Vector3.UnitX; return true;
            case FollowerDirection.RIGHT:
            case FollowerDirection.UP_RIGHT_CORNER: axis = Vector3.UnitX; return true;
            default: axis = Vector3.UnitZ; return false;
        }
    }

    public static bool IsCornerDirection(FollowerDirection direction) => direction is
        FollowerDirection.DOWN_LEFT_CORNER or FollowerDirection.RIGHT_DOWN_CORNER or
        FollowerDirection.UP_LEFT_CORNER or FollowerDirection.UP_RIGHT_CORNER;
}
