namespace Hoverline.Tests;

/// <summary>The window tests take turns: they share the X display found or started for them and the DISPLAY variable.</summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
