/*
 * Creates the Silk.NET GL object by giving it a platform-specific function that turns an
 * entry-point name into an address, so the context must already be current.
 */
using System.Runtime.InteropServices;
using Silk.NET.OpenGL;

namespace Hoverline.Engine.Backends.Raylib;

/// <summary>Binds Silk.NET's GL to the context raylib made current (for what raylib lacks).</summary>
internal static partial class GlLoader
{
    [LibraryImport("libGL.so.1", EntryPoint = "glXGetProcAddressARB", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint GlxGetProcAddress(string name);

    [LibraryImport("opengl32.dll", EntryPoint = "wglGetProcAddress", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint WglGetProcAddress(string name);

    public static GL Create()
    {
        if (OperatingSystem.IsWindows())
        {
            var lib = NativeLibrary.Load("opengl32.dll");
            return GL.GetApi(name =>
            {
                var p = WglGetProcAddress(name);
                // WGL answers with 0, 1, 2, 3 or -1 for names it cannot resolve, among them the GL
                // 1.1 functions, which opengl32.dll exports directly.
                return p is 0 or 1 or 2 or 3 or -1 ? (NativeLibrary.TryGetExport(lib, name, out var e) ? e : 0) : p;
            });
        }
        if (OperatingSystem.IsMacOS())
        {
            var lib = NativeLibrary.Load("/System/Library/Frameworks/OpenGL.framework/OpenGL");
            return GL.GetApi(name => NativeLibrary.TryGetExport(lib, name, out var e) ? e : 0);
        }
        // Every system other than Windows and macOS resolves names through GLX.
        return GL.GetApi(GlxGetProcAddress);
    }
}
