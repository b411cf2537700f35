/*
 * Keeps GL textures in step with the engine's texture objects. Each Get overload reads the Handle
 * stored in the texture's native field and returns its id at once while the recorded version
 * matches the texture's; otherwise it creates the GL name if needed, uploads the whole image,
 * rebuilds mipmaps when asked and sets the sampling state through Parameters. Code that changes
 * pixels must therefore change version too, or the old image stays on the GPU. These calls need
 * the GL context to be current.
 */
using Hoverline.Engine.Rendering;
using Silk.NET.OpenGL;

namespace Hoverline.Engine.Backends.Raylib;

/// <summary>Uploads textures and texture arrays when their pixels change.</summary>
internal static unsafe class GlTextures
{
    sealed class Handle
    {
        public uint id;
        public int version = -1;
    }

    public static uint Get(GL gl, Texture2D t)
    {
        var h = t.native as Handle;
        if (h != null && h.version == t.version) return h.id;
        if (h == null)
        {
            h = new Handle { id = gl.GenTexture() };
            t.native = h;
        }
        h.version = t.version;
        gl.BindTexture(TextureTarget.Texture2D, h.id);
        fixed (Color32* p = t.pixels)
            gl.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.Rgba8, (uint)t.width, (uint)t.height, 0, PixelFormat.Rgba, PixelType.UnsignedByte, p);
        if (t.mipmaps) gl.GenerateMipmap(TextureTarget.Texture2D);
        Parameters(gl, TextureTarget.Texture2D, t.filterMode, t.wrapMode, t.mipmaps);
        // An upload leaves the target unbound on the active texture unit, while the early return
        // above touches no binding, so callers must bind the returned id themselves.
        gl.BindTexture(TextureTarget.Texture2D, 0);
        return h.id;
    }

    /// <summary>Builds the GL_TEXTURE_2D_ARRAY raylib cannot make, with its mip chain.</summary>
    public static uint Get(GL gl, TextureArray a)
    {
        var h = a.native as Handle;
        if (h != null && h.version == a.version) return h.id;
        if (h == null)
        {
            h = new Handle { id = gl.GenTexture() };
            a.native = h;
        }
        h.version = a.version;
        gl.BindTexture(TextureTarget.Texture2DArray, h.id);
        // Only the GPU storage differs: the source is four bytes per pixel either way, and GL
        // reduces it to 565 during the upload.
        var format = a.format == TextureFormat.RGB565 ? InternalFormat.Rgb565 : InternalFormat.Rgba8;
        // The null pointer allocates all layers without filling them; the loop then copies one
        // layer at a time, since each layer is pinned separately.
        gl.TexImage3D(TextureTarget.Texture2DArray, 0, format, (uint)a.width, (uint)a.height, (uint)a.depth, 0, PixelFormat.Rgba, PixelType.UnsignedByte, null);
        for (int i = 0; i < a.depth; i++)
            fixed (Color32* p = a.Layer(i))
                gl.TexSubImage3D(TextureTarget.Texture2DArray, 0, 0, 0, i, (uint)a.width, (uint)a.height, 1, PixelFormat.Rgba, PixelType.UnsignedByte, p);
        if (a.mipmaps) gl.GenerateMipmap(TextureTarget.Texture2DArray);
        Parameters(gl, TextureTarget.Texture2DArray, a.filterMode, a.wrapMode, a.mipmaps);
        gl.BindTexture(TextureTarget.Texture2DArray, 0);
        return h.id;
    }

    static void Parameters(GL gl, TextureTarget target, FilterMode filter, WrapMode wrap, bool mips)
    {
        // A mipmap filter on a texture without a mip chain leaves it incomplete in GL, so mips
        // must match whether GenerateMipmap ran.
        var min = filter switch
        {
            FilterMode.Point => mips ? GLEnum.NearestMipmapNearest : GLEnum.Nearest,
            FilterMode.Bilinear => mips ? GLEnum.LinearMipmapNearest : GLEnum.Linear,
            _ => mips ? GLEnum.LinearMipmapLinear : GLEnum.Linear,
        };
        var mag = filter == FilterMode.Point ? GLEnum.Nearest : GLEnum.Linear;
        var w = wrap == WrapMode.Clamp ? GLEnum.ClampToEdge : GLEnum.Repeat;
        gl.TexParameter(target, TextureParameterName.TextureMinFilter, (int)min);
        gl.TexParameter(target, TextureParameterName.TextureMagFilter, (int)mag);
        gl.TexParameter(target, TextureParameterName.TextureWrapS, (int)w);
        gl.TexParameter(target, TextureParameterName.TextureWrapT, (int)w);
    }

    /// <summary>
    /// Clearing native makes a later Get start again with a new GL name and a full upload. A
    /// texture that was never uploaded passes through harmlessly.
    /// </summary>
    public static void Delete(GL gl, Texture2D t)
    {
        if (t.native is Handle h) gl.DeleteTexture(h.id);
        t.native = null;
    }
}
