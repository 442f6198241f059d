using Tessivar.Engine;

namespace Game;

/// <summary>
/// Asks before the window closes while closing would clear something: the stocks, the army, the
/// workshops and their production, and the development under way live in memory only and start
/// from nothing at the next start. The player can close all the same, go on playing, or tick
/// "不再提示" so it never asks again (the settings panel switches it back on).
/// </summary>
public class GameCloseReminderPanel : Component
{
    public static string WhatClosingClears => GameTexts.Get(GameText.CloseReminderClears);
    public static string Message => GameTexts.Get(GameText.CloseReminderMessage);

    public Button? btnQuit;
    public Button? btnStay;
    public Button? btnNoMore;
    public Node? noMoreTick;
    public GameSettingsManager? manager;

    /// <summary>Set once the player chose to close; a later close of the window does not ask again.</summary>
    public bool CloseConfirmed { get; private set; }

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
        btnQuit?.Bind(OnBtnQuit);
        btnStay?.Bind(OnBtnStay);
        btnNoMore?.Bind(OnBtnNoMore);
    }

    protected override void OnEnable()
    {
        Node.SetAsLastSibling();
        ShowTick();
    }

    /// <summary>
    /// The window asks to close: true when it may close now; otherwise the reminder shows and the
    /// window stays until the player answers.
    /// </summary>
    public bool RequestClose()
    {
        if (CloseConfirmed) return true;
        bool remind = manager?.Settings.CloseReminder ?? true;
        if (!remind || !WouldClearSomething()) return true;
        Node.SetActive(true);
        return false;
    }

    /// <summary>Whether closing now would clear a stock, a unit, a workshop or development progress.</summary>
    public static bool WouldClearSomething()
    {
        var kx = GameBasicKeXueDataModel.Instance;
        if (kx.GetNormalZiYuanNum() > 0 || kx.GetDianNengNum() > 0 || kx.GetGuangNengNum() > 0 ||
            kx.GetCiNengNum() > 0 || kx.GetHeNengNum() > 0) return true;
        if (kx.GetTotalBingCount() > 0 || kx.diancihudunCount > 0) return true;
        foreach (bool built in kx.junshijianzhuCreated)
            if (built) return true;
        return GameConst.IsStartKeJi || kx.currKeji > 0;
    }

    private void OnBtnQuit()
    {
        GameAudioManager.Instance?.PlayClickMusic();
        manager?.Flush();
        CloseConfirmed = true;
        confirmationPending = true;
        Node.SetActive(false);
    }

    private void OnBtnStay()
    {
        GameAudioManager.Instance?.PlayClickMusic();
        Node.SetActive(false);
    }

    private void OnBtnNoMore()
    {
        GameAudioManager.Instance?.PlayClickMusic();
        if (manager == null) return;
        manager.Change(manager.Settings with { CloseReminder = !manager.Settings.CloseReminder });
        ShowTick();
    }

    private void ShowTick() => noMoreTick?.SetActive(!(manager?.Settings.CloseReminder ?? true));
}
