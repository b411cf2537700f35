using Hoverline.Engine.Core;

namespace Hoverline.scenes;

/// <summary>Builds the race scene.</summary>
public static class RaceScene
{
    public static IEnumerable<float> Build(Scene scene)
    {
        _ = scene;
        yield return 1f;
    }
}
