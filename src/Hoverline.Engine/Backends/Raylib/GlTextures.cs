/*
 * Keeps one GL texture per engine texture, held in a private handle stored in the object's own
 * native field. Both Get overloads compare the handle's version with the object's: a match returns
 * the id with no GL call, a mismatch uploads every level again under the same id. Filter and wrap
 * modes are set only during an upload, so changing them alone has no effect until the version
 * changes. An upload leaves the target unbound, so callers bind the returned id themselves.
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
        var level = t.pixels;
        int w = t.width, ht = t.height, levels = t.mipmaps ? MipChain.Levels(w, ht) : 1;
        // Without mipmaps this sets the top level to 0, so GL treats the texture as complete with
        // level 0 alone.
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMaxLevel, levels - 1);
        for (int i = 0; i < levels; i++)
        {
            // The old w and ht are passed by value before the out arguments overwrite them, so
            // each level is halved from the size of the one before.
            if (i > 0) level = MipChain.Half(level, w, ht, out w, out ht);
            fixed (Color32* p = level)
                gl.TexImage2D(TextureTarget.Texture2D, i, InternalFormat.Rgba8, (uint)w, (uint)ht, 0, PixelFormat.Rgba, PixelType.UnsignedByte, p);
        }
        Parameters(gl, TextureTarget.Texture2D, t.filterMode, t.wrapMode, t.mipmaps);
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
        // This chooses only how GL stores the texels; the upload still hands over RGBA bytes and
        // GL converts them.
        var format = a.format == TextureFormat.RGB565 ? InternalFormat.Rgb565 : InternalFormat.Rgba8;
        int levels = a.mipmaps ? MipChain.Levels(a.width, a.height) : 1;
        gl.TexParameter(TextureTarget.Texture2DArray, TextureParameterName.TextureMaxLevel, levels - 1);
        // Null pixels reserve storage for all layers of a level, which the sub-image uploads below
        // then fill. Sides stop at 1: 8x2 goes to 4x1, 2x1, 1x1.
        for (int m = 0, w = a.width, ht = a.height; m < levels; m++, w = Math.Max(1, w / 2), ht = Math.Max(1, ht / 2))
            gl.TexImage3D(TextureTarget.Texture2DArray, m, format, (uint)w, (uint)ht, (uint)a.depth, 0, PixelFormat.Rgba, PixelType.UnsignedByte, null);
        for (int i = 0; i < a.depth; i++)
        {
            var level = a.Layer(i);
            int w = a.width, ht = a.height;
            for (int m = 0; m < levels; m++)
            {
                if (m > 0) level = MipChain.Half(level, w, ht, out w, out ht);
                fixed (Color32* p = level)
                    gl.TexSubImage3D(TextureTarget.Texture2DArray, m, 0, 0, i, (uint)w, (uint)ht, 1, PixelFormat.Rgba, PixelType.UnsignedByte, p);
            }
        }
        Parameters(gl, TextureTarget.Texture2DArray, a.filterMode, a.wrapMode, a.mipmaps);
        gl.BindTexture(TextureTarget.Texture2DArray, 0);
        return h.id;
    }

    static void Parameters(GL gl, TextureTarget target, FilterMode filter, WrapMode wrap, bool mips)
    {
        // Only minifying can use mip levels, so the magnifying filter below is plain nearest or
        // linear.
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

    public static void Delete(GL gl, Texture2D t)
    {
        if (t.native is Handle h) gl.DeleteTexture(h.id);
        // Clearing the handle makes a later Get create a new id instead of returning the deleted
        // one.
        t.native = null;
    }
}
