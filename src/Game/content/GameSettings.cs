/*
 * Holds the game's links and ad parameters as init-only objects, filled from a JSON resource
 * embedded in the assembly. LoadDefault opens that resource and deserializes it through the
 * generated GameSettingsJson context, whose options ignore the case of property names and accept
 * comments and trailing commas. WithFillRate then derives a variant by building a new object, so
 * settings already handed out don't change.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vellora;

/// <summary>Addresses, identifiers and ad placements, from content/settings.json (harmless defaults).</summary>
public sealed class GameSettings
{
    /// <summary>
    /// WithFillRate hands this same instance to the copy instead of cloning it, which works because
    /// its properties can't be set after construction.
    /// </summary>
    public LinkSettings Links { get; init; } = new();
    public AdSettings Ads { get; init; } = new();

    public sealed class LinkSettings
    {
        public string StorePage { get; init; } = "https://play.google.com/store/apps/details?id=com.vellora.game";
        public string PrivacyPage { get; init; } = "https://vellora.example/privacy";
        public string FeedbackEmail { get; init; } = "feedback@vellora.example";
        public string TweetPage { get; init; } = "https://twitter.com/intent/tweet";
        public string FacebookFeedPage { get; init; } = "https://www.facebook.com/dialog/feed";
        public string FacebookAppId { get; init; } = "100000000000000";
        public string FacebookPicture { get; init; } = "https://vellora.example/share.png";
    }

    /// <summary>
    /// WithFillRate copies this class property by property, so one added here must be added there
    /// too, or the copy falls back to its initialiser.
    /// </summary>
    public sealed class AdSettings
    {
        public float LatencyMinSeconds { get; init; } = 1f;
        public float LatencyMaxSeconds { get; init; } = 2f;
        /// <summary>Share of ad requests that get an ad, 0 to 1.</summary>
        public float FillRate { get; init; } = 1f;
        public string BannerPlacement { get; init; } = "VELLORA_BANNER_0";
        public string InterstitialPlacement { get; init; } = "VELLORA_INTERSTITIAL_0";
        public string RewardedVideoPlacement { get; init; } = "VELLORA_REWARDED_0";
        public bool IsBannerShow { get; init; } = true;
        /// <summary>"bottom" or "top".</summary>
        public string BannerPosition { get; init; } = "bottom";
    }

    /// <summary>
    /// Nothing is cached: each call reads the resource again and returns a separate object.
    /// </summary>
    public static GameSettings LoadDefault()
    {
        // The lookup is by exact, case-sensitive resource name and gives null when nothing
        // matches, so renaming or moving the JSON file ends in this exception.
        using var s = typeof(GameSettings).Assembly.GetManifestResourceStream("Vellora.content.settings.json")
            ?? throw new InvalidOperationException("the built-in settings are missing from the game");
        // Only a document that is the bare literal null reaches the fallback; malformed JSON
        // throws JsonException to the caller.
        return JsonSerializer.Deserialize(s, GameSettingsJson.Default.GameSettings) ?? new GameSettings();
    }

    /// <summary>The same settings with another ad fill rate (the command line's --ads-fill).</summary>
    public GameSettings WithFillRate(float fillRate) => new()
    {
        Links = Links,
        Ads = new AdSettings
        {
            LatencyMinSeconds = Ads.LatencyMinSeconds,
            LatencyMaxSeconds = Ads.LatencyMaxSeconds,
            FillRate = fillRate,
            BannerPlacement = Ads.BannerPlacement,
            InterstitialPlacement = Ads.InterstitialPlacement,
            RewardedVideoPlacement = Ads.RewardedVideoPlacement,
            IsBannerShow = Ads.IsBannerShow,
            BannerPosition = Ads.BannerPosition,
        },
    };
}

/// <summary>The settings' reader, generated at build time: the release build is trimmed and has no reflection-based JSON.</summary>
[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(GameSettings))]
internal sealed partial class GameSettingsJson : JsonSerializerContext;
