using core.gameutil;
using Tessivar.Engine;

namespace Game;

/// <summary>
/// The city panel: founding the city, allocating talent, development and acceleration. The models
/// refresh it through <see cref="Instance"/> once it has been shown.
/// </summary>
public class GameChengZhenPanel : Component
{
    public static GameChengZhenPanel? Instance;

    public Button? btnClose;

    public uint caijiTimer;
    public int jiasuTime;

    protected override void Awake()
    {
        btnClose?.Bind(OnBtnClose);
    }

    protected override void OnEnable()
    {
        // Registered when first shown and kept while hidden, so development keeps the panel current.
        Instance ??= this;
        Node.SetAsLastSibling();
        ShowUi();
    }

    /// <summary>Redraws the panel from the models.</summary>
    public void ShowUi()
    {
        ShowBtns();
    }

    /// <summary>Shows the development progress of the current level.</summary>
    public void ShowSlider()
    {
        // The slider comes with the city panel.
    }

    private void ShowBtns()
    {
        ShowAdMsg();
    }

    private void ShowAdMsg()
    {
        // The acceleration controls come with the city panel.
    }

    /// <summary>Hides the panel; development and a running acceleration go on.</summary>
    private void OnBtnClose() => Node.SetActive(false);

    /// <summary>Ends a running acceleration: timer gone, no time left, production back to normal speed.</summary>
    public void StopJiaSuTime()
    {
        if (caijiTimer != 0) TimerManager.DelTimer(caijiTimer);
        caijiTimer = 0;
        jiasuTime = 0;
        ShowAdMsg();
        GameConst.ziyuanjiasu = false;
    }

}
