using System.Globalization;
using Tessivar.Engine;

namespace Game;

// The player's army: unit counters, workshop flags and unit names.
public partial class GameBasicKeXueDataModel
{
    public void AddTongXinBing() => tongxinCount += 1;
    public int GetTongXinBingCount() => tongxinCount;

    public void AddJinZhanBingCount() => jinzhanCount += 1;
    public int GetJinZhanBingCount() => jinzhanCount;

    public void AddYuanChenBingCount() => yuanchengCount += 1;
    public int GetYuanChenBingCount() => yuanchengCount;

    public void AddFeiJiCount() => feijiCount += 1;
    public int GetFetJiCount() => feijiCount;

    public void AddDianJiPaoCount() => dianjipaoCount += 1;
    public int GetDianJiPaoCount() => dianjipaoCount;

    public void AddJiGuangPaoCount() => jiguangpaoCount += 1;
    public int GetJiGuangPaoCount() => jiguangpaoCount;

    public void AddDianCiPaoCount() => diancipaoCount += 1;
    public int GetDianCiPaoCount() => diancipaoCount;

    public void AddYuanZiPaoCount() => yuanzipaoCount += 1;
    public int GetYuanZiPaoCount() => yuanzipaoCount;

    public void AddChaoNengYuanZiPaoCount() => chaonengyuanzipaoCount += 1;
    public int GetChaoNengYuanZiPaoCount() => chaonengyuanzipaoCount;

    public void AddDianCiHuDunCount() => diancihudunCount += 1;
    public int GetDianCiHuDunCount() => diancihudunCount;

    public void AddHeJuBianPaoCount() => hejubianpaoCount += 1;
    public int GetHeJuBianPaoCount() => hejubianpaoCount;

    /// <summary>One shield used up by a hit on the player's side.</summary>
    public void MinusDianCiHuDun()
    {
        if (diancihudunCount > 0) diancihudunCount -= 1;
    }

    /// <summary>The counter of a unit kind (shields included); a kind without one is an error.</summary>
    public ref int UnitCount(JunShiSheBeiBianHao kind)
    {
        if (GameUnitKinds.Get(kind) is not { IsUnit: true })
            throw new ArgumentOutOfRangeException(nameof(kind), kind, "no unit counter");
        return ref units[(int)kind];
    }

    /// <summary>The army size; shields never fight and are not counted.</summary>
    public int GetTotalBingCount()
    {
        int total = 0;
        foreach (var kind in GameUnitKinds.OwnBattleOrder) total += UnitCount(kind);
        return total;
    }

    /// <summary>
    /// Takes the strongest unit left out of the roster for a battle: its name and strength (hit points).
    /// The unit does not come back. An empty army gives ("", 0).
    /// </summary>
    public (string name, int strength) GetSelfData()
    {
        foreach (var kind in GameUnitKinds.OwnBattleOrder)
        {
            ref int count = ref UnitCount(kind);
            if (count < 1) continue;
            count--;
            var row = GameUnitKinds.Of(kind);
            return (row.OwnName(), row.strength);
        }
        return ("", 0);
    }

    public void CreateJuShiJianZhu(int wuqiId)
    {
        if (wuqiId < 1 || wuqiId > junshijianzhuCreated.Length)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "id is error {0}", wuqiId));
            return;
        }
        junshijianzhuCreated[wuqiId - 1] = true;
    }

    public void CreateJuShiJianZhu(JunShiSheBeiBianHao wuqiId) => CreateJuShiJianZhu((int)wuqiId);

    public bool GetJunShiJianZhuCreate(int shebeiId)
    {
        if (shebeiId < 1 || shebeiId > junshijianzhuCreated.Length)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "id is error {0}", shebeiId));
            return false;
        }
        return junshijianzhuCreated[shebeiId - 1];
    }

    public bool GetJunShiJianZhuCreate(JunShiSheBeiBianHao shebeiId) => GetJunShiJianZhuCreate((int)shebeiId);

    public string GetTongXinName() => GameUnitKinds.Of(JunShiSheBeiBianHao.TongXinBing).OwnName();

    // The melee name alone follows the gene level rather than the civilization level.
    public string GetJinZhanBingName() => GameUnitKinds.Of(JunShiSheBeiBianHao.JinZhanBing).OwnName();

    public string GetYuanChengBingName() => GameUnitKinds.Of(JunShiSheBeiBianHao.YuanChenBing).OwnName();

    public string GetFeiXingBingName() => GameUnitKinds.Of(JunShiSheBeiBianHao.FeiXingBing).OwnName();
}
