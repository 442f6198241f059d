using System.Globalization;
using Game;

namespace Tessivar.Desktop;

/// <summary>
/// The window's title follows the coming enemy, so a player with the game in the background sees
/// it in the task bar: the days left in the warning phase, the arrival, the plain name otherwise.
/// </summary>
public sealed class ThreatTitle
{
    public const string Plain = "Tessivar";

    private const int Calm = -1, Arrived = 0;

    // Days left in the warning phase, Arrived, or Calm, and the language: the text is built only when they change.
    private int shown = Calm;
    private GameLanguage shownLanguage;

    public string Text { get; private set; } = Plain;

    /// <summary>Set by the <see cref="Update"/> in which the enemy arrived.</summary>
    public bool JustArrived { get; private set; }

    /// <summary>Reads the game's threat; true when the title's text changed.</summary>
    public bool Update() =>
        Update(GameConst.gameStatus, GameBattleModel.Instance.GetLastTime(), GameBattleModel.Instance.GetWarningTime(), GameTexts.Language);

    public bool Update(GameStatus status, int daysLeft, int warningTicksLeft, GameLanguage language = GameLanguage.Simplified)
    {
        int state = status == GameStatus.IsWarning && warningTicksLeft <= 0 ? Math.Max(Arrived, daysLeft) : Calm;
        JustArrived = state == Arrived && shown != Arrived;
        if (state == shown && language == shownLanguage) return false;
        bool changed = state != shown || state != Calm;
        shown = state;
        shownLanguage = language;
        Text = state switch
        {
            Calm => Plain,
            Arrived => string.Format(CultureInfo.InvariantCulture, GameTexts.Get(GameText.TitleArrived, language), Plain),
            _ => string.Format(CultureInfo.InvariantCulture, GameTexts.Get(GameText.TitleDaysLeft, language), Plain, state),
        };
        return changed;
    }
}
