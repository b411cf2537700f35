namespace Hoverline.Engine.Rendering;

/// <summary>Scene-wide lighting: ambient light, distance fog, the default sky and the sun.</summary>
public static class RenderSettings
{
    public static Color ambientLight { get; set; } = new(0.42f, 0.45f, 0.5f);
    public static bool fog { get; set; } = true;
    public static Color fogColor { get; set; } = new(0.7f, 0.78f, 0.85f);
    public static float fogStartDistance { get; set; } = 150f;
    public static float fogEndDistance { get; set; } = 900f;
    /// <summary>Sky behind cameras that have no sky material of their own.</summary>
    public static Material? skybox { get; set; }
    public static Light? sun { get; set; }

    public static void Reset()
    {
        ambientLight = new Color(0.42f, 0.45f, 0.5f);
        fog = true;
        fogColor = new Color(0.7f, 0.78f, 0.85f);
        fogStartDistance = 150f;
        fogEndDistance = 900f;
        skybox = null;
        sun = null;
    }
}
