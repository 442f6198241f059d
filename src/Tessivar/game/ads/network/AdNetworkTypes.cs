namespace Game.Ads;

/// <summary>The three kinds of ad the network serves.</summary>
public enum AdKind { RewardVideo, Banner, Interstitial }

/// <summary>What the network is given at initialisation. <see cref="ToString"/> masks the media key.</summary>
public sealed class AdConfig
{
    private AdConfig() { }

    public int MediaId { get; private set; }
    public string MediaName { get; private set; } = "";
    public string MediaKey { get; private set; } = "";
    public bool Debug { get; private set; }
    public string MediaVersion { get; private set; } = "";
    public string Channel { get; private set; } = "";
    public string ClientId { get; private set; } = "";

    public override string ToString() =>
        $"media {MediaId} \"{MediaName}\" key {AdSettings.Mask(MediaKey)} debug {Debug} version {MediaVersion} channel {Channel} client {ClientId}";

    public sealed class Builder
    {
        private readonly AdConfig config = new();

        public Builder SetMediaId(int id) { config.MediaId = id; return this; }
        public Builder SetMediaName(string name) { config.MediaName = name; return this; }
        public Builder SetMediaKey(string key) { config.MediaKey = key; return this; }
        public Builder SetDebug(bool debug) { config.Debug = debug; return this; }
        public Builder SetMediaVersion(string version) { config.MediaVersion = version; return this; }
        public Builder SetChannel(string channel) { config.Channel = channel; return this; }
        public Builder SetClientId(string clientId) { config.ClientId = clientId; return this; }
        public AdConfig Build() => config;
    }
}

/// <summary>One ad request: the slot and what the game asks the network to report back.</summary>
public sealed record AdRequest(int SlotId, string? Extra, string? RewardName, int RewardCount, string UserId)
{
    public sealed class Builder
    {
        private int slotId, rewardCount;
        private string? extra, rewardName;
        private string userId = "";

        public Builder SetSlotId(int id) { slotId = id; return this; }
        public Builder SetExtra(string value) { extra = value; return this; }
        public Builder SetRewardName(string name) { rewardName = name; return this; }
        public Builder SetRewardCount(int count) { rewardCount = count; return this; }
        public Builder SetUserId(string id) { userId = id; return this; }
        public AdRequest Build() => new(slotId, extra, rewardName, rewardCount, userId);
    }
}

/// <summary>
/// The privacy controller handed to the network at initialisation: what it may use and which
/// device identifiers it may report.
/// </summary>
public abstract class AdCustomController
{
    public abstract bool CanUseLocation { get; }
    /// <summary>The location to report (latitude, longitude), or none.</summary>
    public abstract (double Latitude, double Longitude)? Location { get; }
    public abstract bool CanUsePhoneState { get; }
    public abstract string DevImei { get; }
    public abstract bool CanUseWifiState { get; }
    public abstract bool CanUseWriteExternal { get; }
    public abstract string? DevOaid { get; }
    public abstract bool CanReadAppList { get; }
    public abstract bool CanUseAndroidId { get; }
    public abstract string? CustomUserProfile { get; }
}

/// <summary>The privacy controller's answers as the network read them at initialisation.</summary>
public readonly record struct PrivacyAnswers(
    bool CanUseLocation, (double Latitude, double Longitude)? Location, bool CanUsePhoneState, string DevImei,
    bool CanUseWifiState, bool CanUseWriteExternal, string? DevOaid, bool CanReadAppList, bool CanUseAndroidId,
    string? CustomUserProfile)
{
    public static PrivacyAnswers Of(AdCustomController c) => new(
        c.CanUseLocation, c.Location, c.CanUsePhoneState, c.DevImei, c.CanUseWifiState, c.CanUseWriteExternal,
        c.DevOaid, c.CanReadAppList, c.CanUseAndroidId, c.CustomUserProfile);
}

/// <summary>Load events of any kind: an error with its code and message (which may be missing), or loaded.</summary>
public interface IAdLoadListener
{
    void OnError(int code, string? message);
    void OnLoaded();
}

/// <summary>A rewarded video's load events; cached follows loaded once the video can play.</summary>
public interface IRewardVideoAdLoadListener : IAdLoadListener
{
    void OnCached();
}

public interface IRewardVideoInteractionListener
{
    void OnShown();
    void OnClosed();
    void OnVideoComplete();
    void OnVideoError();
    void OnRewardVerify(bool verified, int rewardAmount, string rewardName, int code, string message);
    void OnSkipped();
    void OnClicked();
}

public interface IBannerInteractionListener
{
    void OnShown();
    void OnClosed();
    void OnClicked();
    void OnDownloadClicked();
}

public interface IInterstitialAdInteractionListener
{
    void OnShown();
    void OnClosed();
    void OnError();
}
