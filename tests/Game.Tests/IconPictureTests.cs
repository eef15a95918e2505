using System.IO.Compression;
using Vellora.Engine;

namespace Vellora.Game.Tests;

public class IconPictureTests
{
    [Fact]
    public void DumpPng()
    {
        Directory.CreateDirectory("/tmp/icons");
        var all = IconPictures.Makers.Select(kv => (kv.Key, Tex: kv.Value())).ToList();
        foreach (var (name, tex) in all)
        {
            var o = new byte[tex.Pixels.Length];
            for (int i = 0; i < o.Length; i += 4)
            {
                float al = tex.Pixels[i + 3] / 255f;
                o[i] = (byte)(tex.Pixels[i] * al + 40 * (1 - al)); o[i + 1] = (byte)(tex.Pixels[i + 1] * al + 60 * (1 - al)); o[i + 2] = (byte)(tex.Pixels[i + 2] * al + 110 * (1 - al)); o[i + 3] = 255;
            }
            WritePng($"/tmp/icons/{name}.png", tex.Width, tex.Height, o);
        }
        {
            var back = IconPictures.Makers["GaugeBack"](); var fill = IconPictures.Makers["GaugeFill"]();
            var o = new byte[back.Pixels.Length];
            for (int y = 0; y < 256; y++) for (int x = 0; x < 256; x++)
            {
                int i = (y * 256 + x) * 4;
                float r = 40, g = 60, b = 110;
                float al = back.Pixels[i + 3] / 255f * 0.35f;
                r = r * (1 - al) + 0 * al; g = g * (1 - al); b = b * (1 - al);
                float ang = MathF.Atan2(x - 128f, -(y - 128f)); if (ang < 0) ang += MathF.Tau;
                if (ang < 0.7f * MathF.Tau)
                {
                    float fa = fill.Pixels[i + 3] / 255f;
                    r = fill.Pixels[i] * fa + r * (1 - fa); g = fill.Pixels[i + 1] * fa + g * (1 - fa); b = fill.Pixels[i + 2] * fa + b * (1 - fa);
                }
                o[i] = (byte)r; o[i + 1] = (byte)g; o[i + 2] = (byte)b; o[i + 3] = 255;
            }
            WritePng("/tmp/icons/_gauge.png", 256, 256, o);
        }
        // contact sheet at 96 px on a dark blue and a light background, tinted white
        int cols = 6, cell = 140, rows = (all.Count + cols - 1) / cols;
        int w = cols * cell, h = rows * cell * 2;
        var sheet = new byte[w * h * 4];
        for (int y = 0; y < h; y++) for (int x = 0; x < w; x++)
        {
            bool light = y >= rows * cell;
            int i = (y * w + x) * 4;
            sheet[i] = (byte)(light ? 230 : 40); sheet[i + 1] = (byte)(light ? 120 : 60); sheet[i + 2] = (byte)(light ? 80 : 110); sheet[i + 3] = 255;
        }
        for (int half = 0; half < 2; half++)
        for (int k = 0; k < all.Count; k++)
        {
            var t = all[k].Tex;
            int ox = (k % cols) * cell + 8, oy = (k / cols) * cell + 8 + half * rows * cell;
            int f = t.Width / 96, sz = t.Width / f;
            for (int y = 0; y < sz; y++) for (int x = 0; x < sz; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < f; sy++) for (int sx = 0; sx < f; sx++)
                {
                    int j = ((y * f + sy) * t.Width + x * f + sx) * 4;
                    float al = t.Pixels[j + 3] / 255f;
                    r += t.Pixels[j] * al; g += t.Pixels[j + 1] * al; b += t.Pixels[j + 2] * al; a += al;
                }
                int n = f * f; a /= n; r /= n; g /= n; b /= n;
                int i = ((oy + y) * w + ox + x) * 4;
                sheet[i] = (byte)(r + sheet[i] * (1 - a)); sheet[i + 1] = (byte)(g + sheet[i + 1] * (1 - a)); sheet[i + 2] = (byte)(b + sheet[i + 2] * (1 - a));
            }
        }
        WritePng("/tmp/icons/_sheet.png", w, h, sheet);
    }

    private static void WritePng(string path, int w, int h, byte[] rgba)
    {
        using var f = File.Create(path);
        f.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var ihdr = new byte[13];
        BE(ihdr, 0, (uint)w); BE(ihdr, 4, (uint)h); ihdr[8] = 8; ihdr[9] = 6;
        Chunk(f, "IHDR", ihdr);
        var raw = new MemoryStream();
        for (int y = 0; y < h; y++) { raw.WriteByte(0); raw.Write(rgba, y * w * 4, w * 4); }
        var z = new MemoryStream();
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, true)) raw.WriteTo(zs);
        Chunk(f, "IDAT", z.ToArray());
        Chunk(f, "IEND", []);
    }

    private static void BE(byte[] b, int o, uint v) { b[o] = (byte)(v >> 24); b[o + 1] = (byte)(v >> 16); b[o + 2] = (byte)(v >> 8); b[o + 3] = (byte)v; }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4]; BE(len, 0, (uint)data.Length); s.Write(len);
        var td = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(td);
        uint c = 0xFFFFFFFF;
        foreach (var bt in td) { c ^= bt; for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? (c >> 1) ^ 0xEDB88320 : c >> 1; }
        var crc = new byte[4]; BE(crc, 0, ~c); s.Write(crc);
    }
}
