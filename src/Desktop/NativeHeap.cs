using System.Runtime.InteropServices;

namespace Vellora.Desktop;

/// <summary>
/// The C heap's settings, made before the window's and the content's threads start. glibc gives each thread
/// that allocates an arena of its own, up to eight per core; the renderer's workers, the sound thread and the
/// threads that make the content at start each keep theirs, freed or not, which left 6–8 MB resident for
/// nothing. Two arenas are plenty for one thread drawing and a few helpers.
/// </summary>
internal static partial class NativeHeap
{
    private const int ArenaMaxParameter = -8; // M_ARENA_MAX in glibc's malloc.h
    public const int Arenas = 2;

    /// <summary>True when the C library took the setting; false elsewhere (not Linux, or a libc without it).</summary>
    public static bool LimitArenas()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return Mallopt(ArenaMaxParameter, Arenas) == 1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "mallopt")]
    private static partial int Mallopt(int parameter, int value);
}
