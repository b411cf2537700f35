namespace Hoverline.Tests;

/// <summary>
/// Test classes here use no game-wide state (pure algorithms, content files, the compiled assembly)
/// and run beside the rest. Every other class of this assembly shares the default collection and
/// takes turns: the statics the game's components share (reset by every world made through
/// <see cref="GameHost"/>), the data folder, preferences and the console the commands print to.
/// </summary>
[CollectionDefinition(Name)]
public sealed class PureCollection
{
    public const string Name = "Pure";
}
