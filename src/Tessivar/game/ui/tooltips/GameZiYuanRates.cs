using Tessivar.Engine;

namespace Game;

/// <summary>
/// The five stocks once a second of real time over the last minute, so a gauge's tip can say what
/// its stock gained. Net of what the workshops took; a battle's pause shows as no gain.
/// </summary>
public sealed class GameZiYuanRates : Component
{
    public const int WindowSeconds = 60;
    private const int Kinds = 5;
    private const int Slots = WindowSeconds + 1;

    private readonly int[][] samples = NewRings();
    private int count;
    private int newest = -1;
    private float nextAt = float.NaN;

    private static int[][] NewRings()
    {
        var rings = new int[Kinds][];
        for (int i = 0; i < Kinds; i++) rings[i] = new int[Slots];
        return rings;
    }

    // Its samples are read only by a gauge's tip; once a second it takes one.
    protected override UpdateReach UpdateReach => UpdateReach.Itself;

    protected override long UpdateDueAt => dueAt;

    // When the clock first reads nextAt, worked out once per sample.
    private long dueAt = long.MinValue;

    protected override void Update()
    {
        float now = Clock.RealtimeSinceStartup;
        if (float.IsNaN(nextAt)) nextAt = now;
        // A stalled frame may pass whole seconds: each gets its sample, the stock as it is now.
        for (int guard = 0; now >= nextAt && guard < Slots; guard++)
        {
            Sample();
            nextAt += 1;
        }
        if (now >= nextAt) nextAt = now + 1;
        dueAt = Clock.TimestampAtRealtime(nextAt);
    }

    private void Sample()
    {
        newest = (newest + 1) % Slots;
        for (int i = 0; i < Kinds; i++) samples[i][newest] = GameUtils.GetZiYuanNum((ZiYuanBianHao)(i + 1));
        if (count < Slots) count++;
    }

    /// <summary>The stock now less the stock <c>seconds</c> ago: a minute once a minute has been sampled, less before.</summary>
    public (int Gain, int Seconds) Gain(ZiYuanBianHao bianhao)
    {
        int i = (int)bianhao - 1;
        if (i < 0 || i >= Kinds || count == 0) return (0, 0);
        int seconds = count - 1;
        int oldest = (newest - seconds + Slots) % Slots;
        return (GameUtils.GetZiYuanNum(bianhao) - samples[i][oldest], seconds);
    }
}
