using Vellora.Engine;

namespace Vellora;

/// <summary>
/// The ad manager's object, which every scene carries, and the local ad network it asks (made once per run, on its
/// own canvas above every other one).
/// </summary>
public static class AdsLayout
{
    public const int SortOrder = 1000;

    /// <summary>Adds the "QuernAdsManager" object with its settings. In a later scene this copy removes itself when
    /// it wakes and the first one serves on; <see cref="FacebookAdsManager.Find"/> gives the one serving.
    /// <paramref name="autoClose"/> closes each full-window ad as soon as it may be closed (for the built-in player).</summary>
    public static FacebookAdsManager AddTo(World world, GameSettings.AdSettings settings, bool autoClose = false)
    {
        var network = AdNetwork.Find(world) ?? AddNetwork(world, settings, autoClose);
        var holder = world.CreateObject(FacebookAdsManager.ObjectName);
        holder.Tag = FacebookAdsManager.ObjectName;
        var manager = holder.AddComponent<FacebookAdsManager>();
        manager.network = network;
        manager.BannerId = settings.BannerPlacement;
        manager.InterstitialId = settings.InterstitialPlacement;
        manager.RewardedId = settings.RewardedVideoPlacement;
        manager.isBannerShow = settings.IsBannerShow;
        manager.currentAdViewPosition = PositionOf(settings.BannerPosition);
        return manager;
    }

    public static AdPosition PositionOf(string? name) => name?.Trim().ToLowerInvariant() switch
    {
        "top" => AdPosition.TOP,
        "custom" => AdPosition.CUSTOM,
        _ => AdPosition.BOTTOM,
    };

    private static AdNetwork AddNetwork(World world, GameSettings.AdSettings settings, bool autoClose)
    {
        var canvas = Ui.CreateCanvas(world, AdNetwork.ObjectName, sortOrder: SortOrder);
        var network = canvas.GameObject.AddComponent<AdNetwork>();
        network.latencyMinSeconds = Finite(settings.LatencyMinSeconds, 1f);
        network.latencyMaxSeconds = Finite(settings.LatencyMaxSeconds, 2f);
        network.fillRate = Math.Clamp(Finite(settings.FillRate, 1f), 0f, 1f);
        network.autoClose = autoClose;
        network.overlay = new HouseAdOverlay(network, canvas.Transform);
        var strip = canvas.GameObject.AddComponent<BannerStrip>();
        strip.reserved = settings.IsBannerShow;
        strip.position = PositionOf(settings.BannerPosition);
        strip.own = canvas;
        return network;
    }

    private static float Finite(float value, float fallback) => float.IsFinite(value) ? value : fallback;
}
