using System.Globalization;

namespace Game;

/// <summary>
/// How long the game's repeating cycles take, worked out the way their timers run them: progress
/// summed tick by tick in 32-bit floats until it reaches a full cycle, one tick per timer interval.
/// </summary>
public static class GameCycles
{
    /// <summary>Ticks of <paramref name="step"/> until the progress reaches <paramref name="full"/> (0.07 to 1 takes 15).</summary>
    public static int Ticks(float step, float full)
    {
        if (step <= 0) return 0;
        float progress = 0;
        int ticks = 0;
        while (progress < full)
        {
            progress += step;
            ticks++;
        }
        return ticks;
    }

    /// <summary>Milliseconds of one cycle on a timer of <paramref name="intervalMs"/>.</summary>
    public static int Ms(float step, float full, int intervalMs) => Ticks(step, full) * intervalMs;

    /// <summary>A workshop's unit (or the collector's batch) at a step per tick.</summary>
    public static int WorkshopMs(float step) => Ms(step, 1f, GameJunShiSheBeiBase.workInterval);

    /// <summary>A facility panel's cycle at a step per tick.</summary>
    public static int FacilityMs(GameFacility data, float step) => Ms(step, data.maxVal, GameCaiJiPanelBase.caijiInterval);

    /// <summary>Seconds as the tips write them: "3.9", "2.08", "3".</summary>
    public static string Seconds(int ms) => (ms / 1000.0).ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>Cycles a minute of steady work, to one decimal: "15.4", "40".</summary>
    public static string PerMinute(int ms) => ms <= 0 ? "0" : (60000.0 / ms).ToString("0.#", CultureInfo.InvariantCulture);
}
