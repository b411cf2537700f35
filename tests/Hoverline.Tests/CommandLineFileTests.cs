/*
 * Runs hoverline commands against paths that hold the wrong kind of thing and checks the exit code
 * and the exact error line. Plant puts a FIFO, folder or link at a path and returns the words
 * expected in the refusal, and Line completes a command with that path. CliRunner.Run hands back
 * the exit code, standard output and standard error; one test starts a real child process instead,
 * because it needs a standard output that fails. All paths lie under a temporary folder made for
 * the test instance, except /dev/null and /dev/full. Creating FIFOs calls mkfifo, so these tests
 * need a Unix system.
 */
using System.Diagnostics;
using Hoverline.Engine.Services;

namespace Hoverline.Tests;

/// <summary>
/// The files and folders a command line names: an output takes a regular file or a new name and
/// anything else is refused at once, in one line saying what is there; the data folder likewise.
/// </summary>
public sealed class CommandLineFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so a case starts with an empty folder and
    /// the names it plants cannot collide with another case's.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("hoverline-cli-files-").FullName;

    public void Dispose()
    {
        // The override is process-wide state, so it is cleared before the folder goes and later
        // tests do not inherit it. A folder that cannot be deleted is left behind rather than
        // failing the test.
        DataFolder.Override(null);
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    string At(string name) => Path.Combine(dir, name);

    static void Run(string program, params string[] args)
    {
        // The arguments go to the program as separate strings with no shell between, so a path
        // with spaces needs no quoting. A non-zero exit fails the test here, before a missing FIFO
        // could confuse a later assertion.
        using var p = Process.Start(program, args)!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>Puts the named kind of thing at <paramref name="path"/>; the words the refusal must use.</summary>
    string Plant(string kind, string path)
    {
        switch (kind)
        {
            case "fifo": Run("mkfifo", path); return "is a FIFO, not a file";
            case "folder": Directory.CreateDirectory(path); return "is a folder, not a file";
            // Nothing creates "nothing-here", so the link has no target.
            case "dangling link": File.CreateSymbolicLink(path, At("nothing-here")); return "is a symbolic link to nothing";
            // The link's target is its own path, so following it never arrives anywhere.
            case "looping link": File.CreateSymbolicLink(path, path); return "is a symbolic link that loops";
            // The expected words are those for a plain FIFO: the refusal describes what the link
            // leads to, not the link.
            case "link to a fifo": Run("mkfifo", At("real-fifo")); File.CreateSymbolicLink(path, At("real-fifo")); return "is a FIFO, not a file";
            default: throw new ArgumentException(kind);
        }
    }

    /// <summary>
    /// Each command stops at the option that takes the output path, because Line appends the path
    /// as the last argument. Line also fills in the data folder, which this static list cannot know
    /// since dir belongs to an instance. A new command that writes a file belongs here, with its
    /// output option last.
    /// </summary>
    public static TheoryData<string[]> Writers => new()
    {
        { ["route", "--level", "1", "--png"] },
        { ["course", "--level", "1", "--png"] },
        { ["erode", "--iterations", "0", "--png"] },
        { ["preview", "map", "--png"] },
        { ["preview", "noise", "--level", "1", "--png"] },
        { ["preview", "falloff", "--level", "1", "--png"] },
        { ["preview", "terrain-types", "--png"] },
        { ["preview", "surfaces", "--png"] },
        { ["preview", "disc-sampling", "--png"] },
        { ["play", "--headless", "--frames", "1", "--data-dir", "", "--screenshot"] },
        { ["play", "--headless", "--frames", "1", "--data-dir", "", "--chart"] },
        { ["author", "--level", "1", "--out"] },
        { ["career", "--skill", "novice", "--levels", "1", "--png"] },
    };

    /// <summary>The command with the output path last, and a data folder of the test's own where it takes one.</summary>
    string[] Line(string[] command, string path) => [.. command.Select(a => a == "" ? At("data") : a), path];

    [Theory]
    [MemberData(nameof(Writers))]
    public async Task An_output_that_is_no_regular_file_is_refused_at_once(string[] command)
    {
        // The last word of the command, such as "--png" or "--out", is also what the refusal must
        // quote.
        string option = command[^1];
        var kinds = new[] { "fifo", "folder", "dangling link", "looping link", "link to a fifo" };
        for (int i = 0; i < kinds.Length; i++)
        {
            // The five kinds get out0.png to out4.png, so one planted thing never stands in the
            // way of the next.
            var path = At($"out{i}.png");
            var words = Plant(kinds[i], path);
            // Opening a FIFO for writing blocks until something reads it. The command therefore
            // runs on a pool thread, and a command that hangs ends as a timeout after 30 seconds
            // instead of stalling the run.
            var (code, output, error) = await Task.Run(() => CliRunner.Run(Line(command, path))).WaitAsync(TimeSpan.FromSeconds(30));
            Assert.Equal(1, code);
            // Empty standard output shows that the command was refused before it printed any
            // result.
            Assert.Equal("", output);
            Assert.Equal($"hoverline: {option}: {path} {words}", error.TrimEnd());
        }
        // /dev/null is a device, a name ending in a slash names a folder, and a file cannot hold one.
        File.WriteAllText(At("a-file"), "mine");
        // In the last case the message names a-file, the part of the path that blocks the way, and
        // not the full a-file/sub/x.png. The slash case keeps its trailing slash in the message.
        foreach (var (path, refusal) in new[]
        {
            ("/dev/null", "/dev/null is a device, not a file"),
            (At("new") + "/", At("new") + "/ names a folder, not a file"),
            (Path.Combine(At("a-file"), "sub", "x.png"), At("a-file") + " is a file, not a folder to write into"),
        })
        {
            var (code, _, error) = await Task.Run(() => CliRunner.Run(Line(command, path))).WaitAsync(TimeSpan.FromSeconds(30));
            Assert.Equal((1, $"hoverline: {option}: {refusal}"), (code, error.TrimEnd()));
        }
        // The attempt to write beneath a-file must leave its contents alone.
        Assert.Equal("mine", File.ReadAllText(At("a-file")));
    }

    [Fact]
    public void A_picture_goes_to_a_new_name_over_a_regular_file_or_through_a_link_to_one()
    {
        var target = At("real.png");
        File.WriteAllText(target, "an older picture, longer than the header of the new one is not");
        File.CreateSymbolicLink(At("link.png"), target);
        // The order matters for the comparison below: new.png gives the reference bytes, then the
        // other two runs both write to real.png, first directly and then through the link.
        foreach (var png in new[] { At("new.png"), target, At("link.png") })
        {
            var (code, _, error) = CliRunner.Run("preview", "falloff", "--level", "1", "--size", "8", "--png", png);
            Assert.True(code == 0, error);
        }
        // The three runs differ only in path, so equal bytes show that the older text was replaced
        // completely, with no tail left over.
        Assert.Equal(File.ReadAllBytes(At("new.png")), File.ReadAllBytes(target));
        // 0x89 is the first byte of the PNG signature, which rules out two files that are equal
        // but not pictures.
        Assert.Equal((byte)0x89, File.ReadAllBytes(target)[0]);
        // The link must survive as a link; replacing it with a regular file would leave LinkTarget
        // null.
        Assert.Equal(target, new FileInfo(At("link.png")).LinkTarget);
    }

    [Fact]
    public void The_sounds_folder_must_be_a_folder()
    {
        Run("mkfifo", At("fifo"));
        File.WriteAllText(At("file"), "mine");
        File.CreateSymbolicLink(At("dangling"), At("nothing-here"));
        // A dangling link is reported as such and not as "not a folder", since there is nothing
        // behind it to classify.
        foreach (var (name, words) in new[] { ("fifo", "is a FIFO, not a folder"), ("file", "is a file, not a folder"), ("dangling", "is a symbolic link to nothing") })
        {
            var (code, _, error) = CliRunner.Run("sounds", "--out", At(name));
            Assert.Equal((1, $"hoverline: --out: {At(name)} {words}"), (code, error.TrimEnd()));
        }
        Assert.Equal("mine", File.ReadAllText(At("file")));
    }

    [Fact]
    public async Task A_run_line_that_cannot_be_printed_is_said_in_one_line()
    {
        // /dev/full is a Linux device whose writes fail for lack of space. Where it does not
        // exist, the test passes without checking anything.
        if (!File.Exists("/dev/full")) return;
        var psi = new ProcessStartInfo("/bin/sh") { RedirectStandardError = true, UseShellExecute = false };
        // After -c and the script, the shell takes the next three arguments as $0, $1 and $2: the
        // dotnet host, the assembly and the data folder. The first exec replaces the shell, so the
        // exit code read below is the program's own; the second is dotnet's exec command.
        foreach (var a in new[] { "-c", "exec \"$0\" exec \"$1\" play --headless --frames 1 --data-dir \"$2\" > /dev/full",
            CliRunner.Dotnet(), typeof(Hoverline.cli.Cli).Assembly.Location, At("data") })
            psi.ArgumentList.Add(a);
        using var child = Process.Start(psi)!;
        // Standard error is read to its end before waiting for the exit, because a child that
        // fills an unread pipe would block and never finish.
        var error = await child.StandardError.ReadToEndAsync().WaitAsync(TimeSpan.FromMinutes(2));
        await child.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(2));
        Assert.Equal((1, "hoverline: the run line could not be printed on standard output: no space left on device"), (child.ExitCode, error.TrimEnd()));
    }

    /// <summary>
    /// "link to a file" is planted by the test itself, as Plant has no such case; the other kinds
    /// are names that Plant knows.
    /// </summary>
    public static TheoryData<string, string> NoFolders => new()
    {
        { "fifo", "is a FIFO, not a folder" },
        { "dangling link", "is a symbolic link to nothing" },
        { "looping link", "is a symbolic link that loops" },
        { "link to a file", "is a file, not a folder" },
    };

    [Theory]
    [MemberData(nameof(NoFolders))]
    public void A_data_folder_that_is_no_folder_is_named_for_what_it_is(string kind, string words)
    {
        var path = At("data");
        if (kind == "link to a file")
        {
            File.WriteAllText(At("file"), "mine");
            File.CreateSymbolicLink(path, At("file"));
        }
        else Plant(kind, path);
        // The commands run one after another on the same planted path, so the check after the loop
        // covers what any of them might have created. The last entry is written with new[] to give
        // the compiler an element type for the bracketed ones.
        foreach (var args in new[] { ["play", "--headless", "--frames", "1"], ["progress", "show"], ["progress", "set", "currentCoins=1"], new[] { "tree-billboard", "--model", "fir" } })
        {
            var (code, _, error) = CliRunner.Run([.. args, "--data-dir", path]);
            Assert.Equal((1, $"hoverline: the data folder {words} (--data-dir {path})"), (code, error.TrimEnd()));
        }
        // Nothing was made, neither at the name nor where a link leads.
        string[] planted = kind == "link to a file" ? ["data", "file"] : ["data"];
        // Sorting makes the comparison independent of the order the file system lists names in.
        // For the dangling link, a created "nothing-here" would show up as an extra entry.
        Assert.Equal(planted, Directory.GetFileSystemEntries(dir).Select(f => Path.GetFileName(f)!).Order());
    }
}
