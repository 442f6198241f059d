/*
 * Checks how ads.json is created, validated, replaced and kept private, by starting a headless
 * host on a data folder prepared beforehand. HostWith writes the save and the file from within the
 * host's scene callback, so both are in place when the ad settings are read. Valid gives a
 * well-formed file, and With and WithRaw spoil one property of it at a time. The tests then look
 * at the files on disk, the configuration the network received and the captured log.
 */
using System.Text.Json.Nodes;
using Game;
using Game.Ads;
using Game.Layout;
using Tessivar.Engine;
using Tessivar.Tests.Hosting;

namespace Tessivar.Tests.Ads;

public sealed class AdSettingsTests
{
    /// <summary>
    /// Has to stay 64 letters and digits, or the file built by Valid would itself be rejected. The
    /// tests search for its first 16 or 20 characters, so that a shortened copy is found too.
    /// </summary>
    private const string Key = "Zq7TgW2mXc9LpR4vYb8NsK3dHf6JaE1uQo5iVr0tPlMnBxCwDy2GzAeSkUhFjOi9";

    /// <summary>
    /// Worked out on each use from the current store, so it follows whichever host was built last
    /// and must not be read before one exists.
    /// </summary>
    private static string AdsPath => Path.Combine(Preferences.Store.Folder, AdSettings.FileName);

    // A host whose data folder holds a save at civilization level 4 and the given ads.json before the scene loads.
    private static HeadlessHost HostWith(string? adsJson, Action? saved = null) => new(() =>
    {
        Preferences.SetInt(GameConst.wenmingLevelKey, 4);
        // Runs after the save is set and before ads.json is written, so a test can record the
        // save's state first.
        saved?.Invoke();
        if (adsJson != null) File.WriteAllText(AdsPath, adsJson);
        return GameSceneLayout.Build(isDebug: true);
    });

    /// <summary>
    /// A new object on every call, because With changes the one it gets.
    /// </summary>
    private static JsonObject Valid() => new()
    {
        ["mediaId"] = 5123456, ["mediaName"] = "Tessivar", ["mediaKey"] = Key, ["debug"] = false, ["mediaVersion"] = "1",
        ["channel"] = "tv_2026", ["clientId"] = "k2j4h6g8f0d1s3a5q7", ["userId"] = "204812",
        ["rewardVideoSlotId"] = 7000001, ["bannerSlotId"] = 7000002, ["interstitialSlotId"] = 7000003,
        ["rewardName"] = "Tessivar_激励视频", ["rewardCount"] = 9, ["extra"] = "{}",
    };

    /// <summary>
    /// A null value removes the property instead of writing a JSON null: With("debug", null) yields
    /// a file without debug, reported as "debug is missing". The value may also have the wrong
    /// type, as with a number for userId.
    /// </summary>
    private static string With(string name, JsonNode? value)
    {
        var o = Valid();
        if (value == null) o.Remove(name); else o[name] = value;
        return o.ToJsonString();
    }

    // A string as it stands in the file, escapes and all: the writer would mend a lone surrogate.
    private static string WithRaw(string name, string escaped) => With(name, "@@raw@@").Replace("@@raw@@", escaped);

    [Fact]
    public void A_missing_file_is_created_with_placeholders_of_the_right_forms_and_read_back_the_same()
    {
        string first;
        using (var host = HostWith(null))
        {
            host.Boot();
            first = File.ReadAllText(AdsPath);
            var s = AdSettings.Parse(File.ReadAllBytes(AdsPath), out var problem);
            Assert.True(s != null, problem);
            Assert.Equal(("Tessivar", false, "1", "Tessivar_激励视频", 9, "{}"), (s.mediaName, s.debug, s.mediaVersion, s.rewardName, s.rewardCount, s.extra));
            Assert.Equal(s.mediaKey, host.AdNetwork.Config!.MediaKey);
            // After the restart the load must find the existing file: the same key and an
            // unchanged text show that it was read and not created again.
            host.Env.SimulateRestart();
            Assert.Equal(s.mediaKey, AdSettings.LoadOrCreate(Preferences.Store.Folder).mediaKey);
            Assert.Equal(first, File.ReadAllText(AdsPath));
        }
        using (HostWith(null))
            Assert.NotEqual(first, File.ReadAllText(AdsPath)); // placeholders are drawn afresh, never shared
    }

    [Fact]
    public void The_file_holding_the_media_key_is_readable_by_the_player_alone()
    {
        // Unix file modes cannot be read on Windows, so there the test passes without checking
        // anything.
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        // No Boot is needed here: the file already exists once the host has been built.
        using (HostWith(null))
            Assert.Equal(ownerOnly, File.GetUnixFileMode(AdsPath));

        // One copied in by hand with open permissions is closed before it is read.
        using var host = HostWith(Valid().ToJsonString());
        host.Boot();
        Assert.Equal(ownerOnly, File.GetUnixFileMode(AdsPath));
    }

    /// <summary>
    /// Each content beside the start of the problem text it must produce. The edited files break
    /// one rule each, so the expected message is unambiguous: "tv 2026" has the right 7 characters
    /// but a space, and banner slot 7000001 repeats the rewarded video's.
    /// </summary>
    public static TheoryData<string, string> Malformed => new()
    {
        { "{ \"mediaId\": 5123456, ", "not valid JSON" },
        { "[]", "not a JSON object" },
        { With("mediaKey", Key[..63]), "mediaKey is not 64 letters and digits" },
        { With("mediaKey", Key[..63] + "-"), "mediaKey is not 64 letters and digits" },
        { With("mediaId", 512345), "mediaId is not an integer of 7 digits" },
        { With("clientId", "K2j4h6g8f0d1s3a5q7"), "clientId is not 18 lowercase letters and digits" },
        { With("userId", 204812), "userId is not a JSON string" },
        { With("channel", "tv 2026"), "channel is not 7 characters without spaces" },
        { With("bannerSlotId", 7000001), "the three slot ids are not all different" },
        { With("extra", "{"), "extra is not a JSON text" },
        { WithRaw("channel", "\\ud800abcdef"), "channel is not text" },
        { WithRaw("extra", "\\udfff"), "extra is not text" },
        { With("debug", null), "debug is missing" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_file_is_reported_kept_aside_and_replaced_without_touching_the_save(string content, string problem)
    {
        // Filled in by the callback while the host is being built, so they hold the state of the
        // save before the ad settings were read.
        string prefs = "";
        byte[] prefsBefore = [];
        var prefsWritten = DateTime.MinValue;
        using var host = HostWith(content, saved: () =>
        {
            prefs = Preferences.Store.FilePath;
            prefsBefore = File.ReadAllBytes(prefs);
            prefsWritten = File.GetLastWriteTimeUtc(prefs);
        });
        host.ExpectError("ad settings");

        var main = host.Boot();

        var line = Assert.Single(host.Env.Errors);
        Assert.Contains(problem, line);
        // The rows with a key cut to 63 characters still contain these 20, so quoting the bad
        // value in the error would fail here.
        Assert.DoesNotContain(Key[..20], line);
        Assert.True(AdSettings.Parse(File.ReadAllBytes(AdsPath), out var why) != null, why);
        var aside = Assert.Single(Directory.GetFiles(host.Env.DataDir, "ads.corrupt-*.json"));
        Assert.Equal(content, File.ReadAllText(aside));
        // The save is read as it was and left alone; the game starts.
        Assert.Equal(prefsBefore, File.ReadAllBytes(prefs));
        // The time is compared as well as the bytes, since rewriting the save with identical
        // content would leave the bytes equal.
        Assert.Equal(prefsWritten, File.GetLastWriteTimeUtc(prefs));
        // Level 4 comes from the save written in HostWith, so this text shows that the save was
        // loaded and not started anew.
        Assert.Equal("地球4级文明", main.currWenMingTxt!.Text);
    }

    [Fact]
    public void The_media_key_reaches_the_network_but_no_log_line_screen_text_or_description()
    {
        using var host = HostWith(With("mediaId", 5123456));
        var ads = AdSdkManager.Instance!;
        host.Boot();
        // Checked first: had the key never reached the network, its absence from the log would
        // prove nothing.
        Assert.Equal(Key, host.AdNetwork.Config!.MediaKey);

        // Everything the ad service does, with the log on.
        ads.PlayRewardAd(() => { });
        host.WatchRewardedVideo();
        ads.PlayRewardAd(() => { });
        host.SkipRewardedVideo();
        ads.PlayBanner();
        ads.PlayInterstitialAd();
        host.RunFor(500);
        host.ExpectError("加载Banner错误");
        host.AdNetwork.FailNextLoad();
        // This draw makes the call below choose a banner, which then meets the failure queued
        // above and logs the expected error.
        host.Env.Random.Then(3);
        ads.PlayBannerOrInterstitial();
        host.RunFor(500);

        Assert.Contains(host.Env.Lines, l => l.Line.Contains("5123456")); // the settings were logged, masked
        // Guards against an empty success: with little or nothing logged, the search for the key
        // below would pass without having tested anything.
        Assert.True(host.Env.Lines.Count > 20, $"{host.Env.Lines.Count} lines");
        Assert.DoesNotContain(host.Env.Lines, l => l.Line.Contains(Key[..16]));
        // Hidden labels are searched too, as a closed panel could still hold the text.
        var labels = host.Scene.Root.GetComponentsInChildren<Label>(includeHidden: true);
        Assert.DoesNotContain(labels, l => l.Text.Contains(Key[..16]));
        // ToString is what a log message would use when given the whole object, so neither the
        // configuration nor the settings may reveal the key there.
        Assert.DoesNotContain(Key[..16], host.AdNetwork.Config.ToString());
        Assert.DoesNotContain(Key[..16], ads.adManager!.Settings.ToString());
    }
}
