using Tessivar.Engine;

namespace Game.Ads;

/// <summary>
/// The ad network of the desktop build, which has no ad server: it initialises, serves rewarded
/// videos, banners and interstitials from memory, and plays them in the window
/// (<see cref="LocalAdOverlay"/> draws them). One network belongs to the scene's ad service
/// (<see cref="AdManager.network"/>), so a new scene starts with a network never initialised. Every event reaches its listener on the game thread,
/// from <see cref="Update"/>, at the earliest on the pump after the call that caused it; the video's
/// length is real time on the engine's clock. Tests steer it with <see cref="FailNextLoad"/>,
/// <see cref="RewardVerified"/>, <see cref="RepeatRewardVerify"/> and <see cref="VideoSeconds"/>.
/// </summary>
public sealed class LocalAdNetwork
{
    public const float DefaultVideoSeconds = 5;

    /// <summary>Reported with a load that <see cref="FailNextLoad"/> did not configure otherwise.</summary>
    public const int NoFillCode = 20001;

    private enum Event { InitDone, LoadError, Loaded, Cached, Shown, Closed, VideoComplete, VideoError, RewardVerify, Skipped, Clicked, DownloadClicked, ShowError }

    private readonly record struct Pending(long Pump, Event Event, LocalAd? Ad, Action? Callback = null, int Code = 0, string? Message = null, bool Flag = false);

    private readonly List<Pending> queue = new();
    public const int RequestsKept = 64;

    private readonly List<(AdKind Kind, AdRequest Request)> requests = new();
    private long pump;
    private (int Code, string? Message)? nextLoadFailure;

    /// <summary>Set once initialisation has completed.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>The configuration of the last initialisation.</summary>
    public AdConfig? Config { get; private set; }

    /// <summary>What the privacy controller allowed, read at initialisation.</summary>
    public PrivacyAnswers? Privacy { get; private set; }

    /// <summary>The latest ad object of each kind (it may be disposed).</summary>
    public RewardVideoAd? RewardVideo { get; private set; }
    public BannerAd? Banner { get; private set; }
    public InterstitialAd? Interstitial { get; private set; }

    /// <summary>The requests received, in order: the latest <see cref="RequestsKept"/>, so a game left running for days does not pile them up.</summary>
    public IReadOnlyList<(AdKind Kind, AdRequest Request)> Requests => requests;

    /// <summary>Length of a rewarded video in seconds.</summary>
    public float VideoSeconds { get; set; } = DefaultVideoSeconds;

    /// <summary>The verified flag the reward event reports (a server may report a reward unverified).</summary>
    public bool RewardVerified { get; set; } = true;

    /// <summary>The next load of any kind fails with this code and message (null: the message is missing).</summary>
    public void FailNextLoad(int code = NoFillCode, string? message = "no ad to fill the slot") =>
        nextLoadFailure = (code, message);

    /// <summary>Reports the reward of the latest finished video once more, as a network that sends it twice.</summary>
    public void RepeatRewardVerify()
    {
        if (RewardVideo is { IsComplete: true, IsDisposed: false } v) QueueReward(v);
    }

    /// <summary>Starts initialisation; <paramref name="onComplete"/> runs on the game thread once it has completed.</summary>
    public void Init(AdConfig config, AdCustomController controller, Action onComplete)
    {
        Config = config;
        Privacy = PrivacyAnswers.Of(controller);
        Log.Info($"local ad network: initialising {config}");
        Queue(Event.InitDone, null, onComplete);
    }

    public RewardVideoAd CreateRewardVideoAd(AdRequest request) => RewardVideo = Register(new RewardVideoAd(this, request));

    public BannerAd CreateBannerAd(AdRequest request) => Banner = Register(new BannerAd(this, request));

    public InterstitialAd CreateInterstitialAd(AdRequest request) => Interstitial = Register(new InterstitialAd(this, request));

    private T Register<T>(T ad) where T : LocalAd
    {
        if (requests.Count == RequestsKept) requests.RemoveAt(0);
        requests.Add((ad.Kind, ad.Request));
        return ad;
    }

    internal void Load(LocalAd ad)
    {
        if (ad.State != AdState.Created)
        {
            Log.Info($"local ad network: {ad} is loaded once only");
            return;
        }
        ad.State = AdState.Loading;
        if (nextLoadFailure is { } failure)
        {
            nextLoadFailure = null;
            Queue(Event.LoadError, ad, code: failure.Code, message: failure.Message);
            return;
        }
        Queue(Event.Loaded, ad);
        if (ad is RewardVideoAd) Queue(Event.Cached, ad);
    }

    internal void Show(LocalAd ad)
    {
        if (ad.IsDisposed) return;
        if (!ad.IsReady)
        {
            Log.Info($"local ad network: {ad} cannot be shown");
            if (ad is RewardVideoAd) Queue(Event.VideoError, ad);
            else if (ad is InterstitialAd) Queue(Event.ShowError, ad);
            return;
        }
        ad.State = AdState.Showing;
        ad.ShownAt = Clock.Timestamp;
        if (ad is RewardVideoAd v) v.IsComplete = false;
        Queue(Event.Shown, ad);
    }

    internal void Dispose(LocalAd ad) => ad.State = AdState.Disposed;

    /// <summary>The player closed the ad on screen; a video closed before its end is skipped and rewards nothing.</summary>
    public void Close(LocalAd ad)
    {
        if (ad.State != AdState.Showing) return;
        if (ad is RewardVideoAd { IsComplete: false }) Queue(Event.Skipped, ad);
        ad.State = AdState.Closed;
        Queue(Event.Closed, ad);
    }

    /// <summary>The player pressed the ad on screen.</summary>
    public void Click(LocalAd ad)
    {
        if (ad.State == AdState.Showing) Queue(Event.Clicked, ad);
    }

    /// <summary>The player pressed the banner's download button.</summary>
    public void DownloadClick(BannerAd ad)
    {
        if (ad.State == AdState.Showing) Queue(Event.DownloadClicked, ad);
    }

    /// <summary>
    /// From when (<see cref="Clock.Timestamp"/>) <see cref="Update"/> has something to do: at once
    /// with an event to deliver, at its end while a video plays, never otherwise.
    /// </summary>
    public long WorkDueAt =>
        queue.Count > 0 ? long.MinValue
        : RewardVideo is { State: AdState.Showing, IsComplete: false } video
            ? video.ShownAt + (long)(VideoSeconds * (double)Clock.Provider.TimestampFrequency) - 1
            : long.MaxValue;

    /// <summary>Once per frame on the game thread: delivers what is due and plays the video on.</summary>
    public void Update()
    {
        pump++;
        for (int i = 0; i < queue.Count;)
        {
            var p = queue[i];
            // Events raised while delivering wait for the next pump.
            if (p.Pump >= pump) { i++; continue; }
            queue.RemoveAt(i);
            if (p.Ad is { IsDisposed: true }) continue;
            Deliver(p);
        }
        if (RewardVideo is { State: AdState.Showing, IsComplete: false } video &&
            Clock.ElapsedSeconds(video.ShownAt, Clock.Timestamp) >= VideoSeconds)
        {
            video.IsComplete = true;
            Queue(Event.VideoComplete, video);
            QueueReward(video);
        }
    }

    private void QueueReward(RewardVideoAd video) => Queue(Event.RewardVerify, video, flag: RewardVerified);

    private void Queue(Event e, LocalAd? ad, Action? callback = null, int code = 0, string? message = null, bool flag = false) =>
        queue.Add(new Pending(pump, e, ad, callback, code, message, flag));

    private void Deliver(Pending p)
    {
        switch (p.Event)
        {
            case Event.InitDone:
                IsInitialized = true;
                Log.Info("local ad network: initialised");
                p.Callback?.Invoke();
                return;
            case Event.LoadError:
                p.Ad!.State = AdState.Failed;
                LoadListenerOf(p.Ad)?.OnError(p.Code, p.Message);
                return;
            case Event.Loaded:
                p.Ad!.State = AdState.Ready;
                LoadListenerOf(p.Ad)?.OnLoaded();
                return;
            case Event.Cached:
                (p.Ad as RewardVideoAd)?.LoadListener?.OnCached();
                return;
        }
        switch (p.Ad)
        {
            case RewardVideoAd v when v.InteractionListener is { } l:
                switch (p.Event)
                {
                    case Event.Shown: l.OnShown(); break;
                    case Event.Closed: l.OnClosed(); break;
                    case Event.VideoComplete: l.OnVideoComplete(); break;
                    case Event.VideoError: l.OnVideoError(); break;
                    case Event.RewardVerify: l.OnRewardVerify(p.Flag, v.Request.RewardCount, v.Request.RewardName ?? "", 0, ""); break;
                    case Event.Skipped: l.OnSkipped(); break;
                    case Event.Clicked: l.OnClicked(); break;
                }
                break;
            case BannerAd b when b.InteractionListener is { } l:
                switch (p.Event)
                {
                    case Event.Shown: l.OnShown(); break;
                    case Event.Closed: l.OnClosed(); break;
                    case Event.Clicked: l.OnClicked(); break;
                    case Event.DownloadClicked: l.OnDownloadClicked(); break;
                }
                break;
            case InterstitialAd s when s.InteractionListener is { } l:
                switch (p.Event)
                {
                    case Event.Shown: l.OnShown(); break;
                    case Event.Closed: l.OnClosed(); break;
                    case Event.ShowError: l.OnError(); break;
                }
                break;
        }
    }

    private IAdLoadListener? LoadListenerOf(LocalAd ad) => ad switch
    {
        RewardVideoAd v => v.LoadListener,
        BannerAd b => b.LoadListener,
        InterstitialAd s => s.LoadListener,
        _ => null,
    };

}
