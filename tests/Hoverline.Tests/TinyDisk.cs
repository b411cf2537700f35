using System.Diagnostics;

namespace Hoverline.Tests;

/// <summary>A small tmpfs mounted for one test, to be filled up and freed again; unmounted when disposed.</summary>
sealed class TinyDisk : IDisposable
{
    public readonly string path = Directory.CreateTempSubdirectory("hoverline-tiny-disk-").FullName;
    string Filler => Path.Combine(path, "filler");

    TinyDisk() { }

    /// <summary>A mounted disk of <paramref name="kilobytes"/>, or null with why none can be mounted here.</summary>
    public static TinyDisk? TryMount(int kilobytes, out string problem)
    {
        var disk = new TinyDisk();
        problem = "";
        if (!OperatingSystem.IsLinux()) problem = "tmpfs is Linux's";
        else if (Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k,mode=0755", "tmpfs", disk.path) is { } why) problem = why;
        if (problem == "") return disk;
        Directory.Delete(disk.path);
        return null;
    }

    static readonly Lazy<string?> mountProblem = new(() =>
    {
        using var probe = TryMount(64, out var why);
        return probe == null ? why : null;
    });

    /// <summary>Why a tmpfs cannot be mounted here (not root, no mount in the sandbox), or null.</summary>
    public static string? MountProblem => mountProblem.Value;

    /// <summary>Takes up every free byte.</summary>
    public void Fill()
    {
        using var fs = new FileStream(Filler, FileMode.Append, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[4096];
        try
        {
            while (true) fs.Write(block);
        }
        catch (IOException)
        {
            // Full.
        }
        // What a partly written last block may have left: one byte at a time to the last one.
        try { while (true) fs.WriteByte(0); }
        catch (IOException) { }
    }

    public void Free() => File.Delete(Filler);

    /// <summary>Gives back <paramref name="bytes"/> of what <see cref="Fill"/> took (in whole pages on tmpfs).</summary>
    public void Free(long bytes)
    {
        using var fs = new FileStream(Filler, FileMode.Open, FileAccess.Write);
        fs.SetLength(Math.Max(0, fs.Length - bytes));
    }

    static string? Run(string file, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 ? null : $"{file} failed: {err.Trim()}";
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return $"no {file}: {e.Message}";
        }
    }

    public void Dispose()
    {
        // A file still open on it (a process the test started, a handle not yet collected) keeps a
        // plain unmount from going through; a lazy one detaches it now and frees it once let go.
        if (Run("umount", path) != null) Run("umount", "--lazy", path);
        try { Directory.Delete(path, true); } catch (IOException) { }
    }
}

/// <summary>A test that needs <see cref="TinyDisk"/>: skipped, saying why, where no tmpfs can be mounted.</summary>
sealed class TinyDiskFactAttribute : FactAttribute
{
    public TinyDiskFactAttribute()
    {
        if (TinyDisk.MountProblem is { } why) Skip = "needs a small tmpfs mounted (run as root): " + why;
    }
}

/// <summary>A theory that needs <see cref="TinyDisk"/>: skipped, saying why, where no tmpfs can be mounted.</summary>
sealed class TinyDiskTheoryAttribute : TheoryAttribute
{
    public TinyDiskTheoryAttribute()
    {
        if (TinyDisk.MountProblem is { } why) Skip = "needs a small tmpfs mounted (run as root): " + why;
    }
}
