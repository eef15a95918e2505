/*
 * Draws the three cloud pictures over a sky gradient and saves the result as a PNG to be judged by
 * eye; it asserts nothing. Render blends into a plain RGB byte buffer, and WritePng encodes that
 * buffer by hand with the chunk, byte order and checksum helpers below it.
 */
using System.IO.Compression;
using Vellora.Engine;

namespace Vellora.Game.Tests;

public class CloudLookScratch
{
    [Fact]
    public void Render()
    {
        // Two columns and three rows of 256 by 128 pictures, doubled in size, give an image of
        // 1024 by 768.
        int s = 2, w = 256 * s * 2, h = 128 * s * 3;
        var img = new byte[w * h * 3];
        var top = Color.FromBytes(126, 205, 255); var bottom = Color.FromBytes(255, 226, 242);
        for (int y = 0; y < h; y++) for (int x = 0; x < w; x++)
        {
            var c = Color.Lerp(top, bottom, y / (float)h);
            int i = (y * w + x) * 3; img[i] = (byte)(c.R * 255); img[i + 1] = (byte)(c.G * 255); img[i + 2] = (byte)(c.B * 255);
        }
        for (int k = 0; k < 3; k++)
        for (int col = 0; col < 2; col++)
        {
            var tex = CloudPictures.Get(k);
            // The left column shows the clouds at 0.75 opacity and the right one at 0.35.
            float a0 = col == 0 ? 0.75f : 0.35f;
            for (int y = 0; y < 128 * s; y++) for (int x = 0; x < 256 * s; x++)
            {
                // Integer division repeats each source pixel over a 2 by 2 block.
                var p = tex.GetPixel(x / s, y / s);
                int ox = col * 256 * s + x, oy = k * 128 * s + y;
                int i = (oy * w + ox) * 3;
                float a = p.A * a0;
                img[i] = (byte)(img[i] * (1 - a) + p.R * 255 * a);
                img[i + 1] = (byte)(img[i + 1] * (1 - a) + p.G * 255 * a);
                img[i + 2] = (byte)(img[i + 2] * (1 - a) + p.B * 255 * a);
            }
        }
        WritePng("/tmp/cloudlook/clouds.png", w, h, img);
    }

    private static void WritePng(string path, int w, int h, byte[] rgb)
    {
        using var f = File.Create(path);
        f.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        BE(ihdr, 0, w); BE(ihdr, 4, h); ihdr[8] = 8; ihdr[9] = 2;
        Chunk(f, "IHDR", ihdr);
        using var ms = new MemoryStream();
        // The inner using must close the compressor before the bytes are read, or the end of the
        // data would be missing; the true argument keeps the memory stream open. Each row starts
        // with a zero byte, PNG's mark for an unfiltered row.
        using (var z = new ZLibStream(ms, CompressionLevel.Fastest, true))
            for (int y = 0; y < h; y++) { z.WriteByte(0); z.Write(rgb, y * w * 3, w * 3); }
        Chunk(f, "IDAT", ms.ToArray());
        Chunk(f, "IEND", Array.Empty<byte>());
    }
    /// <summary>
    /// Writes the highest byte first, as PNG requires: 1024 becomes 0, 0, 4, 0.
    /// </summary>
    private static void BE(byte[] b, int o, int v) { b[o] = (byte)(v >> 24); b[o + 1] = (byte)(v >> 16); b[o + 2] = (byte)(v >> 8); b[o + 3] = (byte)v; }
    private static void Chunk(Stream s, string type, byte[] data)
    {
        // The length counts the data alone, while the checksum covers the type and the data.
        var len = new byte[4]; BE(len, 0, data.Length); s.Write(len);
        var td = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(td);
        var crc = new byte[4]; BE(crc, 0, (int)Crc(td)); s.Write(crc);
    }
    private static uint Crc(byte[] d)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in d) { c ^= b; for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1; }
        return ~c;
    }
}
