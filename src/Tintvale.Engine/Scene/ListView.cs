using System.Collections;

namespace Tintvale.Engine;

/// <summary>
/// A read-only view of an engine list. PERF: `foreach` over it uses the list's struct enumerator, so walking
/// children, roots or renderers every frame allocates nothing (an IReadOnlyList would box its enumerator).
/// </summary>
public readonly struct ListView<T> : IReadOnlyList<T>
{
    private readonly List<T> _list;

    internal ListView(List<T> list) => _list = list;

    public int Count => _list?.Count ?? 0;
    public T this[int index] => _list[index];

    public List<T>.Enumerator GetEnumerator() => (_list ?? EmptyList).GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private static readonly List<T> EmptyList = new();
}
