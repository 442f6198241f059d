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

    /// <summary>The army size; shields never fight and are not counted.</summary>
    public int GetTotalBingCount() =>
        tongxinCount + jinzhanCount + yuanchengCount + feijiCount + dianjipaoCount
        + jiguangpaoCount + yuanzipaoCount + diancipaoCount + chaonengyuanzipaoCount + hejubianpaoCount;

    /// <summary>
    /// Takes the strongest unit left out of the roster for a battle: its name and strength (hit points).
    /// The unit does not come back. An empty army gives ("", 0).
    /// </summary>
    public (string name, int strength) GetSelfData()
    {
        if (hejubianpaoCount >= 1) { hejubianpaoCount--; return ("核脉冲炮", 12); }
        if (chaonengyuanzipaoCount >= 1) { chaonengyuanzipaoCount--; return ("超原子炮", 11); }
        if (yuanzipaoCount >= 1) { yuanzipaoCount--; return ("原子炮", 10); }
        if (diancipaoCount >= 1) { diancipaoCount--; return ("电磁炮", 9); }
        if (jiguangpaoCount >= 1) { jiguangpaoCount--; return ("激光炮", 8); }
        if (dianjipaoCount >= 1) { dianjipaoCount--; return ("电极炮", 7); }
        if (feijiCount >= 1) { feijiCount--; return (GetFeiXingBingName(), 6); }
        if (yuanchengCount >= 1) { yuanchengCount--; return (GetYuanChengBingName(), 5); }
        if (jinzhanCount >= 1) { jinzhanCount--; return (GetJinZhanBingName(), 4); }
        if (tongxinCount >= 1) { tongxinCount--; return (GetTongXinName(), 3); }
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

    public string GetTongXinName()
    {
        int l = GamePlayerDataModel.Instance.GetPlayerWenMingLevel();
        if (l <= TongXinBingLevelData.ShaoBing) return "哨兵";
        if (l <= TongXinBingLevelData.TongXinBing) return "侦察兵";
        if (l <= TongXinBingLevelData.TongXinJiQiRen) return "侦察机器兵";
        if (l <= TongXinBingLevelData.TongXinNaMiJiQi) return "微型机器人";
        return "星际侦察兵";
    }

    // The melee name alone follows the gene level rather than the civilization level.
    public string GetJinZhanBingName()
    {
        int g = jiyinLv;
        if (g <= JinZhanBingLevelData.PuTongShiBing) return "普通士兵";
        if (g <= JinZhanBingLevelData.TeZhongBing) return "特种士兵";
        if (g <= JinZhanBingLevelData.QiangHuaShiBing) return "强化特种兵";
        if (g <= JinZhanBingLevelData.ChaoJingHuaShiBing) return "超进化士兵";
        return "星际远征军";
    }

    public string GetYuanChengBingName()
    {
        int l = GamePlayerDataModel.Instance.GetPlayerWenMingLevel();
        if (l <= YuanChengBingLevelData.GongJianShouShiBing) return "弓箭士兵";
        if (l <= YuanChengBingLevelData.JuJiShouShiBing) return "狙击手士兵";
        if (l <= YuanChengBingLevelData.HuoJianBing) return "火箭炮兵";
        if (l <= YuanChengBingLevelData.JiGuangPaoBing) return "激光炮士兵";
        return "磁能炮士兵";
    }

    public string GetFeiXingBingName()
    {
        int l = GamePlayerDataModel.Instance.GetPlayerWenMingLevel();
        if (l <= FeiJiBingLevelData.ZhanCheBing) return "战车兵";
        if (l <= FeiJiBingLevelData.FeiXingBing) return "飞行兵";
        if (l <= FeiJiBingLevelData.XingJiZhanJi) return "星际战机";
        if (l <= FeiJiBingLevelData.XingJiZhanJian) return "星际战舰";
        return "宇宙远征战舰";
    }
}
