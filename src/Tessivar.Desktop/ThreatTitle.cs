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

    // Days left in the warning phase, Arrived, or Calm; the text is built only when this changes.
    private int shown = Calm;

    public string Text { get; private set; } = Plain;

    /// <summary>Set by the <see cref="Update"/> in which the enemy arrived.</summary>
    public bool JustArrived { get; private set; }

    /// <summary>Reads the game's threat; true when the title's text changed.</summary>
    public bool Update() =>
        Update(GameConst.gameStatus, GameBattleModel.Instance.GetLastTime(), GameBattleModel.Instance.GetWarningTime());

    public bool Update(GameStatus status, int daysLeft, int warningTicksLeft)
    {
        int state = status == GameStatus.IsWarning && warningTicksLeft <= 0 ? Math.Max(Arrived, daysLeft) : Calm;
        JustArrived = state == Arrived && shown != Arrived;
        if (state == shown) return false;
        shown = state;
        Text = state switch
        {
            Calm => Plain,
            Arrived => Plain + " — 敌人已到达",
            _ => $"{Plain} — 敌人还有 {state} 天到达",
        };
        return true;
    }
}
