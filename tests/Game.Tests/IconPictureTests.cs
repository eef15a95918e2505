/*
 * Checks the generated icon textures pixel by pixel. The Pictures table feeds one test with each
 * icon's name, side and whiteness; Shared fetches the cached texture by that name, while
 * IconPictures.Makers draws a new one to compare with it. The remaining tests check that on and
 * off icons can be told apart and that the two coloured pictures have their expected colours.
 * Pixels are read as four bytes each, with alpha last.
 */
using Vellora.Engine;

namespace Vellora.Game.Tests;

public class IconPictureTests
{
    /// <summary>Name, side, and whether it is white (tinted by the UI) rather than in its own colours.</summary>
    public static TheoryData<string, int, bool> Pictures => new()
    {
        { "SoundOn", 192, true }, { "SoundOff", 192, true }, { "MusicOn", 192, true }, { "MusicOff", 192, true },
        { "VibrationOn", 192, true }, { "VibrationOff", 192, true }, { "Privacy", 192, true }, { "Payment", 192, true },
        { "Share", 192, true }, { "Settings", 192, true }, { "Home", 192, true }, { "Chest", 192, false },
        { "Shop", 192, true }, { "Close", 192, true }, { "Check", 192, true }, { "Play", 192, true },
        { "Star", 192, true }, { "StarEmpty", 192, true }, { "GaugeBack", 256, true }, { "GaugeFill", 256, false },
    };

    /// <summary>
    /// Reads the static property by reflection, so a name in the table must match a property of
    /// IconPictures exactly or the test stops with an exception.
    /// </summary>
    private static Texture Shared(string name) =>
        (Texture)typeof(IconPictures).GetProperty(name)!.GetValue(null)!;

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Picture_IsCachedDeterministicSizedAndFramed(string name, int size, bool white)
    {
        var shared = Shared(name);
        Assert.Same(shared, Shared(name));
        // Drawing again must give the same bytes as the cached texture, and two new drawings must
        // match each other.
        Assert.Equal(IconPictures.Makers[name]().Pixels, shared.Pixels);
        Assert.Equal(IconPictures.Makers[name]().Pixels, IconPictures.Makers[name]().Pixels);
        Assert.Equal((size, size), (shared.Width, shared.Height));

        var px = shared.Pixels;
        int opaque = 0;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int i = (y * size + x) * 4;
                bool border = x < 2 || y < 2 || x >= size - 2 || y >= size - 2;
                if (border) Assert.True(px[i + 3] == 0, $"{name}: border pixel ({x}, {y}) is not transparent");
                if (px[i + 3] == 255) opaque++;
                // White through and through, so tinting gives the tint and filtering leaves no dark fringe.
                if (white) Assert.True(px[i] == 255 && px[i + 1] == 255 && px[i + 2] == 255, $"{name}: ({x}, {y}) is not white");
            }
        // At least a twentieth must be solid, which catches a blank picture: more than 1843 pixels
        // at side 192 and 3276 at side 256.
        Assert.True(opaque > size * size / 20, $"{name}: only {opaque} opaque pixels");
    }

    [Theory]
    [InlineData("SoundOn", "SoundOff")]
    [InlineData("MusicOn", "MusicOff")]
    [InlineData("VibrationOn", "VibrationOff")]
    [InlineData("Star", "StarEmpty")]
    public void OnAndOff_Differ(string on, string off)
    {
        var a = Shared(on).Pixels;
        var b = Shared(off).Pixels;
        int differing = 0;
        // Only alpha is compared, since these icons are white everywhere and differ in shape
        // alone. Both textures must be the same size, because one index serves both.
        for (int i = 3; i < a.Length; i += 4) if (Math.Abs(a[i] - b[i]) > 128) differing++;
        Assert.True(differing > 500, $"{on} and {off} differ in only {differing} pixels");
    }

    [Fact]
    public void GaugeFill_IsAnOrangeToYellowFire()
    {
        var px = IconPictures.GaugeFill.Pixels;
        bool yellow = false, orange = false;
        for (int i = 0; i < px.Length; i += 4)
        {
            // Partly transparent pixels are skipped; the colour rules hold for solid ones only.
            if (px[i + 3] < 255) continue;
            Assert.True(px[i] >= 240 && px[i + 2] < 160, $"pixel {i / 4} is not a fire colour");
            // Green separates the two ends: above 215 is yellow, below 130 orange, and values
            // between are accepted but prove neither.
            if (px[i + 1] > 215) yellow = true;
            if (px[i + 1] < 130) orange = true;
        }
        Assert.True(yellow && orange, "the fill should run from yellow to orange");
    }

    [Fact]
    public void Chest_IsWoodAndGold()
    {
        var px = IconPictures.Chest.Pixels;
        bool wood = false, gold = false;
        for (int i = 0; i < px.Length; i += 4)
        {
            if (px[i + 3] < 255) continue;
            // One solid pixel of each kind is enough: (150, 90, 40) counts as wood and (240, 200,
            // 100) as gold. Other colours are allowed.
            wood |= px[i] is > 120 and < 180 && px[i + 1] is > 60 and < 110 && px[i + 2] < 70;
            gold |= px[i] > 230 && px[i + 1] > 180 && px[i + 2] < 130;
        }
        Assert.True(wood && gold);
    }
}
