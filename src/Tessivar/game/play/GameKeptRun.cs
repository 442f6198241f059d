using System.Globalization;
using System.Text.Json.Serialization;

namespace Game;

/// <summary>
/// A run as it is kept on disk when the player closes the game and asks to keep it: everything of
/// the run that lives in memory only (the save holds the rest). Version 1 of the file; its shape is
/// fixed by the tables' orders, each entry naming its kind, so a file of another shape is refused
/// rather than read wrong. Taken whole (<see cref="Capture"/>), checked against the save and the
/// rules (<see cref="Check"/>) and put back whole (<see cref="Apply"/>).
/// </summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class GameKeptRun
{
    public const int CurrentVersion = 1;

    /// <summary>
    /// A stock past this is beyond what play brings: the fastest producer yields under 15 a second,
    /// so this many is more than two years of play without a battle. A count of units likewise: one
    /// takes four seconds at least.
    /// </summary>
    public const int MaxStock = 1_000_000_000, MaxUnits = 100_000_000;

    [JsonRequired] public int version;

    /// <summary>When the run was kept: milliseconds since 1970-01-01 UTC, by the system's clock.</summary>
    [JsonRequired] public long savedAt;

    /// <summary>The five stocks, in the order of the resources' numbers.</summary>
    [JsonRequired] public int[] stocks = [];

    /// <summary>The twelve workshops, in the order of their kinds.</summary>
    [JsonRequired] public KeptWorkshop[] workshops = [];

    [JsonRequired] public KeptDevelopment development = new();

    [JsonRequired] public KeptAcceleration acceleration = new();

    /// <summary>The six facilities with a cycle, in the order of their numbers.</summary>
    [JsonRequired] public KeptCycle[] facilities = [];

    [JsonRequired] public KeptCycle expedition = new();

    [JsonRequired] public KeptEnemy enemy = new();

    /// <summary>The run of <paramref name="session"/> as it stands, kept at <paramref name="savedAt"/> (Unix milliseconds).</summary>
    public static GameKeptRun Capture(GameSession session, long savedAt)
    {
        var kx = session.KeXue;
        var play = session.Play;
        var battle = session.Battle;
        var run = new GameKeptRun
        {
            version = CurrentVersion,
            savedAt = savedAt,
            stocks = new int[GameZiYuanKinds.Count],
            workshops = new KeptWorkshop[GameUnitKinds.Count],
            development = new KeptDevelopment { running = play.Development.IsRunning, gauge = play.Development.currKeji },
            acceleration = new KeptAcceleration
            {
                seconds = play.Acceleration.jiasuTime, active = session.ziyuanjiasu, uses = battle.GetJiaSuNum(),
            },
            facilities = CycleRows.Select(row => Kept(play.Facility(row.bianhao)!)).ToArray(),
            expedition = new KeptCycle { running = play.Expedition.isTanXian, progress = play.Expedition.currProgress },
            // A battle won, its reward given, goes on as after 继续; one under way, or lost with its result
            // still up, comes back as the enemy at the door.
            enemy = session.gameStatus == GameStatus.IsEnd && battle.wonLastBattle ? new KeptEnemy { won = true }
                : battle.IsStartBattle() || session.gameStatus is GameStatus.IsBattle or GameStatus.IsEnd
                ? new KeptEnemy()
                : new KeptEnemy { days = battle.GetLastTime(), warning = battle.GetWarningTime() },
        };
        for (int i = 0; i < run.stocks.Length; i++) run.stocks[i] = kx.GetStock(GameZiYuanKinds.All[i].bianhao);
        for (int i = 0; i < run.workshops.Length; i++)
        {
            var w = play.Workshops[i];
            run.workshops[i] = new KeptWorkshop
            {
                kind = (int)w.Kind, built = w.IsBuilt, working = w.isWork, progress = w.initVal, paid = w.IsPaid,
                count = w.row.IsUnit ? kx.UnitCount(w.Kind) : 0,
            };
        }
        return run;
    }

    private static KeptCycle Kept(GameFacilityCycle f) => new() { facility = (int)f.data.bianhao, running = f.isCaiJi, progress = f.currProgress };

    private static IEnumerable<GameFacility> CycleRows => GameFacilities.All.Where(row => row.HasCycle);

    /// <summary>
    /// Puts the run back into <paramref name="session"/>, whose save is loaded: whatever runs there is
    /// stopped first; then the stocks, the army, the workshops, development, the acceleration, the
    /// facility cycles, the expedition and the enemy as they were kept, the running ones ticking from
    /// now on. Only a run that passed <see cref="Check"/> is applied.
    /// </summary>
    public void Apply(GameSession session)
    {
        var kx = session.KeXue;
        var play = session.Play;
        session.Battle.OnDispose();
        play.Clear();
        for (int i = 0; i < stocks.Length; i++) kx.Stock(GameZiYuanKinds.All[i].bianhao) = stocks[i];
        foreach (var w in workshops)
        {
            var kind = (JunShiSheBeiBianHao)w.kind;
            if (GameUnitKinds.Of(kind).IsUnit) kx.UnitCount(kind) = w.count;
        }
        // The workshops after the stocks: the collector shows the ordinary stock as it is.
        foreach (var w in workshops) play.Workshop((JunShiSheBeiBianHao)w.kind).Restore(w.built, w.working, w.progress, w.paid);
        play.Development.Restore(development.running, development.gauge);
        session.Battle.jiasuNum = acceleration.uses;
        play.Acceleration.Restore(acceleration.seconds, acceleration.active);
        foreach (var f in facilities) play.Facility((JunShiJiDiBianHao)f.facility)!.Restore(f.running, f.progress);
        play.Expedition.Restore(expedition.running, expedition.progress);
        if (enemy.won)
        {
            // As 继续 after the win: play goes on under a new countdown.
            GameUtils.SetGameWork();
            session.Battle.StartCheckEnemy();
        }
        else
        {
            session.Battle.Resume(enemy.days, enemy.warning);
        }
    }

    /// <summary>
    /// Null when play could have left the run so with the save as it is loaded in
    /// <paramref name="kx"/> at civilization level <paramref name="level"/>; else the first thing that
    /// could not be, and why (for the log).
    /// </summary>
    public string? Check(GameBasicKeXueDataModel kx, int level)
    {
        if (version != CurrentVersion) return $"version {version}, where this game writes {CurrentVersion}";
        if (stocks is null || workshops is null || facilities is null || development is null || acceleration is null ||
            expedition is null || enemy is null || workshops.Any(w => w is null) || facilities.Any(f => f is null))
            return "an entry is null";
        if (savedAt < 0) return $"savedAt is {savedAt}";

        if (stocks.Length != GameZiYuanKinds.Count) return $"{stocks.Length} stocks, where there are {GameZiYuanKinds.Count}";
        for (int i = 0; i < stocks.Length; i++)
            if (stocks[i] is < 0 or > MaxStock) return $"stock {i + 1} is {stocks[i]}, where play gives 0 to {MaxStock}";

        if (workshops.Length != GameUnitKinds.Count) return $"{workshops.Length} workshops, where there are {GameUnitKinds.Count}";
        bool baseBuilt = kx.GetJunShiJiDiLv() > 0;
        for (int i = 0; i < workshops.Length; i++)
        {
            var w = workshops[i];
            var row = GameUnitKinds.All[i];
            string at = $"workshop {i + 1}";
            if (w.kind != (int)row.kind) return $"{at} is of kind {w.kind}, where the table has {(int)row.kind}";
            // Built only in a base that stands, at a level that opens it; working or with progress only when
            // built. A unit paid for stays paid when a restart takes the workshop down, so that may stand alone.
            if (w.built && (!baseBuilt || level < row.activeLevel))
                return $"{at} is built at civilization level {level} with the base at level {kx.GetJunShiJiDiLv()}; it opens at {row.activeLevel}";
            if (!w.built && (w.working || w.progress != 0)) return $"{at} is not built but works or has progress";
            if (!float.IsFinite(w.progress) || w.progress < 0 || w.progress >= 1) return $"{at} has progress {Number(w.progress)}, where play gives 0 to below 1";
            if (row.IsUnit)
            {
                // A unit's progress runs only once its input is taken.
                if (w.progress > 0 && !w.paid) return $"{at} has progress {Number(w.progress)} on a unit not paid for";
                if (w.count is < 0 or > MaxUnits) return $"{at} has {w.count} units, where play gives 0 to {MaxUnits}";
                if (w.count > 0 && !w.built) return $"{at} has {w.count} units and no workshop";
            }
            else if (w.paid || w.count != 0) return $"{at} is the collector, which takes nothing and makes no units";
        }

        var d = development;
        if (!float.IsFinite(d.gauge) || d.gauge < 0 || d.gauge >= GameConst.kejiUpgradeMax)
            return $"development's gauge is {Number(d.gauge)}, where play gives 0 to below {GameConst.kejiUpgradeMax}";
        if (d.gauge > 0 && !d.running) return "development has progress but does not run";
        if (d.running && kx.GetChengZhenLv() < 1) return "development runs without a city";

        var a = acceleration;
        if (a.seconds is < 0 or > GameAcceleration.Seconds) return $"the acceleration has {a.seconds} s left, where play gives 0 to {GameAcceleration.Seconds}";
        if (a.active && a.seconds == 0) return "the acceleration doubles production with no time left";
        if (a.seconds > 0 && !d.running) return "the acceleration runs without development";
        if (a.uses is < 0 or > GameBattleModel.JiaSuUses) return $"{a.uses} accelerations left, where play gives 0 to {GameBattleModel.JiaSuUses}";

        var rows = CycleRows.ToArray();
        if (facilities.Length != rows.Length) return $"{facilities.Length} facility cycles, where there are {rows.Length}";
        for (int i = 0; i < rows.Length; i++)
        {
            var f = facilities[i];
            string at = $"facility {f.facility}";
            if (f.facility != (int)rows[i].bianhao) return $"facility cycle {i + 1} is of facility {f.facility}, where the table has {(int)rows[i].bianhao}";
            if (CycleWrong(f, rows[i].maxVal, rows[i].getLv(kx) > 0) is { } wrong) return $"{at} {wrong}";
        }
        if (expedition.facility != 0) return $"the expedition names facility {expedition.facility}";
        if (CycleWrong(expedition, GameConst.tanxianMaxMax, kx.GetTanSuoLv() > 0) is { } lost) return $"the expedition {lost}";

        // Counted down from 40 to 59 a day a second, the warning phase from the fifth day on.
        var e = enemy;
        int maxDays = GameConst.checkEnemyMaxTime - 1;
        if (e.warning is < 0 or > 5) return $"the enemy's warning is {e.warning}, where play gives 0 to 5";
        if (e.days == 0 && e.warning != 0) return "the enemy is at the door with its warning still to come";
        if (e.won && (e.days != 0 || e.warning != 0)) return "a battle won with the enemy's countdown still running";
        if (e.days != 0)
        {
            int passed = e.warning > 0 ? 5 - e.warning : 5;
            int least = e.warning > 0 ? GameConst.checkEnemyMinTime - passed : 1;
            if (e.days < least || e.days > maxDays - passed)
                return $"the enemy is {e.days} days away at warning {e.warning}, where play gives {least} to {maxDays - passed}";
        }
        return null;
    }

    // A cycle runs only where its facility is built, and its progress is lost when it stops.
    private static string? CycleWrong(KeptCycle c, float max, bool built)
    {
        if (!float.IsFinite(c.progress) || c.progress < 0 || c.progress >= max)
            return $"has progress {Number(c.progress)}, where play gives 0 to below {Number(max)}";
        if (c.running && !built) return "runs and is not built";
        if (c.progress > 0 && !c.running) return "has progress and does not run";
        return null;
    }

    private static string Number(float f) => f.ToString(CultureInfo.InvariantCulture);
}

/// <summary>One workshop of a kept run; <see cref="count"/> is the army's units of its kind (0 for the collector).</summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class KeptWorkshop
{
    [JsonRequired] public int kind;
    [JsonRequired] public bool built;
    [JsonRequired] public bool working;
    [JsonRequired] public float progress;
    [JsonRequired] public bool paid;
    [JsonRequired] public int count;
}

[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class KeptDevelopment
{
    [JsonRequired] public bool running;
    [JsonRequired] public float gauge;
}

/// <summary>The acceleration: seconds left, whether it still doubles production, and the uses left.</summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class KeptAcceleration
{
    [JsonRequired] public int seconds;
    [JsonRequired] public bool active;
    [JsonRequired] public int uses;
}

/// <summary>A facility's cycle (<see cref="facility"/> its number) or the expedition (no number).</summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class KeptCycle
{
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)] public int facility;
    [JsonRequired] public bool running;
    [JsonRequired] public float progress;
}

/// <summary>The enemy: days left and warning days to come; 0 days is the enemy at the door.</summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class KeptEnemy
{
    [JsonRequired] public int days;
    [JsonRequired] public int warning;

    /// <summary>Kept while a won battle's result was up: the game goes on under a new countdown.</summary>
    [JsonRequired] public bool won;
}
