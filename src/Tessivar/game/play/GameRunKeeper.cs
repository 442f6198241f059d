using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Tessivar.Engine;

namespace Game;

/// <summary>
/// Keeps the run across a close when the player asks for it: written to <see cref="FileName"/> beside
/// the save when the game closes (then its backup, at another moment), read and checked at the next
/// start, and resumed when the game begins: put back, the files removed (a run is resumed once), and
/// the time away played through the same timers as a minimised window plays it, fast, up to the
/// enemy's arrival, which then waits. A file that cannot be used is set aside, never written over,
/// and the player is told.
/// </summary>
public sealed class GameRunKeeper(GameSession session)
{
    public const string FileName = "run.json";
    public const string BackupFileName = "run.bak.json";

    /// <summary>Far larger than a kept run (about 2 KB); a bigger file is not one.</summary>
    private const int MaxFileBytes = 64 * 1024;

    /// <summary>The catch-up ticks the timers in the window's fixed steps.</summary>
    public static readonly uint StepMs = (uint)Math.Round(GameLoop.DefaultFixedStepSeconds * 1000);

    /// <summary>The kept run read at start, waiting for the game to begin.</summary>
    public GameKeptRun? Pending { get; private set; }

    /// <summary>Whether the game has begun, so that a close has a run to keep.</summary>
    public bool Started { get; private set; }

    /// <summary>What the time away brought, once a kept run has resumed; null before.</summary>
    public GameAwayReport? Away { get; private set; }

    // The kept run's files; none when the save is kept in memory (nothing is read or written beside it).
    private static bool TryFiles(out SettingsFile main, out SettingsFile backup)
    {
        var store = Preferences.Store;
        main = new SettingsFile(store.Folder, FileName, "the kept run", "kept run");
        backup = new SettingsFile(store.Folder, BackupFileName, "the kept run's backup", "kept run");
        return !store.KeepsInMemory;
    }

    /// <summary>
    /// Reads the kept run, once the save is loaded (the run is checked against it). Null when there
    /// was none or it can be used; else what the player is to be told: a file that could not be used
    /// was set aside (or, where the folder refuses, left in place), and the backup taken if it could be.
    /// </summary>
    public GameRunProblem? Load()
    {
        Pending = null;
        if (!TryFiles(out var main, out var backup)) return null;
        if (DataFiles.KindAt(main.FilePath) == EntryKind.Missing)
        {
            DataFiles.RemoveTemps(main.FilePath);
            // A backup alone is what a resumed run leaves when the game ends between removing the two:
            // that run was resumed already, and is never resumed twice.
            if (DataFiles.KindAt(backup.FilePath) != EntryKind.Missing)
            {
                Log.Always(LogLevel.Info, $"{backup.FilePath} is left of a run resumed before; removed");
                Remove(backup.FilePath);
            }
            DataFiles.RemoveTemps(backup.FilePath);
            return null;
        }
        var kx = session.KeXue;
        int level = session.Player.GetPlayerWenMingLevel();
        if (Read(main, kx, level) is { } run)
        {
            Pending = run;
            DataFiles.RemoveTemps(backup.FilePath);
            return null;
        }
        bool leftInPlace = DataFiles.KindAt(main.FilePath) != EntryKind.Missing;
        if (DataFiles.KindAt(backup.FilePath) != EntryKind.Missing && Read(backup, kx, level) is { } kept)
        {
            Pending = kept;
            Log.Always(LogLevel.Warning, $"the kept run goes on from its backup {backup.FilePath}");
            return new GameRunProblem(FromBackup: true, leftInPlace);
        }
        return new GameRunProblem(FromBackup: false, leftInPlace);
    }

    // The run in the file, checked; null (the file set aside and told) when it cannot be used.
    private static GameKeptRun? Read(SettingsFile file, GameBasicKeXueDataModel kx, int level)
    {
        byte[]? bytes = file.Read(MaxFileBytes);
        if (bytes == null) return null;
        var run = Parse(bytes, out string? why);
        if (run != null) why = run.Check(kx, level);
        if (why == null) return run;
        file.Unusable($"cannot be used: {why}");
        return null;
    }

    /// <summary>The run in <paramref name="json"/>, or null with <paramref name="why"/> it is not a kept run of this game.</summary>
    public static GameKeptRun? Parse(ReadOnlySpan<byte> json, out string? why)
    {
        try
        {
            // The version first, so a newer game's file is named as such rather than as a wrong shape.
            using (var doc = JsonDocument.Parse(json.ToArray()))
            {
                if (doc.RootElement.ValueKind != JsonValueKind.Object) return Not("not a JSON object", out why);
                if (!doc.RootElement.TryGetProperty("version", out var v) || !v.TryGetInt32(out int version))
                    return Not("no version", out why);
                if (version != GameKeptRun.CurrentVersion)
                    return Not($"version {version}, where this game writes {GameKeptRun.CurrentVersion}", out why);
            }
            var run = JsonSerializer.Deserialize(json, GameJson.Files.GameKeptRun);
            if (run == null) return Not("null", out why);
            why = null;
            return run;
        }
        // A string that is no text throws InvalidOperationException when read.
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            return Not(e.Message, out why);
        }
    }

    private static GameKeptRun? Not(string reason, out string? why)
    {
        why = reason;
        return null;
    }

    /// <summary>The run as the file holds it.</summary>
    public static byte[] ToJson(GameKeptRun run) => JsonSerializer.SerializeToUtf8Bytes(run, GameJson.Files.GameKeptRun);

    /// <summary>
    /// The game begins (after loading, and again after a restart): a kept run waiting resumes. False
    /// when there was none, and the caller starts a new game.
    /// </summary>
    public bool Begin()
    {
        Started = true;
        if (Pending is not { } run) return false;
        Pending = null;
        Resume(run);
        return true;
    }

    /// <summary>
    /// Puts <paramref name="run"/> back, removes the kept files (before anything is played, so a crash
    /// after it never brings the same run back), then plays the time since it was kept as a minimised
    /// window would: the session's timers tick in the window's fixed steps, fast, until that time is
    /// over or nothing can change any more (the enemy at the door, no acceleration counting down).
    /// A clock that went back counts as no time. The screens hear of it through <see cref="GameChange.Resumed"/>.
    /// </summary>
    public void Resume(GameKeptRun run)
    {
        Started = true;
        run.Apply(session);
        Consume();
        long now = Clock.Provider.GetUtcNow().ToUnixTimeMilliseconds();
        long away = now - run.savedAt;
        bool clockWentBack = away < 0;
        if (clockWentBack) away = 0;

        var before = Tally.Of(session);
        bool counting = !session.Battle.IsStartBattle();
        long started = Stopwatch.GetTimestamp();
        long played = session.Timers.RunAhead(away, StepMs, Settled);
        double tookMs = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        var after = Tally.Of(session);
        Away = new GameAwayReport(away, played, clockWentBack, counting && session.Battle.IsStartBattle(), session.Battle.IsStartBattle(),
            after.Minus(before));
        Log.Always(LogLevel.Info, string.Create(CultureInfo.InvariantCulture,
            $"resumed the run kept at {run.savedAt}: {away / 1000.0:F1} s away{(clockWentBack ? " (the clock went back: none counted)" : "")}, " +
            $"{played / 1000.0:F1} s of it played in {tookMs:F0} ms; came in: {Away.Gains}"));
        session.Notify(GameChange.Resumed);
    }

    // Nothing changes once the enemy is at the door and no acceleration counts down: every cycle skips its ticks.
    private bool Settled() => session.Battle.IsStartBattle() && !session.Play.Acceleration.IsRunning;

    /// <summary>
    /// Writes the run as it stands (the game is closing and the player asked to keep it): the file in
    /// one replace, then its backup. True when it is on disk (or there is nothing to keep yet: the game
    /// has not begun, and a run still waiting in the file stays there); false, logged and recorded,
    /// when the folder refuses it.
    /// </summary>
    public bool Keep()
    {
        if (!Started || !TryFiles(out var main, out var backup)) return true;
        long now = Clock.Provider.GetUtcNow().ToUnixTimeMilliseconds();
        var bytes = ToJson(GameKeptRun.Capture(session, now));
        if (!main.Write(bytes)) return false;
        // At another moment than the file itself, so one of the two is whole whatever cuts a write short.
        backup.Write(bytes);
        Log.Always(LogLevel.Info, string.Create(CultureInfo.InvariantCulture, $"the run was kept in {main.FilePath} at {now}"));
        return true;
    }

    /// <summary>The run is not kept: a kept file still waiting (the game closed while loading) goes too.</summary>
    public void Discard()
    {
        Pending = null;
        if (!TryFiles(out var main, out var backup)) return;
        if (DataFiles.KindAt(main.FilePath) == EntryKind.Missing && DataFiles.KindAt(backup.FilePath) == EntryKind.Missing) return;
        Consume();
        Log.Always(LogLevel.Info, $"the kept run in {main.FilePath} was thrown away");
    }

    // The file first: a backup left alone is never resumed.
    private void Consume()
    {
        if (!TryFiles(out var main, out var backup)) return;
        Remove(main.FilePath);
        Remove(backup.FilePath);
    }

    private static void Remove(string file)
    {
        if (DataFiles.KindAt(file) is EntryKind.Missing or EntryKind.Directory) return;
        if (DataFiles.TryDelete(file))
        {
            DataFiles.FlushFolder(Path.GetDirectoryName(file)!);
            return;
        }
        SettingsFile.Tell($"{file} could not be removed; the run it holds may be resumed again", where: "kept run");
    }

    /// <summary>What the away notice counts: the stocks, the army, the level and the talent pool.</summary>
    private readonly record struct Tally(int[] Stocks, int[] Units, int Level, int Talent)
    {
        public static Tally Of(GameSession s)
        {
            var kx = s.KeXue;
            var stocks = new int[GameZiYuanKinds.Count];
            for (int i = 0; i < stocks.Length; i++) stocks[i] = kx.GetStock(GameZiYuanKinds.All[i].bianhao);
            var units = new int[GameUnitKinds.Count];
            for (int i = 0; i < units.Length; i++)
                if (GameUnitKinds.All[i].IsUnit) units[i] = kx.UnitCount(GameUnitKinds.All[i].kind);
            return new Tally(stocks, units, s.Player.GetPlayerWenMingLevel(), kx.GetLastZiYuan());
        }

        public GameAwayGains Minus(Tally before) => new(
            Stocks.Select((n, i) => n - before.Stocks[i]).ToArray(),
            Units.Select((n, i) => n - before.Units[i]).ToArray(),
            Level - before.Level,
            Math.Max(0, Talent - before.Talent));
    }
}

/// <summary>A kept run's file could not be used: whether the backup was, and whether the file stayed where it was (the folder refused the move).</summary>
public sealed record GameRunProblem(bool FromBackup, bool LeftInPlace);

/// <summary>
/// What the time away did: how long it was (<see cref="AwayMs"/>; 0 when the clock went back), how
/// much of it was played before nothing could change any more, whether the enemy came meanwhile or
/// waits at the door, and what came in.
/// </summary>
public sealed record GameAwayReport(long AwayMs, long PlayedMs, bool ClockWentBack, bool EnemyArrived, bool EnemyWaiting, GameAwayGains Gains);

/// <summary>What came in while away: the change of each stock (by resource, from 1) and of each unit count (by kind, from 1), levels and talent gained.</summary>
public sealed record GameAwayGains(int[] Stocks, int[] Units, int Levels, int Talent)
{
    public bool Any => Stocks.Any(n => n != 0) || Units.Any(n => n != 0) || Levels != 0 || Talent != 0;

    public override string ToString()
    {
        var b = new StringBuilder();
        b.Append(CultureInfo.InvariantCulture, $"stocks {string.Join("/", Stocks.Select(Signed))}, units {string.Join("/", Units.Select(Signed))}");
        b.Append(CultureInfo.InvariantCulture, $", levels {Signed(Levels)}, talent {Signed(Talent)}");
        return b.ToString();
    }

    private static string Signed(int n) => n > 0 ? "+" + n.ToString(CultureInfo.InvariantCulture) : n.ToString(CultureInfo.InvariantCulture);
}
