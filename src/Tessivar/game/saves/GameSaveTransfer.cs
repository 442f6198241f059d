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

    /// <summary>Import backups kept beside the save; the oldest beyond these go when a new one is written.</summary>
    public const int KeptImportBackups = 5;

    public const string ImportBackupPrefix = "prefs.before-import-";

    /// <summary>
    /// Writes <paramref name="code"/> to a new file named by the time in the exports folder; returns its
    /// path. The folder is a folder of the data folder's own: a link, a file or a pipe at its name is set
    /// aside first, so the file never lands outside.
    /// </summary>
    public static string WriteExport(string folder, string code)
    {
        string dir = Path.Combine(folder, ExportFolder);
        var kind = DataFiles.KindAt(dir);
        if (kind is not (EntryKind.Missing or EntryKind.Directory))
        {
            string aside = DataFiles.SetAside(dir, ExportFolder + ".aside", "");
            SettingsFile.Tell($"{dir} was {NotRegularFileException.Describe(kind)}, not the exports folder; it was moved to {aside} and a new folder made");
        }
        Directory.CreateDirectory(dir);
        string stamp = Stamp();
        string path = Path.Combine(dir, $"tessivar-{stamp}.txt");
        for (int n = 2; DataFiles.KindAt(path) != EntryKind.Missing; n++) path = Path.Combine(dir, $"tessivar-{stamp}-{n}.txt");
        DataFiles.Replace(path, Encoding.ASCII.GetBytes(code + "\n"));
        return path;
    }

    /// <summary>What an import did: where the save it replaced was kept, and whether its own values are on disk.</summary>
    public readonly record struct ImportResult(string Backup, bool Saved);

    /// <summary>
    /// Loads <paramref name="values"/> (checked by <see cref="GameSaveRules"/>) as the save: the current
    /// one is first kept whole in a dated file beside it, then the new values replace it in one write,
    /// and the game goes on from them as after a start with that save: what lives in memory only
    /// (stocks, army, workshops, development) starts from nothing. Throws when the backup cannot be
    /// written (nothing is changed then); a save the disk refuses is kept in memory by the store, which
    /// tells the player, and <see cref="ImportResult.Saved"/> is false.
    /// </summary>
    public static ImportResult Apply(IReadOnlyDictionary<string, int> values)
    {
        var store = Preferences.Store;
        string stamp = Stamp();
        string backup = Path.Combine(store.Folder, $"{ImportBackupPrefix}{stamp}.json");
        for (int n = 2; DataFiles.KindAt(backup) != EntryKind.Missing; n++) backup = Path.Combine(store.Folder, $"{ImportBackupPrefix}{stamp}-{n}.json");
        DataFiles.Replace(backup, ToJson(store.Snapshot()));
        PruneImportBackups(store.Folder);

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
        return new ImportResult(backup, Saved: !store.Pending);
    }

    /// <summary>Removes the import backups older than the newest <see cref="KeptImportBackups"/>; what cannot be removed stays.</summary>
    public static void PruneImportBackups(string folder)
    {
        List<(string Stamp, int N, string Path)> found;
        try
        {
            // Only files of ours: whatever else bears the name is left alone.
            found = Directory.EnumerateFileSystemEntries(folder, ImportBackupPrefix + "*.json")
                .Where(p => DataFiles.KindAt(p) == EntryKind.Regular)
                .Select(p => (Name: Path.GetFileNameWithoutExtension(p)[ImportBackupPrefix.Length..], Path: p))
                .Where(e => e.Name.Length >= 15)
                .Select(e => (e.Name[..15], e.Name.Length > 16 && int.TryParse(e.Name[16..], NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 1, e.Path))
                .ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"the import backups in {folder} were not listed: {e.Message}");
            return;
        }
        // Oldest first: by the time in the name, then by the number a second import in the same second gets.
        found.Sort((a, b) => a.Stamp != b.Stamp ? string.CompareOrdinal(a.Stamp, b.Stamp) : a.N.CompareTo(b.N));
        for (int i = 0; i < found.Count - KeptImportBackups; i++) DataFiles.TryDelete(found[i].Path);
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
