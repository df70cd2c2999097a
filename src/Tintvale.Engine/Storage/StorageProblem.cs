namespace Tintvale.Engine;

/// <summary>Why preferences are not being saved right now (None when they are).</summary>
public enum StorageProblem
{
    None = 0,
    /// <summary>Another running copy holds the folder; this copy never saves (its progress would overwrite the other's).</summary>
    AnotherCopy = 1,
    /// <summary>The folder is read-only or not ours to write; retried at the next save.</summary>
    ReadOnly = 2,
    /// <summary>The disk (or quota) is full; retried at the next save.</summary>
    NoSpace = 3,
    /// <summary>Any other error; retried at the next save.</summary>
    Failed = 4,
}

public static class StorageProblems
{
    /// <summary>The error kind behind a file-system exception.</summary>
    public static StorageProblem Classify(Exception e) => e switch
    {
        UnauthorizedAccessException => StorageProblem.ReadOnly,
        // HResult carries errno on Unix: ENOSPC 28, EDQUOT 122, EROFS 30, EACCES 13, EPERM 1;
        // the Windows codes are ERROR_DISK_FULL and ERROR_HANDLE_DISK_FULL, ERROR_WRITE_PROTECT.
        IOException io when io.HResult is 28 or 122 or unchecked((int)0x80070070) or unchecked((int)0x80070027) => StorageProblem.NoSpace,
        IOException io when io.HResult is 30 or 13 or 1 or unchecked((int)0x80070013) => StorageProblem.ReadOnly,
        _ => StorageProblem.Failed,
    };

    /// <summary>True for the error an exclusive lock gives when another process holds it (EWOULDBLOCK, a sharing violation).</summary>
    public static bool IsHeldElsewhere(Exception e) =>
        e is IOException io && io.GetType() == typeof(IOException) && io.HResult is 11 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    /// <summary>The line the home screen shows; empty when saving works.</summary>
    public static string PlayerText(StorageProblem problem) => problem switch
    {
        StorageProblem.AnotherCopy => "Progress not saved: the game runs in another window",
        StorageProblem.ReadOnly => "Progress not saved: the data folder is read-only",
        StorageProblem.NoSpace => "Progress not saved: the disk is full",
        StorageProblem.Failed => "Progress not saved: the data folder can't be written",
        _ => "",
    };
}
