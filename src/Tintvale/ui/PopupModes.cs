/*
 * Lets callers pick the variant in which a popup opens.
 */
namespace Tintvale;

public enum LostLifePopupMode
{
    Restart = 0,
    Home = 1,
}

public enum SettingPopupMode
{
    Home = 0,
    Game = 1,
}
