using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Pounce.Host.Platform;

/// <summary>
/// The few system calls .NET has no word for: what kind of file a path names and who owns it
/// (statx, whose record has the same layout on every Linux machine), opening a file without
/// waiting (a FIFO with no writer would hold the game for ever), and giving a file an owner.
/// Elsewhere, or where the C library has no statx, <see cref="Available"/> is false and callers
/// use what .NET can tell.
/// </summary>
internal static class UnixFiles
{
    public const int ENOENT = 2;
    public const int EACCES = 13;
    public const int ENOTDIR = 20;
    public const int ELOOP = 40;

    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const int AtEmptyPath = 0x1000;
    private const uint StatxBasicStats = 0x7ff;
    private const int ORdOnly = 0;
    private const int ONonBlock = 0x800;
    private const int OCloExec = 0x80000;
    private const int StatxSize = 256;

    private static readonly Lazy<bool> Works = new(Probe);

    [System.Runtime.Versioning.SupportedOSPlatformGuard("linux")]
    public static bool Available => Works.Value;

    /// <summary>0 and what the path names, or the error number.</summary>
    public static int Stat(string path, bool followLinks, out UnixStat stat)
    {
        var record = new byte[StatxSize];
        var result = statx(AtFdCwd, path, followLinks ? 0 : AtSymlinkNoFollow, StatxBasicStats, record);
        return Finish(result, record, out stat);
    }

    public static int Stat(SafeFileHandle handle, out UnixStat stat)
    {
        var record = new byte[StatxSize];
        var added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            var result = statx((int)handle.DangerousGetHandle(), "", AtEmptyPath, StatxBasicStats, record);
            return Finish(result, record, out stat);
        }
        finally
        {
            if (added) handle.DangerousRelease();
        }
    }

    /// <summary>Opens for reading without blocking: 0 and the handle, or the error number.</summary>
    public static int OpenForReading(string path, out SafeFileHandle handle)
    {
        var fd = open(path, ORdOnly | ONonBlock | OCloExec);
        if (fd < 0)
        {
            handle = new SafeFileHandle();
            return Marshal.GetLastPInvokeError();
        }
        handle = new SafeFileHandle(fd, ownsHandle: true);
        return 0;
    }

    /// <summary>0, or the error number (EPERM when this user may not give the file that owner).</summary>
    public static int ChangeOwner(string path, uint uid, uint gid) =>
        chown(path, uid, gid) == 0 ? 0 : Marshal.GetLastPInvokeError();

    public static string Describe(int errno) => errno switch
    {
        ENOENT => "no such file",
        EACCES => "permission denied",
        ENOTDIR => "its folder is gone",
        ELOOP => "it is a loop of links",
        _ => Marshal.GetPInvokeErrorMessage(errno),
    };

    private static int Finish(int result, byte[] record, out UnixStat stat)
    {
        if (result != 0)
        {
            stat = default;
            return Marshal.GetLastPInvokeError();
        }
        var uid = BitConverter.ToUInt32(record, 20);
        var gid = BitConverter.ToUInt32(record, 24);
        var mode = BitConverter.ToUInt16(record, 28);
        var size = (long)BitConverter.ToUInt64(record, 40);
        stat = new UnixStat(KindOf(mode), uid, gid, (uint)(mode & 0xfff), size);
        return 0;
    }

    private static FileKind KindOf(ushort mode) => (mode & 0xf000) switch
    {
        0x8000 => FileKind.Regular,
        0x4000 => FileKind.Folder,
        0xa000 => FileKind.SymbolicLink,
        0x1000 => FileKind.Fifo,
        0x2000 or 0x6000 => FileKind.Device,
        0xc000 => FileKind.Socket,
        _ => FileKind.Other,
    };

    private static bool Probe()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return Stat("/", followLinks: true, out var root) == 0 && root.Kind == FileKind.Folder;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return false;
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] record);

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int chown([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint owner, uint group);
}
