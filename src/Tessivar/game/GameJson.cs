using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Unicode;
using Game.Ads;
using Game.Config;

namespace Game;

/// <summary>
/// The game's JSON, compiled ahead of time so the native build needs no reflection for it: the
/// facility table it reads, the ad settings it writes and the kept run. Public fields are members,
/// as the table's rows, the settings and the kept run keep their values in fields.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, WriteIndented = true)]
[JsonSerializable(typeof(GameBasicDataConfigItem[]))]
[JsonSerializable(typeof(AdSettings))]
[JsonSerializable(typeof(GameKeptRun))]
public sealed partial class GameJson : JsonSerializerContext
{
    /// <summary>The options the game reads and writes with; the reward name stays readable in the file.</summary>
    public static GameJson Files { get; } = new(new JsonSerializerOptions
    {
        IncludeFields = true,
        WriteIndented = true,
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
    });
}
