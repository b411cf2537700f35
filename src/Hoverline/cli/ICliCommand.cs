using System.CommandLine;

namespace Hoverline.cli;

/// <summary>
/// One sub-command of the executable. Every implementation with a parameterless constructor is
/// found by <see cref="Cli"/>, so adding a command means adding one file.
/// </summary>
public interface ICliCommand
{
    Command Build();
}

/// <summary>
/// Sub-commands of a command that several files fill ("preview map", "preview noise"). Found like
/// <see cref="ICliCommand"/>; <see cref="Cli"/> makes the parent once.
/// </summary>
public interface ICliSubcommands
{
    /// <summary>The name of the command these belong under.</summary>
    string parent { get; }

    IEnumerable<Command> Build();
}
