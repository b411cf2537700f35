using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Hoverline.Engine.Services;

/// <summary>
/// The few Linux calls .NET does not expose: open without following a symbolic link and without
/// blocking on a FIFO, and the file type of an open handle.
/// </summary>
internal static partial class PosixFile
{
    public const int ENOENT = 2, EACCES = 13, ENOTDIR = 20, EISDIR = 21, ELOOP = 40, ENXIO = 6, EWOULDBLOCK = 11, EINTR = 4, EROFS = 30;

    const int O_RDONLY = 0, O_WRONLY = 1, O_RDWR = 2, O_CREAT = 0x40, O_NOCTTY = 0x100, O_APPEND = 0x400, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
    const int AT_EMPTY_PATH = 0x1000;
    const uint STATX_TYPE = 1;
    const int S_IFMT = 0xF000, S_IFREG = 0x8000, S_IFDIR = 0x4000, S_IFLNK = 0xA000, S_IFIFO = 0x1000, S_IFCHR = 0x2000, S_IFBLK = 0x6000, S_IFSOCK = 0xC000;

    /// <summary>The flag's value differs between the x86 and the ARM kernels.</summary>
    static int O_NOFOLLOW => RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x8000 : 0x20000;

    public static bool Supported => OperatingSystem.IsLinux();

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int Statx(int dirfd, string path, int flags, uint mask, byte* buffer);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int Flock(int fd, int operation);

    const int LOCK_EX = 2, LOCK_NB = 4;

    /// <summary>Opens (creating it, rw-r--r--) a file to lock; read-only when the folder takes no new file but the file is there.</summary>
    public static SafeFileHandle? OpenLockFile(string path, out int errno)
    {
        var h = OpenFlags(path, O_RDWR | O_CREAT | O_NOFOLLOW | O_NONBLOCK | O_NOCTTY | O_CLOEXEC, 0x1A4, out errno);
        if (h == null && errno is EACCES or EROFS) h = OpenFlags(path, O_RDONLY | O_NOFOLLOW | O_NONBLOCK | O_NOCTTY | O_CLOEXEC, 0, out _) ?? h;
        return h;
    }

    /// <summary>
    /// Takes an exclusive advisory lock on the open file without waiting: 0, or the error number
    /// (<see cref="EWOULDBLOCK"/> while another open file holds it). The kernel drops the lock with
    /// the last descriptor of the open file, so a process that dies never leaves it held.
    /// </summary>
    public static int TryLockExclusive(SafeFileHandle handle)
    {
        bool added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            int fd = (int)handle.DangerousGetHandle();
            while (true)
            {
                if (Flock(fd, LOCK_EX | LOCK_NB) == 0) return 0;
                int errno = Marshal.GetLastPInvokeError();
                if (errno != EINTR) return errno;
            }
        }
        finally
        {
            if (added) handle.DangerousRelease();
        }
    }

    /// <summary>Opens for reading; the handle, or null with the error number.</summary>
    public static SafeFileHandle? OpenRead(string path, out int errno) =>
        OpenFlags(path, O_RDONLY | O_NOFOLLOW | O_NONBLOCK | O_NOCTTY | O_CLOEXEC, 0, out errno);

    /// <summary>Opens for appending, creating the file (rw-r--r--) when missing.</summary>
    public static SafeFileHandle? OpenAppend(string path, out int errno) =>
        OpenFlags(path, O_WRONLY | O_APPEND | O_CREAT | O_NOFOLLOW | O_NONBLOCK | O_NOCTTY | O_CLOEXEC, 0x1A4, out errno);

    /// <summary>Opens for writing without emptying, links followed, creating the file (rw-r--r--) when missing.</summary>
    public static SafeFileHandle? OpenCreate(string path, out int errno) =>
        OpenFlags(path, O_WRONLY | O_CREAT | O_NONBLOCK | O_NOCTTY | O_CLOEXEC, 0x1A4, out errno);

    static SafeFileHandle? OpenFlags(string path, int flags, int mode, out int errno)
    {
        int fd = Open(path, flags, mode);
        errno = fd < 0 ? Marshal.GetLastPInvokeError() : 0;
        return fd < 0 ? null : new SafeFileHandle(fd, ownsHandle: true);
    }

    /// <summary>What kind of thing the handle refers to; null when the kernel cannot say.</summary>
    public static unsafe FileKind? KindOf(SafeFileHandle handle)
    {
        byte* buf = stackalloc byte[256];
        bool added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            int fd = (int)handle.DangerousGetHandle();
            if (Statx(fd, "", AT_EMPTY_PATH, STATX_TYPE, buf) != 0) return null;
            return Kind(buf);
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
        finally
        {
            if (added) handle.DangerousRelease();
        }
    }

    /// <summary>
    /// What the path names, the link itself or (with <paramref name="follow"/>) where its links lead;
    /// null when the kernel cannot say, with the error number (ENOENT: nothing there, ELOOP: links that loop).
    /// </summary>
    public static unsafe FileKind? KindAt(string path, bool follow, out int errno)
    {
        byte* buf = stackalloc byte[256];
        errno = 0;
        try
        {
            if (Statx(AT_FDCWD, path, follow ? 0 : AT_SYMLINK_NOFOLLOW, STATX_TYPE, buf) == 0) return Kind(buf);
            errno = Marshal.GetLastPInvokeError();
            return null;
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
    }

    const int AT_FDCWD = -100, AT_SYMLINK_NOFOLLOW = 0x100;

    // stx_mode is the 16-bit field at byte 28 on every architecture.
    static unsafe FileKind Kind(byte* statx) => (*(ushort*)(statx + 28) & S_IFMT) switch
    {
        S_IFREG => FileKind.Regular,
        S_IFDIR => FileKind.Directory,
        S_IFLNK => FileKind.SymbolicLink,
        S_IFIFO => FileKind.Fifo,
        S_IFCHR or S_IFBLK => FileKind.Device,
        S_IFSOCK => FileKind.Socket,
        _ => FileKind.Other,
    };

    public static string Message(int errno) => Marshal.GetPInvokeErrorMessage(errno);
}
