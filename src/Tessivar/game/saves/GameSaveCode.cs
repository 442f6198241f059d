using System.Buffers.Text;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Game;

/// <summary>
/// A save as one line of text a player can paste anywhere: "TSV", the format version, a dot, the
/// save as compact JSON in URL-safe base64, a dot, and a checksum of everything before it. Only
/// letters, digits, '-', '_' and '.', so no chat, mail or editor changes it.
/// </summary>
public static class GameSaveCode
{
    public const string Prefix = "TSV";
    public const int Version = 1;

    /// <summary>A code longer than this is not one we wrote.</summary>
    public const int MaxLength = 4096;

    // The player's reasons, one per way a code can fail.
    public static string NotACode => GameTexts.Get(GameText.CodeNotACode);
    public static string FromNewerGame => GameTexts.Get(GameText.CodeFromNewerGame);
    public static string Damaged => GameTexts.Get(GameText.CodeDamaged);
    public static string ChecksumWrong => GameTexts.Get(GameText.CodeChecksumWrong);
    public static string OutsideRules => GameTexts.Get(GameText.CodeOutsideRules);

    /// <summary>The code of <paramref name="values"/> (every key of <see cref="GameSaveRules.Keys"/>).</summary>
    public static string Encode(IReadOnlyDictionary<string, int> values)
    {
        var json = new System.Buffers.ArrayBufferWriter<byte>(512);
        using (var w = new Utf8JsonWriter(json))
        {
            w.WriteStartObject();
            foreach (string key in GameSaveRules.Keys) w.WriteNumber(key, values[key]);
            w.WriteEndObject();
        }
        string head = Prefix + Version.ToString(CultureInfo.InvariantCulture) + "." + Base64Url.EncodeToString(json.WrittenSpan);
        return head + "." + Checksum(head);
    }

    /// <summary>
    /// Reads a code: its values, or null and the player's reason (<paramref name="detail"/> says more,
    /// for the log). Only the exact form <see cref="Encode"/> writes is taken; whatever the text, this
    /// returns, it does not throw.
    /// </summary>
    public static Dictionary<string, int>? Decode(string? text, out string reason, out string detail)
    {
        reason = Damaged;
        detail = "";
        // An editor's byte order mark and the line's end come along with a file or a paste.
        string code = (text ?? "").Trim().TrimStart(ByteOrderMark).Trim();
        if (code.Length == 0 || !code.StartsWith(Prefix, StringComparison.Ordinal))
        {
            reason = NotACode;
            detail = "no prefix";
            return null;
        }
        if (code.Length > MaxLength)
        {
            detail = $"{code.Length} characters";
            return null;
        }
        int firstDot = code.IndexOf('.');
        string versionText = firstDot < 0 ? code[Prefix.Length..] : code[Prefix.Length..firstDot];
        if (!int.TryParse(versionText, NumberStyles.None, CultureInfo.InvariantCulture, out int version) || version < 1)
        {
            reason = NotACode;
            detail = $"version '{versionText}'";
            return null;
        }
        if (version > Version)
        {
            reason = FromNewerGame;
            detail = $"version {version}";
            return null;
        }
        int lastDot = code.LastIndexOf('.');
        if (firstDot < 0 || lastDot == firstDot)
        {
            detail = "no checksum";
            return null;
        }
        string head = code[..lastDot];
        if (!string.Equals(Checksum(head), code[(lastDot + 1)..], StringComparison.Ordinal))
        {
            reason = ChecksumWrong;
            detail = "checksum";
            return null;
        }
        byte[] json;
        try
        {
            json = Base64Url.DecodeFromChars(head.AsSpan(firstDot + 1));
        }
        catch (FormatException)
        {
            detail = "base64";
            return null;
        }
        // What the game writes is printable ASCII without an escape: anything else (a byte that is no
        // UTF-8, a lone surrogate's escape) is refused before a name is ever turned into a string.
        int odd = json.AsSpan().IndexOfAnyExcept(PlainJson);
        if (odd >= 0)
        {
            detail = string.Create(CultureInfo.InvariantCulture, $"byte 0x{json[odd]:x2} at {odd} of the json");
            return null;
        }
        var values = ReadValues(json, out detail);
        if (values == null) return null;
        // A code holds every saved key and nothing else; its values are checked as a save is at start.
        string? wrong = null;
        foreach (string key in GameSaveRules.Keys)
            if (!values.ContainsKey(key)) wrong ??= $"{key} is missing";
        foreach (string key in values.Keys)
            if (Array.IndexOf(GameSaveRules.Keys, key) < 0) wrong ??= $"{key} is not a saved value";
        wrong ??= GameSaveRules.Check(values);
        if (wrong != null)
        {
            reason = OutsideRules;
            detail = wrong;
            return null;
        }
        // The same values written again must give this very code: no other spacing, order, digits or base64.
        if (!string.Equals(Encode(values), code, StringComparison.Ordinal))
        {
            detail = "not in the form the game writes";
            return null;
        }
        reason = "";
        return values;
    }

    // A number, not a literal: the font check reads every literal as text the game may draw.
    private const char ByteOrderMark = (char)0xFEFF;

    // Every printable ASCII character but the backslash: all a code's JSON ever needs.
    private static readonly System.Buffers.SearchValues<byte> PlainJson =
        System.Buffers.SearchValues.Create([.. Enumerable.Range(0x20, 0x5F).Where(b => b != '\\').Select(b => (byte)b)]);

    // A flat object of whole numbers, each name once; anything else is not a save we wrote.
    private static Dictionary<string, int>? ReadValues(byte[] json, out string detail)
    {
        detail = "";
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                detail = "json is not an object";
                return null;
            }
            var values = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int v))
                {
                    detail = $"{p.Name} is not a whole number";
                    return null;
                }
                if (!values.TryAdd(p.Name, v))
                {
                    detail = $"{p.Name} twice";
                    return null;
                }
            }
            return values;
        }
        catch (JsonException e)
        {
            detail = "json: " + e.Message;
            return null;
        }
    }

    // The first 8 bytes of SHA-256 in hex: a code cut short, retyped wrong or edited by hand does not pass.
    private static string Checksum(string head)
    {
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(Encoding.ASCII.GetBytes(head), hash);
        return Convert.ToHexStringLower(hash[..8]);
    }
}
