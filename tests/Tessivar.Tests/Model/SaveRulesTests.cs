/*
 * Checks that GameSaveRules.Check returns null for a save that play can produce, and otherwise a
 * text naming the value at fault. Two tables of cases call it directly, the impossible ones by
 * changing one key of a valid mid-game save. The last two tests hand it to Preferences.Open over
 * files written beforehand, and follow a refused save or backup to the copy set aside, the
 * reported problem and the values the game then starts with.
 */
using Game;
using Tessivar.Engine;

namespace Tessivar.Tests.Model;

/// <summary>Which saves the game loads: every value one that play can produce.</summary>
public sealed class SaveRulesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so each has a fixture of its own.
    /// </summary>
    private readonly EngineFixture env = new();

    public void Dispose() => env.Dispose();

    private string SaveFile => Path.Combine(env.DataDir, PreferencesStore.FileName);

    // A save as the game writes it today, in the middle of a game at level 12.
    private static Dictionary<string, int> MidGame() => new()
    {
        ["game_wenming_level"] = 12, ["game_totalPeople_num"] = 1254321, ["game_last_zy"] = 3,
        ["game_shuxue_zy"] = 40, ["game_wuli_zy"] = 38, ["game_shengwu_zy"] = 0, ["game_nengliang_zy"] = 31,
        ["game_chengzhenLv_lv"] = 12, ["game_junshi_lv"] = 11, ["game_tansuo_lv"] = 10, ["game_dianneng_lv"] = 8,
        ["game_guang_lv"] = 3, ["game_jiyin_lv"] = 0, ["game_cineng_lv"] = 0, ["game_chaozhineng_lv"] = 0, ["game_heneng_lv"] = 0,
    };

    /// <summary>
    /// City level 4 at civilization 5 is one for each level-up, with no building step. Level 30000
    /// would give a total of 3000000000, past int, hence int.MaxValue. An unknown key passes even
    /// at -1, and keys left out are no fault.
    /// </summary>
    public static TheoryData<string, Dictionary<string, int>> Playable => new()
    {
        { "a fresh folder", new() },
        { "the middle of a game", MidGame() },
        { "right after a restart", new() { ["game_wenming_level"] = 1, ["game_last_zy"] = 6, ["game_totalPeople_num"] = 0, ["game_chengzhenLv_lv"] = 0 } },
        { "a won battle before the city was rebuilt", new() { ["game_wenming_level"] = 1, ["game_last_zy"] = 7 } },
        { "the city grown by level-ups without being built", new() { ["game_wenming_level"] = 5, ["game_chengzhenLv_lv"] = 4, ["game_totalPeople_num"] = 512345 } },
        { "a total held at the largest count", new() { ["game_wenming_level"] = 30000, ["game_totalPeople_num"] = int.MaxValue, ["game_chengzhenLv_lv"] = 30000 } },
        { "keys of another version", new() { ["game_wenming_level"] = 2, ["some_new_key"] = -1 } },
        // Biology unlocks at 13 and raises its own level with every cycle, super intelligence at 20.
        { "research facilities past the level-ups", new() { ["game_wenming_level"] = 20, ["game_chengzhenLv_lv"] = 20, ["game_dianneng_lv"] = 16,
            ["game_jiyin_lv"] = 250, ["game_chaozhineng_lv"] = 90, ["game_totalPeople_num"] = 2012345 } },
    };

    [Theory]
    [MemberData(nameof(Playable))]
    public void Saves_that_play_produces_pass(string situation, Dictionary<string, int> save)
    {
        Assert.True(GameSaveRules.Check(save) == null, situation + ": " + GameSaveRules.Check(save));
    }

    /// <summary>
    /// A row is a key, the value put in the mid-game save, and a part of the complaint. A total
    /// drawn at civilization 12 lies from 1210000 to 1289999. The int.MaxValue of game_shuxue_zy
    /// exceeds int once the other 72 points are added, and still the sum has to be reported.
    /// </summary>
    public static TheoryData<string, int, string> Impossible => new()
    {
        { "game_wenming_level", 0, "game_wenming_level is 0" },
        { "game_wenming_level", -5, "game_wenming_level is -5" },
        { "game_wenming_level", int.MaxValue, "game_wenming_level is 2147483647" },
        { "game_chengzhenLv_lv", 13, "game_chengzhenLv_lv is 13, where play gives from 0 to 12" },
        { "game_guang_lv", 4, "game_guang_lv is 4, where play gives from 0 to 3" },   // unlocked at 10: built at 10, grown at 11 and 12
        { "game_heneng_lv", 1, "game_heneng_lv is 1, where play gives from 0 to 0" }, // unlocked at 28
        { "game_jiyin_lv", 1, "game_jiyin_lv is 1, where play gives from 0 to 0" },   // research, but unlocked at 13
        { "game_junshi_lv", -1, "game_junshi_lv is -1" },
        { "game_last_zy", -2, "game_last_zy is -2" },
        { "game_wuli_zy", -1, "game_wuli_zy is -1" },
        { "game_shuxue_zy", int.MaxValue, "the talent points add up to" },
        { "game_totalPeople_num", -1, "game_totalPeople_num is -1" },
        { "game_totalPeople_num", 1305000, "game_totalPeople_num is 1305000" }, // drawn at level 13, above the save's 12
        { "game_totalPeople_num", 1295000, "game_totalPeople_num is 1295000" }, // 95000 is never drawn
        { "game_totalPeople_num", int.MaxValue, "game_totalPeople_num is 2147483647" },
    };

    [Theory]
    [MemberData(nameof(Impossible))]
    public void A_value_play_cannot_produce_is_named_with_what_play_gives(string key, int value, string told)
    {
        // MidGame makes a new dictionary, so the change stays in this case; the other values are
        // valid, so the complaint comes from the changed key.
        var save = MidGame();
        save[key] = value;
        // A null from Check, meaning the save was accepted, fails here too.
        Assert.Contains(told, GameSaveRules.Check(save));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_save_out_of_range_is_set_aside_and_the_backup_or_a_fresh_start_takes_its_place(bool withBackup)
    {
        if (withBackup) File.WriteAllText(Path.Combine(env.DataDir, PreferencesStore.BackupFileName), "{\"game_wenming_level\": 4}");
        File.WriteAllText(SaveFile, "{\"game_wenming_level\": 0}");

        // The files must be on disk before this call, which reads and checks them.
        var store = Preferences.Open(env.DataDir, GameSaveRules.Check);
        var problem = Assert.Single(store.Problems);
        Assert.Equal(withBackup ? SaveProblemKind.RestoredFromBackup : SaveProblemKind.StartedFresh, problem.Kind);
        Assert.Equal(SaveProblemCause.OutOfRange, problem.Cause);
        Assert.Equal("{\"game_wenming_level\": 0}", File.ReadAllText(problem.KeptAs!));
        // With no backup the key is absent and the default 1 comes back; 4 can only come from the
        // backup.
        Assert.Equal(withBackup ? 4 : 1, Preferences.GetInt(GameConst.wenmingLevelKey, 1));
        Assert.Contains(env.Caught, c => c.Contains("holds values the game cannot reach") && c.Contains("game_wenming_level is 0"));
    }

    [Fact]
    public void A_backup_out_of_range_is_not_loaded_either()
    {
        File.WriteAllText(Path.Combine(env.DataDir, PreferencesStore.BackupFileName), "{\"game_wenming_level\": -5}");
        var store = Preferences.Open(env.DataDir, GameSaveRules.Check);
        Assert.Equal(SaveProblemKind.StartedFresh, Assert.Single(store.Problems).Kind);
        // The refused backup is dropped whole: its -5 is not clamped to a valid level.
        Assert.Empty(store.Snapshot());
        Assert.Single(Directory.GetFiles(env.DataDir, "prefs.bak.corrupt-*.json"));
    }
}
