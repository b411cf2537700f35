using System.Diagnostics;
using Microsoft.Win32.SafeHandles;

namespace Hoverline.Engine.Services;

/// <summary>
/// The one writer of a data folder: an exclusive advisory lock on "&lt;folder name&gt;.lock" in it, held
/// until disposed. The operating system drops the lock with the process, so one that was killed
/// never leaves the folder locked. The lock file itself stays; it holds nothing.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>The lock file's name, after the program's data folder (<see cref="AppIdentity.folderName"/>).</summary>
    public static string FileName => AppIdentity.current.folderName + ".lock";

    /// <summary>The line a second writer of the folder is refused with.</summary>
    public static string HeldText => AppIdentity.current.displayName + " is already running with this data folder";

    public enum Outcome { Held, HeldElsewhere, Unavailable }

    readonly SafeFileHandle? handle;
    readonly FileStream? stream;

    /// <summary>The folder this lock is on.</summary>
    public string folder { get; }

    DataFolderLock(string folder, SafeFileHandle? handle, FileStream? stream)
    {
        this.folder = folder;
        this.handle = handle;
        this.stream = stream;
    }

    /// <summary>
    /// Takes the lock on <paramref name="folder"/> (which must exist) without waiting. Null unless
    /// <paramref name="outcome"/> is <see cref="Outcome.Held"/>; <paramref name="problem"/> says
    /// why the lock could not be had at all (a link or a folder at the lock file's place, a folder
    /// that cannot take the file).
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder, out Outcome outcome, out string problem)
    {
        problem = "";
        var path = Path.Combine(folder, FileName);
        if (!PosixFile.Supported)
        {
            try
            {
                // Elsewhere a file opened unshared is the lock, and the system ends the sharing with the process.
                var kind = SafeFile.KindOf(path);
                if (kind is not (FileKind.Missing or FileKind.Regular)) throw new IOException($"{path} is {SafeFile.Describe(kind)}");
                var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                outcome = Outcome.Held;
                return new DataFolderLock(folder, null, fs);
            }
            catch (IOException e) when (SafeFile.KindOf(path) == FileKind.Regular && e is not FileNotFoundException)
            {
                outcome = Outcome.HeldElsewhere;
                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                outcome = Outcome.Unavailable;
                problem = e.Message;
                return null;
            }
        }
        var h = PosixFile.OpenLockFile(path, out int errno);
        if (h == null)
        {
            outcome = Outcome.Unavailable;
            problem = $"{path}: " + (errno == PosixFile.ELOOP ? SafeFile.Describe(FileKind.SymbolicLink) : PosixFile.Message(errno));
            return null;
        }
        var kindOpened = PosixFile.KindOf(h) ?? FileKind.Regular;
        if (kindOpened != FileKind.Regular)
        {
            h.Dispose();
            outcome = Outcome.Unavailable;
            problem = $"{path} is {SafeFile.Describe(kindOpened)}";
            return null;
        }
        errno = PosixFile.TryLockExclusive(h);
        if (errno == 0)
        {
            outcome = Outcome.Held;
            return new DataFolderLock(folder, h, null);
        }
        h.Dispose();
        outcome = errno == PosixFile.EWOULDBLOCK ? Outcome.HeldElsewhere : Outcome.Unavailable;
        problem = outcome == Outcome.Unavailable ? $"{path}: {PosixFile.Message(errno)}" : "";
        return null;
    }

    /// <summary>
    /// Takes the lock, trying again for up to <paramref name="wait"/> while another process holds
    /// it; <paramref name="waiting"/> runs once when the first try finds it held.
    /// </summary>
    public static DataFolderLock? Acquire(string folder, TimeSpan wait, out Outcome outcome, out string problem, Action? waiting = null)
    {
        var clock = Stopwatch.StartNew();
        var held = TryAcquire(folder, out outcome, out problem);
        if (outcome == Outcome.HeldElsewhere) waiting?.Invoke();
        while (outcome == Outcome.HeldElsewhere && clock.Elapsed < wait)
        {
            // The other writer holds it for a save or two: a short pause, not a busy loop.
            Thread.Sleep(20);
            held = TryAcquire(folder, out outcome, out problem);
        }
        return held;
    }

    public void Dispose()
    {
        handle?.Dispose();
        stream?.Dispose();
    }
}
