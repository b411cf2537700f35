namespace Hoverline.Tests;

/// <summary>
/// Classes of pure algorithms and content checks may share this collection: they take turns among
/// themselves and run beside everything else. Nothing needs it any more (every class runs in
/// parallel by default); it is kept so that classes naming it keep building.
/// </summary>
[CollectionDefinition(Name)]
public sealed class PureCollection
{
    public const string Name = "Pure";
}
