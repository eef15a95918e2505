using System.Runtime.InteropServices;

namespace Vellora.Engine.RaylibBackend;

/// <summary>
/// The few OpenGL calls raylib does not make for us: reading how many samples the window's framebuffer really
/// has, clears of chosen buffers, switching multisampling, a texture's swizzle, waiting for the GPU. The GL library
/// is already loaded by the window; this only looks up core entry points in it.
/// </summary>
internal static unsafe class GlQuery
{
    private const int GlSamples = 0x80A9;

    private static readonly string[] Libraries = OperatingSystem.IsWindows() ? ["opengl32.dll"]
        : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
        : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];

    private const int GlDepthBufferBit = 0x100, GlStencilBufferBit = 0x400, GlColorBufferBit = 0x4000;

    private static delegate* unmanaged<void> s_finish;
    private static delegate* unmanaged<int, void> s_clear;
    private static bool s_looked;

    /// <summary>
    /// Finds every entry point these calls use, once per process. The backend calls it when the window opens, so
    /// the first frame to need one (a gauge's picture first shown) neither looks a library up nor makes garbage.
    /// </summary>
    public static void Resolve()
    {
        if (s_looked) return;
        s_looked = true;
        if (Lookup("glClear") is { } clear) s_clear = (delegate* unmanaged<int, void>)clear;
        if (Lookup("glFinish") is { } finish) s_finish = (delegate* unmanaged<void>)finish;
        if (Lookup("glEnable") is { } enable && Lookup("glDisable") is { } disable)
        {
            s_enable = (delegate* unmanaged<int, void>)enable;
            s_disable = (delegate* unmanaged<int, void>)disable;
        }
        if (Lookup("glTexParameteriv") is { } texParameters) s_texParameters = (delegate* unmanaged<int, int, int*, void>)texParameters;
    }

    /// <summary>
    /// Clears depth and stencil; false when it cannot. Nothing draws with stencil, but a depth clear that spares it
    /// must keep each pixel's stencil bits of a packed depth-stencil buffer, which a software renderer does word by
    /// word at several times the cost of clearing both; raylib's own clear (colour and depth) spares it.
    /// </summary>
    public static bool ClearDepth() => Clear(GlDepthBufferBit | GlStencilBufferBit);

    /// <summary>Clears colour alone (within the scissor box when the scissor test is on); false when it cannot.</summary>
    public static bool ClearColour() => Clear(GlColorBufferBit);

    private static bool Clear(int bits)
    {
        Resolve();
        if (s_clear == null) return false;
        s_clear(bits);
        return true;
    }

    /// <summary>Waits until the GPU has done every command so far (for timing passes); false when it cannot.</summary>
    public static bool Finish()
    {
        Resolve();
        if (s_finish == null) return false;
        s_finish();
        return true;
    }

    private const int GlMultisample = 0x809D;
    private static delegate* unmanaged<int, void> s_enable, s_disable;

    /// <summary>Turns multisampled rasterisation on or off (the framebuffer keeps its samples); false when it cannot.</summary>
    public static bool Multisample(bool on)
    {
        Resolve();
        if (s_enable == null) return false;
        if (on) s_enable(GlMultisample); else s_disable(GlMultisample);
        return true;
    }

    private const int GlTexture2D = 0x0DE1, GlTextureSwizzleRgba = 0x8E46, GlRed = 0x1903, GlOne = 1;
    private static delegate* unmanaged<int, int, int*, void> s_texParameters;

    /// <summary>Makes a one-channel texture read as white with that channel as alpha; false when it cannot.</summary>
    public static bool ReadAsWhiteWithAlpha(uint texture)
    {
        Resolve();
        if (s_texParameters == null) return false;
        // Element by element: an initialised stackalloc makes a garbage array in a Debug build.
        int* mask = stackalloc int[4];
        mask[0] = mask[1] = mask[2] = GlOne;
        mask[3] = GlRed;
        Raylib_cs.Rlgl.EnableTexture(texture);
        s_texParameters(GlTexture2D, GlTextureSwizzleRgba, mask);
        Raylib_cs.Rlgl.DisableTexture();
        return true;
    }

    private static nint? Lookup(string function)
    {
        foreach (var name in Libraries)
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, function, out var entry)) return entry;
        return null;
    }

    /// <summary>Samples per pixel of the current framebuffer (0 or 1: none), or null when it cannot be asked.</summary>
    public static int? Samples()
    {
        if (Lookup("glGetIntegerv") is not { } entry) return null;
        int value = -1;
        ((delegate* unmanaged<int, int*, void>)entry)(GlSamples, &value);
        return value >= 0 ? value : null;
    }
}

/// <summary>Gives the C heap's free pages back to the system (glibc keeps them otherwise); nothing elsewhere.</summary>
internal static unsafe class NativeHeap
{
    private static delegate* unmanaged<nuint, int> s_trim;
    private static bool s_looked;

    public static void Trim()
    {
        if (!s_looked)
        {
            s_looked = true;
            if (OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libc.so.6", out var libc) && NativeLibrary.TryGetExport(libc, "malloc_trim", out var entry))
                s_trim = (delegate* unmanaged<nuint, int>)entry;
        }
        if (s_trim != null) s_trim(0);
    }
}
