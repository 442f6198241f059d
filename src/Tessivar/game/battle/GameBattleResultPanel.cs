using Tessivar.Engine;

namespace Game;

/// <summary>
/// The result dialog after a battle. A win grants talent and offers continue; a defeat offers a
/// rewarded video that unlocks continue, or a restart from the first civilization level.
/// </summary>
public class GameBattleResultPanel : Component
{
    public Label? msg;
    public Button? btnAd;
    public Button? btnJiXu;
    public Button? btnRestart;

    /// <summary>The headline of each outcome; exactly one shows.</summary>
    public Node? winGo;
    public Node? lostGo;

    /// <summary>What a win brought, under the message.</summary>
    public Label? gainTxt;

    protected override void Awake()
    {
        btnAd?.Bind(OnBtnAd);
        btnJiXu?.Bind(OnBtnJiXu);
        btnRestart?.Bind(OnBtnRestart);
    }

    protected override void OnEnable()
    {
        Node.SetAsLastSibling();
    }

    /// <summary>The outcome's message, reward or defeat music, and which buttons show.</summary>
    public void ShowResult(bool isWin)
    {
        if (isWin)
        {
            SetMsg(GameTexts.Get(GameText.ResultWonMessage));
            var kx = GameBasicKeXueDataModel.Instance;
            int before = kx.GetLastZiYuan();
            kx.SetWinLastZiYuanVal();
            if (gainTxt != null)
                gainTxt.Text = GameTexts.Format(GameText.ResultReward, kx.GetLastZiYuan() - before);
        }
        else
        {
            SetMsg(GameTexts.Get(GameText.ResultLostMessage));
            GameAudioManager.Instance?.PlayLostMusic();
        }
        GameStatsSampler.Instance?.OnBattle(isWin);
        gainTxt?.Node.SetActive(isWin);
        winGo?.SetActive(isWin);
        lostGo?.SetActive(!isWin);
        btnAd?.Node.SetActive(!isWin);
        btnRestart?.Node.SetActive(!isWin);
        btnJiXu?.Node.SetActive(isWin);
    }

    private void SetMsg(string text)
    {
        if (msg != null) msg.Text = text;
    }

    /// <summary>After a defeat: a rewarded video unlocks continue.</summary>
    private void OnBtnAd()
    {
        GameAudioManager.Instance?.StopLostMusic();
        AdSdkManager.Instance?.PlayRewardAd(OnAdComp);
    }

    /// <summary>The video's reward came: continue is offered beside restart.</summary>
    public void OnAdComp()
    {
        GameConst.hasSeeAd = true;
        btnJiXu?.Node.SetActive(true);
        btnAd?.Node.SetActive(false);
    }

    /// <summary>Play goes on with everything not spent in the battle, under a new countdown.</summary>
    private void OnBtnJiXu()
    {
        GameAudioManager.Instance?.PlayClickMusic();
        GameAudioManager.Instance?.PlayBgMusic();
        GameUtils.SetGameWork();
        GameBattleModel.Instance.StartCheckEnemy();
        GameMainUiPanel.Instance?.UpdateAll();
        Node.SetActive(false);
    }

    /// <summary>The whole game from the first civilization level.</summary>
    private void OnBtnRestart()
    {
        GameAudioManager.Instance?.PlayClickMusic();
        GameStatsSampler.Instance?.OnRestart();
        GamePlayerDataModel.Instance.RestartAll();
        Node.SetActive(false);
    }
}
