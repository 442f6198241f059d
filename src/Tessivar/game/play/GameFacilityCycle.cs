namespace Game;

/// <summary>
/// The repeating cycle of one of the six energy and research facilities: built once, started and
/// stopped by the player, a tick every 100 ms, the yield at each full cycle. Energy facilities
/// collect a stock in cycles of 10 that the acceleration speeds up and report to their gauge;
/// research facilities raise their own level in cycles of 30. What differs is the facility's row.
/// </summary>
public sealed class GameFacilityCycle
{
    /// <summary>The cycle timer ticks every this many ms, the first tick as long after the start.</summary>
    public const int caijiInterval = 100;

    private readonly GameSession session;
    private readonly GameTimedCycle cycle;

    public GameFacilityCycle(GameSession session, GameFacility data)
    {
        this.session = session;
        this.data = data;
        oneVal = data.oneVal;
        cycle = new GameTimedCycle(session, caijiInterval, caijiInterval, OnCaiJiFunc);
    }

    public readonly GameFacility data;

    public float currProgress;

    /// <summary>Progress per tick before the acceleration (1 for research, 0.35 for energy).</summary>
    public float oneVal;

    public bool isCaiJi;

    /// <summary>The cycle timer's id; 0 = none.</summary>
    public uint caijiTimer => cycle.Id;

    /// <summary>The panel's bar as the last tick or stop left it; <see cref="BarStamp"/> counts the changes.</summary>
    public float Bar { get; private set; }
    public int BarStamp { get; private set; }

    /// <summary>The gauge's bar on the main screen, as the last tick left it (a stop leaves it); <see cref="GaugeStamp"/> counts the changes.</summary>
    public float Gauge { get; private set; }
    public int GaugeStamp { get; private set; }

    /// <summary>Goes up with every change of the state the panel shows: built, running, a yield.</summary>
    public int Version { get; private set; }

    public int Level => data.getLv(session.KeXue);

    /// <summary>Builds the facility once the sciences it needs have talent; building costs nothing. The refusal's message, or null.</summary>
    public string? Build()
    {
        var kx = session.KeXue;
        if (!data.HasZhuanJia(kx)) return data.needMsg;
        data.setLv(kx);
        Version++;
        session.Notify(GameChange.Main);
        return null;
    }

    /// <summary>Starts the cycle from where the last stop left it (0); false when it runs already.</summary>
    public bool Start()
    {
        if (isCaiJi || !cycle.Start()) return false;
        isCaiJi = true;
        Version++;
        return true;
    }

    /// <summary>Stops the cycle; the progress of an unfinished cycle is lost.</summary>
    public void Stop()
    {
        isCaiJi = false;
        cycle.Stop();
        currProgress = 0;
        Bar = 0.001f;
        BarStamp++;
        Version++;
    }

    /// <summary>Back to a kept run's state: running or stopped, and the progress of the cycle under way.</summary>
    public void Restore(bool running, float progress)
    {
        Stop();
        currProgress = progress;
        if (running) Start();
        RefreshProgress();
    }

    // One tick. The acceleration flag is read on every tick, so it changes the step within a cycle;
    // the excess over a full cycle is dropped, not carried.
    private void OnCaiJiFunc()
    {
        float step = oneVal;
        if (!data.isResearch && session.ziyuanjiasu) step = oneVal * session.nengyuanjiasuVal;
        currProgress += step;
        RefreshProgress();
        if (currProgress >= data.maxVal)
        {
            currProgress = 0;
            data.get(session.KeXue);
            Version++;
        }
        RefreshProgress();
    }

    private void RefreshProgress()
    {
        float val = currProgress / data.maxVal;
        if (data.gauge != ZiYuanBianHao.None)
        {
            Gauge = val;
            GaugeStamp++;
        }
        Bar = val;
        BarStamp++;
    }
}
