using System.Globalization;
using core.gameutil;
using Tessivar.Engine;

namespace Game;

/// <summary>
/// The battle screen: the enemy's approach, then the automatic battle. Four slots a side; the
/// player's are filled strongest first from the roster, the enemy's weakest first from its
/// reserve. A step every 100 ms refills empty slots, hands out targets and decides the battle.
/// </summary>
public class GameBattleUiPanel : Component
{
    /// <summary>The one registered in this run (see <see cref="GameSession"/>); null until one registers.</summary>
    public static GameBattleUiPanel? Instance
    {
        get => GameSession.Current.Registered<GameBattleUiPanel>();
        set => GameSession.Current.Register(value);
    }

    /// <summary>Combatant slots a side: at most this many units of each side fight at once.</summary>
    public const int SlotCount = 4;

    public Label? lastTm;
    public Label? selfLastBingTxt;
    public Label? enemyLastBingTxt;
    public Node? selfRoot;
    public Node? selfObj;
    public Node? enemyRoot;
    public Node? enemyObj;
    public Button? btnFanJi;
    public Button? btnClose;

    // The screens hidden when this one opens, so the battle has the whole canvas.
    public GameChengZhenPanel? chengzhenPanel;
    public GameJunShiJiDiPanel? junshijidiPanel;
    public GameInfoPanel? infoPanel;
    public GameTanXianPanel? tanxianPanel;
    public GameDianNengPanel? diannengPanel;
    public GameGuangNengPanel? guangnengPanel;
    public GameCiNengPanel? cinengPanel;
    public GameHeNengPanel? henengPanel;
    public GameShengWuPanel? shengwuPanel;
    public GameChaoZhiNengPanel? chaozhinengPanel;

    public List<GameBattleUiItem> enemys;
    public List<GameBattleUiItem> selfs;
    public uint battleTimer;

    // The totals last written, so a step builds a text only when a total has changed.
    private int shownEnemyTotal = -1;
    private int shownSelfTotal = -1;

    public GameBattleUiPanel()
    {
        enemys = new List<GameBattleUiItem>(SlotCount);
        selfs = new List<GameBattleUiItem>(SlotCount);
    }

    protected override void Awake()
    {
        btnFanJi?.Bind(OnBtnFanJi);
        btnClose?.Bind(OnBtnClose);
    }

    protected override void OnEnable()
    {
        Instance ??= this;
        Node.SetAsLastSibling();
        InitUi();
    }

    protected override void OnDisable()
    {
        // A closed screen takes no countdown updates; opening it again registers it again.
        GameBattleModel.Instance.ClearWarningFunc();
    }

    private void InitUi()
    {
        if (selfs.Count == 0) CloneSlots(selfObj, selfs);
        if (enemys.Count == 0) CloneSlots(enemyObj, enemys);
        for (int i = 0; i < SlotCount; i++)
        {
            if (i < selfs.Count) selfs[i].SetSelf(true);
            if (i < enemys.Count) enemys[i].SetSelf(false);
        }
        Hide(chengzhenPanel);
        Hide(junshijidiPanel);
        Hide(infoPanel);
        Hide(tanxianPanel);
        Hide(diannengPanel);
        Hide(guangnengPanel);
        Hide(cinengPanel);
        Hide(henengPanel);
        Hide(shengwuPanel);
        Hide(chaozhinengPanel);
        ShowStatus();
    }

    private static void CloneSlots(Node? template, List<GameBattleUiItem> into)
    {
        for (int i = 0; i < SlotCount; i++)
        {
            var item = GameUtils.CloneObj<GameBattleUiItem>(template, true);
            if (item != null) into.Add(item);
        }
    }

    private static void Hide(Component? screen) => screen?.Node.SetActive(false);

    private void ShowStatus()
    {
        var status = GameConst.gameStatus;
        bool inBattle = status == GameStatus.IsBattle;
        selfRoot?.SetActive(inBattle);
        enemyRoot?.SetActive(inBattle);
        btnFanJi?.Node.SetActive(status == GameStatus.IsWarning && GameBattleModel.Instance.GetLastTime() <= 0);
        ShowClose();
        bool hasScouts = GameBasicKeXueDataModel.Instance.GetTongXinBingCount() != 0;
        switch (status)
        {
            case GameStatus.IsBattle:
                SetLastTm("");
                OnGameBattle();
                break;
            case GameStatus.IsWarning:
                ShowWarning();
                break;
            case GameStatus.IsWork:
                SetLastTm(hasScouts ? GameTexts.Get(GameText.Scouting3) : NeedScouts());
                break;
            case GameStatus.IsEnd:
                if (!hasScouts) SetLastTm(NeedScouts());
                break;
        }
    }

    private static string NeedScouts() =>
        GameTexts.Format(GameText.BattleNeedsScouts, GameBasicKeXueDataModel.Instance.GetTongXinName());

    private void SetLastTm(string text)
    {
        if (lastTm != null) lastTm.Text = text;
    }

    private void ShowWarning()
    {
        ShowLastTime();
        GameBattleModel.Instance.SetWarningFunc(ShowLastTime);
    }

    private void ShowLastTime()
    {
        int timeNum = GameBattleModel.Instance.GetLastTime();
        ShowClose();
        if (timeNum <= 0)
        {
            btnFanJi?.Node.SetActive(true);
            SetLastTm(GameTexts.Get(GameText.BattleAtTheDoor));
        }
        else
        {
            SetLastTm(GameTexts.Format(GameText.BattleDaysLeft, timeNum));
        }
    }

    private void OnGameBattle()
    {
        ResetSelf();
        ResetEnemy();
        // Until the first step the totals read as the battle starts.
        var model = GameBattleModel.Instance;
        ShowTotal(enemyLastBingTxt, GameText.BattleEnemyLeft, model.GetEnemyLastBingCount(), ref shownEnemyTotal, force: true);
        ShowTotal(selfLastBingTxt, GameText.BattleOwnLeft, model.GetSelfLastBingCount(), ref shownSelfTotal, force: true);
        battleTimer = TimerManager.AddTimer(100, 100, OnBattleFunc);
    }

    private void ResetSelf()
    {
        for (int i = 0; i < selfs.Count; i++) selfs[i].Dispose();
    }

    private void ResetEnemy()
    {
        for (int i = 0; i < enemys.Count; i++) enemys[i].Dispose();
    }

    private static void ShowTotal(Label? label, GameText format, int total, ref int shown, bool force = false)
    {
        if (label == null || (total == shown && !force)) return;
        shown = total;
        label.Text = GameTexts.Format(format, total);
    }

    /// <summary>One battle step; the enemy side first, so a step in which both sides fall is a win.</summary>
    private void OnBattleFunc()
    {
        if (GameConst.gameStatus == GameStatus.IsEnd) return;
        var model = GameBattleModel.Instance;

        bool allEnemyDead = CheckEnemy();
        int enemyTotal = model.GetEnemyLastBingCount();
        ShowTotal(enemyLastBingTxt, GameText.BattleEnemyLeft, enemyTotal, ref shownEnemyTotal);
        if (enemyTotal <= 0 && allEnemyDead)
        {
            OnBattleEnd();
            GameLogicManager.Instance?.ShowBattleResult(true);
        }
        if (GameConst.gameStatus == GameStatus.IsEnd) return;

        bool allSelfDead = CheckSelf();
        int selfTotal = model.GetSelfLastBingCount();
        ShowTotal(selfLastBingTxt, GameText.BattleOwnLeft, selfTotal, ref shownSelfTotal);
        if (selfTotal <= 0 && allSelfDead)
        {
            OnBattleEnd();
            GameLogicManager.Instance?.ShowBattleResult(false);
        }
    }

    /// <summary>Refills and targets the enemy slots; true when all four are dead.</summary>
    private bool CheckEnemy() => CheckSide(enemys, enemySide: true);

    /// <summary>Refills and targets the player's slots; true when all four are dead.</summary>
    private bool CheckSelf() => CheckSide(selfs, enemySide: false);

    private bool CheckSide(List<GameBattleUiItem> side, bool enemySide)
    {
        bool allDead = true;
        for (int i = 0; i < side.Count; i++)
        {
            var item = side[i];
            if (item.IsDead())
            {
                // A unit taken out of the roster or the reserve never goes back.
                var (name, strength) = enemySide
                    ? GameBattleModel.Instance.GetEnemyData()
                    : GameBasicKeXueDataModel.Instance.GetSelfData();
                if (strength > 0) item.SetData(name, strength);
            }
            if (item.HasNoTarget())
            {
                var target = GetTarget(findEnemy: !enemySide);
                if (target != null) item.SetTarget(target);
            }
            allDead &= item.IsDead();
        }
        return allDead;
    }

    /// <summary>
    /// The least-aimed-at living slot of the other side: the enemy's scanned 0 to 3, the player's
    /// 3 to 0. The first one nobody aims at is taken at once; among equal counts the first wins.
    /// </summary>
    private GameBattleUiItem? GetTarget(bool findEnemy)
    {
        var side = findEnemy ? enemys : selfs;
        GameBattleUiItem? chosen = null;
        for (int k = 0; k < side.Count; k++)
        {
            var item = side[findEnemy ? k : side.Count - 1 - k];
            if (item.IsDead()) continue;
            if (item.GetAsTargetCount() == 0)
            {
                chosen = item;
                break;
            }
            if (chosen == null || item.GetAsTargetCount() < chosen.GetAsTargetCount()) chosen = item;
        }
        chosen?.SetAsTarget();
        return chosen;
    }

    /// <summary>The counter-attack: without an army the battle is lost at once.</summary>
    private void OnBtnFanJi()
    {
        GameAudioManager.Instance?.PlayClickMusic();
        var model = GameBattleModel.Instance;
        model.SetInBattle();
        model.ClearWarningFunc();
        if (model.GetSelfLastBingCount() <= 0)
        {
            GameLogicManager.Instance?.ShowBattleResult(false);
            return;
        }
        ShowStatus();
    }

    private void OnBattleEnd()
    {
        GameUtils.SetGameEnd();
        if (battleTimer != 0) TimerManager.DelTimer(battleTimer);
        battleTimer = 0;
    }

    // The close button looks and behaves as it acts: out of reach of the pointer's light, the focus
    // and Escape once the enemy is at the door.
    private void ShowClose()
    {
        if (btnClose != null) btnClose.Interactable = GameBattleModel.Instance.GetLastTime() > 0;
    }

    /// <summary>The screen closes only while the enemy is still on its way.</summary>
    private void OnBtnClose()
    {
        if (GameBattleModel.Instance.GetLastTime() > 0) Node.SetActive(false);
    }
}
