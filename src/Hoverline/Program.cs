using System.CommandLine;
using Hoverline.cli;

namespace Hoverline;

public static class Program
{
    public static int Main(string[] args)
    {
        var root = Cli.BuildRoot();
        return root.Parse(args).Invoke();
    }
}
