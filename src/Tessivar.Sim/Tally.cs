using Tessivar.Engine;

namespace Tessivar.Sim;

/// <summary>
/// Battles and restarts as the player sees them: an outcome is counted when the result dialog
/// shows its headline, a restart when the dialog's restart button takes a click. The dialog
/// closes only through a click, and every click looks first, so none is missed.
/// </summary>
public sealed class Tally
{
    private bool outcomeCounted;

    public int Wins { get; private set; }
    public int Losses { get; private set; }
    public int Restarts { get; private set; }

    public int Battles => Wins + Losses;

    /// <summary>
    /// Keys held back by the battle screen: keys of a run begun before the enemy's arrival, as a
    /// player typing for another screen sends them; none may reach 立即反击.
    /// </summary>
    public int KeysHeldAtArrival { get; private set; }

    /// <summary>Every outcome with the simulated time it showed.</summary>
    public List<(TimeSpan At, bool Won)> Outcomes { get; } = new();

    public void Observe(Simulation sim)
    {
        var result = sim.Screens.Result;
        if (!GameScreens.Shown(result))
        {
            outcomeCounted = false;
            return;
        }
        if (outcomeCounted) return;
        bool won = GameScreens.Shown(result.winGo), lost = GameScreens.Shown(result.lostGo);
        if (won == lost) return; // not decided yet
        outcomeCounted = true;
        if (won) Wins++; else Losses++;
        Outcomes.Add((sim.Elapsed, won));
    }

    public void HeldBack(Simulation sim)
    {
        if (GameScreens.Shown(sim.Screens.Battle)) KeysHeldAtArrival++;
    }

    public void Clicked(Simulation sim, Button? button)
    {
        if (button != null && button == sim.Screens.Result.btnRestart) Restarts++;
    }
}
