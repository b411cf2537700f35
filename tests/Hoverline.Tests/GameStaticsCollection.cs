namespace Hoverline.Tests;

/// <summary>
/// Tests that share the game-wide state run one after another: the statics the game's components
/// share (the save record, the published level, the requester, the abort flag, the static events),
/// the data folder and preferences, the console the commands print to. Every world made through
/// <see cref="GameHost"/> resets those statics, so two such tests at once would reset each other.
/// </summary>
[CollectionDefinition(Name)]
public sealed class GameStaticsCollection
{
    public const string Name = "Game statics";
}
