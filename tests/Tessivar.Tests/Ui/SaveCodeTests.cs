using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Game;
using Tessivar.Engine;
using Tessivar.Headless;
using Tessivar.Tests.Hosting;

namespace Tessivar.Tests.Ui;

/// <summary>Save codes through the real scene: export to the clipboard and a file, import with its preview and backup, and every kind of bad code refused with nothing changed.</summary>
public sealed class SaveCodeTests
{
    private const string Panel = "GameSaveCodePanel";
    private const string Card = Panel + "/card";
    private const string Info = "GameInfoPanel";

    // A civilization at level 12 that the rules can produce: the city since level 1, the base, exploration, electric and solar.
    private static Dictionary<string, int> Level12() => new()
    {
        [GameConst.wenmingLevelKey] = 12, [GameConst.totalPeopleKey] = 1_234_567, [GameConst.lastTotalZiYuanKey] = 20,
        [GameConst.shuxueZiYuanKey] = 5, [GameConst.wuliZiYuanKey] = 4, [GameConst.shengwuZiYuanKey] = 0, [GameConst.nengliangKey] = 2,
        [GameConst.chengzhenLvKey] = 12, [GameConst.junshiLvKey] = 12, [GameConst.tansuoLvKey] = 10, [GameConst.diannengLvKey] = 8,
        [GameConst.guangLvKey] = 3, [GameConst.cinengLvKey] = 0, [GameConst.chaozhinengLvKey] = 0, [GameConst.henengLvKey] = 0,
        [GameConst.jiyinLvKey] = 0,
    };

    private static void Save(IReadOnlyDictionary<string, int> values)
    {
        using (Preferences.Batch())
            foreach (var (k, v) in values) Preferences.SetInt(k, v);
        GamePlayerDataModel.Instance.Init();
        GameBasicKeXueDataModel.Instance.Init();
        GameMainUiPanel.Instance?.UpdateAll();
    }

    private static void OpenPanel(HeadlessHost host)
    {
        host.Click("GameMainUiPanel/btnSettings");
        Assert.NotNull(host.Click("GameSettingsPanel/card/btnSaves"));
        Assert.True(host.Shown(Panel));
    }

    [Fact]
    public void Export_then_import_elsewhere_shows_both_saves_keeps_a_backup_and_loads_the_code_in_one_replace()
    {
        string code;
        using (var host = new HeadlessHost())
        {
            host.BootWithCountdown();
            Save(Level12());
            OpenPanel(host);
            Assert.NotNull(host.Click($"{Card}/btnExport"));
            code = Clipboard.GetText()!;
            Assert.StartsWith("TSV1.", code);
            Assert.DoesNotContain('\n', code);
            Assert.Matches("^[A-Za-z0-9._-]+$", code);
            var panel = GameSettingsManager.Instance!.saveCodePanel!;
            Assert.Equal(Path.Combine(host.Env.DataDir, "exports"), Path.GetDirectoryName(panel.LastExportPath));
            Assert.Equal(code + "\n", File.ReadAllText(panel.LastExportPath!));
            Assert.Contains(panel.LastExportPath!, host.Text($"{Card}/exportTxt"));
            Assert.StartsWith("存档码已复制到剪贴板", host.Text($"{Card}/exportTxt"));
        }

        using (var host = new HeadlessHost())
        {
            var main = host.BootWithCountdown();
            var kx = GameBasicKeXueDataModel.Instance;
            kx.AddDianNengNum();
            kx.AddFeiJiCount();
            kx.CreateJuShiJianZhu(JunShiSheBeiBianHao.NormalZiYuan);
            string before = File.Exists(Preferences.Store.FilePath) ? File.ReadAllText(Preferences.Store.FilePath) : "";
            Clipboard.SetText("  " + code + "\r\n"); // as pasted from a chat, with the line's end
            OpenPanel(host);
            Assert.NotNull(host.Click($"{Card}/btnImport"));
            Assert.True(host.Shown($"{Card}/preview"));
            Assert.Equal(("文明等级 1", "地球原始部落", "文明等级 12", "太阳系2级文明"),
                (host.Text($"{Card}/preview/currentLevel"), host.Text($"{Card}/preview/currentName"),
                 host.Text($"{Card}/preview/codeLevel"), host.Text($"{Card}/preview/codeName")));
            // Nothing changes before the player confirms.
            Assert.Equal(1, GamePlayerDataModel.Instance.GetPlayerWenMingLevel());
            Assert.Equal(before, File.Exists(Preferences.Store.FilePath) ? File.ReadAllText(Preferences.Store.FilePath) : "");

            Assert.NotNull(host.Click($"{Card}/preview/btnConfirm"));
            Assert.True(host.Shown(Info));
            string backup = Directory.GetFiles(host.Env.DataDir, "prefs.before-import-*.json").Single();
            Assert.Equal(GameSaveCodePanel.Loaded + backup, host.Text($"{Info}/txt"));
            Assert.Equal(12, GamePlayerDataModel.Instance.GetPlayerWenMingLevel());
            Assert.Equal("太阳系2级文明", main.currWenMingTxt!.Text);
            Assert.Equal((20, 8, 3), (kx.GetLastZiYuan(), kx.GetDianNengLv(), kx.GetGuanNengLv()));
            // What lives in memory only starts from nothing, as after a start with that save.
            Assert.Equal((0, 0, false), (kx.GetDianNengNum(), kx.GetTotalBingCount(), kx.GetJunShiJianZhuCreate(JunShiSheBeiBianHao.NormalZiYuan)));
            var saved = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(Preferences.Store.FilePath))!;
            Assert.Equal(Level12().OrderBy(p => p.Key), saved.OrderBy(p => p.Key));
            Assert.Equal(Level12().OrderBy(p => p.Key), GameSaveTransfer.CurrentValues().OrderBy(p => p.Key));
        }
    }

    // A code of our format around any JSON, with its checksum right.
    private static string Code(string json, int version = 1)
    {
        string head = $"TSV{version}." + Convert.ToBase64String(Encoding.UTF8.GetBytes(json)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        return head + "." + Convert.ToHexStringLower(SHA256.HashData(Encoding.ASCII.GetBytes(head)).AsSpan(0, 8));
    }

    private static string Valid() => GameSaveCode.Encode(Level12());

    private static string With(string key, int value)
    {
        var v = Level12();
        v[key] = value;
        return GameSaveCode.Encode(v);
    }

    public static TheoryData<string, string, string> BadCodes => new()
    {
        { "empty clipboard", "", GameSaveCodePanel.ClipboardEmpty },
        { "other text", "hello, world", GameSaveCode.NotACode },
        { "no version", "TSV.abc.def", GameSaveCode.NotACode },
        { "future version", Code("{}", version: 2), GameSaveCode.FromNewerGame },
        { "cut before the checksum", Valid()[..40], GameSaveCode.Damaged },
        { "cut inside the checksum", Valid()[..^3], GameSaveCode.ChecksumWrong },
        { "one character changed", Valid()[..20] + (Valid()[20] == 'A' ? 'B' : 'A') + Valid()[21..], GameSaveCode.ChecksumWrong },
        { "not base64", Code("{}")[..5] + "!!!!" + ".0000000000000000", GameSaveCode.ChecksumWrong },
        { "not json", Code("{\"game_wenming_level\":"), GameSaveCode.Damaged },
        { "an array", Code("[1,2,3]"), GameSaveCode.Damaged },
        { "a fraction", Code("{\"game_wenming_level\":1.5}"), GameSaveCode.Damaged },
        { "a key twice", Code("{\"game_wenming_level\":2,\"game_wenming_level\":3}"), GameSaveCode.Damaged },
        { "a key missing", Code("{\"game_wenming_level\":2}"), GameSaveCode.OutsideRules },
        { "a key unknown", Code(System.Text.Json.JsonSerializer.Serialize(Level12().Append(new("game_gold_num", 9)).ToDictionary())), GameSaveCode.OutsideRules },
        { "level 0", With(GameConst.wenmingLevelKey, 0), GameSaveCode.OutsideRules },
        { "a negative pool", With(GameConst.lastTotalZiYuanKey, -1), GameSaveCode.OutsideRules },
        { "city above the level", With(GameConst.chengzhenLvKey, 13), GameSaveCode.OutsideRules },
        { "talent of another level", With(GameConst.totalPeopleKey, 1_999_999), GameSaveCode.OutsideRules },
        { "a facility before its unlock level", With(GameConst.henengLvKey, 1), GameSaveCode.OutsideRules },
        { "a facility above its reach", With(GameConst.tansuoLvKey, 11), GameSaveCode.OutsideRules },
        { "too long", "TSV1." + new string('A', 5000) + ".00", GameSaveCode.Damaged },
    };

    [Theory]
    [MemberData(nameof(BadCodes))]
    public void A_bad_code_is_refused_with_its_reason_and_changes_nothing(string what, string code, string message)
    {
        using var host = new HeadlessHost();
        host.BootWithCountdown();
        Save(Level12());
        string before = File.ReadAllText(Preferences.Store.FilePath);
        Clipboard.SetText(code);
        OpenPanel(host);
        Assert.NotNull(host.Click($"{Card}/btnImport"));
        Assert.True(host.Shown(Info), what);
        Assert.Equal(message, host.Text($"{Info}/txt"));
        Assert.False(host.Shown($"{Card}/preview"));
        Assert.Equal(before, File.ReadAllText(Preferences.Store.FilePath));
        Assert.Empty(Directory.GetFiles(host.Env.DataDir, "prefs.before-import-*"));
        Assert.Equal(12, GamePlayerDataModel.Instance.GetPlayerWenMingLevel());
    }

    [Fact]
    public void Every_save_the_game_itself_wrote_passes_the_rules()
    {
        // A fresh installation, and the save after a played stretch of the real game.
        Assert.Null(GameSaveRules.Check(GameSaveRules.Keys.ToDictionary(k => k, GameSaveRules.DefaultOf)));
        var o = new Tessivar.Sim.SimOptions { Hours = 0.25, Seed = 3, Strategy = Tessivar.Sim.Strategies.Balanced };
        var problems = new List<string>();
        int minutes = 0;
        var result = Tessivar.Sim.SimRun.Play(o, atMinute: (_, _) =>
        {
            minutes++;
            if (GameSaveRules.Check(GameSaveTransfer.CurrentValues()) is { } p) problems.Add(p);
        });
        Assert.Null(result.Violation);
        Assert.Equal(15, minutes);
        Assert.True(result.Rows[^1].Level > 1, $"level {result.Rows[^1].Level}");
        Assert.Empty(problems);
    }

    [Fact]
    public void A_code_is_not_loaded_during_a_battle()
    {
        using var host = new HeadlessHost();
        host.BootWithCountdown(40);
        Clipboard.SetText(Valid());
        for (int i = 0; i < 500 && !GameBattleModel.Instance.IsStartBattle(); i++) host.Frame(100);
        GameSettingsManager.Instance!.saveCodePanel!.ImportFromFile(WriteTemp(host, Valid()));
        host.Frame();
        Assert.Equal(GameSaveCodePanel.InBattle, host.Text($"{Info}/txt"));
        Assert.Equal(1, GamePlayerDataModel.Instance.GetPlayerWenMingLevel());
    }

    private static string WriteTemp(HeadlessHost host, string text)
    {
        string path = Path.Combine(host.Env.DataDir, "dropped.txt");
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void A_code_file_dropped_on_the_window_opens_the_panel_with_what_it_would_load()
    {
        using var host = new HeadlessHost();
        host.BootWithCountdown();
        GameSettingsManager.Instance!.saveCodePanel!.ImportFromFile(WriteTemp(host, Valid() + "\n"));
        host.Frame();
        Assert.True(host.Shown($"{Card}/preview"));
        Assert.Equal("文明等级 12", host.Text($"{Card}/preview/codeLevel"));
        Assert.NotNull(host.Click($"{Card}/preview/btnCancel"));
        Assert.False(host.Shown($"{Card}/preview"));
        Assert.Equal(1, GamePlayerDataModel.Instance.GetPlayerWenMingLevel());

        host.ExpectError("save code not read");
        GameSettingsManager.Instance!.saveCodePanel!.ImportFromFile(Path.Combine(host.Env.DataDir, "no-such-file.txt"));
        host.Frame();
        Assert.Equal(GameSaveCode.NotACode, host.Text($"{Info}/txt"));
    }

    [Fact]
    public void Encoding_and_checking_a_code_takes_well_under_10_ms()
    {
        var values = Level12();
        GameSaveCode.Decode(GameSaveCode.Encode(values), out _, out _); // first use compiles
        var times = new List<double>();
        for (int i = 0; i < 51; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            var back = GameSaveCode.Decode(GameSaveCode.Encode(values), out _, out _);
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            Assert.Equal(values.OrderBy(p => p.Key), back!.OrderBy(p => p.Key));
        }
        times.Sort();
        Assert.True(times[25] < 10, $"median {times[25]:F3} ms");
    }
}
