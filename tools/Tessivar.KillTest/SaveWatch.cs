using System.Text.Json;
using Game;
using Tessivar.Engine;

namespace Tessivar.KillTest;

/// <summary>
/// Reads the save the program keeps on disk and holds what has been acknowledged: every value of
/// a key that only grows during play, as read from prefs.json. The program replaces that file
/// atomically, so each read sees one whole save; a read that finds a grown key below a value read
/// before is progress lost, whether the program was killed in between or not.
/// </summary>
public sealed class SaveWatch(string folder)
{
    /// <summary>
    /// Keys that only grow while the game goes on without a restart: the civilization level, the
    /// nine facility levels and the four allocations. (The pool and the talent total go both ways.)
    /// </summary>
    public static readonly IReadOnlyList<string> GrowingKeys =
    [
        GameConst.wenmingLevelKey, GameConst.chengzhenLvKey, GameConst.junshiLvKey, GameConst.tansuoLvKey,
        GameConst.diannengLvKey, GameConst.guangLvKey, GameConst.jiyinLvKey, GameConst.cinengLvKey,
        GameConst.chaozhinengLvKey, GameConst.henengLvKey,
        GameConst.shuxueZiYuanKey, GameConst.wuliZiYuanKey, GameConst.shengwuZiYuanKey, GameConst.nengliangKey,
    ];

    private readonly object gate = new();
    private readonly Dictionary<string, int> acknowledged = new();
    private readonly List<string> losses = new();
    private readonly List<string> unreadable = new();
    private byte[]? lastBytes;

    public string FilePath { get; } = Path.Combine(folder, PreferencesStore.FileName);

    /// <summary>Every time a read found a grown key below its acknowledged value.</summary>
    public IReadOnlyList<string> Losses { get { lock (gate) return losses.ToArray(); } }

    /// <summary>Every time prefs.json on disk could not be read as a save.</summary>
    public IReadOnlyList<string> Unreadable { get { lock (gate) return unreadable.ToArray(); } }

    /// <summary>How many different saves the reads have seen: a lower bound of the writes.</summary>
    public int VersionsSeen { get; private set; }

    public IReadOnlyDictionary<string, int> Acknowledged { get { lock (gate) return new Dictionary<string, int>(acknowledged); } }

    /// <summary>The save on disk now (empty before the first write), checked against what was acknowledged.</summary>
    public Save Read(string when)
    {
        // Reading and checking under one lock: a read racing a newer one must not be checked after it.
        lock (gate)
        {
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(FilePath);
            }
            catch (FileNotFoundException)
            {
                return Check(new Dictionary<string, int>(), when);
            }
            Dictionary<string, int>? values;
            try
            {
                values = JsonSerializer.Deserialize<Dictionary<string, int>>(bytes);
            }
            catch (JsonException e)
            {
                unreadable.Add($"{when}: prefs.json on disk is not a save ({e.Message})");
                return new Save(new Dictionary<string, int>());
            }
            if (lastBytes == null || !bytes.AsSpan().SequenceEqual(lastBytes))
            {
                VersionsSeen++;
                lastBytes = bytes;
            }
            return Check(values ?? new Dictionary<string, int>(), when);
        }
    }

    private Save Check(Dictionary<string, int> values, string when)
    {
        var save = new Save(values);
        foreach (string key in GrowingKeys)
        {
            int now = save[key];
            if (acknowledged.TryGetValue(key, out int before) && now < before)
                losses.Add($"{when}: {key} is {now}, {before} had been read before");
            acknowledged[key] = Math.Max(now, before);
        }
        return save;
    }
}

/// <summary>One save as read, with the game's defaults for keys not written yet.</summary>
public sealed class Save(IReadOnlyDictionary<string, int> values)
{
    public IReadOnlyDictionary<string, int> Values => values;

    public int this[string key] => values.TryGetValue(key, out int v) ? v : Default(key);

    // As the models read them: level 1 and a pool of 6 before anything is written.
    private static int Default(string key) => key switch
    {
        GameConst.wenmingLevelKey => 1,
        GameConst.lastTotalZiYuanKey => 6,
        _ => 0,
    };

    public int Level => this[GameConst.wenmingLevelKey];
    public int CityLevel => this[GameConst.chengzhenLvKey];
    public int Pool => this[GameConst.lastTotalZiYuanKey];

    /// <summary>The saved level of a facility.</summary>
    public int LevelOf(JunShiJiDiBianHao facility) => this[KeyOf(facility)];

    public static string KeyOf(JunShiJiDiBianHao facility) => GameFacilities.Of(facility).saveKey;

    public override string ToString() =>
        $"level {Level}, pool {Pool}, allocated {this[GameConst.shuxueZiYuanKey]}/{this[GameConst.wuliZiYuanKey]}/" +
        $"{this[GameConst.nengliangKey]}/{this[GameConst.shengwuZiYuanKey]}, facilities " +
        string.Join("/", Enum.GetValues<JunShiJiDiBianHao>().Where(f => f != JunShiJiDiBianHao.None).Select(LevelOf));
}
