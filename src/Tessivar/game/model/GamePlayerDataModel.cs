using System.Globalization;
using Tessivar.Engine;

namespace Game;

/// <summary>The civilization level: saved on every change, it names the civilization and gates the game.</summary>
public class GamePlayerDataModel : Singleton<GamePlayerDataModel>
{
    public int playerWenMingLevel;

    public GamePlayerDataModel()
    {
        playerWenMingLevel = 1;
    }

    public void Init()
    {
        playerWenMingLevel = Preferences.GetInt(GameConst.wenmingLevelKey, 1);
    }

    public int GetPlayerWenMingLevel() => playerWenMingLevel;

    public string GetWenMingName() => NameOf(playerWenMingLevel, GameBasicKeXueDataModel.Instance.GetChengZhenLv() > 0);

    /// <summary>The name of a civilization at level <paramref name="l"/>, with or without its city.</summary>
    public static string NameOf(int l, bool cityBuilt)
    {
        if (l <= 0) return "地球原始部落";
        if (l == 1) return cityBuilt ? "地球初级文明" : "地球原始部落";
        if (l <= 9) return Numbered("地球{0}级文明", l);
        if (l == 10) return "地球极限文明";
        if (l <= 29) return Numbered("太阳系{0}级文明", l - 10);
        if (l == 30) return "太阳系终极文明";
        if (l <= 59) return Numbered("猎户座{0}级文明", l - 30);
        if (l == 60) return "猎户座终极文明";
        if (l <= 99) return Numbered("银河系{0}级文明", l - 60);
        if (l == 100) return "银河系终极文明";
        if (l <= 149) return Numbered("宇宙{0}级文明", l - 100);
        if (l == 150) return "宇宙极限文明";
        return Numbered("创世神{0}级文明", l - 150);
    }

    private static string Numbered(string format, int n) => string.Format(CultureInfo.InvariantCulture, format, n);

    /// <summary>One civilization level up: stored, then the facilities grow and new talent comes.</summary>
    public void SetNextWenMingLevel()
    {
        // The level, the facilities and the talent of a level-up reach the save in one replace.
        using (Preferences.Batch())
        {
            playerWenMingLevel += 1;
            Preferences.SetInt(GameConst.wenmingLevelKey, playerWenMingLevel);
            var kx = GameBasicKeXueDataModel.Instance;
            kx.UpgradeAllActiveJianZhu();
            kx.UpgradeWenMing();
        }
        GameSession.Current.Notify(GameChange.LevelUp);
    }

    /// <summary>The game's restart after a defeat: back to level 1, the science model wiped, a new game.</summary>
    public void RestartAll()
    {
        // The level and the science model's fifteen keys reach the save in one replace.
        using (Preferences.Batch())
        {
            playerWenMingLevel = 1;
            Preferences.SetInt(GameConst.wenmingLevelKey, playerWenMingLevel);
            GameBasicKeXueDataModel.Instance.RestartAll();
        }
        GameSession.Current.Notify(GameChange.NewGame);
    }

    public void OnJiXu() => GameUtils.SetGameWork();

}
