using core.gameutil;
using Tessivar.Engine;

namespace Game;

// Technology development and the events that grant talent points.
public partial class GameBasicKeXueDataModel
{
    public void StartKeJi()
    {
        if (GameConst.IsStartKeJi || kejifazhanTimer != 0) return;
        GameConst.IsStartKeJi = true;
        kejifazhanTimer = TimerManager.AddTimer(500, 500, KeJiFaZhanFunc);
    }

    private void StopKeJi()
    {
        GameConst.IsStartKeJi = false;
        if (kejifazhanTimer != 0) TimerManager.DelTimer(kejifazhanTimer);
        kejifazhanTimer = 0;
    }

    // One development tick. The gain is the allocated share of all talent, in 32-bit float, so a
    // share such as 1/3 does not sum to exactly 70 and the level-up comes one tick late.
    private void KeJiFaZhanFunc()
    {
        // Nothing moves while the enemy is at the door (or before the first countdown).
        if (GameBattleModel.Instance.IsStartBattle()) return;

        int pool = lastZyYuanVal;
        int allocated = shuxueZy + wuliZy + shengwuZy + nengliangZy;
        if (pool == 0)
            currKeji = currKeji + 1f;
        else
            currKeji = currKeji + (float)allocated / (float)(pool + allocated);

        GameChengZhenPanel.Instance?.ShowSlider();

        if (currKeji >= GameConst.kejiUpgradeMax)
        {
            currKeji = 0;
            GamePlayerDataModel.Instance.SetNextWenMingLevel();
        }
    }

    /// <summary>Fraction of the current civilization level done.</summary>
    public float GetKeJiProgressVal() => currKeji / GameConst.kejiUpgradeMax;

    /// <summary>The science model's share of a civilization level-up.</summary>
    public void UpgradeWenMing()
    {
        using (Preferences.Batch())
        {
            UpdateTotalPeople();
            SetUpgradeLastZiYuanVal();
        }
        // A running acceleration loses its effect at once; its countdown text runs on.
        GameConst.ziyuanjiasu = false;
        GameChengZhenPanel.Instance?.ShowUi();
        GameMainUiPanel.Instance?.UpdateAll();
    }

    private void SetUpgradeLastZiYuanVal()
    {
        lastZyYuanVal += 10;
        Preferences.SetInt(GameConst.lastTotalZiYuanKey, lastZyYuanVal);
        GameStatsSampler.Instance?.OnTalentEarned(10);
    }

    /// <summary>Reward of a won battle: 5 to 7 talent points.</summary>
    public void SetWinLastZiYuanVal()
    {
        int add = RandomService.Range(5, 8);
        lastZyYuanVal += add;
        Preferences.SetInt(GameConst.lastTotalZiYuanKey, lastZyYuanVal);
        GameStatsSampler.Instance?.OnTalentEarned(add);
    }

    /// <summary>Talent found by an expedition: 3 or 4 points; returns how many.</summary>
    public int SetTanXianZyVal()
    {
        int add = RandomService.Range(3, 5);
        lastZyYuanVal += add;
        Preferences.SetInt(GameConst.lastTotalZiYuanKey, lastZyYuanVal);
        GameStatsSampler.Instance?.OnTalentEarned(add);
        GameChengZhenPanel.Instance?.ShowUi();
        return add;
    }

    /// <summary>Founding of the city, right after its level has become 1.</summary>
    public void InitChengZhenData()
    {
        using (Preferences.Batch())
        {
            lastZyYuanVal = 6;
            Preferences.SetInt(GameConst.lastTotalZiYuanKey, lastZyYuanVal);
            UpdateTotalPeople();
        }
        GameChengZhenPanel.Instance?.ShowUi();
        GameMainUiPanel.Instance?.UpdateAll();
    }

    /// <summary>
    /// The city panel's build: city level + 1 (<see cref="SetChengZhenLv"/>), then the founding data
    /// (<see cref="InitChengZhenData"/>), saved together so a crash never keeps a city without its pool.
    /// </summary>
    public void CreateChengZhen()
    {
        using (Preferences.Batch())
        {
            SetChengZhenLv();
            InitChengZhenData();
        }
    }
}
