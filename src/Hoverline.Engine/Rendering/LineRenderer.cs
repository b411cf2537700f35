using System.Numerics;

namespace Hoverline.Engine.Rendering;

/// <summary>
/// A beam: a flat strip from <see cref="startPoint"/> to <see cref="endPoint"/> (local to the object
/// unless <see cref="useWorldSpace"/>), turned to face the camera, tapering from start to end width.
/// </summary>
public sealed class LineRenderer : Renderer
{
    public LineRenderer() => renderQueue = 3000;

    public Vector3 startPoint { get; set; }
    public Vector3 endPoint { get; set; } = new(0, 0, 1);
    public bool useWorldSpace { get; set; }
    public float startWidth { get; set; } = 0.1f;
    public float endWidth { get; set; } = 0.1f;
    public float width { get => startWidth; set => startWidth = endWidth = value; }
    public Color startColor { get; set; } = Color.white;
    public Color endColor { get; set; } = Color.white;
    public Color color { get => startColor; set => startColor = endColor = value; }
    /// <summary>Adds light instead of blending over (glowing beams).</summary>
    public bool additive { get; set; } = true;
    /// <summary>Optional texture along the beam (u from start to end).</summary>
    public Texture2D? texture { get; set; }

    /// <summary>Sets the two end points (index 0 start, 1 end).</summary>
    public void SetPosition(int index, Vector3 p)
    {
        if (index == 0) startPoint = p;
        else if (index == 1) endPoint = p;
        else throw new ArgumentOutOfRangeException(nameof(index), "a beam has two points");
    }

    public Vector3 GetPosition(int index) => index switch
    {
        0 => startPoint,
        1 => endPoint,
        _ => throw new ArgumentOutOfRangeException(nameof(index), "a beam has two points"),
    };

    public Vector3 worldStart => useWorldSpace ? startPoint : transform.TransformPoint(startPoint);
    public Vector3 worldEnd => useWorldSpace ? endPoint : transform.TransformPoint(endPoint);
}
