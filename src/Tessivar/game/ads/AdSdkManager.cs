using Tessivar.Engine;

namespace Game;

/// <summary>
/// The ad service's bootstrap and facade. When the scene enables it, it initialises the ad
/// network with the loading screen's <see cref="GameLoading.StartGame"/> as the completion
/// callback: the game starts only through that call. Afterwards the game asks it for ads.
/// </summary>
public class AdSdkManager : Component
{
    /// <summary>The one registered in this run (see <see cref="GameSession"/>); null until one registers.</summary>
    public static AdSdkManager? Instance
    {
        get => GameSession.Current.Registered<AdSdkManager>();
        set => GameSession.Current.Register(value);
    }

    public GameLoading? gameLoading;
    public AdManager? adManager;

    protected override void OnEnable()
    {
        Instance ??= this;
        OnLogin();
    }

    public void OnLogin()
    {
        adManager ??= GetComponent<AdManager>();
        if (adManager == null)
        {
            Log.Error("AdSdkManager: no AdManager on its object, the game cannot start");
            return;
        }
        adManager.InitAdSdk(StartGame);
    }

    private void StartGame()
    {
        if (gameLoading == null) Log.Error("AdSdkManager: no loading screen to start the game");
        else gameLoading.StartGame();
    }

    /// <summary>Asks for a rewarded video; <paramref name="func"/> runs only when the network reports the reward.</summary>
    public void PlayRewardAd(Action func) => adManager?.LoadRewardVideoAd(func, false);

    public void PlayBanner() => adManager?.LoadBannerAd(false);

    public void PlayInterstitialAd() => adManager?.LoadInterstitialAd(false);

    /// <summary>A banner six times in ten, otherwise nothing; never an interstitial.</summary>
    public void PlayBannerOrInterstitial()
    {
        int r = RandomService.Range(0, 10);
        if (r <= 5)
        {
            Log.Info("PlayBanner");
            PlayBanner();
            Log.Info("PlayBanner 成功");
        }
    }
}
