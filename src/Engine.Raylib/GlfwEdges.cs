using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vellora.Engine.RaylibBackend;

/// <summary>
/// Every press and release of the left mouse button and of Space, in order, as the window system delivers them.
/// raylib keeps only the button's state at each poll, so a press and release delivered by one poll (a quick
/// touchpad tap, a 0 ms click) leave no trace in it. Its windowing library calls a callback for each of them,
/// though: we put ours in front of raylib's (which still runs, so raylib's own state stays right).
/// <para>raylib's native library keeps that library's functions private; on Linux they are found through the
/// library's own symbol table. Where that fails (another platform, a stripped build) <see cref="Active"/> is false
/// and the backend falls back to the polled state.</para>
/// </summary>
internal static unsafe class GlfwEdges
{
    public const int MouseLeft = 0;
    public const int KeySpace = 32;
    private const int Release = 0, Press = 1;

    public readonly record struct Edge(bool Space, bool Down);

    private static readonly List<Edge> s_edges = new(32);
    private static delegate* unmanaged<nint, int, int, int, void> s_nextMouse;
    private static delegate* unmanaged<nint, int, int, int, int, void> s_nextKey;

    public static bool Active { get; private set; }

    /// <summary>When set, Space edges are not taken (a text field has the keyboard).</summary>
    public static bool IgnoreSpace { get; set; }

    /// <summary>Puts the callbacks in place for the open window; false (and nothing changed) where it cannot.</summary>
    public static bool TryInstall(out string? why)
    {
        why = null;
        if (Active) return true;
        if (!OperatingSystem.IsLinux()) { why = "only on Linux"; return false; }
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)) { why = "raylib not loaded"; return false; }
            if (!TryFindMapping(out string path, out nint loadBase)) { why = "raylib's mapping not found"; return false; }
            var symbols = ElfSymbols.Read(path, "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetKeyCallback", "GetGestureDetected");
            if (symbols.Count < 4) { why = "symbols not found in " + path; return false; }
            // The exported function must sit where the symbol table says, or the addresses mean nothing.
            if (NativeLibrary.GetExport(lib, "GetGestureDetected") != loadBase + (nint)symbols["GetGestureDetected"]) { why = "symbol table does not match the loaded library"; return false; }

            var current = (delegate* unmanaged<nint>)(loadBase + (nint)symbols["glfwGetCurrentContext"]);
            var setMouse = (delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, void>, delegate* unmanaged<nint, int, int, int, void>>)(loadBase + (nint)symbols["glfwSetMouseButtonCallback"]);
            var setKey = (delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, int, void>, delegate* unmanaged<nint, int, int, int, int, void>>)(loadBase + (nint)symbols["glfwSetKeyCallback"]);
            nint window = current();
            if (window == 0) { why = "no current window"; return false; }
            s_nextMouse = setMouse(window, &OnMouseButton);
            s_nextKey = setKey(window, &OnKey);
            s_edges.Clear();
            Active = true;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EntryPointNotFoundException or DllNotFoundException or BadImageFormatException)
        {
            why = e.Message;
            return false;
        }
    }

    /// <summary>The window is gone: the callbacks went with it.</summary>
    public static void Uninstall()
    {
        Active = false;
        s_nextMouse = null;
        s_nextKey = null;
        s_edges.Clear();
    }

    /// <summary>Hands over the edges delivered since the last call, oldest first.</summary>
    public static void Drain(List<Edge> into)
    {
        into.AddRange(s_edges);
        s_edges.Clear();
    }

    [UnmanagedCallersOnly]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        if (button == MouseLeft && action is Press or Release && s_edges.Count < 1024) s_edges.Add(new Edge(false, action == Press));
        if (s_nextMouse != null) s_nextMouse(window, button, action, mods);
    }

    [UnmanagedCallersOnly]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        if (key == KeySpace && !IgnoreSpace && action is Press or Release && s_edges.Count < 1024) s_edges.Add(new Edge(true, action == Press));
        if (s_nextKey != null) s_nextKey(window, key, scancode, action, mods);
    }

    // The first mapping of raylib's file is where the library was loaded.
    private static bool TryFindMapping(out string path, out nint loadBase)
    {
        path = "";
        loadBase = 0;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/');
            if (slash < 0 || !line.AsSpan(slash).EndsWith("libraylib.so", StringComparison.Ordinal) && !line.Contains("libraylib.so.", StringComparison.Ordinal)) continue;
            var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length < 6 || fields[2] != "00000000") continue;
            int dash = fields[0].IndexOf('-');
            loadBase = (nint)Convert.ToInt64(fields[0][..dash], 16);
            path = fields[5].Trim();
            return true;
        }
        return false;
    }
}

/// <summary>Reads named symbols from an ELF64 file's full symbol table (the one a non-stripped library keeps).</summary>
internal static class ElfSymbols
{
    private const int SymTab = 2;

    public static Dictionary<string, ulong> Read(string path, params string[] wanted)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        using var file = File.OpenRead(path);
        // The table of a library stays small; a file far beyond this is not the one we look for.
        if (file.Length > 256L << 20) return found;
        var bytes = new byte[file.Length];
        file.ReadExactly(bytes);
        var span = bytes.AsSpan();
        if (span.Length < 64 || span[0] != 0x7F || span[1] != (byte)'E' || span[2] != (byte)'L' || span[3] != (byte)'F' || span[4] != 2 || span[5] != 1) return found;
        ulong shoff = BitConverter.ToUInt64(span[0x28..]);
        int shentsize = BitConverter.ToUInt16(span[0x3A..]);
        int shnum = BitConverter.ToUInt16(span[0x3C..]);
        for (int i = 0; i < shnum; i++)
        {
            long sh = (long)shoff + (long)i * shentsize;
            if (sh < 0 || sh + 64 > span.Length) return found;
            if (BitConverter.ToUInt32(span[(int)(sh + 4)..]) != SymTab) continue;
            long offset = (long)BitConverter.ToUInt64(span[(int)(sh + 0x18)..]);
            long size = (long)BitConverter.ToUInt64(span[(int)(sh + 0x20)..]);
            int link = (int)BitConverter.ToUInt32(span[(int)(sh + 0x28)..]);
            long entsize = (long)BitConverter.ToUInt64(span[(int)(sh + 0x38)..]);
            long strSh = (long)shoff + (long)link * shentsize;
            if (entsize < 24 || offset + size > span.Length || strSh + 64 > span.Length) return found;
            long strOffset = (long)BitConverter.ToUInt64(span[(int)(strSh + 0x18)..]);
            long strSize = (long)BitConverter.ToUInt64(span[(int)(strSh + 0x20)..]);
            if (strOffset + strSize > span.Length) return found;
            var names = span.Slice((int)strOffset, (int)strSize);
            for (long at = offset; at + 24 <= offset + size; at += entsize)
            {
                int nameAt = (int)BitConverter.ToUInt32(span[(int)at..]);
                if (nameAt >= names.Length) continue;
                var rest = names[nameAt..];
                int end = rest.IndexOf((byte)0);
                if (end <= 0) continue;
                string name = System.Text.Encoding.ASCII.GetString(rest[..end]);
                if (Array.IndexOf(wanted, name) < 0) continue;
                ulong value = BitConverter.ToUInt64(span[(int)(at + 8)..]);
                if (value != 0) found[name] = value;
            }
        }
        return found;
    }
}
