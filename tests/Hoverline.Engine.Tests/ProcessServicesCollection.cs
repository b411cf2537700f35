namespace Hoverline.Engine.Tests;

/// <summary>
/// Tests of the services a process has once (data folder, preferences, network reachability, the
/// ad service, the store page opener) run one after another; everything else lives in its own world.
/// </summary>
[CollectionDefinition(Name)]
public sealed class ProcessServicesCollection
{
    public const string Name = "Process services";
}
