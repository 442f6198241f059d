using Tessivar.Engine;

namespace Game;

// Technology development and the events that grant talent points.
public partial class GameBasicKeXueDataModel
{
    /// <summary>Starts development (<see cref="GameDevelopment"/>); nothing when it runs.</summary>
    public void StartKeJi() => Development.Start();

    /// <summary>Fraction of the current civilization level done.</summary>
    public float GetKeJiProgressVal() => Development.Progress;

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
        GameSession.Current.Notify(GameChange.City | GameChange.Main);
    }

    private void SetUpgradeLastZiYuanVal()
    {
        lastZyYuanVal += 10;
        Preferences.SetInt(GameConst.lastTotalZiYuanKey, lastZyYuanVal);
        GameSession.Current.Notify(GameChange.TalentEarned, 10);
    }

    /// <summary>Reward of a won battle: 5 to 7 talent points.</summary>
    public void SetWinLastZiYuanVal()
    {
        int add = RandomService.Range(5, 8);
        lastZyYuanVal += add;
        Preferences.SetInt(GameConst.lastTotalZiYuanKey, lastZyYuanVal);
        GameSession.Current.Notify(GameChange.TalentEarned, add);
    }

    /// <summary>Talent found by an expedition: 3 or 4 points; returns how many.</summary>
    public int SetTanXianZyVal()
    {
        int add = RandomService.Range(3, 5);
        lastZyYuanVal += add;
        Preferences.SetInt(GameConst.lastTotalZiYuanKey, lastZyYuanVal);
        GameSession.Current.Notify(GameChange.TalentEarned | GameChange.City, add);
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
        GameSession.Current.Notify(GameChange.City | GameChange.Main);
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
