using Tintvale.Engine;

namespace Tintvale;

/// <summary>
/// Fits a UI rectangle into the part of the screen not covered by notches or rounded corners, by writing
/// its anchors from the screen's safe area. Re-applied only when the safe area, the screen size or the
/// orientation changes.
/// </summary>
public class SafeArea : Component, IUpdatable
{
    public enum SimDevice
    {
        None = 0,
        iPhoneX = 1,
        iPhoneXsMax = 2,
        Pixel3XL_LSL = 3,
        Pixel3XL_LSR = 4,
    }

    public enum Orientation { Portrait, Landscape }

    // Normalised safe areas (x, y from the top-left, width, height), portrait first, then landscape.
    internal static readonly Rect[] NSA_iPhoneX = [new(0f, 44f / 812f, 1f, 734f / 812f), new(44f / 812f, 0f, 724f / 812f, 354f / 375f)];
    internal static readonly Rect[] NSA_iPhoneXsMax = [new(0f, 44f / 896f, 1f, 818f / 896f), new(44f / 896f, 0f, 808f / 896f, 394f / 414f)];
    internal static readonly Rect[] NSA_Pixel3XL_LSL = [new(0f, 74f / 2960f, 1f, 2812f / 2960f), new(0f, 0f, 2812f / 2960f, 1f)];
    internal static readonly Rect[] NSA_Pixel3XL_LSR = [new(0f, 74f / 2960f, 1f, 2812f / 2960f), new(148f / 2960f, 0f, 2812f / 2960f, 1f)];

    // Anchors are fractions of the screen; anything below this is a rounding artefact of a broken rectangle.
    private const float AnchorLowerBound = 0f;

    internal RectTransform? Panel;
    internal bool ConformX = true;
    internal bool ConformY = true;
    internal bool Logging;
    /// <summary>A simulated device for development on the desktop.</summary>
    internal SimDevice Sim = SimDevice.None;

    public Rect LastSafeArea { get; private set; } = new(0, 0, 0, 0);
    public (int Width, int Height) LastScreenSize { get; private set; }
    public Orientation LastOrientation { get; private set; } = Orientation.Portrait;

    /// <summary>Times the safe area was applied (for tools and tests).</summary>
    public int ApplyCount { get; private set; }

    protected override void Awake()
    {
        Panel ??= GetComponent<RectTransform>();
        if (Panel == null)
        {
            Scene.Log.Error($"SafeArea on '{Node.Name}' needs a RectTransform; the object is removed.");
            Scene.Destroy(Node);
            return;
        }
        Refresh();
    }

    void IUpdatable.Update() => Refresh();

    private Orientation CurrentOrientation => Scene.Screen.Width > Scene.Screen.Height ? Orientation.Landscape : Orientation.Portrait;

    public void Refresh()
    {
        if (Panel == null) return;
        var safe = GetSafeArea();
        var screen = Scene.Screen;
        if (safe != LastSafeArea || screen.Width != LastScreenSize.Width || screen.Height != LastScreenSize.Height || CurrentOrientation != LastOrientation)
        {
            ApplySafeArea(safe);
            LastScreenSize = (screen.Width, screen.Height);
            LastOrientation = CurrentOrientation;
        }
    }

    public Rect GetSafeArea()
    {
        var screen = Scene.Screen;
        if (Sim == SimDevice.None) return screen.SafeArea;
        var table = Sim switch
        {
            SimDevice.iPhoneX => NSA_iPhoneX,
            SimDevice.iPhoneXsMax => NSA_iPhoneXsMax,
            SimDevice.Pixel3XL_LSL => NSA_Pixel3XL_LSL,
            _ => NSA_Pixel3XL_LSR,
        };
        var n = table[screen.Width > screen.Height ? 1 : 0];
        return new Rect(n.X * screen.Width, n.Y * screen.Height, n.Width * screen.Width, n.Height * screen.Height);
    }

    public void ApplySafeArea(Rect r)
    {
        LastSafeArea = r;
        var screen = Scene.Screen;
        float w = Math.Max(1, screen.Width), h = Math.Max(1, screen.Height);
        if (!ConformX) r = r with { X = 0f, Width = w };
        if (!ConformY) r = r with { Y = 0f, Height = h };

        var min = new System.Numerics.Vector2(r.X / w, r.Y / h);
        var max = new System.Numerics.Vector2((r.X + r.Width) / w, (r.Y + r.Height) / h);
        if (min.X >= AnchorLowerBound && min.Y >= AnchorLowerBound && max.X >= AnchorLowerBound && max.Y >= AnchorLowerBound
            && !float.IsNaN(min.X + min.Y + max.X + max.Y))
        {
            Panel!.AnchorMin = min;
            Panel.AnchorMax = max;
            ApplyCount++;
        }
        if (Logging)
            Scene.Log.Info($"new safe area applied to {Node.Name}: x={r.X}, y={r.Y}, w={r.Width}, h={r.Height} on full extents w={screen.Width}, h={screen.Height}");
    }
}
