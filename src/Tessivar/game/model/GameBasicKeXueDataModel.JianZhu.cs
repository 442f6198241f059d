using Tessivar.Engine;

namespace Game;

// Facility growth with the civilization.
public partial class GameBasicKeXueDataModel
{
    /// <summary>
    /// After a level-up: the city always grows (and draws a new talent total); every other facility
    /// grows if built and unlocked. Each writes its own key, so the order among them does not matter.
    /// </summary>
    public void UpgradeAllActiveJianZhu()
    {
        using (Preferences.Batch())
        {
            SetChengZhenLv();
            foreach (var row in GameFacilities.All)
                if (row.bianhao != JunShiJiDiBianHao.ChengZhen) UpgradeIfActive(row);
        }
    }

    private void UpgradeIfActive(GameFacility row)
    {
        var (reached, built, _) = GameUtils.JunShiJiDiActiveLevel(row.bianhao);
        if (reached && built) row.setLv(this);
    }

    /// <summary>Refreshes the main screen after a facility has been built.</summary>
    public void UpdateMainUiJianZhuData() => GameSession.Current.Notify(GameChange.Main);
}
