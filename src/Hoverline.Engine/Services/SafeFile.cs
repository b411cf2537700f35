using Microsoft.Win32.SafeHandles;

namespace Hoverline.Engine.Services;

/// <summary>
/// Opens the game's own files (save, preferences, log) so that nothing planted in the data folder
/// can redirect or stall them: only regular files are used, symbolic links are never followed and
/// opening never waits on a FIFO or a device.
/// </summary>
public static class SafeFile
{
    public enum Outcome { Read, Missing, Unreadable }

    /// <summary>
    /// Reads at most <paramref name="limit"/> bytes of a regular file. Never throws for what is on
    /// disk: a missing file is <see cref="Outcome.Missing"/>, anything else that cannot be read
    /// (a link, a directory, a FIFO, no permission, an I/O error) is <see cref="Outcome.Unreadable"/>
    /// with <paramref name="problem"/> saying why.
    /// </summary>
    public static Outcome TryRead(string path, int limit, out byte[] bytes, out string problem)
    {
        bytes = [];
        try
        {
            var outcome = TryOpenRead(path, out var handle, out problem);
            if (outcome != Outcome.Read) return outcome;
            using (handle)
            {
                long len = Math.Min(RandomAccess.GetLength(handle!), limit);
                var buf = new byte[len];
                int read = 0;
                while (read < len)
                {
                    int n = RandomAccess.Read(handle!, buf.AsSpan(read), read);
                    if (n == 0) break;
                    read += n;
                }
                bytes = read == buf.Length ? buf : buf[..read];
                return Outcome.Read;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return Outcome.Unreadable;
        }
    }

    /// <summary>Whether the file is missing, or there and readable, without reading it.</summary>
    public static Outcome Probe(string path, out string problem)
    {
        try
        {
            var outcome = TryOpenRead(path, out var handle, out problem);
            handle?.Dispose();
            return outcome;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return Outcome.Unreadable;
        }
    }

    static Outcome TryOpenRead(string path, out SafeFileHandle? handle, out string problem)
    {
        handle = null;
        problem = "";
        if (!PosixFile.Supported)
        {
            var kind = KindOf(path);
            if (kind == FileKind.Missing) return Outcome.Missing;
            if (kind != FileKind.Regular) { problem = Describe(kind); return Outcome.Unreadable; }
            handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            return Outcome.Read;
        }
        handle = PosixFile.OpenRead(path, out int errno);
        if (handle == null)
        {
            if (errno == PosixFile.ENOENT) return Outcome.Missing;
            problem = errno == PosixFile.ELOOP ? Describe(FileKind.SymbolicLink) : PosixFile.Message(errno);
            return Outcome.Unreadable;
        }
        var opened = PosixFile.KindOf(handle) ?? KindOf(path);
        if (opened != FileKind.Regular)
        {
            handle.Dispose();
            handle = null;
            problem = Describe(opened);
            return Outcome.Unreadable;
        }
        return Outcome.Read;
    }

    /// <summary>
    /// Opens a regular file for appending, creating it when missing; refuses a link, a FIFO or
    /// anything else with an <see cref="IOException"/> naming what is there.
    /// </summary>
    public static FileStream OpenAppend(string path)
    {
        if (!PosixFile.Supported)
        {
            var kind = KindOf(path);
            if (kind is not (FileKind.Missing or FileKind.Regular)) throw new IOException($"{path} is {Describe(kind)}");
            return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
        }
        var handle = PosixFile.OpenAppend(path, out int errno);
        if (handle == null)
            throw new IOException(path + ": " + (errno is PosixFile.ELOOP ? Describe(FileKind.SymbolicLink)
                : errno is PosixFile.ENXIO ? Describe(FileKind.Fifo) : PosixFile.Message(errno)));
        var opened = PosixFile.KindOf(handle) ?? KindOf(path);
        if (opened != FileKind.Regular)
        {
            handle.Dispose();
            throw new IOException($"{path} is {Describe(opened)}");
        }
        // Unbuffered: a write that fails loses that write alone, nothing held back for later.
        var fs = new FileStream(handle, FileAccess.Write, bufferSize: 0);
        fs.Seek(0, SeekOrigin.End);
        return fs;
    }

    /// <summary>What the path itself names, links not followed.</summary>
    public static FileKind KindOf(string path)
    {
        if (PosixFile.Supported)
        {
            if (PosixFile.KindAt(path, follow: false, out int errno) is { } kind) return kind;
            if (errno is PosixFile.ENOENT or PosixFile.ENOTDIR) return FileKind.Missing;
        }
        var info = new FileInfo(path);
        if (info.LinkTarget != null) return FileKind.SymbolicLink;
        if (Directory.Exists(path)) return FileKind.Directory;
        if (!info.Exists) return FileKind.Missing;
        // .NET does not tell FIFOs and devices from files; the handle check on Linux does.
        return FileKind.Regular;
    }

    /// <summary>
    /// What the path leads to, links followed: <see cref="FileKind.Missing"/> for nothing there (a
    /// link to nothing too), <see cref="FileKind.SymbolicLink"/> for links that never end.
    /// </summary>
    public static FileKind TargetKindOf(string path)
    {
        if (PosixFile.Supported)
        {
            if (PosixFile.KindAt(path, follow: true, out int errno) is { } kind) return kind;
            if (errno == PosixFile.ELOOP) return FileKind.SymbolicLink;
            if (errno is PosixFile.ENOENT or PosixFile.ENOTDIR) return FileKind.Missing;
        }
        if (Directory.Exists(path)) return FileKind.Directory;
        return File.Exists(path) ? FileKind.Regular : FileKind.Missing;
    }

    /// <summary>
    /// Opens a file the player named for writing (a picture, a screenshot), links followed as they
    /// asked, creating it when missing and emptying it only once it is known to be a regular file:
    /// a FIFO, device or folder there is refused with an <see cref="IOException"/> at once, never
    /// waited on or written into.
    /// </summary>
    public static FileStream OpenCreate(string path)
    {
        if (!PosixFile.Supported)
        {
            var k = TargetKindOf(path);
            if (k is not (FileKind.Missing or FileKind.Regular)) throw new IOException($"{Describe(k)} : '{path}'");
            return new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        }
        var handle = PosixFile.OpenCreate(path, out int errno);
        if (handle == null)
            throw new IOException((errno is PosixFile.ENXIO ? Describe(FileKind.Fifo)
                : errno is PosixFile.EISDIR ? Describe(FileKind.Directory) : PosixFile.Message(errno)) + " : '" + path + "'");
        var opened = PosixFile.KindOf(handle) ?? TargetKindOf(path);
        if (opened != FileKind.Regular)
        {
            handle.Dispose();
            throw new IOException($"{Describe(opened)} : '{path}'");
        }
        var fs = new FileStream(handle, FileAccess.Write);
        fs.SetLength(0);
        return fs;
    }

    public static string Describe(FileKind? kind) => kind switch
    {
        FileKind.Missing => "missing",
        FileKind.Regular => "a regular file",
        FileKind.Directory => "a directory, not a file",
        FileKind.SymbolicLink => "a symbolic link, which is not followed",
        FileKind.Fifo => "a FIFO, not a file",
        FileKind.Device => "a device, not a file",
        FileKind.Socket => "a socket, not a file",
        _ => "not a regular file",
    };
}
