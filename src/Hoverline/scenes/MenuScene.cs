using Hoverline.Engine.Core;

namespace Hoverline.scenes;

/// <summary>Builds the menu scene.</summary>
public static class MenuScene
{
    public static IEnumerable<float> Build(Scene scene)
    {
        _ = scene;
        yield return 1f;
    }
}
