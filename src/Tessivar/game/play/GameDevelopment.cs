namespace Game;

/// <summary>
/// Technology development: while it runs, a tick every 500 ms adds the allocated share of all talent
/// to the gauge; a full gauge (70) raises the civilization a level. It waits while the enemy is at
/// the door. The science model's <c>StartKeJi</c>, <c>currKeji</c> and <c>kejifazhanTimer</c> are this.
/// </summary>
public sealed class GameDevelopment
{
    public const uint TickMs = 500;

    private readonly GameSession session;
    private readonly Action tick;

    public GameDevelopment(GameSession session)
    {
        this.session = session;
        tick = KeJiFaZhanFunc;
    }

    /// <summary>The development timer's id; 0 = none.</summary>
    public uint kejifazhanTimer;

    /// <summary>The gauge, 0 to 70.</summary>
    public float currKeji;

    /// <summary>Whether development runs (<see cref="GameConst.IsStartKeJi"/>).</summary>
    public bool IsRunning => session.isStartKeJi;

    /// <summary>Fraction of the current civilization level done.</summary>
    public float Progress => currKeji / GameConst.kejiUpgradeMax;

    public void Start()
    {
        if (session.isStartKeJi || kejifazhanTimer != 0) return;
        session.isStartKeJi = true;
        kejifazhanTimer = session.Timers.AddTimer(TickMs, (int)TickMs, tick);
        session.Notify(GameChange.City);
    }

    /// <summary>Development stops and the gauge goes back to 0 (a new game).</summary>
    public void Clear()
    {
        session.isStartKeJi = false;
        if (kejifazhanTimer != 0) session.Timers.DelTimer(kejifazhanTimer);
        kejifazhanTimer = 0;
        currKeji = 0;
    }

    /// <summary>Back to a kept run's state: the gauge, and development running or not.</summary>
    public void Restore(bool running, float gauge)
    {
        Clear();
        currKeji = gauge;
        if (running) Start();
    }

    // The gain is the allocated share of all talent, in 32-bit float, so a share such as 1/3 does
    // not sum to exactly 70 and the level-up comes one tick late.
    private void KeJiFaZhanFunc()
    {
        // Nothing moves while the enemy is at the door (or before the first countdown).
        if (session.Battle.IsStartBattle()) return;

        var kx = session.KeXue;
        int pool = kx.lastZyYuanVal;
        int allocated = kx.shuxueZy + kx.wuliZy + kx.shengwuZy + kx.nengliangZy;
        if (pool == 0)
            currKeji = currKeji + 1f;
        else
            currKeji = currKeji + (float)allocated / (float)(pool + allocated);

        session.Notify(GameChange.Development);

        if (currKeji >= GameConst.kejiUpgradeMax)
        {
            currKeji = 0;
            session.Player.SetNextWenMingLevel();
        }
    }
}
