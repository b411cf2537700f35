using Hoverline.cli;

namespace Hoverline;

public static class Program
{
    public static int Main(string[] args)
    {
        WindowsConsole.AttachToParent();
        // A fault on a thread of its own never reaches the command line's handler: it is reported
        // the same way, and the process ends before anything else is written.
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            int code = e.ExceptionObject is Exception ex ? CrashReport.ReportUnhandled(ex, args) : CrashReport.exitCode;
            Environment.Exit(code);
        };
        return Cli.Run(args);
    }
}
