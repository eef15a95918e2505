namespace Vellora.Engine;

/// <summary>
/// A 64-bit fingerprint of what a run leaves behind: every saved value and where the game's random generator stands.
/// Two runs that end on the same checksum saved the same file and will draw the same numbers next.
/// </summary>
public static class StateChecksum
{
    private const ulong Offset = 0xCBF29CE484222325UL;
    private const ulong Prime = 0x100000001B3UL;

    public static ulong Of(World world)
    {
        ulong h = Offset;
        foreach (byte b in world.Prefs.Snapshot()) h = (h ^ b) * Prime;
        var (a, b2, c, d) = world.Random.State;
        h = Mix(h, a);
        h = Mix(h, b2);
        h = Mix(h, c);
        h = Mix(h, d);
        return h;
    }

    private static ulong Mix(ulong h, uint value)
    {
        for (int i = 0; i < 4; i++) h = (h ^ ((value >> (8 * i)) & 0xFF)) * Prime;
        return h;
    }

    /// <summary>16 lower-case hex digits.</summary>
    public static string Format(ulong checksum) => checksum.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);
}
