using System.Text;
using System.Text.Json;
using Tessivar.Engine;

namespace Game;

/// <summary>The player's text size: 标准, 大, 特大.</summary>
public enum TextSize { Standard, Large, ExtraLarge }

/// <summary>What closing the window does with the run under way: 每次询问, 保留本局, 清空.</summary>
public enum CloseAction
{
    /// <summary>Asks while closing would clear something (the reminder).</summary>
    Ask,
    /// <summary>The run is kept and goes on at the next start.</summary>
    Keep,
    /// <summary>The run is thrown away, as the rules have it.</summary>
    Clear,
}

/// <summary>
/// How an expedition's result is told: in the message dialog (the rules' own), as a passing notice
/// that takes no click, or as that notice only when talent was found.
/// </summary>
public enum ExpeditionResultShown { Dialog, Notice, FindsOnly }

/// <summary>
/// What the player chose in the settings panel, kept in its own file beside the window's
/// (never in the save, so an exported save carries no one's volume).
/// </summary>
public sealed record GameSettings
{
    public const string FileName = "settings.json";
    public const int MaxVolume = 100;
    private const int MaxFileBytes = 64 * 1024;

    public int MusicVolume { get; init; } = 80;
    public int EffectsVolume { get; init; } = 80;
    public bool Muted { get; init; }
    /// <summary>The enemy's arrival: the window's title counts the days.</summary>
    public bool EnemyTitle { get; init; } = true;
    /// <summary>The enemy's arrival: the task bar asks for attention while the window is in the background.</summary>
    public bool EnemyUrgency { get; init; } = true;
    /// <summary>The enemy's arrival: an alarm sounds.</summary>
    public bool EnemySound { get; init; } = true;
    /// <summary>What closing the window does with the run: ask (the default), keep it, or clear it.</summary>
    public CloseAction CloseAction { get; init; }

    /// <summary>Closing the window asks first while closing would clear stocks, army or production.</summary>
    public bool CloseReminder => CloseAction == CloseAction.Ask;
    /// <summary>How large the text is drawn, over the type scale every layout is made for.</summary>
    public TextSize TextSize { get; init; }
    /// <summary>How an expedition's result is told; the talent it brings is added the same way whichever.</summary>
    public ExpeditionResultShown ExpeditionResult { get; init; }
    /// <summary>The language of the screens; Simplified Chinese unless the player chose another.</summary>
    public GameLanguage Language { get; init; }

    /// <summary>What each text size multiplies the type scale by.</summary>
    public static float ScaleOf(TextSize size) => size switch
    {
        TextSize.Large => 1.15f,
        TextSize.ExtraLarge => 1.3f,
        _ => 1,
    };

    // The names in the file, in the enums' order.
    private static readonly string[] TextSizeNames = ["standard", "large", "extraLarge"];
    private static readonly string[] CloseActionNames = ["ask", "keep", "clear"];
    private static readonly string[] ExpeditionResultNames = ["dialog", "notice", "findsOnly"];
    private static readonly string[] LanguageNames = ["zh-Hans", "zh-Hant", "en"];

    /// <summary>Reads the settings; null when the text is not settings this program wrote. A missing entry keeps its default.</summary>
    public static GameSettings? Parse(ReadOnlySpan<byte> json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json.ToArray());
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            var d = new GameSettings();
            return new GameSettings
            {
                MusicVolume = Volume(root, "musicVolume", d.MusicVolume),
                EffectsVolume = Volume(root, "effectsVolume", d.EffectsVolume),
                Muted = Flag(root, "muted", d.Muted),
                EnemyTitle = Flag(root, "enemyTitle", d.EnemyTitle),
                EnemyUrgency = Flag(root, "enemyUrgency", d.EnemyUrgency),
                EnemySound = Flag(root, "enemySound", d.EnemySound),
                CloseAction = Closing(root, d.CloseAction),
                TextSize = OneOf(root, "textSize", TextSizeNames, d.TextSize),
                ExpeditionResult = OneOf(root, "expeditionResult", ExpeditionResultNames, d.ExpeditionResult),
                Language = OneOf(root, "language", LanguageNames, d.Language),
            };
        }
        // A string that is no text (a lone surrogate's escape) throws InvalidOperationException when read.
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            return null;
        }
    }

    private static int Volume(JsonElement root, string name, int fallback)
    {
        if (!root.TryGetProperty(name, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n) || n < 0 || n > MaxVolume)
            throw new FormatException($"{name} is not a volume from 0 to {MaxVolume}");
        return n;
    }

    // A file from before the three choices holds the reminder's switch alone: on asks, off clears, as it did.
    private static CloseAction Closing(JsonElement root, CloseAction fallback)
    {
        bool remind = Flag(root, "closeReminder", fallback == CloseAction.Ask);
        if (!root.TryGetProperty("closeAction", out _)) return remind ? CloseAction.Ask : CloseAction.Clear;
        return OneOf(root, "closeAction", CloseActionNames, fallback);
    }

    // One of the names, in the order of the enum's values.
    private static T OneOf<T>(JsonElement root, string name, string[] names, T fallback) where T : struct, Enum
    {
        if (!root.TryGetProperty(name, out var v)) return fallback;
        int i = v.ValueKind == JsonValueKind.String ? Array.IndexOf(names, v.GetString()) : -1;
        if (i < 0) throw new FormatException($"{name} is not one of {string.Join(", ", names)}");
        return (T)(object)i;
    }

    private static bool Flag(JsonElement root, string name, bool fallback)
    {
        if (!root.TryGetProperty(name, out var v)) return fallback;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new FormatException($"{name} is neither true nor false"),
        };
    }

    public byte[] ToJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("musicVolume", MusicVolume);
            w.WriteNumber("effectsVolume", EffectsVolume);
            w.WriteBoolean("muted", Muted);
            w.WriteBoolean("enemyTitle", EnemyTitle);
            w.WriteBoolean("enemyUrgency", EnemyUrgency);
            w.WriteBoolean("enemySound", EnemySound);
            w.WriteString("closeAction", CloseActionNames[(int)CloseAction]);
            // For a build from before the three choices: it reads the reminder's switch alone.
            w.WriteBoolean("closeReminder", CloseReminder);
            w.WriteString("textSize", TextSizeNames[(int)TextSize]);
            w.WriteString("expeditionResult", ExpeditionResultNames[(int)ExpeditionResult]);
            w.WriteString("language", LanguageNames[(int)Language]);
            w.WriteEndObject();
        }
        return stream.ToArray();
    }

    /// <summary>
    /// The settings in <paramref name="folder"/>; defaults when there are none (<paramref name="found"/>
    /// false), or when what stands there cannot be used: a link, a folder, a pipe, a file too large
    /// or spoilt is set aside and told (<paramref name="problem"/> says what, for the log).
    /// </summary>
    public static GameSettings Load(string folder, out bool found, out string? problem)
    {
        var file = File(folder);
        found = false;
        byte[]? bytes = file.Read(MaxFileBytes);
        if (bytes != null)
        {
            if (Parse(bytes) is { } settings)
            {
                found = true;
                problem = null;
                return settings;
            }
            file.Unusable($"unreadable ({Encoding.UTF8.GetString(bytes.AsSpan(0, Math.Min(bytes.Length, 80)))}); the defaults are used");
        }
        problem = file.Problem;
        return new GameSettings();
    }

    /// <summary>
    /// The language of the settings in <paramref name="folder"/>, read and nothing more: for a copy of
    /// the game that may not touch the folder, which another copy holds. The default where there is none.
    /// </summary>
    public static GameLanguage PeekLanguage(string folder)
    {
        try
        {
            var bytes = DataFiles.ReadRegular(Path.Combine(folder, FileName), MaxFileBytes);
            return bytes != null && Parse(bytes) is { } settings ? settings.Language : default;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotRegularFileException or FileTooLargeException)
        {
            return default;
        }
    }

    /// <inheritdoc cref="Load(string, out bool, out string?)"/>
    public static GameSettings Load(string folder, out bool found) => Load(folder, out found, out _);

    /// <summary>Writes the settings in one replace; false, told and recorded, when the folder refuses.</summary>
    public bool Save(string folder) => File(folder).Write(ToJson());

    private static SettingsFile File(string folder) => new(folder, FileName, "settings");
}
