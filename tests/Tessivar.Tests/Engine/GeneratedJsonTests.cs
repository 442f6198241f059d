/*
 * Compares what the game's own code writes and reads with what the reflection serializer gives for
 * the same data. The save store and the ad settings each write a real file, which must match the
 * reference output and then read back to equal values. The facility table is only read, so there
 * the parsed rows are compared. The two option sets below are the reference: changing one changes
 * what the tests demand of files players already have.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
using Game.Ads;
using Game.Config;
using Tessivar.Engine;

namespace Tessivar.Tests.Engine;

/// <summary>
/// The files on disk are written by generated serializers now; for the same data they hold the same
/// bytes as the reflection serializer wrote with the options the game used before, and what it wrote
/// reads back the same.
/// </summary>
public sealed class GeneratedJsonTests : IDisposable
{
    private readonly EngineFixture env = new();

    public void Dispose() => env.Dispose();

    // The options of the reflection serializer the files were written with.
    private static readonly JsonSerializerOptions SaveBefore = new() { WriteIndented = true, TypeInfoResolver = new System.Text.Json.Serialization.Metadata.DefaultJsonTypeInfoResolver() };
    /// <summary>
    /// IncludeFields is needed because the serializer skips public fields by default. The encoder
    /// leaves Chinese text readable but still escapes quotes, angle brackets and characters beyond
    /// U+FFFF such as emoji, while SaveBefore, with the default encoder, escapes everything outside
    /// ASCII.
    /// </summary>
    private static readonly JsonSerializerOptions AdsBefore = new()
    {
        IncludeFields = true,
        WriteIndented = true,
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
        TypeInfoResolver = new System.Text.Json.Serialization.Metadata.DefaultJsonTypeInfoResolver(),
    };

    /// <summary>
    /// Keys and values pair up by index, so both arrays need the same length. The cases are an
    /// empty batch, one plain key, and keys that need escaping together with the extreme int
    /// values.
    /// </summary>
    public static TheoryData<string[], int[]> Saves => new()
    {
        { [], [] },
        { ["wenmingLevel"], [4] },
        { ["a", "Z", "中文键", "quote\"back\\slash", "<tag>&'+", "tab\tline\n", "emoji😀"], [0, -1, int.MaxValue, int.MinValue, 7, 12345, -99] },
    };

    [Theory]
    [MemberData(nameof(Saves))]
    public void The_save_file_holds_the_bytes_the_reflection_serializer_wrote_and_reads_back(string[] keys, int[] values)
    {
        var folder = Path.Combine(env.DataDir, "save");
        // The first value writes the file; the rest come in one batch, in the order the file keeps.
        var expected = new Dictionary<string, int>(StringComparer.Ordinal) { ["first"] = 1 };
        var store = new PreferencesStore(folder);
        store.SetInt("first", 1);
        // The file is read only after the batch has been disposed, when its values are on disk.
        using (store.Batch())
            for (int i = 0; i < keys.Length; i++)
            {
                store.SetInt(keys[i], values[i]);
                // Filled in the same order as the store, since the byte comparison depends on the
                // order of keys as well as on their values.
                expected[keys[i]] = values[i];
            }
        byte[] onDisk = File.ReadAllBytes(Path.Combine(folder, PreferencesStore.FileName));
        // Encoding is this class's own helper, which turns bytes into text, and not
        // System.Text.Encoding.
        Assert.Equal(Encoding(JsonSerializer.SerializeToUtf8Bytes(expected, SaveBefore)), Encoding(onDisk));

        var read = SaveFiles.Read(Path.Combine(folder, PreferencesStore.FileName));
        Assert.Null(read.Error);
        Assert.Equal(expected, read.Values);
    }

    /// <summary>
    /// The third text is itself JSON but is stored as a string, so its quotes must be escaped in
    /// the file and come back unchanged.
    /// </summary>
    public static TheoryData<string, string, string> AdTexts => new()
    {
        { "Tessivar", "Tessivar_激励视频", "{}" },
        { "名字 \"引号\" \\", "奖励<b>&'+ 😀", "{\"a\":[1,2,{\"b\":\"<c>\"}]}" },
        { "tab\there", "line\nbreak", "[]" },
    };

    [Theory]
    [MemberData(nameof(AdTexts))]
    public void The_ad_settings_file_holds_the_bytes_the_reflection_serializer_wrote(string mediaName, string rewardName, string extra)
    {
        var settings = AdSettings.CreatePlaceholder();
        settings.mediaName = mediaName;
        settings.rewardName = rewardName;
        settings.extra = extra;
        settings.debug = true;
        string path = Path.Combine(env.DataDir, AdSettings.FileName);
        Assert.True(settings.TryWrite(path));
        Assert.Equal(Encoding(JsonSerializer.SerializeToUtf8Bytes(settings, AdsBefore)), Encoding(File.ReadAllBytes(path)));

        var back = AdSettings.Parse(File.ReadAllBytes(path), out var problem);
        // Parse returns null when it fails, and the problem text then becomes the assertion's
        // message.
        Assert.True(back != null, problem);
        Assert.Equal(settings.ToString(), back.ToString());
        // The key and the extra text are compared on their own, so the test does not depend on
        // ToString showing them.
        Assert.Equal(settings.mediaKey, back.mediaKey);
        Assert.Equal(extra, back.extra);
    }

    [Fact]
    public void The_facility_table_reads_into_the_rows_the_reflection_serializer_made()
    {
        string table = GameBasicDataConfigs.ReadBasicJianZhuCfg();
        var before = JsonSerializer.Deserialize<GameBasicDataConfigItem[]>(table, AdsBefore)!;
        var configs = new GameBasicDataConfigs();
        configs.InitBasicDatas(table);
        // Joins the columns into one string, so rows compare by content and a failure prints the
        // row that differs.
        static string Row(GameBasicDataConfigItem r) => $"{r.id}|{r.jianzhuId}|{r.activeLevel}|{r.jianzhuName}";
        // Two empty tables would also be equal, so the reference must have rows.
        Assert.NotEmpty(before);
        Assert.Equal(before.Select(Row), configs.GetAllData().Select(Row));
        // Equality alone would pass if both readers missed the name and left it null.
        Assert.All(configs.GetAllData(), r => Assert.False(string.IsNullOrEmpty(r.jianzhuName)));
    }

    // Compared as text, so a difference shows where it is.
    private static string Encoding(byte[] bytes) => System.Text.Encoding.UTF8.GetString(bytes);
}
