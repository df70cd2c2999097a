/*
 * Saved amounts are keyed by BoosterType member name, so renaming one orphans its count.
 */
namespace Tintvale;

public enum BoosterType
{
    Magnet = 0,
    Shuffle = 1,
    Fever = 2,
}

public enum BoosterState
{
    None_Booster = 0,
    In_Magnet = 1,
    In_Shuffle = 2,
    In_Fever = 3,
}
