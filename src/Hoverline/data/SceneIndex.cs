namespace Hoverline.data;

/// <summary>The game's scenes by build index.</summary>
public static class SceneIndex
{
    public const int Menu = 0;
    public const int Race = 1;
}
