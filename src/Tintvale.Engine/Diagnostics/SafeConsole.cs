using System.Text;

namespace Tintvale.Engine;

/// <summary>
/// Standard output and error that never throw: on a full device, a closed pipe or a detached terminal
/// a write is dropped instead of taking the game down. The first failure of each stream is remembered,
/// so a command whose output is its result can still say it failed.
/// </summary>
public static class SafeConsole
{
    private static int _installed;

    public static DroppingWriter? Out { get; private set; }
    public static DroppingWriter? Error { get; private set; }

    /// <summary>True once a write to standard output was lost.</summary>
    public static bool OutputLost => Out?.Failed == true;

    /// <summary>Replaces Console.Out and Console.Error once per process.</summary>
    public static void Install()
    {
        if (Interlocked.Exchange(ref _installed, 1) == 1) return;
        Out = new DroppingWriter(Console.Out);
        Error = new DroppingWriter(Console.Error);
        Console.SetOut(Out);
        Console.SetError(Error);
    }

    /// <summary>A writer over another that swallows I/O errors (and writes nothing more after the first).</summary>
    public sealed class DroppingWriter : TextWriter
    {
        private readonly TextWriter _inner;
        private volatile bool _failed;

        public DroppingWriter(TextWriter inner) => _inner = inner;

        public bool Failed => _failed;
        public override Encoding Encoding => _inner.Encoding;

        private void Guard(Action<TextWriter> write)
        {
            if (_failed) return;
            try { write(_inner); }
            catch (IOException) { _failed = true; }
            catch (ObjectDisposedException) { _failed = true; }
        }

        public override void Write(char value) => Guard(w => w.Write(value));
        public override void Write(string? value) => Guard(w => w.Write(value));
        public override void Write(char[] buffer, int index, int count) => Guard(w => w.Write(buffer, index, count));
        public override void WriteLine() => Guard(w => w.WriteLine());
        public override void WriteLine(string? value) => Guard(w => w.WriteLine(value));
        public override void Flush() => Guard(w => w.Flush());
    }
}
