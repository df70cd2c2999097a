using System.Runtime.InteropServices;

namespace Tintvale.Engine;

/// <summary>
/// Reading a file the player (or a damaged install) may have replaced with something else: only a
/// regular file is read, and never more than a bound. A FIFO would block the open, a device would
/// never end, a directory is not "missing".
/// </summary>
public static class RegularFile
{
    public enum Kind { Missing, Regular, Directory, Other }

    /// <summary>What is at the path (symbolic links followed).</summary>
    public static Kind KindOf(string path)
    {
        if (Directory.Exists(path)) return Kind.Directory;
        if (!File.Exists(path)) return Kind.Missing;
        if (OperatingSystem.IsLinux())
        {
            int mode = LinuxFileType(path);
            if (mode >= 0) return (mode & S_IFMT) == S_IFREG ? Kind.Regular : Kind.Other;
        }
        return Kind.Regular;
    }

    /// <summary>
    /// The file's bytes when it is a regular file of at most <paramref name="maxBytes"/>; otherwise null
    /// with why ("not found", "a directory", "not a regular file", "larger than ...", or the error).
    /// </summary>
    public static byte[]? TryRead(string path, long maxBytes, out string why)
    {
        why = "";
        try
        {
            switch (KindOf(path))
            {
                case Kind.Missing: why = "not found"; return null;
                case Kind.Directory: why = "a directory, not a file"; return null;
                case Kind.Other: why = "not a regular file"; return null;
            }
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            if (fs.Length > maxBytes) { why = $"larger than {maxBytes} bytes"; return null; }
            // Read to the end but never past the bound: the size on disk can change while it is read.
            var buffer = new byte[(int)Math.Min(maxBytes + 1, Math.Max(fs.Length + 1, 4096))];
            int total = 0;
            while (true)
            {
                if (total == buffer.Length)
                {
                    if (buffer.Length > maxBytes) { why = $"larger than {maxBytes} bytes"; return null; }
                    Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1, (long)buffer.Length * 2));
                }
                int n = fs.Read(buffer, total, buffer.Length - total);
                if (n == 0) break;
                total += n;
            }
            if (total > maxBytes) { why = $"larger than {maxBytes} bytes"; return null; }
            Array.Resize(ref buffer, total);
            return buffer;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            return null;
        }
    }

    private const int S_IFMT = 0xF000;
    private const int S_IFREG = 0x8000;
    private const int AT_FDCWD = -100;
    private const uint STATX_TYPE = 1;
    // struct statx has one layout on every Linux architecture; stx_mode is the u16 at byte 28.
    private const int StatxSize = 256;
    private const int StatxModeOffset = 28;

    [DllImport("libc", SetLastError = true, EntryPoint = "statx")]
    private static extern int statx(int dirfd, string path, int flags, uint mask, [Out] byte[] buffer);

    /// <summary>The st_mode of the path, or -1 when it cannot be asked (an old C library: callers fall back).</summary>
    private static int LinuxFileType(string path)
    {
        try
        {
            var buffer = new byte[StatxSize];
            if (statx(AT_FDCWD, path, 0, STATX_TYPE, buffer) != 0) return -1;
            return BitConverter.ToUInt16(buffer, StatxModeOffset);
        }
        catch (EntryPointNotFoundException) { return -1; }
        catch (DllNotFoundException) { return -1; }
    }
}
