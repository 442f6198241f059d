using Tessivar.Engine;

namespace Game;

/// <summary>
/// One line of the key list: the keys as printed on them, and what they do; <paramref name="ShowsMark"/>
/// draws the default button's mark (the Enter key's arrow) before what they do.
/// </summary>
public readonly record struct GameKeyHelp(GameText Keys, GameText Does, bool ShowsMark = false);

/// <summary>
/// The keys of the game, as the key panel lists them (and a settings screen may too): the
/// keyboard's focus and presses, the shortcuts, the window's own keys.
/// </summary>
public static class GameKeys
{
    public static IReadOnlyList<GameKeyHelp> All { get; } =
    [
        new(GameText.KeysTabCap, GameText.KeysTab),
        new(GameText.KeysArrowsCap, GameText.KeysArrows),
        new(GameText.KeysEnterCap, GameText.KeysEnter),
        // With nothing focused: a dialog's default, the safe way on, marked with the arrow.
        new(GameText.KeysDefaultCap, GameText.KeysDefault, ShowsMark: true),
        new(GameText.KeysHoldCap, GameText.KeysHold),
        new(GameText.KeysDigitsCap, GameText.KeysDigits),
        new(GameText.KeyCapEsc, GameText.KeysEsc),
        new(GameText.KeyCapS, GameText.KeysS),
        new(GameText.KeyCapF11, GameText.KeysF11),
        new(GameText.KeyCapM, GameText.KeysM),
        new(GameText.KeysF1Cap, GameText.KeysF1),
    ];

    /// <summary>The keys that open and close the key panel.</summary>
    public static bool OpensHelp(Key key) => key is Key.F1 or Key.Question;
}
