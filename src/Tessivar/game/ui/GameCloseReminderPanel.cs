using Tessivar.Engine;

namespace Game;

/// <summary>
/// Asks before the window closes while closing would clear something: the stocks, the army, the
/// workshops and their production, development and the acceleration live in memory only and start
/// from nothing at the next start, unless the run is kept. The player can keep the run and close,
/// close all the same (the run is cleared), go on playing, or tick "不再提示" so it never asks again:
/// the answer given with the tick becomes what closing does (the settings panel sets it back to asking).
/// </summary>
public class GameCloseReminderPanel : Component
{
    public static string WhatClosingClears => GameTexts.Get(GameText.CloseReminderClears);
    public static string Message => GameTexts.Get(GameText.CloseReminderMessage);

    public Button? btnKeep;
    public Button? btnQuit;
    public Button? btnStay;
    public Button? btnNoMore;
    public Node? noMoreTick;
    public GameSettingsManager? manager;

    /// <summary>What the player answered: keep the run and close, or close and clear it; null while unanswered.</summary>
    public CloseAction? Answer { get; private set; }

    /// <summary>Set once the player chose to close; a later close of the window does not ask again.</summary>
    public bool CloseConfirmed => Answer != null;

    private bool confirmationPending;

    /// <summary>True once after the player chose to close: the window then closes as for any close.</summary>
    public bool TakeConfirmation()
    {
        bool pending = confirmationPending;
        confirmationPending = false;
        return pending;
    }

    protected override void Awake()
    {
        btnKeep?.Bind(OnBtnKeep);
        btnQuit?.Bind(OnBtnQuit);
        btnStay?.Bind(OnBtnStay);
        btnNoMore?.Bind(OnBtnNoMore);
    }

    protected override void OnEnable()
    {
        Node.SetAsLastSibling();
        ShowTick();
    }

    private CloseAction Setting => manager?.Settings.CloseAction ?? CloseAction.Ask;

    /// <summary>
    /// The window asks to close: true when it may close now; otherwise the reminder shows and the
    /// window stays until the player answers.
    /// </summary>
    public bool RequestClose()
    {
        if (CloseConfirmed) return true;
        if (Setting != CloseAction.Ask || !WouldClearSomething()) return true;
        Node.SetActive(true);
        return false;
    }

    /// <summary>
    /// Whether this close keeps the run: as the player answered, else as the settings say. A signal
    /// (the system or a terminal, which wait for no answer) keeps it unless the settings say 清空.
    /// </summary>
    public bool KeepsRun(bool fromSignal) => Answer switch
    {
        CloseAction.Keep => true,
        CloseAction.Clear => false,
        _ => Setting == CloseAction.Keep || (fromSignal && Setting != CloseAction.Clear),
    };

    /// <summary>Whether this close is to clear the run: answered so, or 清空 chosen in the settings.</summary>
    public bool ClearsRun => Answer == CloseAction.Clear || (Answer == null && Setting == CloseAction.Clear);

    /// <summary>Whether closing now would clear a stock, a unit, a workshop, development, the acceleration or a running cycle.</summary>
    public static bool WouldClearSomething()
    {
        var kx = GameBasicKeXueDataModel.Instance;
        if (kx.GetNormalZiYuanNum() > 0 || kx.GetDianNengNum() > 0 || kx.GetGuangNengNum() > 0 ||
            kx.GetCiNengNum() > 0 || kx.GetHeNengNum() > 0) return true;
        if (kx.GetTotalBingCount() > 0 || kx.diancihudunCount > 0) return true;
        foreach (bool built in kx.junshijianzhuCreated)
            if (built) return true;
        if (GameConst.IsStartKeJi || kx.currKeji > 0) return true;
        var play = GameSession.Current.Play;
        if (GameBattleModel.Instance.GetJiaSuNum() > 0 || play.Acceleration.IsRunning || play.Expedition.isTanXian) return true;
        foreach (var row in GameFacilities.All)
            if (play.Facility(row.bianhao) is { isCaiJi: true }) return true;
        return false;
    }

    private void OnBtnKeep() => Close(CloseAction.Keep);

    private void OnBtnQuit() => Close(CloseAction.Clear);

    private void Close(CloseAction answer)
    {
        GameAudioManager.Instance?.PlayClickMusic();
        // With the tick on, the answer is what closing does from now on.
        if (manager != null && manager.Settings.CloseAction != CloseAction.Ask) manager.Change(manager.Settings with { CloseAction = answer });
        manager?.Flush();
        Answer = answer;
        confirmationPending = true;
        Node.SetActive(false);
    }

    private void OnBtnStay()
    {
        GameAudioManager.Instance?.PlayClickMusic();
        Node.SetActive(false);
    }

    // Ticked, the reminder is off at once (closing then clears, as before), until an answer says otherwise.
    private void OnBtnNoMore()
    {
        GameAudioManager.Instance?.PlayClickMusic();
        if (manager == null) return;
        manager.Change(manager.Settings with { CloseAction = manager.Settings.CloseReminder ? CloseAction.Clear : CloseAction.Ask });
        ShowTick();
    }

    private void ShowTick() => noMoreTick?.SetActive(!(manager?.Settings.CloseReminder ?? true));
}
