using Tessivar.Engine;

namespace Game;

/// <summary>
/// The home screen: civilization name, one entry per facility, resource gauges and the enemy warning.
/// It starts every game and is the place the models call to refresh what the player sees.
/// </summary>
public class GameMainUiPanel : Component
{
    public static GameMainUiPanel? Instance;

    protected override void Awake()
    {
        Instance ??= this;
    }

    /// <summary>Starts a game: at start-up after loading, and again after a restart.</summary>
    public void StartGame()
    {
        GameAudioManager.Instance?.PlayBgMusic();
        GameUtils.SetGameWork();
        UpdateAll();
        GameBattleModel.Instance.StartCheckEnemy();
    }

    /// <summary>Refreshes the civilization name, the facility entries and the military base.</summary>
    public void UpdateAll()
    {
    }

    /// <summary>Hides all five resource gauges (a new game starts without them).</summary>
    public void HideAllView()
    {
    }

    /// <summary>Stops the exploration and the six facility panels and closes them.</summary>
    public void OnDisposeZiYuanLogic()
    {
    }

    internal static void ResetForTests() => Instance = null;
}
