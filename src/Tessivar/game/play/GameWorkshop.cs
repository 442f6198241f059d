namespace Game;

/// <summary>
/// One equipment workshop of the military base, driven by its row of the table of unit kinds: built
/// once the civilization has reached the kind's level, then, while it works, a tick every 260 ms.
/// A unit workshop takes a unit's input as soon as its stock holds enough and finishes the unit 15
/// ticks later; the collector takes nothing and brings ordinary resource. Production goes on with
/// the panel closed and waits while the enemy is at the door.
/// </summary>
public sealed class GameWorkshop
{
    /// <summary>The production timer: first tick after this many ms, then one every <see cref="workInterval"/>.</summary>
    public const uint workDelay = 100;
    public const int workInterval = 260;

    /// <summary>What the player is told when building a workshop the civilization has not reached.</summary>
    public static string NotReached => GameTexts.Get(GameText.TechNotReached);

    private readonly GameSession session;
    private readonly GameTimedCycle cycle;

    public GameWorkshop(GameSession session, GameUnitKind row)
    {
        this.session = session;
        this.row = row;
        cycle = new GameTimedCycle(session, workDelay, workInterval, WorkFunc);
    }

    public readonly GameUnitKind row;

    public JunShiSheBeiBianHao Kind => row.kind;

    public bool IsCollector => row.kind == JunShiSheBeiBianHao.NormalZiYuan;

    /// <summary>Progress of the current unit, 0 to 1; the workshop's bar shows it.</summary>
    public float initVal;

    public bool isWork;

    // The current unit's input has been taken; it survives a stop, so working again never pays twice.
    private bool isEnough;

    /// <summary>The current unit's input has been taken (a unit already paid for).</summary>
    public bool IsPaid => isEnough;

    /// <summary>The production timer's id; 0 = none.</summary>
    public uint timerId => cycle.Id;

    /// <summary>The collector's count as its last tick saw the ordinary stock ("0" before it ever ran).</summary>
    public int CollectorCount { get; private set; }

    /// <summary>The collector's gauge on the main screen, as the last tick left it; <see cref="GaugeStamp"/> counts the changes.</summary>
    public float Gauge { get; private set; }
    public int GaugeStamp { get; private set; }

    /// <summary>Goes up with every change of the state the card shows: built, working, disposed.</summary>
    public int Version { get; private set; }

    public bool IsBuilt => session.KeXue.GetJunShiJianZhuCreate(row.kind);

    public bool IsLocked => session.Player.GetPlayerWenMingLevel() < row.activeLevel;

    /// <summary>The count the card shows: the collector's as of its last tick, a unit's the army's.</summary>
    public int Count => !row.IsUnit ? CollectorCount : session.KeXue.UnitCount(row.kind);

    /// <summary>Builds the workshop once the civilization has reached its level; building is free. The refusal's message, or null.</summary>
    public string? Build()
    {
        if (IsLocked) return NotReached;
        session.KeXue.CreateJuShiJianZhu(row.kind);
        Version++;
        if (IsCollector) session.Notify(GameChange.GaugeShown, (int)ZiYuanBianHao.NormalZiYuan);
        return null;
    }

    public void Start()
    {
        cycle.Start();
        isWork = true;
        Version++;
    }

    /// <summary>Pauses production; progress and a paid unit stay for the next start.</summary>
    public void Stop()
    {
        cycle.Stop();
        isWork = false;
        Version++;
    }

    /// <summary>Back to a new game's start: stopped, no progress, the collector's count at 0. A paid unit stays paid.</summary>
    public void Dispose()
    {
        cycle.Stop();
        initVal = 0;
        isWork = false;
        CollectorCount = 0;
        Version++;
    }

    /// <summary>
    /// Back to a kept run's state: built or not (the science model's flag), working or stopped, the
    /// current unit's progress and whether it is paid for; a working one ticks from now on.
    /// </summary>
    public void Restore(bool built, bool working, float progress, bool paid)
    {
        cycle.Stop();
        isWork = false;
        session.KeXue.junshijianzhuCreated[(int)row.kind - 1] = built;
        initVal = progress;
        isEnough = paid;
        CollectorCount = session.KeXue.GetNormalZiYuanNum();
        ShowProgress(IsCollector);
        if (working) Start();
        else Version++;
        if (built && IsCollector) session.Notify(GameChange.GaugeShown, (int)ZiYuanBianHao.NormalZiYuan);
    }

    /// <summary>Running, but the next unit's input is not in stock: the workshop waits tick by tick.</summary>
    public bool IsWaiting => isWork && !isEnough && !IsCollector && InputStock() < row.perVal;

    /// <summary>One tick of production; none while the enemy is at the door.</summary>
    public void WorkFunc()
    {
        float step;
        var kx = session.KeXue;
        bool isCaiJi = IsCollector;
        if (isCaiJi)
        {
            CollectorCount = kx.GetNormalZiYuanNum();
            step = session.ziyuanjiasu
                ? GameConst.ziyuancaijiOneVal * session.ziyuanjiasuVal
                : GameConst.ziyuancaijiOneVal;
        }
        else if (isEnough)
        {
            step = GameConst.ziyuancaijiOneVal;
        }
        else
        {
            // A new unit is due: it starts on the first tick that finds enough in stock.
            isEnough = InputStock() >= row.perVal;
            if (!isEnough) return;
            kx.MinusStock(row.input, row.need);
            step = GameConst.ziyuancaijiOneVal;
        }

        initVal += step;
        ShowProgress(isCaiJi);
        if (initVal >= 1)
        {
            initVal = 0;
            DoFunc(kx);
            if (!isCaiJi) session.Notify(GameChange.UnitBuilt);
        }
        ShowProgress(isCaiJi);
    }

    // A finished cycle; the next tick takes the next unit's input.
    private void DoFunc(GameBasicKeXueDataModel kx)
    {
        isEnough = false;
        if (IsCollector)
        {
            kx.AddNormalZiYuanNum();
            CollectorCount = kx.GetNormalZiYuanNum();
        }
        else
        {
            kx.UnitCount(row.kind) += 1;
        }
    }

    private void ShowProgress(bool isCaiJi)
    {
        if (!isCaiJi) return;
        Gauge = initVal;
        GaugeStamp++;
    }

    /// <summary>The stock this kind takes from.</summary>
    private int InputStock() => session.KeXue.GetStock(row.input);
}
