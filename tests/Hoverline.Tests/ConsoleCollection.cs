namespace Hoverline.Tests;

/// <summary>
/// The command-line tests take turns: they redirect the process's console to read what a command
/// prints, and a command's log file takes the lines of everything logging meanwhile. Every other
/// class has a world, a data folder and services of its own and runs beside them.
/// </summary>
[CollectionDefinition(Name)]
public sealed class ConsoleCollection
{
    public const string Name = "Console";
}
