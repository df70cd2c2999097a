using System.Runtime.InteropServices;

namespace Tintvale.Engine;

/// <summary>
/// The file-system calls the preference file makes, one per step of a save, so tests can fail any
/// step with any error. <see cref="Real"/> is the disk.
/// </summary>
public interface IPrefsFileSystem
{
    void CreateFolder(string path);
    /// <summary>Opens the lock file and takes an exclusive lock on it; throws when another process holds it.</summary>
    Stream OpenExclusiveLock(string path);
    /// <summary>Creates (or truncates) a file for writing.</summary>
    Stream Create(string path);
    void Write(Stream stream, byte[] bytes);
    /// <summary>Flushes a written file to the disk itself.</summary>
    void FlushToDisk(Stream stream);
    /// <summary>Makes <paramref name="to"/> a second name (or a copy) of <paramref name="from"/>, replacing it.</summary>
    void LinkBackup(string from, string to);
    /// <summary>Renames over the target in one step.</summary>
    void Rename(string from, string to);
    /// <summary>Makes the folder's entries (a rename) durable; nothing where the platform has no such call.</summary>
    void FlushFolder(string path);
    bool Exists(string path);
    /// <summary>The file's bytes; null with why when it is missing, not a regular file or too large.</summary>
    byte[]? TryRead(string path, long maxBytes, out string why);
    void Delete(string path);
    void Copy(string from, string to);
}

public static class PrefsFileSystem
{
    public static readonly IPrefsFileSystem Real = new DiskFileSystem();

    private sealed class DiskFileSystem : IPrefsFileSystem
    {
        public void CreateFolder(string path) => Directory.CreateDirectory(path);

        // FileShare.None takes an exclusive advisory lock on Unix (flock) and a share lock on Windows.
        public Stream OpenExclusiveLock(string path) => new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);

        public Stream Create(string path) => new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);

        public void Write(Stream stream, byte[] bytes) => stream.Write(bytes);

        public void FlushToDisk(Stream stream)
        {
            if (stream is FileStream fs) fs.Flush(flushToDisk: true);
            else stream.Flush();
        }

        public void LinkBackup(string from, string to)
        {
            if (File.Exists(to)) File.Delete(to);
            // A hard link costs no copy and leaves the current file in place until the rename replaces it.
            if (OperatingSystem.IsLinux() && Native.link(from, to) == 0) return;
            File.Copy(from, to, overwrite: true);
        }

        public void Rename(string from, string to) => File.Move(from, to, overwrite: true);

        public void FlushFolder(string path)
        {
            if (!OperatingSystem.IsLinux()) return;
            int fd = Native.open(path, Native.O_RDONLY | Native.O_DIRECTORY);
            if (fd < 0) throw new IOException($"folder '{path}' could not be opened to flush it (errno {Marshal.GetLastPInvokeError()})", Marshal.GetLastPInvokeError());
            try
            {
                if (Native.fsync(fd) != 0)
                {
                    int errno = Marshal.GetLastPInvokeError();
                    // Some file systems cannot flush a folder; that is not a failed save.
                    if (errno != Native.EINVAL) throw new IOException($"folder '{path}' could not be flushed (errno {errno})", errno);
                }
            }
            finally { Native.close(fd); }
        }

        public bool Exists(string path) => File.Exists(path);

        public byte[]? TryRead(string path, long maxBytes, out string why) => RegularFile.TryRead(path, maxBytes, out why);

        public void Delete(string path) { if (File.Exists(path)) File.Delete(path); }

        public void Copy(string from, string to) => File.Copy(from, to, overwrite: true);
    }

    private static class Native
    {
        public const int O_RDONLY = 0;
        public const int O_DIRECTORY = 0x10000; // Linux, x86-64 and arm64
        public const int EINVAL = 22;

        [DllImport("libc", SetLastError = true)]
        public static extern int link(string oldpath, string newpath);

        [DllImport("libc", SetLastError = true)]
        public static extern int open(string pathname, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);

    }
}
