using Tintvale.Engine;

namespace Tintvale.Reliability;

/// <summary>The disk's file-system calls, with any one step made to fail with a chosen error.</summary>
public sealed class FaultyFileSystem : IPrefsFileSystem
{
    private readonly IPrefsFileSystem _real = PrefsFileSystem.Real;

    /// <summary>The step that throws ("lock", "create temp", "write", "flush", "backup link", "rename", "folder flush"), or null.</summary>
    public string? FailAt { get; set; }
    public Func<Exception> Error { get; set; } = () => new IOException("Input/output error", 5);
    public int Failures { get; private set; }

    private void Step(string name)
    {
        if (FailAt != name) return;
        Failures++;
        throw Error();
    }

    public void CreateFolder(string path) => _real.CreateFolder(path);
    public Stream OpenExclusiveLock(string path) { Step("lock"); return _real.OpenExclusiveLock(path); }
    public Stream Create(string path) { Step("create temp"); return _real.Create(path); }
    public void Write(Stream stream, byte[] bytes)
    {
        // A short write: half the bytes reach the file before the error, as on a disk filling up.
        if (FailAt == "write") _real.Write(stream, bytes[..(bytes.Length / 2)]);
        Step("write");
        _real.Write(stream, bytes);
    }
    public void FlushToDisk(Stream stream) { Step("flush"); _real.FlushToDisk(stream); }
    public void LinkBackup(string from, string to) { Step("backup link"); _real.LinkBackup(from, to); }
    public void Rename(string from, string to) { Step("rename"); _real.Rename(from, to); }
    public void FlushFolder(string path) { Step("folder flush"); _real.FlushFolder(path); }
    public bool Exists(string path) => _real.Exists(path);
    public byte[]? TryRead(string path, long maxBytes, out string why) => _real.TryRead(path, maxBytes, out why);
    public void Delete(string path) => _real.Delete(path);
    public void Copy(string from, string to) => _real.Copy(from, to);

    public static readonly string[] SaveSteps = ["lock", "create temp", "write", "flush", "backup link", "rename", "folder flush"];

    public static readonly (string name, Func<Exception> make, StorageProblem problem)[] Kinds =
    [
        ("no space", () => new IOException("No space left on device", 28), StorageProblem.NoSpace),
        ("read-only", () => new IOException("Read-only file system", 30), StorageProblem.ReadOnly),
        ("permission", () => new UnauthorizedAccessException("Access to the path is denied"), StorageProblem.ReadOnly),
        ("I/O error", () => new IOException("Input/output error", 5), StorageProblem.Failed),
    ];
}
