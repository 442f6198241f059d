using core.gameutil;
using Tessivar.Engine;

namespace Game;

/// <summary>The root of the running game: resets the timer service once and ticks it on every fixed step.</summary>
public partial class GameLogicManager : Component
{
    /// <summary>The one registered in this run (see <see cref="GameSession"/>); null until one registers.</summary>
    public static GameLogicManager? Instance
    {
        get => GameSession.Current.Registered<GameLogicManager>();
        set => GameSession.Current.Register(value);
    }

    public GameInfoPanel? gameInfoPanel;

    protected override void Awake()
    {
        Instance ??= this;
        TimerManager.Reset();
        StartRoutine(WatchSaves());
    }

    protected override void FixedUpdate()
    {
        TimerManager.Tick();
    }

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
