using System.CommandLine;
using System.Reflection;

namespace Hoverline.cli;

/// <summary>Builds the command line: <c>play</c> (also the default) and every <see cref="ICliCommand"/>.</summary>
public static class Cli
{
    public static RootCommand BuildRoot()
    {
        var root = new RootCommand("Hoverline: hover-bike racing over endless generated planets.");
        var play = new PlayCommand();
        play.AddTo(root);
        root.Subcommands.Add(play.Build());
        var commands = typeof(Cli).Assembly.GetTypes()
            .Where(t => typeof(ICliCommand).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface && t != typeof(PlayCommand)
                        && t.GetConstructor(Type.EmptyTypes) != null)
            .OrderBy(t => t.Name, StringComparer.Ordinal);
        foreach (var t in commands)
        {
            var c = (ICliCommand)Activator.CreateInstance(t)!;
            var command = c.Build();
            // Several files may contribute sub-commands to one parent ("preview noise", "preview map").
            var existing = root.Subcommands.FirstOrDefault(s => s.Name == command.Name);
            if (existing != null)
            {
                foreach (var sub in command.Subcommands) existing.Subcommands.Add(sub);
                foreach (var opt in command.Options) if (!existing.Options.Any(o => o.Name == opt.Name)) existing.Options.Add(opt);
            }
            else root.Subcommands.Add(command);
        }
        return root;
    }

    /// <summary>Prints a message to stderr and returns the failing exit code.</summary>
    public static int Fail(string message)
    {
        Console.Error.WriteLine("hoverline: " + message);
        return 1;
    }
}
