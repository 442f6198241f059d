namespace Game;

/// <summary>
/// The timed processes of one run, each a model that owns its state and its timer: development,
/// the acceleration, the six facility cycles, the expedition and the twelve workshops. The panels
/// show them and forward the player's clicks.
/// </summary>
public sealed class GamePlay
{
    private readonly GameSession session;
    private readonly GameFacilityCycle?[] facilities;
    private readonly GameWorkshop[] workshops;

    public GamePlay(GameSession session)
    {
        this.session = session;
        Development = new GameDevelopment(session);
        Acceleration = new GameAcceleration(session);
        Expedition = new GameExpedition(session);
        facilities = new GameFacilityCycle?[GameFacilities.All.Count + 1];
        foreach (var row in GameFacilities.All)
            if (row.HasCycle) facilities[(int)row.bianhao] = new GameFacilityCycle(session, row);
        workshops = new GameWorkshop[GameUnitKinds.Count];
        for (int i = 0; i < workshops.Length; i++) workshops[i] = new GameWorkshop(session, GameUnitKinds.All[i]);
    }

    public GameDevelopment Development { get; }

    public GameAcceleration Acceleration { get; }

    public GameExpedition Expedition { get; }

    /// <summary>The cycle of a facility that has one; null for the city, the base, exploration and unknown ids.</summary>
    public GameFacilityCycle? Facility(JunShiJiDiBianHao bianhao)
    {
        int i = (int)bianhao;
        return i > 0 && i < facilities.Length ? facilities[i] : null;
    }

    /// <summary>The workshop of a kind from 1 to 12.</summary>
    public GameWorkshop Workshop(JunShiSheBeiBianHao kind) => workshops[(int)kind - 1];

    public IReadOnlyList<GameWorkshop> Workshops => workshops;

    /// <summary>
    /// Everything timed of the last game stops and is cleared, in the order its timers go: the
    /// acceleration, the expedition, the facility cycles (energy first, then research), the workshops.
    /// </summary>
    public void Clear()
    {
        Acceleration.Stop();
        Expedition.Stop();
        foreach (var f in facilities)
            if (f is { data.isResearch: false }) f.Stop();
        foreach (var f in facilities)
            if (f is { data.isResearch: true }) f.Stop();
        foreach (var w in workshops) w.Dispose();
    }

    /// <summary>The producer of a resource's gauge: its bar and how often the bar was set.</summary>
    public (float Value, int Stamp) Gauge(ZiYuanBianHao bianhao)
    {
        if (bianhao == ZiYuanBianHao.NormalZiYuan)
        {
            var collector = Workshop(JunShiSheBeiBianHao.NormalZiYuan);
            return (collector.Gauge, collector.GaugeStamp);
        }
        foreach (var f in facilities)
            if (f != null && f.data.gauge == bianhao) return (f.Gauge, f.GaugeStamp);
        return (0, 0);
    }
}
