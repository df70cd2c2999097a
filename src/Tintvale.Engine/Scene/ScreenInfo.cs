namespace Tintvale.Engine;

/// <summary>Screen size in pixels (origin top-left, y down) and the safe area; the host keeps it current.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 1080;
    public int Height { get; set; } = 1920;

    /// <summary>Area not covered by notches or rounded corners, in screen pixels.</summary>
    public Rect SafeArea { get; set; } = new(0, 0, 1080, 1920);

    public float Aspect => Height <= 0 ? 1f : (float)Width / Height;

    public void SetSize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        SafeArea = new Rect(0, 0, Width, Height);
    }
}

/// <summary>Axis-aligned rectangle, x/y at its top-left corner.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public System.Numerics.Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
    public bool Contains(System.Numerics.Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
}
