/*
 * Carries one follower's level data as a struct, so assignment copies it.
 */
namespace Tintvale;

public struct LevelFollowerData
{
    public int index;
    public string? color;
    public int colorIndex;
    public int num;
    public int elementType;
}
