using Tessivar.Engine;

namespace Game.Ads;

/// <summary>Where an ad object stands: loaded ads are ready, a shown video or interstitial is spent.</summary>
public enum AdState { Created, Loading, Ready, Failed, Showing, Closed, Disposed }

/// <summary>
/// One ad object of the local network, built from a request: load it, ask whether it is ready,
/// show it, dispose it. Its events arrive through the listeners set on it, on the game thread.
/// </summary>
public abstract class LocalAd
{
    private protected LocalAd(LocalAdNetwork network, AdKind kind, AdRequest request)
    {
        Network = network;
        Kind = kind;
        Request = request;
    }

    /// <summary>The network that made the ad and delivers its events.</summary>
    public LocalAdNetwork Network { get; }

    public AdKind Kind { get; }

    public AdRequest Request { get; }

    public AdState State { get; internal set; }

    public bool IsDisposed => State == AdState.Disposed;

    /// <summary>Whether <see cref="Show"/> will show it.</summary>
    public virtual bool IsReady => State == AdState.Ready;

    /// <summary>When it was last shown, on the engine's clock.</summary>
    internal long ShownAt { get; set; }

    public void Load() => Network.Load(this);

    public void Show() => Network.Show(this);

    /// <summary>Forgets the ad: it leaves the screen and delivers no further event.</summary>
    public void Dispose() => Network.Dispose(this);

    public override string ToString() => $"{Kind} ad of slot {Request.SlotId} ({State})";
}

/// <summary>A rewarded video: it plays for <see cref="LocalAdNetwork.VideoSeconds"/>; watched to the end, it reports the reward.</summary>
public sealed class RewardVideoAd : LocalAd
{
    internal RewardVideoAd(LocalAdNetwork network, AdRequest request) : base(network, AdKind.RewardVideo, request) { }

    internal IRewardVideoAdLoadListener? LoadListener { get; private set; }
    internal IRewardVideoInteractionListener? InteractionListener { get; private set; }

    public void SetLoadListener(IRewardVideoAdLoadListener listener) => LoadListener = listener;

    public void SetInteractionListener(IRewardVideoInteractionListener listener) => InteractionListener = listener;

    /// <summary>Whether the video of the current showing has played to its end.</summary>
    public bool IsComplete { get; internal set; }

    /// <summary>Seconds played of the current showing, up to the video's length.</summary>
    public float PlayedSeconds => State == AdState.Showing && !IsComplete
        ? MathF.Min((float)Clock.ElapsedSeconds(ShownAt, Clock.Timestamp), Network.VideoSeconds)
        : Network.VideoSeconds;
}

/// <summary>A banner: it stays ready once loaded, also while on screen.</summary>
public sealed class BannerAd : LocalAd
{
    internal BannerAd(LocalAdNetwork network, AdRequest request) : base(network, AdKind.Banner, request) { }

    internal IAdLoadListener? LoadListener { get; private set; }
    internal IBannerInteractionListener? InteractionListener { get; private set; }

    /// <summary>Where the banner sits: 1 on the bottom edge of the screen, anything else on the top edge.</summary>
    public int Baseline { get; set; }

    public override bool IsReady => State is AdState.Ready or AdState.Showing or AdState.Closed;

    public void SetLoadListener(IAdLoadListener listener) => LoadListener = listener;

    public void SetInteractionListener(IBannerInteractionListener listener) => InteractionListener = listener;
}

/// <summary>An interstitial: a full-screen card until the player closes it.</summary>
public sealed class InterstitialAd : LocalAd
{
    internal InterstitialAd(LocalAdNetwork network, AdRequest request) : base(network, AdKind.Interstitial, request) { }

    internal IAdLoadListener? LoadListener { get; private set; }
    internal IInterstitialAdInteractionListener? InteractionListener { get; private set; }

    public void SetLoadListener(IAdLoadListener listener) => LoadListener = listener;

    public void SetInteractionListener(IInterstitialAdInteractionListener listener) => InteractionListener = listener;
}
