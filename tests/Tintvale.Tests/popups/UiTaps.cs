using Tintvale.Engine;
using Tintvale.Tests.Support;

namespace Tintvale.Tests.Popups;

/// <summary>Presses on screen elements through the event system, as a player's finger would.</summary>
internal static class UiTaps
{
    public static void Tap(this GameFixture game, Component element)
    {
        EventSystem.Of(game.Scene).UpdateLayout();
        var rect = element.Node.GetComponent<RectTransform>()!;
        game.Input.Tap(rect.ScreenCenter);
        game.Step(3);
    }

    /// <summary>Two presses one frame apart, faster than any popup can close.</summary>
    public static void DoubleTap(this GameFixture game, Component element)
    {
        EventSystem.Of(game.Scene).UpdateLayout();
        var p = element.Node.GetComponent<RectTransform>()!.ScreenCenter;
        game.Input.Tap(p);
        game.Input.Tap(p);
        game.Step(5);
    }

    public static void WaitShown(this GameFixture game, BasePanel screen)
    {
        game.StepUntil(() => screen.IsVisible, 120);
        Assert.True(screen.IsVisible, $"{screen.GetType().Name} never finished showing");
    }

    public static bool Shown(Component? element) => element != null && element.Node.ActiveInHierarchy;

    public static bool Shown(Node? node) => node != null && node.ActiveInHierarchy;
}
