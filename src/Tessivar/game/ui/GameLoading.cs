using System.Collections;
using Game.Config;
using Tessivar.Engine;

namespace Game;

/// <summary>The loading screen: reads the facility table and the save, fills the bar, opens the main screen.</summary>
public class GameLoading : Component
{
    public const int TargetFrameRate = 30;

    public bool isDebug;
    public string basicJianZhuCfg = "";
    public GameMainUiPanel? mainuiPanel;
    public Slider? sliderGo;

    /// <summary>The bar's progress in words under it; may be left out of the layout.</summary>
    public Label? sliderTxt;

    // "0%" to "100%", made once so the filling bar builds no strings.
    private static readonly string[] percentTexts = MakePercentTexts();

    private static string[] MakePercentTexts()
    {
        var texts = new string[101];
        for (int i = 0; i <= 100; i++) texts[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        return texts;
    }

    /// <summary>The game's entry, called once the ad network reports it is ready.</summary>
    public void StartGame()
    {
        Application.TargetFrameRate = TargetFrameRate;
        Application.RunInBackground = true;
        GameUtils.SetDebug(isDebug);
        try
        {
            GameBasicDataConfigs.Instance.InitBasicDatas(basicJianZhuCfg);
            GamePlayerDataModel.Instance.Init();
            GameBasicKeXueDataModel.Instance.Init();
            // After the save, which the kept run is checked against; it resumes when the main screen starts the game.
            if (GameSession.Current.KeptRun.Load() is { } problem)
                GameLogicManager.Instance?.Tell(GameLogicManager.KeptRunProblemText(problem, Preferences.Store.Folder));
        }
        catch (Exception e)
        {
            Log.Error("e=" + e);
            // The player is left on this screen; errors.log keeps the reason even with the log off.
            ErrorLog.Record("loading", e);
            return;
        }
        StartRoutine(ShowSlider());
    }

    /// <summary>Fills the bar by 0.02 a frame; the frame after it passes 1 the main screen opens.</summary>
    public IEnumerator ShowSlider()
    {
        yield return null;
        float val = 0;
        do
        {
            val += 0.02f;
            if (sliderGo != null) sliderGo.Value = val;
            if (sliderTxt != null) sliderTxt.Text = percentTexts[Math.Clamp((int)MathF.Round(val * 100), 0, 100)];
            yield return null;
        } while (val <= 1);

        mainuiPanel?.Node.SetActive(true);
        mainuiPanel?.StartGame();
        Node.SetActive(false);
    }
}
