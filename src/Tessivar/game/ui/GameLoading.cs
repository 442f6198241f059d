using Tessivar.Engine;

namespace Game;

/// <summary>The loading screen: reads the facility table and the save, fills the bar, opens the main screen.</summary>
public class GameLoading : Component
{
    public bool isDebug;
    public string basicJianZhuCfg = "";
    public GameMainUiPanel? mainuiPanel;
    public Slider? sliderGo;

    /// <summary>The game's entry, called once the ad network reports it is ready.</summary>
    public void StartGame()
    {
        // Loading comes with the start-up chain.
    }
}
