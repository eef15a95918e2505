using System.Runtime.InteropServices;

namespace Vellora.Engine.RaylibBackend;

/// <summary>
/// Reads OpenGL state that raylib does not report (how many samples the window's framebuffer really has).
/// The GL library is already loaded by the window; this only looks up one core entry point in it.
/// </summary>
internal static unsafe class GlQuery
{
    private const int GlSamples = 0x80A9;

    private static readonly string[] Libraries = OperatingSystem.IsWindows() ? ["opengl32.dll"]
        : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
        : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];

    /// <summary>Samples per pixel of the current framebuffer (0 or 1: none), or null when it cannot be asked.</summary>
    public static int? Samples()
    {
        foreach (var name in Libraries)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (!NativeLibrary.TryGetExport(lib, "glGetIntegerv", out var entry)) continue;
            int value = -1;
            ((delegate* unmanaged<int, int*, void>)entry)(GlSamples, &value);
            return value >= 0 ? value : null;
        }
        return null;
    }
}
