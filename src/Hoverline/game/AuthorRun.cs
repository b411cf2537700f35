using System.Diagnostics;
using System.Globalization;
using Hoverline.Engine.Services;

namespace Hoverline.game;

/// <summary>
/// Times a level for its author medal in a child process of this same build (the <c>author</c>
/// command): the race it runs has a process of its own, so nothing of the menu's world is touched
/// and the menu never waits. Blocks its caller, a worker thread, until the child is done.
/// </summary>
public static class AuthorRun
{
    /// <summary>A race past this is a child that hangs, not one still timing.</summary>
    public static readonly TimeSpan limit = TimeSpan.FromMinutes(15);

    /// <summary>The record's bytes as the child wrote them (still to be validated), or why there are none.</summary>
    public readonly record struct Result(byte[]? bytes, string? problem);

    /// <summary>How to start this build's command line: its own executable, or the dotnet host with its assembly.</summary>
    public static ProcessStartInfo StartInfo(IEnumerable<string> args)
    {
        var self = Environment.ProcessPath;
        var assembly = typeof(AuthorRun).Assembly.Location;
        ProcessStartInfo psi;
        if (self != null && Path.GetFileNameWithoutExtension(self) == Path.GetFileNameWithoutExtension(assembly)) psi = new ProcessStartInfo(self);
        else
        {
            var host = self != null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
            psi = new ProcessStartInfo(host);
            psi.ArgumentList.Add("exec");
            psi.ArgumentList.Add(assembly);
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.UseShellExecute = false;
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        return psi;
    }

    static void Kill(Process child)
    {
        try { child.Kill(entireProcessTree: true); }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException) { }
    }

    /// <summary>The start of this process's timing folders' names in the temporary folder.</summary>
    public static string FolderPrefix => $"hoverline-author-{Environment.ProcessId}-";

    /// <summary>Runs the child for <paramref name="level"/>; <paramref name="cancel"/> ends it (the game is closing).</summary>
    public static Result InChild(int level, CancellationToken cancel)
    {
        // One folder for all the child writes, removed here even when the child is ended mid-race.
        // Named by this process, so a leftover can be told from another game's run in the same folder.
        var folder = Directory.CreateTempSubdirectory(FolderPrefix).FullName;
        var outFile = Path.Combine(folder, "record" + AuthorStore.extension);
        var psi = StartInfo(["author", "--level", level.ToString(CultureInfo.InvariantCulture), "--out", outFile, "--work-dir", Path.Combine(folder, "race")]);
        try
        {
            using var child = Process.Start(psi);
            if (child == null) return new Result(null, "the timing run did not start");
            try { child.PriorityClass = ProcessPriorityClass.BelowNormal; }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or PlatformNotSupportedException) { }
            // Ended at once on the cancelling thread: a game closing must not leave the child behind.
            using var stop = cancel.Register(() =>
            {
                Kill(child);
                // A moment for it to go, so its folder can go too before the game does.
                try { child.WaitForExit(2000); }
                catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { }
                try { Directory.Delete(folder, recursive: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            });
            var output = child.StandardOutput.ReadToEndAsync(CancellationToken.None);
            var error = child.StandardError.ReadToEndAsync(CancellationToken.None);
            try
            {
                child.WaitForExitAsync(cancel).WaitAsync(limit, cancel).GetAwaiter().GetResult();
            }
            catch (Exception e) when (e is OperationCanceledException or TimeoutException)
            {
                Kill(child);
                return new Result(null, e is TimeoutException ? "the timing run took too long" : "the timing run was stopped");
            }
            if (cancel.IsCancellationRequested) return new Result(null, "the timing run was stopped");
            if (child.ExitCode != 0)
            {
                var said = error.GetAwaiter().GetResult().Trim().ReplaceLineEndings(" ");
                return new Result(null, $"the timing run failed (exit {child.ExitCode}{(said.Length > 0 ? ": " + said : "")})");
            }
            _ = output.GetAwaiter().GetResult();
            return SafeFile.TryRead(outFile, AuthorRecord.MaxFileBytes + 1, out var bytes, out var problem) == SafeFile.Outcome.Read
                ? new Result(bytes, null) : new Result(null, "the timing run left no record: " + problem);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return new Result(null, "the timing run could not be started: " + e.Message);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
