using Vellora.Engine;

namespace Vellora;

/// <summary>
/// What the three ad objects share: a placement, the host object their callbacks run through, a load and a
/// release. Callbacks are queued by the network and run on the main thread at the start of a later frame's update,
/// through the registered host; an ad without a live host gets none.
/// </summary>
public abstract class AdObject
{
    protected AdObject(AdNetwork network, string placementId, AdKind kind)
    {
        Network = network ?? throw new ArgumentNullException(nameof(network));
        PlacementId = placementId ?? "";
        Kind = kind;
        network.Created++;
    }

    public AdNetwork Network { get; }
    public string PlacementId { get; private set; }
    public AdKind Kind { get; }
    public AdState State { get; internal set; }
    public bool Released { get; private set; }
    public GameObject? Host { get; private set; }

    /// <summary>Lets the network run this ad's callbacks through the host object, on the main thread.</summary>
    public void Register(GameObject host) => Host = host;

    /// <summary>Asks for an ad. A second request of the same kind joins the one outstanding: its result goes to
    /// the latest object that asked.</summary>
    public void LoadAd()
    {
        if (Released) { Network.Log.Warning($"ad '{PlacementId}': load after release"); return; }
        if (State is AdState.Loading or AdState.Loaded or AdState.Shown) return;
        Network.Request(this);
    }

    /// <summary>Loaded, not released, and not yet shown (a banner stays valid on screen).</summary>
    public bool IsValid() => !Released && (State == AdState.Loaded || (Kind == AdKind.Banner && State == AdState.Shown));

    /// <summary>Releases the ad: it gets no more callbacks and, if it is on screen, leaves it.</summary>
    public void Dispose()
    {
        if (Released) return;
        Released = true;
        Network.Release(this);
    }

    internal bool CanReceive => !Released && Host is { IsDestroyed: false };

    /// <summary>
    /// Makes this object a fresh one for a new request, as if just made for <paramref name="placementId"/>: idle,
    /// not released, no host, no callbacks. Only for an object nobody can reach any more (see
    /// <see cref="AdNetwork.Holds"/>): the manager reuses its let-go requests instead of making new ones.
    /// </summary>
    internal void Renew(string placementId)
    {
        PlacementId = placementId ?? "";
        State = AdState.Idle;
        Released = false;
        Host = null;
        ClearCallbacks();
        Network.Renewed++;
    }

    private protected abstract void ClearCallbacks();

    internal abstract void Deliver(AdEvent e, string? error);
}

internal enum AdEvent { DidLoad, DidFail, WillLogImpression, DidClick, DidClose, ActivityDestroyed, Complete }
