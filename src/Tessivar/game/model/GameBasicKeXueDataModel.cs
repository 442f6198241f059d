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
    // The facilities' levels by facility number (0 unused), each saved under its row's key.
    private readonly int[] levels = new int[GameFacilities.All.Count + 1];

    public int chengzhenLv { get => levels[(int)JunShiJiDiBianHao.ChengZhen]; set => levels[(int)JunShiJiDiBianHao.ChengZhen] = value; }
    public int junshiLv { get => levels[(int)JunShiJiDiBianHao.JunShiJiDi]; set => levels[(int)JunShiJiDiBianHao.JunShiJiDi] = value; }
    public int tansuoLv { get => levels[(int)JunShiJiDiBianHao.TanXian]; set => levels[(int)JunShiJiDiBianHao.TanXian] = value; }
    public int diannengLv { get => levels[(int)JunShiJiDiBianHao.DianNeng]; set => levels[(int)JunShiJiDiBianHao.DianNeng] = value; }
    public int guangLv { get => levels[(int)JunShiJiDiBianHao.GuangNeng]; set => levels[(int)JunShiJiDiBianHao.GuangNeng] = value; }
    public int cinengLv { get => levels[(int)JunShiJiDiBianHao.CiNeng]; set => levels[(int)JunShiJiDiBianHao.CiNeng] = value; }
    public int chaozhinengLv { get => levels[(int)JunShiJiDiBianHao.ChaoZhiNeng]; set => levels[(int)JunShiJiDiBianHao.ChaoZhiNeng] = value; }
    public int henengLv { get => levels[(int)JunShiJiDiBianHao.HeNeng]; set => levels[(int)JunShiJiDiBianHao.HeNeng] = value; }
    public int jiyinLv { get => levels[(int)JunShiJiDiBianHao.ShengWu]; set => levels[(int)JunShiJiDiBianHao.ShengWu] = value; }

    // The stocks by resource and the army by unit kind, indexed by their numbers (0 unused).
    private readonly int[] stocks = new int[GameZiYuanKinds.Count + 1];
    private readonly int[] units = new int[GameUnitKinds.Count + 1];

    public int normalNum { get => stocks[(int)ZiYuanBianHao.NormalZiYuan]; set => stocks[(int)ZiYuanBianHao.NormalZiYuan] = value; }
    public int diannengNum { get => stocks[(int)ZiYuanBianHao.DianNengZiYuan]; set => stocks[(int)ZiYuanBianHao.DianNengZiYuan] = value; }
    public int guangnengNum { get => stocks[(int)ZiYuanBianHao.GuangNengZiYuan]; set => stocks[(int)ZiYuanBianHao.GuangNengZiYuan] = value; }
    public int cinengNum { get => stocks[(int)ZiYuanBianHao.CiNengZiYuan]; set => stocks[(int)ZiYuanBianHao.CiNengZiYuan] = value; }
    public int henengNum { get => stocks[(int)ZiYuanBianHao.HeNengZiYuan]; set => stocks[(int)ZiYuanBianHao.HeNengZiYuan] = value; }

    public int tongxinCount { get => UnitCount(JunShiSheBeiBianHao.TongXinBing); set => UnitCount(JunShiSheBeiBianHao.TongXinBing) = value; }
    public int jinzhanCount { get => UnitCount(JunShiSheBeiBianHao.JinZhanBing); set => UnitCount(JunShiSheBeiBianHao.JinZhanBing) = value; }
    public int yuanchengCount { get => UnitCount(JunShiSheBeiBianHao.YuanChenBing); set => UnitCount(JunShiSheBeiBianHao.YuanChenBing) = value; }
    public int feijiCount { get => UnitCount(JunShiSheBeiBianHao.FeiXingBing); set => UnitCount(JunShiSheBeiBianHao.FeiXingBing) = value; }
    public int dianjipaoCount { get => UnitCount(JunShiSheBeiBianHao.DianJiPao); set => UnitCount(JunShiSheBeiBianHao.DianJiPao) = value; }
    public int jiguangpaoCount { get => UnitCount(JunShiSheBeiBianHao.JiGuangPao); set => UnitCount(JunShiSheBeiBianHao.JiGuangPao) = value; }
    public int yuanzipaoCount { get => UnitCount(JunShiSheBeiBianHao.YuanZiPao); set => UnitCount(JunShiSheBeiBianHao.YuanZiPao) = value; }
    public int diancipaoCount { get => UnitCount(JunShiSheBeiBianHao.DianCiPao); set => UnitCount(JunShiSheBeiBianHao.DianCiPao) = value; }
    public int chaonengyuanzipaoCount { get => UnitCount(JunShiSheBeiBianHao.ChaoNengYuanZiPao); set => UnitCount(JunShiSheBeiBianHao.ChaoNengYuanZiPao) = value; }
    public int hejubianpaoCount { get => UnitCount(JunShiSheBeiBianHao.HeJuBianPao); set => UnitCount(JunShiSheBeiBianHao.HeJuBianPao) = value; }
    public int diancihudunCount { get => UnitCount(JunShiSheBeiBianHao.DianCiNengHuDun); set => UnitCount(JunShiSheBeiBianHao.DianCiNengHuDun) = value; }

    /// <summary>The development timer's id (<see cref="GameDevelopment"/>); 0 = none.</summary>
    public uint kejifazhanTimer
    {
        get => Development.kejifazhanTimer;
        set => Development.kejifazhanTimer = value;
    }

    /// <summary>Development's gauge, 0 to 70 (<see cref="GameDevelopment"/>).</summary>
    public float currKeji
    {
        get => Development.currKeji;
        set => Development.currKeji = value;
    }

    /// <summary>Which workshops stand, by kind (index kind − 1); built in memory only.</summary>
    public bool[] junshijianzhuCreated = new bool[GameUnitKinds.Count];

    private static GameDevelopment Development => GameSession.Current.Play.Development;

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
        foreach (var row in GameFacilities.All) levels[(int)row.bianhao] = Preferences.GetInt(row.saveKey, 0);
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

    /// <summary>A facility's level; 0 for any other value.</summary>
    public int LevelOf(JunShiJiDiBianHao bianhao)
    {
        int i = (int)bianhao;
        return i >= 1 && i < levels.Length ? levels[i] : 0;
    }

    /// <summary>
    /// One level more for a facility, saved under its key; the city's also draws a new talent total,
    /// saved with it in one replace.
    /// </summary>
    public void RaiseLevel(JunShiJiDiBianHao bianhao)
    {
        var row = GameFacilities.Of(bianhao);
        using (Preferences.Batch())
        {
            levels[(int)bianhao] += 1;
            Preferences.SetInt(row.saveKey, levels[(int)bianhao]);
            if (bianhao == JunShiJiDiBianHao.ChengZhen) UpdateTotalPeople();
        }
    }

    public int GetChengZhenLv() => chengzhenLv;
    public void SetChengZhenLv() => RaiseLevel(JunShiJiDiBianHao.ChengZhen);

    public int GetJunShiJiDiLv() => junshiLv;
    public void SetJunShiJiDiLv() => RaiseLevel(JunShiJiDiBianHao.JunShiJiDi);

    public int GetTanSuoLv() => tansuoLv;
    public void SetTanSuoLv() => RaiseLevel(JunShiJiDiBianHao.TanXian);

    public int GetGuanNengLv() => guangLv;
    public void SetGuangNengLv() => RaiseLevel(JunShiJiDiBianHao.GuangNeng);

    public int GetDianNengLv() => diannengLv;
    public void SetDianNengLv() => RaiseLevel(JunShiJiDiBianHao.DianNeng);

    public int GetCiNengLv() => cinengLv;
    public void SetCiNengLv() => RaiseLevel(JunShiJiDiBianHao.CiNeng);

    public int GetHeNengLv() => henengLv;
    public void SetHeNengLv() => RaiseLevel(JunShiJiDiBianHao.HeNeng);

    public int GetJiYinLv() => jiyinLv;
    public void SetJiYinLv() => RaiseLevel(JunShiJiDiBianHao.ShengWu);

    public int GetChaoZhiNengLv() => chaozhinengLv;
    public void SetChaoZhiNengLv() => RaiseLevel(JunShiJiDiBianHao.ChaoZhiNeng);

    // ---- resource stocks: memory only; a subtraction stops at 0 ----

    /// <summary>The stock of a resource, to read or set; any other value is an error.</summary>
    public ref int Stock(ZiYuanBianHao bianhao)
    {
        if (GameZiYuanKinds.Get(bianhao) == null) throw new ArgumentOutOfRangeException(nameof(bianhao), bianhao, "not a resource");
        return ref stocks[(int)bianhao];
    }

    /// <summary>The stock of a resource; 0 for any other value.</summary>
    public int GetStock(ZiYuanBianHao bianhao)
    {
        int i = (int)bianhao;
        return i >= 1 && i < stocks.Length ? stocks[i] : 0;
    }

    /// <summary>A full cycle's yield of the resource (its row's <see cref="GameZiYuanKind.yieldNum"/>).</summary>
    public void AddStock(ZiYuanBianHao bianhao) => stocks[(int)bianhao] += GameZiYuanKinds.Of(bianhao).yieldNum;

    /// <summary>Takes <paramref name="num"/> from a resource's stock, down to 0 at most; other values take nothing.</summary>
    public void MinusStock(ZiYuanBianHao bianhao, int num)
    {
        int i = (int)bianhao;
        if (i >= 1 && i < stocks.Length) stocks[i] = Math.Max(0, stocks[i] - num);
    }

    public void AddNormalZiYuanNum() => AddStock(ZiYuanBianHao.NormalZiYuan);
    public void MinusNormalZiYuan(int num) => MinusStock(ZiYuanBianHao.NormalZiYuan, num);
    public int GetNormalZiYuanNum() => normalNum;

    public void AddDianNengNum() => AddStock(ZiYuanBianHao.DianNengZiYuan);
    public void MinusDianNeng(int num) => MinusStock(ZiYuanBianHao.DianNengZiYuan, num);
    public int GetDianNengNum() => diannengNum;

    public void AddGuangNengNum() => AddStock(ZiYuanBianHao.GuangNengZiYuan);
    public void MinusGuangNeng(int num) => MinusStock(ZiYuanBianHao.GuangNengZiYuan, num);
    public int GetGuangNengNum() => guangnengNum;

    public void AddCiNengNum() => AddStock(ZiYuanBianHao.CiNengZiYuan);
    public void MinusCiNeng(int num) => MinusStock(ZiYuanBianHao.CiNengZiYuan, num);
    public int GetCiNengNum() => cinengNum;

    public void AddHeNengNum() => AddStock(ZiYuanBianHao.HeNengZiYuan);
    public void MinusHeNeng(int num) => MinusStock(ZiYuanBianHao.HeNengZiYuan, num);
    public int GetHeNengNum() => henengNum;

    // ---- restart ----

    /// <summary>
    /// Back to a fresh installation for a new game. The pool is 0 in memory but 6 in the store until
    /// the city is founded again, which sets both to 6.
    /// </summary>
    public void RestartAll()
    {
        // A run kept on disk belongs to the game that ends here.
        GameSession.Current.KeptRun.Discard();
        totalPeople = 0;
        lastZyYuanVal = 0;
        shuxueZy = 0;
        wuliZy = 0;
        shengwuZy = 0;
        nengliangZy = 0;
        Array.Clear(levels);
        Array.Clear(stocks);
        Array.Clear(units);

        var session = GameSession.Current;
        session.Play.Development.Clear();

        // One replace: a crash never leaves a half-restarted save.
        using (Preferences.Batch())
        {
            // Every key but the civilization level's back to what a fresh installation holds.
            foreach (string key in GameSaveRules.Keys)
                if (key != GameConst.wenmingLevelKey) Preferences.SetInt(key, GameSaveRules.DefaultOf(key));
        }

        session.ziyuanjiasu = false;

        // The acceleration, the expedition, the facility cycles and the workshops stop and forget
        // their progress; the screens hear of it and close or clear what showed the last game.
        session.Play.Clear();
        session.Notify(GameChange.City | GameChange.Main | GameChange.Cleared);

        junshijianzhuCreated = new bool[GameUnitKinds.Count];
    }

}
