/*
 * Checks when a texture may drop its pixels and how it gets them back. A texture built with a draw
 * function can release them and draws again on the next read; one without it, or one marked as
 * changed, keeps them.
 */
namespace Vellora.Engine.Tests;

public sealed class TextureTests
{
    /// <summary>
    /// Four bytes for each of 4 x 4 pixels, where byte i is i * 7 + seed, wrapped to a byte.
    /// </summary>
    private static byte[] Gradient(int seed)
    {
        var px = new byte[4 * 4 * 4];
        for (int i = 0; i < px.Length; i++) px[i] = (byte)(i * 7 + seed);
        return px;
    }

    [Fact]
    public void A_picture_that_can_be_drawn_again_lets_its_pixels_go_and_reads_back_the_same()
    {
        int draws = 0;
        var t = new Texture("t", 4, 4, Gradient(3), () => { draws++; return Gradient(3); });
        t.ReleasePixels();
        Assert.False(t.HoldsPixels);
        Assert.Equal(Gradient(3), t.Pixels);
        // Pixel (1, 0) starts at byte 4: 4 * 7 + 3 = 31, then steps of 7.
        Assert.Equal(Color.FromBytes(31, 38, 45, 52), t.GetPixel(1, 0));
        Assert.Equal(1, draws);
        Assert.True(t.HoldsPixels);
    }

    [Fact]
    public void Pixels_that_cannot_be_drawn_again_or_were_changed_are_kept()
    {
        var plain = new Texture("plain", 4, 4, Gradient(1));
        plain.ReleasePixels();
        Assert.True(plain.HoldsPixels);

        // Written over and marked: drawing again would lose the change, so the pixels stay from then on.
        var drawn = new Texture("drawn", 4, 4, Gradient(1), () => Gradient(1));
        drawn.ReleasePixels();
        drawn.SetPixel(0, 0, Color.White);
        drawn.MarkChanged();
        drawn.ReleasePixels();
        Assert.True(drawn.HoldsPixels);
        Assert.Equal(Color.White, drawn.GetPixel(0, 0));
        Assert.Equal(1, drawn.Version);
    }

    [Fact]
    public void A_redraw_of_the_wrong_size_is_refused_when_it_is_read()
    {
        var t = new Texture("t", 4, 4, Gradient(0), () => new byte[8]);
        t.ReleasePixels();
        // Releasing does not call the draw function, so its 8 bytes instead of 64 are noticed
        // here.
        Assert.Throws<ArgumentException>(() => t.Pixels);
    }
}
