using Hoverline.Engine.Core;

namespace Hoverline.Engine.Rendering;

/// <summary>Scene-wide lighting of the current world: ambient light, distance fog, the default sky and the sun.</summary>
public static class RenderSettings
{
    static RenderState state => World.Current.render;

    public static Color ambientLight
    {
        get => state.ambientLight;
        set => state.ambientLight = value;
    }

    public static bool fog
    {
        get => state.fog;
        set => state.fog = value;
    }

    public static Color fogColor
    {
        get => state.fogColor;
        set => state.fogColor = value;
    }

    public static float fogStartDistance
    {
        get => state.fogStartDistance;
        set => state.fogStartDistance = value;
    }

    public static float fogEndDistance
    {
        get => state.fogEndDistance;
        set => state.fogEndDistance = value;
    }

    /// <summary>Sky behind cameras that have no sky material of their own.</summary>
    public static Material? skybox
    {
        get => state.skybox;
        set => state.skybox = value;
    }

    public static Light? sun
    {
        get => state.sun;
        set => state.sun = value;
    }

    /// <summary>Back to the defaults (a scene that set its own look is leaving).</summary>
    public static void Reset() => World.Current.render = new RenderState();
}
