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
        if (l <= 0) return GameTexts.Get(GameText.CivTribe);
        if (l == 1) return GameTexts.Get(cityBuilt ? GameText.CivEarthFirst : GameText.CivTribe);
        if (l <= 9) return GameTexts.Format(GameText.CivEarth, l);
        if (l == 10) return GameTexts.Get(GameText.CivEarthPeak);
        if (l <= 29) return GameTexts.Format(GameText.CivSolar, l - 10);
        if (l == 30) return GameTexts.Get(GameText.CivSolarUltimate);
        if (l <= 59) return GameTexts.Format(GameText.CivOrion, l - 30);
        if (l == 60) return GameTexts.Get(GameText.CivOrionUltimate);
        if (l <= 99) return GameTexts.Format(GameText.CivGalaxy, l - 60);
        if (l == 100) return GameTexts.Get(GameText.CivGalaxyUltimate);
        if (l <= 149) return GameTexts.Format(GameText.CivCosmos, l - 100);
        if (l == 150) return GameTexts.Get(GameText.CivCosmosPeak);
        return GameTexts.Format(GameText.CivCreator, l - 150);
    }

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
