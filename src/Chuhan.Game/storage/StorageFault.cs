using Chuhan.Game.Framework;
using Microsoft.Data.Sqlite;

namespace Chuhan.Game.Storage;

/// <summary>Why a write did not reach the disk, in the terms the player is told.</summary>
public enum StorageFault
{
    NONE = 0,
    DISK_FULL = 1,
    READ_ONLY = 2,
    OTHER = 3,
}

public static class StorageFaults
{
    public const string TEXT_SAVE_FAILED = "TEXT_SAVE_FAILED";
    public const string TEXT_SAVE_FAILED_FULL = "TEXT_SAVE_FAILED_FULL";
    public const string TEXT_SAVE_FAILED_READ_ONLY = "TEXT_SAVE_FAILED_READ_ONLY";

    private const int SQLITE_PERM = 3;
    private const int SQLITE_READONLY = 8;
    private const int SQLITE_FULL = 13;
    private const int SQLITE_CANTOPEN = 14;

    // errno values .NET puts in an IOException's HResult on Unix.
    private const int ENOSPC = 28;
    private const int EROFS = 30;
    private const int EDQUOT = 122;
    private const int EACCES = 13;
    private const int EPERM = 1;

    // Windows: ERROR_DISK_FULL, ERROR_HANDLE_DISK_FULL, ERROR_WRITE_PROTECT.
    private const int WinDiskFull = unchecked((int)0x80070070);
    private const int WinHandleDiskFull = unchecked((int)0x80070027);
    private const int WinWriteProtect = unchecked((int)0x80070013);

    public static StorageFault Of(Exception e) => e switch
    {
        // A journal that cannot be made beside the file is a folder that takes no writes.
        SqliteException s => (s.SqliteErrorCode & 0xff) switch
        {
            SQLITE_FULL => StorageFault.DISK_FULL,
            SQLITE_READONLY or SQLITE_PERM or SQLITE_CANTOPEN => StorageFault.READ_ONLY,
            _ => StorageFault.OTHER,
        },
        UnauthorizedAccessException => StorageFault.READ_ONLY,
        IOException io => io.HResult switch
        {
            ENOSPC or EDQUOT or WinDiskFull or WinHandleDiskFull => StorageFault.DISK_FULL,
            EROFS or EACCES or EPERM or WinWriteProtect => StorageFault.READ_ONLY,
            _ => StorageFault.OTHER,
        },
        _ => StorageFault.OTHER,
    };

    /// <summary>The text key that tells the player the game cannot be saved, and why.</summary>
    public static string TextKey(StorageFault fault) => fault switch
    {
        StorageFault.DISK_FULL => TEXT_SAVE_FAILED_FULL,
        StorageFault.READ_ONLY => TEXT_SAVE_FAILED_READ_ONLY,
        _ => TEXT_SAVE_FAILED,
    };
}

/// <summary>
/// Tells the player once that saving fails: the first failure of a spell publishes MSG_SAVE_FAILED with the
/// reason's text key; later failures stay quiet until a write gets through again. Main thread only.
/// </summary>
public sealed class SaveNotice(MessageBus bus)
{
    private bool told;

    /// <summary>A failure has been told and no write has got through since.</summary>
    public bool Failing => told;

    public void Report(bool ok, StorageFault fault)
    {
        if (ok)
        {
            told = false;
            return;
        }
        if (told) return;
        told = true;
        bus.Publish(ServiceShareData.MessagesID.MSG_SAVE_FAILED, StorageFaults.TextKey(fault));
    }
}
