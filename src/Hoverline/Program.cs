/*
 * Hands the command-line arguments to Cli.Run and returns its result as the process exit code.
 */
using System.CommandLine;
using Hoverline.cli;

namespace Hoverline;

public static class Program
{
    public static int Main(string[] args)
    {
        return Cli.Run(args);
    }
}
