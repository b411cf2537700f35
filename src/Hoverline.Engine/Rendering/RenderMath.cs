using System.Numerics;

namespace Hoverline.Engine.Rendering;

/// <summary>
/// Matrices between the game's left-handed axes and GL clip space. View space keeps the game's
/// axes (looking along +z); the projection negates z on the way into GL, so clip space is GL's.
/// </summary>
public static class RenderMath
{
    public static Matrix4x4 ViewMatrix(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Quaternion.Normalize(rotation)));

    /// <summary>Perspective for a camera looking along +z, vertical field of view in degrees, depth -1 at near to 1 at far.</summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(Math.Clamp(fovDegrees, 1f, 179f) * MathF.PI / 360f);
        near = MathF.Max(near, 1e-4f);
        if (far <= near) far = near + 1f;
        var m = new Matrix4x4
        {
            M11 = f / aspect,
            M22 = f,
            M33 = (far + near) / (far - near),
            M34 = 1f,
            M43 = -2f * far * near / (far - near),
        };
        return m;
    }

    /// <summary>Linear eye distance from a GL depth-buffer value in 0..1.</summary>
    public static float LinearDepth(float depth01, float near, float far)
    {
        float z = depth01 * 2f - 1f;
        return 2f * near * far / (far + near - z * (far - near));
    }

    /// <summary>Pixels that one metre across covers one metre from the camera, for a view <paramref name="viewHeight"/> pixels high.</summary>
    public static float PixelsPerMetre(int viewHeight, float fovDegrees) =>
        viewHeight / (2f * MathF.Tan(Math.Clamp(fovDegrees, 1f, 179f) * MathF.PI / 360f));

    /// <summary>
    /// The largest error (in a model's own metres, before its copy's <paramref name="scale"/>) that
    /// covers at most <paramref name="pixelError"/> pixels <paramref name="distance"/> metres away.
    /// </summary>
    public static float LodAllowedError(float pixelError, float distance, float pixelsPerMetre, float scale) =>
        pixelError * distance / (MathF.Max(pixelsPerMetre, 1e-6f) * MathF.Max(scale, 1e-6f));
}
