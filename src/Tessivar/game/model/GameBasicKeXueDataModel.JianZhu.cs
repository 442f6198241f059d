using Tessivar.Engine;

namespace Game;

// Facility growth with the civilization.
public partial class GameBasicKeXueDataModel
{
    /// <summary>After a level-up: the city always grows; every other facility grows if built and unlocked.</summary>
    public void UpgradeAllActiveJianZhu()
    {
        using (Preferences.Batch())
        {
            SetChengZhenLv();
            UpgradeIfActive(JunShiJiDiBianHao.JunShiJiDi, SetJunShiJiDiLv);
            UpgradeIfActive(JunShiJiDiBianHao.TanXian, SetTanSuoLv);
            UpgradeIfActive(JunShiJiDiBianHao.DianNeng, SetDianNengLv);
            UpgradeIfActive(JunShiJiDiBianHao.GuangNeng, SetGuangNengLv);
            UpgradeIfActive(JunShiJiDiBianHao.CiNeng, SetCiNengLv);
            UpgradeIfActive(JunShiJiDiBianHao.ChaoZhiNeng, SetChaoZhiNengLv);
            UpgradeIfActive(JunShiJiDiBianHao.HeNeng, SetHeNengLv);
            UpgradeIfActive(JunShiJiDiBianHao.ShengWu, SetJiYinLv);
        }
    }

    private static void UpgradeIfActive(JunShiJiDiBianHao bianhao, Action setLevel)
    {
        var (reached, built, _) = GameUtils.JunShiJiDiActiveLevel(bianhao);
        if (reached && built) setLevel();
    }

    /// <summary>Refreshes the main screen after a facility has been built.</summary>
    public void UpdateMainUiJianZhuData() => GameMainUiPanel.Instance?.UpdateAll();
}
