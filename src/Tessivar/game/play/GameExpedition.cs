using System.Globalization;
using Tessivar.Engine;

namespace Game;

/// <summary>
/// Exploration: while it runs, one expedition of 90 ticks after another, each ending in a draw that
/// three times in ten brings talent into the pool. Expeditions go on with the panel closed and wait
/// while the enemy is at the door.
/// </summary>
public sealed class GameExpedition
{
    public static string NothingFound => GameTexts.Get(GameText.ExpeditionNothing);

    private static readonly GameText[] Finds =
        [GameText.ExpeditionBones, GameText.ExpeditionWriting, GameText.ExpeditionSymbols, GameText.ExpeditionObject];

    private readonly GameSession session;

    public GameExpedition(GameSession session)
    {
        this.session = session;
        cycle = new GameTimedCycle(session, 100, 100, OnTanXianFunc);
    }

    private readonly GameTimedCycle cycle;

    public bool isTanXian;
    public float currProgress;
    public float oneVal = 1f;

    /// <summary>The expeditions' timer id; 0 = none.</summary>
    public uint tanxianTimer => cycle.Id;

    /// <summary>Where the bar stands, as the last tick or stop left it; <see cref="BarStamp"/> counts the changes.</summary>
    public float Bar { get; private set; } = 0.001f;
    public int BarStamp { get; private set; }

    /// <summary>Goes up with every change of the state the panel shows (running or not).</summary>
    public int Version { get; private set; }

    /// <summary>What the last expedition brought, as the player is told it, and the talent found (0 for none).</summary>
    public string LastResult { get; private set; } = "";
    public int LastTalent { get; private set; }

    public bool IsBuilt => session.KeXue.GetTanSuoLv() > 0;

    /// <summary>Builds the facility; it needs no experts and costs nothing.</summary>
    public void Build()
    {
        session.KeXue.SetTanSuoLv();
        Version++;
        session.Notify(GameChange.Main);
    }

    /// <summary>Sends out the expeditions; false when they already go.</summary>
    public bool Start()
    {
        if (isTanXian || !cycle.Start()) return false;
        isTanXian = true;
        Version++;
        return true;
    }

    /// <summary>Stops exploring; an unfinished expedition brings nothing.</summary>
    public void Stop()
    {
        isTanXian = false;
        cycle.Stop();
        currProgress = 0;
        SetBar(0.001f);
        Version++;
    }

    /// <summary>Back to a kept run's state: exploring or not, and the progress of the expedition under way.</summary>
    public void Restore(bool running, float progress)
    {
        Stop();
        currProgress = progress;
        if (running) Start();
        SetBar(running ? currProgress / GameConst.tanxianMaxMax : 0.001f);
    }

    private void OnTanXianFunc()
    {
        currProgress += oneVal;
        SetBar(currProgress / GameConst.tanxianMaxMax);
        if (currProgress >= GameConst.tanxianMaxMax)
        {
            currProgress = 0;
            OnTanXianGet();
        }
        SetBar(currProgress / GameConst.tanxianMaxMax);
    }

    // The draws come in this order: the outcome, the amount (inside SetTanXianZyVal), the find.
    private void OnTanXianGet()
    {
        int r = RandomService.Range(1, 11);
        if (r < 8)
        {
            Tell(NothingFound, 0);
            return;
        }
        int a = session.KeXue.SetTanXianZyVal();
        var find = Finds[RandomService.Range(1, 5) - 1];
        Tell(GameTexts.Format(find, a), a);
    }

    private void Tell(string result, int talent)
    {
        LastResult = result;
        LastTalent = talent;
        session.Notify(GameChange.ExpeditionResult, talent);
    }

    private void SetBar(float value)
    {
        Bar = value;
        BarStamp++;
    }
}
