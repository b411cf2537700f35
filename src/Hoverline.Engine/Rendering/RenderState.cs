namespace Hoverline.Engine.Rendering;

/// <summary>One world's scene-wide lighting; <see cref="RenderSettings"/> shows the current world's.</summary>
internal sealed class RenderState
{
    public Color ambientLight = new(0.42f, 0.45f, 0.5f);
    public bool fog = true;
    public Color fogColor = new(0.7f, 0.78f, 0.85f);
    public float fogStartDistance = 150f;
    public float fogEndDistance = 900f;
    public Material? skybox;
    public Light? sun;
}
