/*
 * Runs rewarded videos, banners and interstitials through one network object, each kind along the
 * same path. A Load method disposes the previous ad of its kind, creates and loads a new one, and
 * the load listener calls the matching Play method once the ad is ready, so callers need only the
 * Load call. InitAdSdk has to come first: until the network reports itself initialised, Load and
 * Play log and return without touching an ad. The nested listeners share the ad fields with the
 * manager and read whatever ad is current there. A rewarded video also carries a callback, stored
 * on loading and run from the reward event through PlayRewardVideoAdEnd.
 */
using System.Globalization;
using Game.Ads;
using Tessivar.Engine;

namespace Game;

/// <summary>
/// The adapter between the game and the ad network: it holds the configuration, builds the
/// requests, keeps at most one ad object per kind, answers the network's privacy questions and
/// turns the reward-verified event into the game's reward callback.
/// </summary>
public class AdManager : Component
{
    /// <summary>
    /// Null until the first load that passes the initialisation check. Closing an ad does not clear
    /// the field; the next load of the same kind does.
    /// </summary>
    public RewardVideoAd? _rewardAd;
    public BannerAd? _bannerAd;
    public InterstitialAd? _interstitialAd;
    public int rewardVideoIdx;

    /// <summary>The reward callback of the latest rewarded-video request, until it has run once.</summary>
    public Action? func;

    /// <summary>
    /// Null until Settings is first read. That read touches the disk and may create or replace the
    /// settings file; afterwards the same instance is reused, so later edits to the file go unseen
    /// by this component.
    /// </summary>
    private AdSettings? settings;

    /// <summary>The settings from the data folder, read once.</summary>
    public AdSettings Settings => settings ??= AdSettings.LoadOrCreate(Preferences.Store.Folder);

    /// <summary>The ad network this service talks to; one per scene, so a new scene starts uninitialised.</summary>
    public readonly LocalAdNetwork network = new();

    /// <summary>
    /// Asked of the network at each use instead of being copied, so the guards below cannot drift
    /// from its real state.
    /// </summary>
    private bool IsInitialized => network.IsInitialized;

    /// <summary>Initialises the network once; <paramref name="func"/> runs when it has completed. Already initialised: nothing, not even the callback.</summary>
    public void InitAdSdk(Action func)
    {
        // AdSdkManager calls this each time it is enabled, with the game's start as callback.
        // Returning here keeps a later enabling from initialising again and starting the game a
        // second time.
        if (IsInitialized) return;
        Log.Info($"InitAdSdk: initialising the ad network (initialised: {IsInitialized})");
        Init(func);
    }

    /// <summary>
    /// Has no guard of its own, so callers go through InitAdSdk. The callback is handed on to the
    /// network and not run here.
    /// </summary>
    public void Init(Action func)
    {
        var s = Settings;
        var config = new AdConfig.Builder()
            .SetMediaId(s.mediaId)
            .SetMediaName(s.mediaName)
            .SetMediaKey(s.mediaKey)
            .SetDebug(s.debug)
            .SetMediaVersion(s.mediaVersion)
            .SetChannel(s.channel)
            .SetClientId(s.clientId)
            .Build();
        // Passed together with the configuration, so the network has the privacy answers from the
        // moment it starts.
        var controller = new FormalCustomControllerWrapper(this);
        network.Init(config, controller, func);
        // Marks only that the parameters were handed over; completion is signalled by the
        // callback.
        Log.Info("InitAdSdk: parameters passed to the ad network");
    }

    // ---- rewarded video ----

    /// <summary>Requests a rewarded video that shows itself once cached; <paramref name="func"/> replaces any earlier pending reward.</summary>
    public void LoadRewardVideoAd(Action func, bool horizontal)
    {
        this.func = func;
        if (!IsInitialized)
        {
            Log.Info("LoadRewardVideoAd: the ad network is not initialised");
            return;
        }
        if (_rewardAd != null)
        {
            // The old ad is released before its successor exists, which keeps one per kind. With
            // the field cleared as well, a failure while building the request or creating the new
            // ad leaves null for Play to detect, not a disposed ad.
            _rewardAd.Dispose();
            _rewardAd = null;
        }
        var s = Settings;
        // Reward name and count go to the network only; the game's callback takes no arguments and
        // so learns neither.
        var request = new AdRequest.Builder()
            .SetSlotId(s.rewardVideoSlotId)
            .SetExtra(s.extra)
            .SetRewardName(s.rewardName)
            .SetRewardCount(s.rewardCount)
            .SetUserId(s.userId)
            .Build();
        _rewardAd = network.CreateRewardVideoAd(request);
        // Attached before Load, so an event raised during loading already has a receiver.
        _rewardAd.SetLoadListener(new RewardVideoAdLoadListener(this));
        _rewardAd.Load();
    }

    /// <summary>
    /// Normally reached from the load listener's OnCached, which has checked IsReady; this method
    /// itself checks only that an ad exists.
    /// </summary>
    public void PlayRewardVideoAd()
    {
        if (!IsInitialized)
        {
            Log.Info("PlayRewardVideoAd: the ad network is not initialised");
            return;
        }
        if (_rewardAd == null)
        {
            Log.Error("PlayRewardVideoAd: no rewarded video is loaded");
            return;
        }
        // Attached before Show, so the shown event is not missed.
        _rewardAd.SetInteractionListener(new RewardVideoInteractionListener(this));
        _rewardAd.Show();
        Log.Info("PlayRewardVideoAd");
    }

    /// <summary>Runs the pending reward callback, if any, once.</summary>
    public void PlayRewardVideoAdEnd(int id)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "PlayRewardVideoAdEnd rewardVideoIdx = {0},id = {1}", rewardVideoIdx, id));
        // Cleared before it runs, so a callback that fails or asks for the next video cannot lose or repeat a reward.
        var pending = func;
        func = null;
        pending?.Invoke();
    }

    // ---- banner ----

    public void LoadBannerAd(bool isHorizontal)
    {
        if (!IsInitialized)
        {
            Log.Info("LoadBannerAd: the ad network is not initialised");
            return;
        }
        if (_bannerAd != null)
        {
            _bannerAd.Dispose();
            _bannerAd = null;
        }
        var s = Settings;
        var request = new AdRequest.Builder()
            .SetSlotId(s.bannerSlotId)
            .SetUserId(s.userId)
            .Build();
        // From here the order matters as for the video: create, attach the listener, then load.
        // The listener is what shows the banner.
        _bannerAd = network.CreateBannerAd(request);
        _bannerAd.SetLoadListener(new BannerAdLoadListener(this));
        _bannerAd.Load();
    }

    public void PlayBannerAd()
    {
        if (!IsInitialized)
        {
            Log.Info("PlayBannerAd: the ad network is not initialised");
            return;
        }
        if (_bannerAd == null)
        {
            Log.Error("PlayBannerAd: no banner is loaded");
            return;
        }
        // LocalAdOverlay places a banner with baseline 1 at bannerBottomY and one with any other
        // value at bannerTopY. Set before Show, so the banner is in place when it first appears.
        _bannerAd.Baseline = 1;
        _bannerAd.SetInteractionListener(new BannerInteractionListener(this));
        _bannerAd.Show();
        Log.Info("PlayBannerAd");
    }

    public void PlayBannerAdEnd(int id)
    {
    }

    // ---- interstitial ----

    public void LoadInterstitialAd(bool isHorizontal)
    {
        if (!IsInitialized)
        {
            Log.Error("LoadInterstitialAd: the ad network is not initialised");
            return;
        }
        if (_interstitialAd != null)
        {
            // Same order as for the other kinds: dispose, clear, then create the replacement.
            _interstitialAd.Dispose();
            _interstitialAd = null;
        }
        var s = Settings;
        var request = new AdRequest.Builder()
            .SetSlotId(s.interstitialSlotId)
            .SetExtra(s.extra)
            .SetUserId(s.userId)
            .Build();
        _interstitialAd = network.CreateInterstitialAd(request);
        _interstitialAd.SetLoadListener(new InterstitialAdLoadListener(this));
        _interstitialAd.Load();
    }

    public void PlayInterstitialAd()
    {
        if (!IsInitialized)
        {
            Log.Info("PlayInterstitialAd: the ad network is not initialised");
            return;
        }
        if (_interstitialAd == null)
        {
            Log.Error("PlayInterstitialAd: no interstitial is loaded");
            return;
        }
        // Replaces nothing set while loading: load events and interaction events have separate
        // listeners, and this one matters only from Show onwards.
        _interstitialAd.SetInteractionListener(new InterstitialAdInteractionListener(this));
        _interstitialAd.Show();
        Log.Info("PlayInterstitialAd");
    }

    public void OnPlayInterstitialAdEnd()
    {
    }

    /// <summary>
    /// Turns both null and empty into a visible word, so an error line never ends in a blank
    /// message.
    /// </summary>
    private static string OrNull(string? message) => string.IsNullOrEmpty(message) ? "NULL" : message;

    // ---- the network's listeners ----

    public sealed class RewardVideoAdLoadListener(AdManager adManager) : IRewardVideoAdLoadListener
    {
        /// <summary>
        /// A failed load is only logged: no retry follows, and the reward callback does not run.
        /// </summary>
        public void OnError(int code, string? message) =>
            Log.Error(string.Format(CultureInfo.InvariantCulture, "加载激励视频错误! 错误 code: {0} message: {1}", code, OrNull(message)));

        /// <summary>
        /// Does not start playback; the video waits for OnCached, whereas the banner and the
        /// interstitial are shown from OnLoaded.
        /// </summary>
        public void OnLoaded() => Log.Info("rewarded video loaded");

        public void OnCached()
        {
            Log.Info("rewarded video cached");
            // Without a current ad the left side is null, and null == true is false, so a missing
            // ad is skipped just like one that is not ready.
            if (adManager._rewardAd?.IsReady == true) adManager.PlayRewardVideoAd();
        }
    }

    public sealed class RewardVideoInteractionListener(AdManager adManager) : IRewardVideoInteractionListener
    {
        public void OnShown() => Log.Info("rewarded video shown");
        public void OnClosed() => Log.Info("rewarded video closed");
        /// <summary>
        /// Pays nothing by itself; like closing and skipping, it is only logged. The reward
        /// callback hangs on OnRewardVerify.
        /// </summary>
        public void OnVideoComplete() => Log.Info("rewarded video complete");
        public void OnVideoError() => Log.Info("rewarded video error");
        public void OnSkipped() => Log.Info("rewarded video skipped");

        public void OnClicked()
        {
            Log.Info("rewarded video clicked");
            Log.Info("激励视频 点击");
        }

        public void OnRewardVerify(bool verified, int rewardAmount, string rewardName, int code, string message)
        {
            // The kind is read from the current ad, with a fixed word in its place when the field
            // is null.
            Log.Info(string.Format(CultureInfo.InvariantCulture,
                "{0} reward verified: verify = {1}, amount = {2}, name = {3}, code = {4}, message = {5}",
                adManager._rewardAd?.Kind.ToString() ?? "RewardVideo", verified, rewardAmount, rewardName, code, message));
            // The id 0 is only written to the log; which callback runs depends on func alone.
            adManager.PlayRewardVideoAdEnd(0);
        }
    }

    public sealed class BannerAdLoadListener(AdManager adManager) : IAdLoadListener
    {
        public void OnError(int code, string? message) =>
            Log.Error(string.Format(CultureInfo.InvariantCulture, "加载Banner错误! 错误 code: {0} message: {1}", code, OrNull(message)));

        public void OnLoaded()
        {
            Log.Info("banner loaded");
            // Loading leads straight to display here, so calling LoadBannerAd is enough to put a
            // banner on screen.
            if (adManager._bannerAd?.IsReady == true) adManager.PlayBannerAd();
        }
    }

    public sealed class BannerInteractionListener(AdManager adManager) : IBannerInteractionListener
    {
        public void OnShown() => Log.Info("banner shown");

        public void OnClosed() => Ended("banner closed");
        public void OnClicked() => Ended("banner clicked");
        public void OnDownloadClicked() => Ended("banner download clicked");

        /// <summary>
        /// Common tail of the close and click events: a click logs "banner clicked", then calls
        /// PlayBannerAdEnd(0) if the current banner is still ready.
        /// </summary>
        private void Ended(string what)
        {
            Log.Info(what);
            if (adManager._bannerAd?.IsReady == true) adManager.PlayBannerAdEnd(0);
        }
    }

    public sealed class InterstitialAdLoadListener(AdManager adManager) : IAdLoadListener
    {
        public void OnError(int code, string? message) =>
            Log.Error(string.Format(CultureInfo.InvariantCulture, "加载插屏广告错误! 错误 code: {0} message: {1}", code, OrNull(message)));

        public void OnLoaded()
        {
            Log.Info("interstitial loaded");
            if (adManager._interstitialAd?.IsReady == true) adManager.PlayInterstitialAd();
        }
    }

    public sealed class InterstitialAdInteractionListener(AdManager adManager) : IInterstitialAdInteractionListener
    {
        public void OnShown() => Log.Info("interstitial shown");
        public void OnError() => Log.Info("interstitial error");

        /// <summary>
        /// The only interstitial event that reaches the manager; shown and error stop at the log.
        /// </summary>
        public void OnClosed()
        {
            Log.Info("interstitial closed");
            adManager.OnPlayInterstitialAdEnd();
        }
    }

    /// <summary>The privacy answers: every permission refused, every identifier withheld.</summary>
    public sealed class FormalCustomControllerWrapper(AdManager adManager) : AdCustomController
    {
        public AdManager AdManager { get; } = adManager;

        /// <summary>
        /// The answers are constants and do not consult AdSettings, so changing one means changing
        /// code, not the settings file.
        /// </summary>
        public override bool CanUseLocation => false;
        /// <summary>
        /// Goes with CanUseLocation: the permission is refused and no coordinates are supplied in
        /// its stead.
        /// </summary>
        public override (double Latitude, double Longitude)? Location => null;
        public override bool CanUsePhoneState => false;
        public override string DevImei => "";
        public override bool CanUseWifiState => false;
        public override bool CanUseWriteExternal => false;
        public override string? DevOaid => null;
        public override bool CanReadAppList => false;
        public override bool CanUseAndroidId => false;
        public override string? CustomUserProfile => null;
    }
}
