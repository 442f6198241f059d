using System.Globalization;
using System.Text;
using System.Text.Json;
using Tessivar.Engine;

namespace Game;

/// <summary>Export and import of the save: what the save code panel does with the files and the models.</summary>
public static class GameSaveTransfer
{
    public const string ExportFolder = "exports";

    /// <summary>The saved values as they stand, every key with its value or its default.</summary>
    public static Dictionary<string, int> CurrentValues()
    {
        var values = new Dictionary<string, int>(GameSaveRules.Keys.Length, StringComparer.Ordinal);
        foreach (string key in GameSaveRules.Keys) values[key] = Preferences.GetInt(key, GameSaveRules.DefaultOf(key));
        return values;
    }

    /// <summary>Writes <paramref name="code"/> to a new file named by the time in the exports folder; returns its path.</summary>
    public static string WriteExport(string folder, string code)
    {
        string dir = Path.Combine(folder, ExportFolder);
        string stamp = Stamp();
        string path = Path.Combine(dir, $"tessivar-{stamp}.txt");
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(dir, $"tessivar-{stamp}-{n}.txt");
        Directory.CreateDirectory(dir);
        DataFiles.Replace(path, Encoding.ASCII.GetBytes(code + "\n"));
        return path;
    }

    /// <summary>
    /// Loads <paramref name="values"/> (checked by <see cref="GameSaveRules"/>) as the save: the current
    /// one is first kept whole in a dated file beside it, then the new values replace it in one write,
    /// and the game goes on from them as after a start with that save: what lives in memory only
    /// (stocks, army, workshops, development) starts from nothing. Returns the backup's path.
    /// </summary>
    public static string Apply(IReadOnlyDictionary<string, int> values)
    {
        var store = Preferences.Store;
        string backup = Path.Combine(store.Folder, $"prefs.before-import-{Stamp()}.json");
        for (int n = 2; File.Exists(backup); n++) backup = Path.Combine(store.Folder, $"prefs.before-import-{Stamp()}-{n}.json");
        DataFiles.Replace(backup, ToJson(store.Snapshot()));

        var kx = GameBasicKeXueDataModel.Instance;
        using (Preferences.Batch())
        {
            // The restart clears memory and the screens; the code's values then take every key, all in one replace.
            kx.RestartAll();
            foreach (string key in GameSaveRules.Keys) Preferences.SetInt(key, values[key]);
        }
        GamePlayerDataModel.Instance.Init();
        kx.Init();
        GameSession.Current.Notify(GameChange.City | GameChange.Main);
        return backup;
    }

    private static byte[] ToJson(IReadOnlyDictionary<string, int> values)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (k, v) in values) w.WriteNumber(k, v);
            w.WriteEndObject();
        }
        return stream.ToArray();
    }

    private static string Stamp() =>
        Clock.Provider.GetLocalNow().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
}
