/*
 * The stages a follower passes through, and the headings that Follower.MapSegmentToDirection gives
 * the belt's four sides and four corners.
 */
namespace Tintvale;

public enum FollowerState
{
    IN_QUEUE = 0,
    TRANSFER_QUEUE_TO_CONVEYOR = 1,
    IN_CONVEYOR = 2,
    TRANSFER_CONVEYOR_TO_WAITING = 3,
    IN_WAITING = 4,
    TRANSFER_WAITING_TO_CONVEYOR = 5,
    RELEASE = 6,
}

public enum FollowerDirection
{
    UP = 0,
    DOWN = 1,
    LEFT = 2,
    RIGHT = 3,
    DOWN_LEFT_CORNER = 4,
    RIGHT_DOWN_CORNER = 5,
    UP_LEFT_CORNER = 6,
    UP_RIGHT_CORNER = 7,
}
