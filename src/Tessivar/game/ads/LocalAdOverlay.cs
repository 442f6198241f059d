using System.Globalization;
using Game.Ads;
using Tessivar.Engine;

namespace Game;

/// <summary>
/// What the local ad network draws over the game: the rewarded video with its countdown, the
/// banner and the interstitial, each with a close button. It also pumps the network once a
/// frame, so the network's events reach the game on the game thread. Its own node stays shown
/// and draws nothing; only the views of the ads on screen are shown.
/// </summary>
public class LocalAdOverlay : Component
{
    public static string RewardTip => GameTexts.Get(GameText.AdRewardTip);
    public static string RewardDoneTip => GameTexts.Get(GameText.AdRewardDoneTip);
    public static string RewardDoneTime => GameTexts.Get(GameText.AdRewardDone);

    public Node? rewardVideoGo;
    public Label? rewardTimeTxt;
    public Label? rewardTipTxt;
    public Node? rewardSkipGo;
    public Slider? rewardSlider;
    public Button? btnRewardVideo;
    public Button? btnRewardClose;

    public Node? bannerGo;
    public Button? btnBanner;
    public Button? btnBannerDownload;
    public Button? btnBannerClose;

    public Node? interstitialGo;
    public Button? btnInterstitial;
    public Button? btnInterstitialClose;

    /// <summary>Where the banner sits on the bottom edge and on the top edge.</summary>
    public float bannerBottomY;
    public float bannerTopY;

    /// <summary>The network whose ads this overlay plays (the ad service's).</summary>
    public LocalAdNetwork network = null!;

    // The countdown's texts made once a language, so the seconds of a playing video allocate nothing.
    private readonly string[] secondsLeftTexts = new string[11];
    private GameLanguage? secondsLanguage;
    private int shownSeconds = -1;

    protected override void Awake()
    {
        btnRewardVideo?.Bind(() => Click(network.RewardVideo));
        btnRewardClose?.Bind(() => Close(network.RewardVideo));
        btnBanner?.Bind(() => Click(network.Banner));
        btnBannerDownload?.Bind(OnBtnBannerDownload);
        btnBannerClose?.Bind(() => Close(network.Banner));
        btnInterstitial?.Bind(() => Click(network.Interstitial));
        btnInterstitialClose?.Bind(() => Close(network.Interstitial));
    }

    private static string SecondsLeftText(int s) => GameTexts.Format(GameText.AdSecondsLeft, s);

    private void Click(LocalAd? ad)
    {
        if (ad != null) network.Click(ad);
    }

    private void Close(LocalAd? ad)
    {
        if (ad != null) network.Close(ad);
    }

    private void OnBtnBannerDownload()
    {
        if (network.Banner is { } banner) network.DownloadClick(banner);
    }

    // Shows the ads as the network has them (a video's time left follows the clock); the network
    // delivers its events and ends a video at its own times.
    protected override UpdateReach UpdateReach => UpdateReach.Scheduled;

    protected override long UpdateDueAt => network.WorkDueAt;

    protected override void Update()
    {
        network.Update();
        var video = network.RewardVideo;
        bool showVideo = video is { State: AdState.Showing };
        if (Show(rewardVideoGo, showVideo) && showVideo) shownSeconds = -1;
        if (showVideo) RefreshVideo(video!);

        var banner = network.Banner;
        bool showBanner = banner is { State: AdState.Showing };
        if (showBanner && bannerGo != null)
            bannerGo.Position = new System.Numerics.Vector2(bannerGo.Position.X, banner!.Baseline == 1 ? bannerBottomY : bannerTopY);
        Show(bannerGo, showBanner);
        bool showInterstitial = network.Interstitial is { State: AdState.Showing };
        Show(interstitialGo, showInterstitial);
        // An ad covers the whole game, as the network's own screen would: a screen that opens while it
        // plays (the battle screen at the enemy's arrival, a message) goes beneath it, not above.
        if ((showVideo || showBanner || showInterstitial) && Node.Parent is { } parent && parent.Children[^1] != Node)
            Node.SetAsLastSibling();
    }

    // Shows or hides a view; an ad that comes on screen is drawn above everything. True when it changed.
    private bool Show(Node? view, bool show)
    {
        if (view == null || view.ActiveSelf == show) return false;
        view.SetActive(show);
        if (show) Node.SetAsLastSibling();
        return true;
    }

    private void RefreshVideo(RewardVideoAd video)
    {
        float length = network.VideoSeconds;
        float played = video.PlayedSeconds;
        if (rewardSlider != null) rewardSlider.Value = length > 0 ? played / length : 1;
        int left = video.IsComplete ? 0 : (int)MathF.Ceiling(length - played);
        if (secondsLanguage != GameTexts.Language)
        {
            secondsLanguage = GameTexts.Language;
            for (int i = 0; i < secondsLeftTexts.Length; i++) secondsLeftTexts[i] = SecondsLeftText(i);
            shownSeconds = -1;
        }
        if (left == shownSeconds) return;
        shownSeconds = left;
        if (rewardTimeTxt != null)
            rewardTimeTxt.Text = video.IsComplete ? RewardDoneTime : left < secondsLeftTexts.Length ? secondsLeftTexts[left] : SecondsLeftText(left);
        if (rewardTipTxt != null) rewardTipTxt.Text = video.IsComplete ? RewardDoneTip : RewardTip;
        rewardSkipGo?.SetActive(!video.IsComplete);
    }
}
