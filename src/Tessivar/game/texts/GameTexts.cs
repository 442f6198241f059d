using System.Globalization;
using Tessivar.Engine;

namespace Game;

/// <summary>The languages the game is written in. Simplified Chinese is the source of every text.</summary>
public enum GameLanguage
{
    Simplified,
    Traditional,
    English,
}

/// <summary>
/// The game's texts, one table per language (<c>Texts.zh-Hans.cs</c>, <c>Texts.zh-Hant.cs</c>,
/// <c>Texts.en.cs</c>), each a switch from <see cref="GameText"/> to its text: compiled into the
/// program, nothing read or reflected at run time. Every text the player reads comes from here in
/// the run's language; a format's holes ({0}, {1}) are the same in every language.
/// </summary>
public static partial class GameTexts
{
    /// <summary>
    /// The language this run's screens show (the player's setting, made current by the settings);
    /// Simplified Chinese where no game runs, and reading it makes no session.
    /// </summary>
    public static GameLanguage Language => EngineContext.CurrentIfAny?.Session is GameSession session ? session.language : GameLanguage.Simplified;

    /// <summary>The text of <paramref name="key"/> in this run's language.</summary>
    public static string Get(GameText key) => Get(key, Language);

    /// <summary>The text of <paramref name="key"/> in <paramref name="language"/>; a language without it falls back to the source.</summary>
    public static string Get(GameText key, GameLanguage language) =>
        Find(key, language) ?? Simplified(key) ?? "";

    /// <summary>The text of <paramref name="key"/> as <paramref name="language"/>'s table has it; null where it has none.</summary>
    public static string? Find(GameText key, GameLanguage language) => language switch
    {
        GameLanguage.Simplified => Simplified(key),
        GameLanguage.Traditional => Traditional(key),
        GameLanguage.English => English(key),
        _ => null,
    };

    public static string Format(GameText key, object? a) => string.Format(CultureInfo.InvariantCulture, Get(key), a);

    public static string Format(GameText key, object? a, object? b) => string.Format(CultureInfo.InvariantCulture, Get(key), a, b);

    public static string Format(GameText key, object? a, object? b, object? c) =>
        string.Format(CultureInfo.InvariantCulture, Get(key), a, b, c);

    /// <summary>Shows the text of <paramref name="key"/> on <paramref name="label"/>, which then follows a change of language by itself.</summary>
    public static void Show(Label? label, GameText key) => label?.SetText(Get(key), (int)key);

    /// <summary>
    /// Shows every keyed label under <paramref name="root"/>, hidden ones too, in the run's language:
    /// what the layouts wrote from the table. What the screens compose they write again on the
    /// session's <see cref="GameChange.Language"/> notice. Returns the labels written.
    /// </summary>
    public static int Relabel(Node root)
    {
        int count = 0;
        Relabel(root, ref count);
        return count;
    }

    private static void Relabel(Node node, ref int count)
    {
        var components = node.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Label { TextKey: not 0 } label)
            {
                label.SetText(Get((GameText)label.TextKey), label.TextKey);
                count++;
            }
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) Relabel(children[i], ref count);
    }

    /// <summary>
    /// A count in English notation, for <see cref="GameUtils.GetNumFormat"/>: plain below ten
    /// thousand, as the Chinese counts are, then in thousands, millions and billions with one
    /// decimal, a ".0" left out (12345 → 12.3K, 1234567 → 1.2M). <paramref name="units"/> holds the
    /// three formats, split by '|'.
    /// </summary>
    public static string EnglishCount(int num, string units)
    {
        if (num < 10000) return num.ToString(CultureInfo.InvariantCulture);
        int u = 0;
        double tenths = Tenths(num, 1e3);
        // Rounded up to a thousand of one unit, the count is written in the next.
        for (double unit = 1e6; u < 2 && tenths >= 10000; unit *= 1e3)
        {
            u++;
            tenths = Tenths(num, unit);
        }
        string value = (tenths / 10).ToString(tenths % 10 == 0 ? "0" : "0.0", CultureInfo.InvariantCulture);
        string[] formats = units.Split('|');
        return string.Format(CultureInfo.InvariantCulture, formats[Math.Min(u, formats.Length - 1)], value);
    }

    private static double Tenths(int num, double unit) => Math.Round(num / unit * 10, MidpointRounding.AwayFromZero);
}
