using Tessivar.Engine;

namespace Game;

/// <summary>
/// The civilization apart from its level: talent and its allocation, facility levels, resource stocks,
/// the army and technology development. Talent, allocations and levels are written through to the
/// preferences store on every change, the keys one operation changes in one replace (a batch), so a
/// crash keeps all of an operation or none of it; everything else lives in memory only.
/// </summary>
public partial class GameBasicKeXueDataModel : Singleton<GameBasicKeXueDataModel>
{
    public int totalPeople;
    public int lastZyYuanVal;
    public int shuxueZy;
    public int wuliZy;
    public int shengwuZy;
    public int nengliangZy;
    public int chengzhenLv;
    public int junshiLv;
    public int tansuoLv;
    public int diannengLv;
    public int guangLv;
    public int cinengLv;
    public int chaozhinengLv;
    public int henengLv;
    public int jiyinLv;
    public int normalNum;
    public int diannengNum;
    public int guangnengNum;
    public int cinengNum;
    public int henengNum;
    public int tongxinCount;
    public int jinzhanCount;
    public int yuanchengCount;
    public int feijiCount;
    public int dianjipaoCount;
    public int jiguangpaoCount;
    public int yuanzipaoCount;
    public int diancipaoCount;
    public int chaonengyuanzipaoCount;
    public int hejubianpaoCount;
    public int diancihudunCount;
    public uint kejifazhanTimer;
    public float currKeji;
    public bool[] junshijianzhuCreated = new bool[12];

    public GameBasicKeXueDataModel() { }

    /// <summary>Loads the saved fields; a fresh installation starts with a pool of 6 and zero elsewhere.</summary>
    public void Init()
    {
        totalPeople = Preferences.GetInt(GameConst.totalPeopleKey, 0);
        lastZyYuanVal = Preferences.GetInt(GameConst.lastTotalZiYuanKey, 6);
        shuxueZy = Preferences.GetInt(GameConst.shuxueZiYuanKey, 0);
        wuliZy = Preferences.GetInt(GameConst.wuliZiYuanKey, 0);
        shengwuZy = Preferences.GetInt(GameConst.shengwuZiYuanKey, 0);
        nengliangZy = Preferences.GetInt(GameConst.nengliangKey, 0);
        chengzhenLv = Preferences.GetInt(GameConst.chengzhenLvKey, 0);
        junshiLv = Preferences.GetInt(GameConst.junshiLvKey, 0);
        tansuoLv = Preferences.GetInt(GameConst.tansuoLvKey, 0);
        diannengLv = Preferences.GetInt(GameConst.diannengLvKey, 0);
        guangLv = Preferences.GetInt(GameConst.guangLvKey, 0);
        cinengLv = Preferences.GetInt(GameConst.cinengLvKey, 0);
        chaozhinengLv = Preferences.GetInt(GameConst.chaozhinengLvKey, 0);
        henengLv = Preferences.GetInt(GameConst.henengLvKey, 0);
        jiyinLv = Preferences.GetInt(GameConst.jiyinLvKey, 0);
    }

    // ---- talent and allocation ----

    public int GetTotalPeople() => totalPeople;

    public int GetLastZiYuan() => lastZyYuanVal;

    private void OnFenPeiZy()
    {
        lastZyYuanVal -= 1;
        Preferences.SetInt(GameConst.lastTotalZiYuanKey, lastZyYuanVal);
    }

    public void OnFenPeiShuXue()
    {
        using (Preferences.Batch())
        {
            OnFenPeiZy();
            shuxueZy += 1;
            Preferences.SetInt(GameConst.shuxueZiYuanKey, shuxueZy);
        }
    }

    public void OnFenPeiWuLi()
    {
        using (Preferences.Batch())
        {
            OnFenPeiZy();
            wuliZy += 1;
            Preferences.SetInt(GameConst.wuliZiYuanKey, wuliZy);
        }
    }

    public void OnFenPeiShengWu()
    {
        using (Preferences.Batch())
        {
            OnFenPeiZy();
            shengwuZy += 1;
            Preferences.SetInt(GameConst.shengwuZiYuanKey, shengwuZy);
        }
    }

    public void OnFenPeiNengLiang()
    {
        using (Preferences.Batch())
        {
            OnFenPeiZy();
            nengliangZy += 1;
            Preferences.SetInt(GameConst.nengliangKey, nengliangZy);
        }
    }

    public int GetShuXueVal() => shuxueZy;
    public int GetWuLiVal() => wuliZy;
    public int GetShengWuVal() => shengwuZy;
    public int GetNengLiangVal() => nengliangZy;

    public int GetShuXuePeople() => GetZhuanJiaPeople(shuxueZy);
    public int GetWuLiPeople() => GetZhuanJiaPeople(wuliZy);
    public int GetShengWuPeople() => GetZhuanJiaPeople(shengwuZy);
    public int GetNengLiangPeople() => GetZhuanJiaPeople(nengliangZy);

    // Experts of one science: its share of all talent (the unallocated pool included) times the
    // expert fraction of the total, in 32-bit float and truncated.
    private int GetZhuanJiaPeople(int zy)
    {
        int all = lastZyYuanVal + shuxueZy + wuliZy + shengwuZy + nengliangZy;
        float share = zy <= 0 ? 0f : (float)zy / (float)all;
        float scale = (float)totalPeople * GameConst.zhuanjiaPeople;
        float people = share * scale;
        return (int)people;
    }

    /// <summary>How many sciences the city level opens for allocation.</summary>
    public int GetActiveRenCatType()
    {
        if (chengzhenLv <= 0) return 0;
        if (chengzhenLv < GameConst.activeNengLiangLv) return 2;
        if (chengzhenLv < GameConst.activeJiYin) return 3;
        return 4;
    }

    // A new talent total for the current civilization level; drawn afresh, never accumulated.
    private void UpdateTotalPeople()
    {
        int level = GamePlayerDataModel.Instance.GetPlayerWenMingLevel();
        // Past level 21474 the total no longer fits: it stays at the largest count instead of turning negative.
        long total = (long)level * 100000 + RandomService.Range(10000, 90000);
        totalPeople = (int)Math.Min(total, int.MaxValue);
        Preferences.SetInt(GameConst.totalPeopleKey, totalPeople);
    }

    // ---- facility levels: no cap, no precondition; the callers check ----

    public int GetChengZhenLv() => chengzhenLv;

    public void SetChengZhenLv()
    {
        using (Preferences.Batch())
        {
            chengzhenLv += 1;
            Preferences.SetInt(GameConst.chengzhenLvKey, chengzhenLv);
            UpdateTotalPeople();
        }
    }

    public int GetJunShiJiDiLv() => junshiLv;

    public void SetJunShiJiDiLv()
    {
        junshiLv += 1;
        Preferences.SetInt(GameConst.junshiLvKey, junshiLv);
    }

    public int GetTanSuoLv() => tansuoLv;

    public void SetTanSuoLv()
    {
        tansuoLv += 1;
        Preferences.SetInt(GameConst.tansuoLvKey, tansuoLv);
    }

    public int GetGuanNengLv() => guangLv;

    public void SetGuangNengLv()
    {
        guangLv += 1;
        Preferences.SetInt(GameConst.guangLvKey, guangLv);
    }

    public int GetDianNengLv() => diannengLv;

    public void SetDianNengLv()
    {
        diannengLv += 1;
        Preferences.SetInt(GameConst.diannengLvKey, diannengLv);
    }

    public int GetCiNengLv() => cinengLv;

    public void SetCiNengLv()
    {
        cinengLv += 1;
        Preferences.SetInt(GameConst.cinengLvKey, cinengLv);
    }

    public int GetHeNengLv() => henengLv;

    public void SetHeNengLv()
    {
        henengLv += 1;
        Preferences.SetInt(GameConst.henengLvKey, henengLv);
    }

    public int GetJiYinLv() => jiyinLv;

    public void SetJiYinLv()
    {
        jiyinLv += 1;
        Preferences.SetInt(GameConst.jiyinLvKey, jiyinLv);
    }

    public int GetChaoZhiNengLv() => chaozhinengLv;

    public void SetChaoZhiNengLv()
    {
        chaozhinengLv += 1;
        Preferences.SetInt(GameConst.chaozhinengLvKey, chaozhinengLv);
    }

    // ---- resource stocks: memory only; a subtraction stops at 0 ----

    public void AddNormalZiYuanNum() => normalNum += GameConst.normanNum;
    public void MinusNormalZiYuan(int num) => normalNum = Math.Max(0, normalNum - num);
    public int GetNormalZiYuanNum() => normalNum;

    public void AddDianNengNum() => diannengNum += GameConst.diannengOneNum;
    public void MinusDianNeng(int num) => diannengNum = Math.Max(0, diannengNum - num);
    public int GetDianNengNum() => diannengNum;

    public void AddGuangNengNum() => guangnengNum += GameConst.guangnengOneNum;
    public void MinusGuangNeng(int num) => guangnengNum = Math.Max(0, guangnengNum - num);
    public int GetGuangNengNum() => guangnengNum;

    public void AddCiNengNum() => cinengNum += GameConst.cinengOneNum;
    public void MinusCiNeng(int num) => cinengNum = Math.Max(0, cinengNum - num);
    public int GetCiNengNum() => cinengNum;

    public void AddHeNengNum() => henengNum += GameConst.henengOneNum;
    public void MinusHeNeng(int num) => henengNum = Math.Max(0, henengNum - num);
    public int GetHeNengNum() => henengNum;

    // ---- restart ----

    /// <summary>
    /// Back to a fresh installation for a new game. The pool is 0 in memory but 6 in the store until
    /// the city is founded again, which sets both to 6.
    /// </summary>
    public void RestartAll()
    {
        totalPeople = 0;
        lastZyYuanVal = 0;
        shuxueZy = 0;
        wuliZy = 0;
        shengwuZy = 0;
        nengliangZy = 0;
        chengzhenLv = 0;
        junshiLv = 0;
        tansuoLv = 0;
        diannengLv = 0;
        guangLv = 0;
        cinengLv = 0;
        chaozhinengLv = 0;
        henengLv = 0;
        jiyinLv = 0;
        normalNum = 0;
        diannengNum = 0;
        guangnengNum = 0;
        cinengNum = 0;
        henengNum = 0;
        tongxinCount = 0;
        jinzhanCount = 0;
        yuanchengCount = 0;
        feijiCount = 0;
        dianjipaoCount = 0;
        jiguangpaoCount = 0;
        yuanzipaoCount = 0;
        diancipaoCount = 0;
        chaonengyuanzipaoCount = 0;
        hejubianpaoCount = 0;
        diancihudunCount = 0;

        StopKeJi();
        GameConst.IsStartKeJi = false;
        currKeji = 0;

        // One replace: a crash never leaves a half-restarted save.
        using (Preferences.Batch())
        {
            Preferences.SetInt(GameConst.totalPeopleKey, 0);
            Preferences.SetInt(GameConst.lastTotalZiYuanKey, 6);
            Preferences.SetInt(GameConst.shuxueZiYuanKey, 0);
            Preferences.SetInt(GameConst.wuliZiYuanKey, 0);
            Preferences.SetInt(GameConst.shengwuZiYuanKey, 0);
            Preferences.SetInt(GameConst.nengliangKey, 0);
            Preferences.SetInt(GameConst.chengzhenLvKey, 0);
            Preferences.SetInt(GameConst.junshiLvKey, 0);
            Preferences.SetInt(GameConst.tansuoLvKey, 0);
            Preferences.SetInt(GameConst.diannengLvKey, 0);
            Preferences.SetInt(GameConst.guangLvKey, 0);
            Preferences.SetInt(GameConst.cinengLvKey, 0);
            Preferences.SetInt(GameConst.chaozhinengLvKey, 0);
            Preferences.SetInt(GameConst.henengLvKey, 0);
            Preferences.SetInt(GameConst.jiyinLvKey, 0);
        }

        GameConst.ziyuanjiasu = false;

        if (GameChengZhenPanel.Instance is { } city)
        {
            city.ShowUi();
            city.StopJiaSuTime();
        }
        if (GameMainUiPanel.Instance is { } main)
        {
            main.UpdateAll();
            main.HideAllView();
            main.OnDisposeZiYuanLogic();
        }
        GameJunShiJiDiPanel.Instance?.OnDispose();

        junshijianzhuCreated = new bool[12];
    }

}
