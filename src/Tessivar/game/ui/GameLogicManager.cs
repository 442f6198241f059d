using core.gameutil;
using Tessivar.Engine;

namespace Game;

/// <summary>The root of the running game: resets the timer service once and ticks it on every fixed step.</summary>
public partial class GameLogicManager : Component
{
    public static GameLogicManager? Instance;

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
