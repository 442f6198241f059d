using Tessivar.Engine;

namespace Game;

/// <summary>
/// Keeps the player's statistics: time played, battles, the longest run of wins, restarts, the
/// highest level, talent earned, facilities and units built. Once the main screen is up it takes a
/// sample at once and then one every minute of play into <see cref="Ring"/>, the history the
/// statistics chart draws and the simulator writes out. The totals travel in the samples, so the
/// newest one brings them back at the next start; closing the window writes one more.
/// </summary>
public class GameStatsSampler : Component
{
    public const int SampleSeconds = 60;

    /// <summary>A longer gap between two frames (a stalled or suspended machine) counts as this much play.</summary>
    public const double MaxFrameSeconds = 1.0;

    /// <summary>The one registered in this run (see <see cref="GameSession"/>); null until one registers.</summary>
    public static GameStatsSampler? Instance
    {
        get => GameSession.Current.Registered<GameStatsSampler>();
        set => GameSession.Current.Register(value);
    }

    // What the player reads when the history file could not be used, or not written; the folder follows.
    public static string HistorySetAsideText => GameTexts.Get(GameText.StatsSetAside);
    public static string HistoryNotKeptText => GameTexts.Get(GameText.StatsNotKept);

    /// <summary>Play counts from the moment this (the main screen) is shown.</summary>
    public Node? mainScreen;

    private long playedTicks, sessionTicks, nextSampleAt, lastTimestamp, minuteTicks, maxFrameTicks, lastLeftOut;
    private bool started;
    private bool changedSinceSample;
    private int builtMask;
    private bool toldOfRing;

    public GameStatsRing Ring { get; private set; } = new(null);

    public int BattlesWon { get; private set; }
    public int BattlesLost { get; private set; }
    public int CurrentWinRun { get; private set; }
    public int LongestWinRun { get; private set; }
    public int Restarts { get; private set; }
    public int HighestLevel { get; private set; } = 1;
    public int TalentEarned { get; private set; }
    public int FacilitiesBuilt { get; private set; }
    public int UnitsBuilt { get; private set; }

    /// <summary>Samples taken since the program started.</summary>
    public int SamplesThisRun { get; private set; }

    /// <summary>Goes up whenever something the statistics panel shows has changed.</summary>
    public long Version { get; private set; }

    public double PlayedSeconds => playedTicks / (double)Clock.Provider.TimestampFrequency;

    public double SessionSeconds => sessionTicks / (double)Clock.Provider.TimestampFrequency;

    // Talent and units come from the models, which tell the session.
    private void OnGameChanged(GameChange what, int amount)
    {
        if ((what & GameChange.TalentEarned) != 0) OnTalentEarned(amount);
        if ((what & GameChange.UnitBuilt) != 0) OnUnitBuilt();
    }

    protected override void Awake()
    {
        if (Instance == null)
        {
            Instance = this;
            GameSession.Current.Changed += OnGameChanged;
        }
        var store = Preferences.Store;
        Ring = new GameStatsRing(store.KeepsInMemory ? null : store.Folder);
        TellOfRing();
        long frequency = Clock.Provider.TimestampFrequency;
        minuteTicks = SampleSeconds * frequency;
        maxFrameTicks = (long)(MaxFrameSeconds * frequency);
        if (Ring.Latest is { } last)
        {
            playedTicks = last.PlayedSeconds * frequency;
            BattlesWon = last.BattlesWon;
            BattlesLost = last.BattlesLost;
            CurrentWinRun = last.CurrentWinRun;
            LongestWinRun = last.LongestWinRun;
            Restarts = last.Restarts;
            HighestLevel = last.HighestLevel;
            TalentEarned = last.TalentEarned;
            FacilitiesBuilt = last.FacilitiesBuilt;
            UnitsBuilt = last.UnitsBuilt;
        }
    }

    // Only its own figures and samples, which the statistics panel reads as they come. It meters
    // every frame and notes the highest level and what was built as it goes.
    protected override UpdateReach UpdateReach => UpdateReach.Itself;

    protected override long UpdateDueAt => started ? long.MinValue : long.MaxValue;

    protected override void Update()
    {
        long leftOut = Node.Scene?.FramesLeftOut ?? 0;
        // Frames the loop left out since the last one: each was a short frame, not a stall.
        long frames = 1 + leftOut - lastLeftOut;
        lastLeftOut = leftOut;
        if (!started)
        {
            if (mainScreen == null || !mainScreen.ActiveInHierarchy) return;
            started = true;
            lastTimestamp = Clock.Timestamp;
            builtMask = BuiltMask(GameBasicKeXueDataModel.Instance);
            Observe();
            TakeSample();
            nextSampleAt = playedTicks + minuteTicks;
            return;
        }
        long now = Clock.Timestamp;
        long delta = Math.Clamp(now - lastTimestamp, 0, maxFrameTicks * frames);
        lastTimestamp = now;
        playedTicks += delta;
        sessionTicks += delta;
        Observe();
        while (playedTicks >= nextSampleAt)
        {
            TakeSample();
            nextSampleAt += minuteTicks;
        }
    }

    // The highest level and the facilities that went from not built to built since the last frame.
    private void Observe()
    {
        var session = GameSession.Current;
        int level = session.Player.GetPlayerWenMingLevel();
        if (level > HighestLevel)
        {
            HighestLevel = level;
            Changed();
        }
        int mask = BuiltMask(session.KeXue);
        int fresh = mask & ~builtMask;
        builtMask = mask;
        if (fresh != 0) FacilitiesBuilt += System.Numerics.BitOperations.PopCount((uint)fresh);
        if (fresh != 0) Version++;
    }

    private static int BuiltMask(GameBasicKeXueDataModel kx)
    {
        int m = 0;
        if (kx.GetChengZhenLv() > 0) m |= 1;
        if (kx.GetJunShiJiDiLv() > 0) m |= 2;
        if (kx.GetTanSuoLv() > 0) m |= 4;
        if (kx.GetDianNengLv() > 0) m |= 8;
        if (kx.GetGuanNengLv() > 0) m |= 16;
        if (kx.GetCiNengLv() > 0) m |= 32;
        if (kx.GetHeNengLv() > 0) m |= 64;
        if (kx.GetJiYinLv() > 0) m |= 128;
        if (kx.GetChaoZhiNengLv() > 0) m |= 256;
        return m;
    }

    public void OnBattle(bool won)
    {
        if (won)
        {
            BattlesWon++;
            CurrentWinRun++;
            LongestWinRun = Math.Max(LongestWinRun, CurrentWinRun);
        }
        else
        {
            BattlesLost++;
            CurrentWinRun = 0;
        }
        Changed();
    }

    public void OnRestart()
    {
        Restarts++;
        Changed();
    }

    public void OnTalentEarned(int points)
    {
        TalentEarned += points;
        Changed();
    }

    public void OnUnitBuilt()
    {
        UnitsBuilt++;
        Changed();
    }

    // A count moved: the next frame takes a sample, and the statistics panel shows it.
    private void Changed()
    {
        changedSinceSample = true;
        Version++;
    }

    /// <summary>The game and the totals now.</summary>
    public GameStatsSample Current()
    {
        var kx = GameBasicKeXueDataModel.Instance;
        return new GameStatsSample(
            (int)Math.Min(int.MaxValue, playedTicks / Clock.Provider.TimestampFrequency),
            GamePlayerDataModel.Instance.GetPlayerWenMingLevel(), kx.GetTotalPeople(), kx.GetLastZiYuan(),
            kx.GetNormalZiYuanNum(), kx.GetDianNengNum(), kx.GetGuangNengNum(), kx.GetCiNengNum(), kx.GetHeNengNum(),
            kx.GetTotalBingCount(), BattlesWon, BattlesLost, Restarts, LongestWinRun, CurrentWinRun,
            HighestLevel, TalentEarned, FacilitiesBuilt, UnitsBuilt);
    }

    private void TakeSample()
    {
        var sample = Current();
        // A pool below 0 in memory (never in the rules' reach) would spoil the record; it is kept at 0 there.
        if (!sample.IsSound) sample = sample with { TalentPool = Math.Max(0, sample.TalentPool), Level = Math.Max(1, sample.Level) };
        Ring.Add(sample);
        TellOfRing();
        SamplesThisRun++;
        changedSinceSample = false;
        Version++;
    }

    // Once a run: the file was set aside (the history begins anew), or cannot be written (it lives in memory).
    private void TellOfRing()
    {
        if (toldOfRing || Ring.Problem == null) return;
        toldOfRing = true;
        GameLogicManager.Instance?.Tell((Ring.SetAside ? HistorySetAsideText : HistoryNotKeptText) + "\n" + Preferences.Store.Folder);
    }

    /// <summary>At the end of the program: the play since the last sample is kept in one more.</summary>
    public void Flush()
    {
        if (!started) return;
        Observe(); // a level or a facility since the last frame counts too
        // Anything played or counted since the last sample.
        if (changedSinceSample || playedTicks > nextSampleAt - minuteTicks) TakeSample();
    }
}
