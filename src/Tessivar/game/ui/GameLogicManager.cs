using core.gameutil;
using Tessivar.Engine;

namespace Game;

/// <summary>The root of the running game: resets the timer service once and ticks it on every fixed step.</summary>
public partial class GameLogicManager : Component, IQuietFixedStep
{
    /// <summary>The one registered in this run (see <see cref="GameSession"/>); null until one registers.</summary>
    public static GameLogicManager? Instance
    {
        get => GameSession.Current.Registered<GameLogicManager>();
        set => GameSession.Current.Register(value);
    }

    public GameInfoPanel? gameInfoPanel;

    /// <summary>Where an expedition's result is told in passing, when the settings ask for that.</summary>
    public GameExpeditionNotice? expeditionNotice;

    /// <summary>What came in while the player was away, shown when a kept run has resumed.</summary>
    public GameAwayPanel? gameAwayPanel;

    protected override void Awake()
    {
        if (Instance == null)
        {
            Instance = this;
            GameSession.Current.Changed += OnGameChanged;
        }
        TimerManager.Reset();
        StartRoutine(WatchSaves());
    }

    // The enemy at the door opens the battle screen; an expedition's result is told as the settings
    // say; a kept run that resumed tells what came in while the player was away.
    private void OnGameChanged(GameChange what, int amount)
    {
        if ((what & GameChange.EnemyArrived) != 0) ShowBattleUi();
        if ((what & GameChange.ExpeditionResult) != 0) TellExpedition(GameSession.Current.Play.Expedition);
        if ((what & GameChange.Resumed) != 0 && GameSession.Current.KeptRun.Away is { } away) gameAwayPanel?.Show(away);
        if ((what & GameChange.Language) != 0) gameAwayPanel?.Relanguage();
    }

    /// <summary>
    /// The one place an expedition's result reaches the player: the message dialog (the rules' own),
    /// or the passing notice, always or only for a find. The talent was added before, whichever.
    /// </summary>
    private void TellExpedition(GameExpedition expedition)
    {
        var shown = GameSettingsManager.Instance?.Settings.ExpeditionResult ?? ExpeditionResultShown.Dialog;
        if (shown == ExpeditionResultShown.Dialog || expeditionNotice == null) ShowInfo(expedition.LastResult);
        else if (shown == ExpeditionResultShown.Notice || expedition.LastTalent > 0) expeditionNotice.Show(expedition.LastResult);
    }

    protected override void FixedUpdate() => TimerManager.Tick();

    /// <summary>A step with no timer due only moves the timer service's clock.</summary>
    public bool SkipFixedStepAt(long timestamp) => TimerManager.SkipTickAt(timestamp);

    /// <summary>The step itself; a tick that ran no handler only moved the timer service's clock.</summary>
    public bool RunFixedStep() => TimerManager.Tick() > 0;

    // The message dialog follows the queue of notices, which grows only when something happens.
    protected override UpdateReach UpdateReach => UpdateReach.Follows;

    protected override void Update() => ShowNextNotice();

    /// <summary>Shows the message dialog with <paramref name="msg"/>.</summary>
    public void ShowInfo(string msg)
    {
        if (gameInfoPanel == null)
        {
            Log.Error("no message dialog for: " + msg);
            return;
        }
        gameInfoPanel.Node.SetActive(true);
        if (gameInfoPanel.txt != null) gameInfoPanel.txt.Text = msg;
    }

}
