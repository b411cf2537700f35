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
