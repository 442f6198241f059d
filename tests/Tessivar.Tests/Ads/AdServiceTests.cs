/*
 * Drives the ad service through a headless host and reads the outcome back from the network's
 * request log, the overlay's nodes, the captured log lines and the reward callbacks that ran.
 * xUnit builds a new instance of the class for each test, so no host or reward list is shared
 * between them. A test arranges the network's answer (a failed load, the verified flag, the random
 * draws) before the request that will meet it, then runs frames or time so that the load can
 * finish, and only then asserts.
 */
using Game;
using Game.Ads;
using Tessivar.Engine;
using Tessivar.Tests.Hosting;

namespace Tessivar.Tests.Ads;

public sealed class AdServiceTests : IDisposable
{
    private readonly HeadlessHost host = new();
    /// <summary>
    /// Names in the order their callbacks ran. A callback run twice would appear twice, so
    /// comparing the whole list checks both which callbacks ran and how often.
    /// </summary>
    private readonly List<string> rewards = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Usable as soon as the host field has been built, even before Boot; the test of the early
    /// request relies on that.
    /// </summary>
    private static AdSdkManager Ads => AdSdkManager.Instance!;

    private Action Reward(string name) => () => rewards.Add(name);

    /// <summary>
    /// Evaluated when enumerated, so counting the same prefix again later includes the lines logged
    /// in between.
    /// </summary>
    private IEnumerable<string> Lines(string prefix) => host.Env.Lines.Select(l => l.Line).Where(l => l.StartsWith(prefix, StringComparison.Ordinal));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Of_two_requests_in_a_row_only_the_second_rewards_once_whatever_the_verified_flag(bool verified)
    {
        host.Boot();
        host.AdNetwork.RewardVerified = verified;
        Ads.PlayRewardAd(Reward("first"));
        // Kept in a local because the next request puts another video into RewardVideo, and the
        // disposal of this one has to be checked after that.
        var first = host.AdNetwork.RewardVideo!;
        Ads.PlayRewardAd(Reward("second"));
        Assert.True(first.IsDisposed);
        var settings = Ads.adManager!.Settings;
        var request = new AdRequest(settings.rewardVideoSlotId, "{}", "Tessivar_激励视频", 9, settings.userId);
        // Both requests stay in the log with equal fields: replacing the first disposes its video
        // but does not take its entry away.
        Assert.Equal(new[] { (AdKind.RewardVideo, request), (AdKind.RewardVideo, request) }, host.AdNetwork.Requests);

        host.WatchRewardedVideo();
        Assert.Equal(new[] { "second" }, rewards);
        Assert.False(host.RewardedVideoShown);
        Assert.Contains(host.Env.Lines, l => l.Line.Contains($"verify = {verified}, amount = 9, name = Tessivar_激励视频"));
        Assert.Single(Lines("PlayRewardVideoAdEnd rewardVideoIdx = 0,id = 0"));

        // A second reward event for the same request finds nothing pending: it is only logged.
        host.AdNetwork.RepeatRewardVerify();
        // Gives a callback put off to the next frame the chance to run before the list is checked.
        host.Frame();
        Assert.Equal(new[] { "second" }, rewards);
        Assert.Equal(2, Lines("PlayRewardVideoAdEnd rewardVideoIdx = 0,id = 0").Count());
    }

    [Fact]
    public void No_reward_without_an_initialised_network_a_load_or_a_full_viewing_and_the_next_request_replaces_the_callback()
    {
        // Asked before the network has finished initialising: stored, nothing requested or shown.
        Ads.PlayRewardAd(Reward("early"));
        Assert.False(host.AdNetwork.IsInitialized);
        host.Boot();
        Assert.Empty(host.AdNetwork.Requests);
        Assert.False(host.RewardedVideoShown);
        // The early callback is still held after start-up and has not run. The next request
        // overwrites it, which is why "early" never reaches the reward list.
        Assert.NotNull(Ads.adManager!.func);

        Ads.PlayRewardAd(Reward("skipped"));
        host.SkipRewardedVideo();
        Assert.False(host.RewardedVideoShown);
        host.RunFor(6000); // longer than the video: the skip stands
        Assert.Single(Lines("rewarded video skipped"));

        host.ExpectError("加载激励视频错误");
        // Must be set before the request, as it applies to the next load. The null message comes
        // out as the text NULL in the log line.
        host.AdNetwork.FailNextLoad(40004, null);
        Ads.PlayRewardAd(Reward("failed"));
        host.RunFor(500);
        Assert.False(host.RewardedVideoShown);
        Assert.Equal(new[] { "加载激励视频错误! 错误 code: 40004 message: NULL" }, host.Env.Errors);

        // Three requests so far (unready network, skipped video, failed load) and none has paid
        // out. The fourth is watched in full and adds its own name alone, so no older callback was
        // left waiting behind it.
        Assert.Empty(rewards);
        Ads.PlayRewardAd(Reward("watched"));
        host.WatchRewardedVideo();
        Assert.Equal(new[] { "watched" }, rewards);
    }

    [Theory]
    [InlineData(AdKind.RewardVideo, 40001, null, "加载激励视频错误! 错误 code: 40001 message: NULL")]
    [InlineData(AdKind.Banner, 40002, "no fill", "加载Banner错误! 错误 code: 40002 message: no fill")]
    [InlineData(AdKind.Interstitial, 40003, null, "加载插屏广告错误! 错误 code: 40003 message: NULL")]
    public void A_failed_load_is_logged_with_its_code_and_message_and_shows_nothing(AdKind kind, int code, string? message, string line)
    {
        host.Boot();
        host.ExpectError(line);
        host.AdNetwork.FailNextLoad(code, message);
        if (kind == AdKind.RewardVideo) Ads.PlayRewardAd(Reward("never"));
        else if (kind == AdKind.Banner) Ads.PlayBanner();
        else Ads.PlayInterstitialAd();
        host.RunFor(1000);

        Assert.Equal(new[] { line }, host.Env.Errors);
        var overlay = host.AdOverlay;
        // The negated "or" requires all three panels to be inactive, so a failed load of one kind
        // cannot pass by opening the panel of another.
        Assert.False(overlay.rewardVideoGo!.ActiveSelf || overlay.bannerGo!.ActiveSelf || overlay.interstitialGo!.ActiveSelf);
        Assert.Single(host.AdNetwork.Requests); // no retry, no other kind
    }

    [Fact]
    public void Banners_and_interstitials_show_once_loaded_and_close_with_their_button_and_banner_or_nothing_never_asks_for_an_interstitial()
    {
        host.Boot();
        var overlay = host.AdOverlay;
        // Ten scripted draws for the ten calls below. Six of them end in a banner request and the
        // other four in no request at all, which the list of exactly six banners shows.
        host.Env.Random.Then(0, 1, 2, 3, 4, 5, 6, 7, 8, 9);
        for (int i = 0; i < 10; i++)
        {
            Ads.PlayBannerOrInterstitial();
            // A frame after each call lets a requested banner load and show before the next call;
            // the six success lines counted below depend on it.
            host.Frame();
        }
        Assert.Equal(Enumerable.Repeat(AdKind.Banner, 6), host.AdNetwork.Requests.Select(r => r.Kind));
        Assert.Equal(6, Lines("PlayBanner 成功").Count());

        // The latest banner is on the bottom edge, above the game; its close button takes it away.
        Assert.True(overlay.bannerGo!.ActiveInHierarchy);
        // Y grows downwards, so position plus height is the lower edge, and 960 is the bottom of
        // the screen.
        Assert.Equal(960f, overlay.bannerGo.Position.Y + overlay.bannerGo.Size.Y);
        Assert.Same(overlay.Node, host.Scene.Root.Children[^1]);
        Assert.NotNull(host.Click(overlay.btnBannerDownload!.Node));
        Assert.NotNull(host.Click(overlay.btnBannerClose!.Node));
        Assert.False(overlay.bannerGo.ActiveSelf);
        // The filter drops the loaded and shown lines, which leaves only what the two buttons
        // logged. The order matters: download has to be clicked first, while the banner is still
        // open.
        Assert.Equal(new[] { "banner download clicked", "banner closed" }, host.Env.Lines.Select(l => l.Line).Where(l => l.StartsWith("banner ") && !l.StartsWith("banner loaded") && !l.StartsWith("banner shown")));

        Ads.PlayInterstitialAd();
        host.Frame();
        Assert.True(overlay.interstitialGo!.ActiveInHierarchy);
        var interstitial = host.AdNetwork.Requests[^1];
        // An interstitial carries no reward, so its name is null and its amount 0, where a
        // rewarded video sends a name and 9.
        Assert.Equal((AdKind.Interstitial, new AdRequest(Ads.adManager!.Settings.interstitialSlotId, "{}", null, 0, Ads.adManager.Settings.userId)), interstitial);
        Assert.NotNull(host.Click(overlay.btnInterstitialClose!.Node));
        Assert.False(overlay.interstitialGo.ActiveSelf);
        Assert.Single(Lines("interstitial closed"));
    }

    [Fact]
    public void A_video_stays_above_a_screen_that_opens_while_it_plays_and_the_request_log_stays_bounded()
    {
        host.Boot();
        Ads.PlayRewardAd(Reward("first"));
        host.Frame();
        Assert.True(host.RewardedVideoShown);

        // The enemy arrives mid-video: the battle screen opens, and a message comes up.
        GameLogicManager.Instance!.ShowBattleUi();
        GameLogicManager.Instance.ShowInfo("探索之路充满未知机遇");
        host.Frame();
        // The last child of the root is the topmost one, so the overlay has to be last again after
        // the battle screen and the message have been added.
        Assert.Same(host.AdOverlay.Node, host.Scene.Root.Children[^1]);
        host.WatchRewardedVideo(); // fails unless its close button takes the press
        Assert.Equal(new[] { "first" }, rewards);

        // With the video's request before them, these make RequestsKept + 11 requests in all,
        // enough to overflow the log; its count must then stop at exactly RequestsKept.
        for (int i = 0; i < LocalAdNetwork.RequestsKept + 10; i++) Ads.PlayBanner();
        Assert.Equal(LocalAdNetwork.RequestsKept, host.AdNetwork.Requests.Count);
    }

    [Fact]
    public void Start_up_initialises_the_network_once_with_the_settings_and_refuses_every_privacy_question()
    {
        host.Boot();
        var settings = Ads.adManager!.Settings;
        var config = host.AdNetwork.Config!;
        // Name, debug flag and version are compared with literals, the ids, key and channel with
        // the settings that were loaded.
        Assert.Equal((settings.mediaId, "Tessivar", settings.mediaKey, false, "1", settings.channel, settings.clientId),
            (config.MediaId, config.MediaName, config.MediaKey, config.Debug, config.MediaVersion, config.Channel, config.ClientId));
        Assert.Equal(new PrivacyAnswers(false, null, false, "", false, false, null, false, false, null), host.AdNetwork.Privacy);

        // Enabled again once the network is up: InitAdSdk returns at once and StartGame does not run again.
        Application.TargetFrameRate = 12;
        // The 12 set above serves as a marker: if start-up ran again and set the frame rate, the
        // check below would no longer find it. Switching the object off and on is what enables the
        // component a second time.
        var sdk = host.Find("AdSdkManager");
        sdk.SetActive(false);
        sdk.SetActive(true);
        // Long enough for a second start to show itself, as a loading screen or another
        // initialising line, before the checks.
        host.RunFor(3000);
        Assert.Equal(12, Application.TargetFrameRate);
        Assert.False(host.Shown("GameLoading"));
        Assert.Single(Lines("InitAdSdk: initialising"));
    }
}
