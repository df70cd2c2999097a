using System.Globalization;

namespace Tintvale.Engine;

/// <summary>The text of an integer; the small ones (counters, ammunition) come from a table built once, so a
/// number that changes every frame allocates nothing.</summary>
public static class NumberText
{
    private const int Cached = 1000;
    private static readonly string[] Small = Build();

    private static string[] Build()
    {
        var table = new string[Cached];
        for (int i = 0; i < Cached; i++) table[i] = i.ToString(CultureInfo.InvariantCulture);
        return table;
    }

    public static string Of(int value) =>
        (uint)value < Cached ? Small[value] : value.ToString(CultureInfo.InvariantCulture);
}
