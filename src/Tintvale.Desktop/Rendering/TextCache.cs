using System.Runtime.InteropServices;
using System.Text;

namespace Tintvale.Desktop.Rendering;

/// <summary>
/// Native UTF-8 copies of the strings drawn each frame. PERF: Raylib-cs marshals a managed string on
/// every DrawTextEx call; labels repeat the same few texts ("5", "10", "3/5"), so they are converted once.
/// </summary>
public sealed unsafe class TextCache : IDisposable
{
    private const int Limit = 1024;
    private readonly Dictionary<string, nint> _texts = new(StringComparer.Ordinal);

    public sbyte* Get(string text)
    {
        if (_texts.TryGetValue(text, out var ptr)) return (sbyte*)ptr;
        if (_texts.Count >= Limit) Clear();
        int length = Encoding.UTF8.GetByteCount(text);
        var native = (byte*)NativeMemory.Alloc((nuint)length + 1);
        Encoding.UTF8.GetBytes(text, new Span<byte>(native, length));
        native[length] = 0;
        _texts[text] = (nint)native;
        return (sbyte*)native;
    }

    private void Clear()
    {
        foreach (var ptr in _texts.Values) NativeMemory.Free((void*)ptr);
        _texts.Clear();
    }

    public void Dispose() => Clear();
}
