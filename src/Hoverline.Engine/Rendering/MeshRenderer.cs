namespace Hoverline.Engine.Rendering;

/// <summary>
/// Draws the mesh of the <see cref="MeshFilter"/> beside it once per material (extra materials
/// draw the mesh again, over the first). A mesh whose arrays disagree is not drawn until they agree.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    MeshFilter? filter;
    Material[] mats = Array.Empty<Material>();

    public Material[] materials { get => mats; set => mats = value ?? Array.Empty<Material>(); }
    public Material[] sharedMaterials { get => mats; set => materials = value; }

    public Material? material
    {
        get => mats.Length > 0 ? mats[0] : null;
        set
        {
            if (value == null) mats = Array.Empty<Material>();
            else if (mats.Length == 0) mats = [value];
            else mats[0] = value;
        }
    }

    public Material? sharedMaterial { get => material; set => material = value; }

    /// <summary>Skips frustum culling (objects that always surround the camera).</summary>
    public bool alwaysDraw { get; set; }

    public Mesh? mesh => (filter != null && !filter.IsDestroyed ? filter : filter = GetComponent<MeshFilter>())?.mesh;
}
