namespace Hoverline.Tests;

/// <summary>
/// The window tests take turns and run alone, after the rest: they share the X display found or
/// started for them and the DISPLAY variable, and their races run on the wall clock, which tests
/// working beside them would slow past the seconds they are given.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
