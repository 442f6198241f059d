using System.Reflection;
using System.Text.Json;

namespace Game.Config;

/// <summary>One row of the facility table: which facility a main-screen entry shows, and its name.</summary>
public class GameBasicDataConfigItem
{
    public int id;
    public int jianzhuId;
    // Kept from the table but not used: the unlock levels are constants of the game.
    public int activeLevel;
    public string jianzhuName = "";
}

/// <summary>The facility table, read once at start-up; its row order is the main screen's entry order.</summary>
public class GameBasicDataConfigs : Singleton<GameBasicDataConfigs>
{
    /// <summary>Name of the table shipped inside the game assembly.</summary>
    public const string BasicJianZhuCfgResource = "basicJianZhuCfg.json";

    public GameBasicDataConfigItem[] basicJianZhuDatas = Array.Empty<GameBasicDataConfigItem>();

    /// <summary>Parses the table; a text that is not a JSON array of rows throws to the caller.</summary>
    public void InitBasicDatas(string msg)
    {
        GameUtils.CheckCfgs(msg);
        basicJianZhuDatas = JsonSerializer.Deserialize(msg, GameJson.Files.GameBasicDataConfigItemArray)
            ?? throw new JsonException("the facility table is null");
    }

    public GameBasicDataConfigItem[] GetAllData() => basicJianZhuDatas;

    /// <summary>The text of the facility table that ships with the game.</summary>
    public static string ReadBasicJianZhuCfg()
    {
        using Stream stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(BasicJianZhuCfgResource)
            ?? throw new FileNotFoundException("facility table missing from the game assembly", BasicJianZhuCfgResource);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

}
