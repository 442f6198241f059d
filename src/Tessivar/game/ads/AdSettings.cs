using System.Text.Json;
using Tessivar.Engine;

namespace Game.Ads;

/// <summary>
/// The ad network's settings of this build, kept in <see cref="FileName"/> in the data folder.
/// A missing file is created with placeholder values of the right forms; a file that cannot be
/// used is reported, kept aside and replaced by placeholders. The media key is a secret: it is
/// never written to a log line or shown, and <see cref="ToString"/> masks it.
/// </summary>
public sealed class AdSettings
{
    public const string FileName = "ads.json";

    public int mediaId;
    public string mediaName = "Tessivar";
    public string mediaKey = "";
    public bool debug;
    public string mediaVersion = "1";
    public string channel = "";
    public string clientId = "";
    public string userId = "";
    public int rewardVideoSlotId;
    public int bannerSlotId;
    public int interstitialSlotId;
    public string rewardName = "Tessivar_激励视频";
    public int rewardCount = 9;
    public string extra = "{}";

    private const string Digits = "0123456789";
    private const string Lower = "abcdefghijklmnopqrstuvwxyz";
    private const string Upper = "ABCDEFGHIJKLMNOPQRSTUVWXYZ";

    /// <summary>Fresh placeholders: random values of the right forms and the game's fixed values.</summary>
    public static AdSettings CreatePlaceholder()
    {
        var s = new AdSettings
        {
            mediaId = SevenDigits(),
            mediaKey = SecretRandom.Chars(Digits + Lower + Upper, 64),
            channel = SecretRandom.Chars(Digits + Lower, 7),
            clientId = SecretRandom.Chars(Digits + Lower, 18),
            userId = SecretRandom.Chars(Digits, 6),
            rewardVideoSlotId = SevenDigits(),
        };
        do s.bannerSlotId = SevenDigits(); while (s.bannerSlotId == s.rewardVideoSlotId);
        do s.interstitialSlotId = SevenDigits(); while (s.interstitialSlotId == s.rewardVideoSlotId || s.interstitialSlotId == s.bannerSlotId);
        return s;
    }

    private static int SevenDigits() => SecretRandom.Int(1_000_000, 10_000_000);

    /// <summary>
    /// Reads the settings from <paramref name="folder"/>. A missing file is created with placeholders;
    /// a file that cannot be used is moved aside, reported even with the game's log off, and replaced.
    /// Nothing else in the folder is touched.
    /// </summary>
    public static AdSettings LoadOrCreate(string folder)
    {
        var file = new SettingsFile(folder, FileName, "ad settings");
        string path = file.FilePath;
        DataFiles.RemoveTemps(path); // a temporary file of an earlier run may hold a key
        var kind = DataFiles.KindAt(path);
        if (kind == EntryKind.Missing)
        {
            var fresh = CreatePlaceholder();
            fresh.TryWrite(file);
            return fresh;
        }
        string? problem;
        AdSettings? read = null;
        string? kept = null;
        try
        {
            using var handle = DataFiles.Open(path, FileAccess.Read, create: false);
            if (handle == null) problem = "it is gone";
            else
            {
                KeepPrivate(handle, path);
                var bytes = new byte[Math.Min(RandomAccess.GetLength(handle), DataFiles.MaxReadBytes)];
                int n = RandomAccess.Read(handle, bytes, 0);
                read = Parse(bytes.AsSpan(0, n), out problem);
            }
        }
        catch (NotRegularFileException e)
        {
            problem = $"it is {NotRegularFileException.Describe(e.Kind)}, not a regular file";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "it cannot be read (" + e.GetType().Name + ")";
        }
        if (read != null) return read;

        var replacement = CreatePlaceholder();
        kept ??= file.SetAside();
        bool written = replacement.TryWrite(file);
        SettingsFile.Tell($"ad settings in {path} could not be used: {problem}; {kept}, and " +
                          (written ? "placeholder settings were written in its place" : "placeholder settings are used for this run"),
                          level: LogLevel.Error);
        return replacement;
    }

    /// <summary>
    /// The settings in <paramref name="json"/>, or null with the first problem found. Problems name
    /// the setting and its form, never its value.
    /// </summary>
    public static AdSettings? Parse(ReadOnlySpan<byte> json, out string? problem)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json.ToArray());
        }
        catch (JsonException e)
        {
            problem = $"not valid JSON (line {(e.LineNumber ?? 0) + 1})";
            return null;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "not a JSON object";
                return null;
            }
            var root = doc.RootElement;
            var s = new AdSettings();
            problem =
                SevenDigitInt(root, nameof(mediaId), out s.mediaId) ??
                Text(root, nameof(mediaName), out s.mediaName) ??
                Chars(root, nameof(mediaKey), 64, Digits + Lower + Upper, "64 letters and digits", out s.mediaKey) ??
                Bool(root, nameof(debug), out s.debug) ??
                Text(root, nameof(mediaVersion), out s.mediaVersion) ??
                SevenChars(root, nameof(channel), out s.channel) ??
                Chars(root, nameof(clientId), 18, Digits + Lower, "18 lowercase letters and digits", out s.clientId) ??
                Chars(root, nameof(userId), 6, Digits, "6 decimal digits", out s.userId) ??
                SevenDigitInt(root, nameof(rewardVideoSlotId), out s.rewardVideoSlotId) ??
                SevenDigitInt(root, nameof(bannerSlotId), out s.bannerSlotId) ??
                SevenDigitInt(root, nameof(interstitialSlotId), out s.interstitialSlotId) ??
                Text(root, nameof(rewardName), out s.rewardName) ??
                PositiveInt(root, nameof(rewardCount), out s.rewardCount) ??
                JsonText(root, nameof(extra), out s.extra);
            if (problem == null && (s.rewardVideoSlotId == s.bannerSlotId || s.rewardVideoSlotId == s.interstitialSlotId ||
                                    s.bannerSlotId == s.interstitialSlotId))
                problem = "the three slot ids are not all different";
            return problem == null ? s : null;
        }
    }

    private static string? Get(JsonElement root, string name, JsonValueKind kind, out JsonElement value)
    {
        if (!root.TryGetProperty(name, out value)) return $"{name} is missing";
        return value.ValueKind == kind ? null : $"{name} is not a JSON {kind.ToString().ToLowerInvariant()}";
    }

    private static string? SevenDigitInt(JsonElement root, string name, out int value)
    {
        value = 0;
        return Get(root, name, JsonValueKind.Number, out var e) ??
               (e.TryGetInt32(out value) && value is >= 1_000_000 and <= 9_999_999 ? null : $"{name} is not an integer of 7 digits");
    }

    private static string? PositiveInt(JsonElement root, string name, out int value)
    {
        value = 0;
        return Get(root, name, JsonValueKind.Number, out var e) ??
               (e.TryGetInt32(out value) && value > 0 ? null : $"{name} is not a whole number of at least 1");
    }

    private static string? Bool(JsonElement root, string name, out bool value)
    {
        value = false;
        if (!root.TryGetProperty(name, out var e)) return $"{name} is missing";
        if (e.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return $"{name} is not true or false";
        value = e.GetBoolean();
        return null;
    }

    private static string? Text(JsonElement root, string name, out string value)
    {
        value = "";
        var p = Get(root, name, JsonValueKind.String, out var e) ?? String(e, name, out value);
        if (p != null) return p;
        return string.IsNullOrWhiteSpace(value) ? $"{name} is empty" : null;
    }

    // A JSON string that is no text (a lone surrogate's escape) throws when read: a problem like any other.
    private static string? String(JsonElement e, string name, out string value)
    {
        try
        {
            value = e.GetString()!;
            return null;
        }
        catch (InvalidOperationException)
        {
            value = "";
            return $"{name} is not text";
        }
    }

    private static string? Chars(JsonElement root, string name, int length, string allowed, string form, out string value)
    {
        var p = Text(root, name, out value);
        if (p != null) return p;
        if (value.Length != length) return $"{name} is not {form}";
        foreach (char c in value)
            if (!allowed.Contains(c)) return $"{name} is not {form}";
        return null;
    }

    private static string? SevenChars(JsonElement root, string name, out string value)
    {
        var p = Text(root, name, out value);
        if (p != null) return p;
        if (value.Length != 7) return $"{name} is not 7 characters";
        foreach (char c in value)
            if (char.IsWhiteSpace(c) || char.IsControl(c)) return $"{name} is not 7 characters without spaces";
        return null;
    }

    private static string? JsonText(JsonElement root, string name, out string value)
    {
        value = "";
        var p = Get(root, name, JsonValueKind.String, out var e) ?? String(e, name, out value);
        if (p != null) return p;
        try
        {
            using var _ = JsonDocument.Parse(value);
            return null;
        }
        catch (JsonException)
        {
            return $"{name} is not a JSON text";
        }
    }

    // Written through a temporary file, so a cut-short write never leaves half a file; readable
    // by the player alone, since it holds the media key.
    internal bool TryWrite(string path) =>
        TryWrite(new SettingsFile(Path.GetDirectoryName(path)!, Path.GetFileName(path), "ad settings"));

    private bool TryWrite(SettingsFile file) =>
        file.Write(JsonSerializer.SerializeToUtf8Bytes(this, GameJson.Files.AdSettings), ownerOnly: true);

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    // A settings file others can read (copied in by hand, say) is closed to them before use.
    // Changed through the open file, never by name: the name cannot be swapped for a link meanwhile.
    private static void KeepPrivate(Microsoft.Win32.SafeHandles.SafeFileHandle handle, string path)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            if ((File.GetUnixFileMode(handle) & ~OwnerOnly) != 0) File.SetUnixFileMode(handle, OwnerOnly);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Always(LogLevel.Warning, $"ad settings in {path} are readable by others and could not be made private ({e.GetType().Name})");
        }
    }

    /// <summary>The settings for a log line or a debugger, with the media key masked.</summary>
    public override string ToString() =>
        $"media {mediaId} \"{mediaName}\" key {Mask(mediaKey)} version {mediaVersion} channel {channel} client {clientId} " +
        $"user {userId} slots {rewardVideoSlotId}/{bannerSlotId}/{interstitialSlotId} reward \"{rewardName}\" x{rewardCount}";

    /// <summary>A secret for display: its length only.</summary>
    public static string Mask(string secret) => $"({secret.Length} characters, hidden)";
}
