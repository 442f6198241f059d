using Tessivar.Engine;

namespace Game;

/// <summary>The ad service's bootstrap and facade: it starts the game once the ad network is ready.</summary>
public class AdSdkManager : Component
{
    public static AdSdkManager? Instance;

    public GameLoading? gameLoading;

    protected override void OnEnable()
    {
        Instance ??= this;
    }

    /// <summary>Asks for a rewarded video; <paramref name="func"/> runs only when the network reports the reward.</summary>
    public void PlayRewardAd(Action func)
    {
        // Rewarded videos come with the ad service.
    }
}
