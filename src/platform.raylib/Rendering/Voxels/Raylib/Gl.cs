using System.Runtime.InteropServices;

namespace Platform.Rendering;

/// <summary>
/// The GL the game asks for besides the window library's own calls: the renderer's name, looked up in the system's GL
/// library. Nothing here is needed to draw; when it cannot be looked up, the name is unknown.
/// </summary>
internal static unsafe class Gl
{
    private const int Renderer = 0x1F01; // GL_RENDERER
    private static readonly string[] Libraries = ["libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL"];

    /// <summary>The name of the renderer behind the context current on this thread, or null when it cannot be asked.</summary>
    public static string? RendererName()
    {
        foreach (var name in Libraries)
        {
            if (!NativeLibrary.TryLoad(name, out var library)) continue;
            if (!NativeLibrary.TryGetExport(library, "glGetString", out var getString)) continue;
            var text = ((delegate* unmanaged<int, byte*>)getString)(Renderer);
            return text == null ? null : Marshal.PtrToStringUTF8((nint)text);
        }
        return null;
    }

    /// <summary>Whether a renderer of this name draws on the processor (a software rasteriser) rather than a graphics card.</summary>
    public static bool IsSoftware(string renderer) =>
        SoftwareRenderers.Any(s => renderer.Contains(s, StringComparison.OrdinalIgnoreCase));

    private static readonly string[] SoftwareRenderers = ["llvmpipe", "softpipe", "swrast", "SwiftShader", "Software Rasterizer", "GDI Generic", "Basic Render"];
}
