using System.Diagnostics;
using System.Text;
using Hoverline.cli;

namespace Hoverline.Tests;

/// <summary>Runs the executable's command line in-process, or as a process of its own, and captures what it prints.</summary>
static class CliRunner
{
    /// <summary>
    /// The console as every flow writes to it: a command run here prints into its own capture, and
    /// whatever tests beside it print meanwhile goes where it went before.
    /// </summary>
    sealed class FlowWriter(TextWriter before) : TextWriter
    {
        public readonly AsyncLocal<TextWriter?> capture = new();
        TextWriter target => capture.Value ?? before;
        public override Encoding Encoding => before.Encoding;
        public override void Write(char value) => target.Write(value);
        public override void Write(string? value) => target.Write(value);
        public override void Write(char[] buffer, int index, int count) => target.Write(buffer, index, count);
        public override void WriteLine(string? value) => target.WriteLine(value);
        public override void Flush() => target.Flush();
    }

    static readonly Lazy<(FlowWriter output, FlowWriter error)> console = new(() =>
    {
        var writers = (new FlowWriter(Console.Out), new FlowWriter(Console.Error));
        Console.SetOut(writers.Item1);
        Console.SetError(writers.Item2);
        return writers;
    });

    public static (int code, string output, string error) Run(params string[] args) => Capture(() => Cli.Run(args));

    /// <summary>What <paramref name="run"/> prints, captured as a command line's is.</summary>
    public static (int code, string output, string error) Capture(Func<int> run)
    {
        var (output, error) = console.Value;
        var o = new StringWriter();
        var e = new StringWriter();
        output.capture.Value = o;
        error.capture.Value = e;
        try
        {
            int code = run();
            return (code, o.ToString(), e.ToString());
        }
        finally
        {
            output.capture.Value = null;
            error.capture.Value = null;
        }
    }

    public static async Task<(int code, string output, string error)> RunInChild(params string[] args)
    {
        var psi = new ProcessStartInfo(Dotnet()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "exec", typeof(Cli).Assembly.Location }.Concat(args)) psi.ArgumentList.Add(a);
        using var child = Process.Start(psi)!;
        var output = child.StandardOutput.ReadToEndAsync();
        var error = child.StandardError.ReadToEndAsync();
        try
        {
            // A child that hangs is ended rather than holding the test run.
            await child.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(2));
        }
        finally
        {
            if (!child.HasExited) child.Kill(entireProcessTree: true);
        }
        return (child.ExitCode, await output, await error);
    }

    /// <summary>The dotnet host running these tests.</summary>
    public static string Dotnet()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        var self = Environment.ProcessPath;
        return self != null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }
}
