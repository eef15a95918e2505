using Vellora.Engine;

namespace Vellora;

/// <summary>The five-star rating prompt: tapping a star lights it and those before it; the rate button opens
/// the store page and remembers for good that the player rated.</summary>
public sealed class RateUs : Component
{
    public const string IsRatedKey = PlayerPrefsKey.IsRated;

    public List<Image> stars = new();
    public Texture? starOnSprite, starOffSprite;
    public Color starON = Color.White, starOff = Color.White;
    /// <summary>The game's store page (from the settings file).</summary>
    public string storePage = new GameSettings.LinkSettings().StorePage;

    public void TapStar(int starNumber)
    {
        int count = Math.Min(5, stars.Count);
        for (int i = 0; i < count; i++)
        {
            stars[i].Color = starOff;
            stars[i].Sprite = starOffSprite;
        }
        int lit = Math.Clamp(starNumber, 0, count);
        for (int i = 0; i < lit; i++)
        {
            stars[i].Sprite = starOnSprite;
            stars[i].Color = starON;
        }
    }

    public void RateUsButton()
    {
        // Rated is rated, whether or not the system could show the page.
        try { World.Platform.OpenAddress(storePage); }
        finally { World.Prefs.SetInt(IsRatedKey, 1); }
    }
}
