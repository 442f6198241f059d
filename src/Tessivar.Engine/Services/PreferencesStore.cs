using System.Text.Json;

namespace Tessivar.Engine;

/// <summary>
/// Integer key/value store kept in one JSON file. Every write reaches the disk before the call
/// returns and goes through a temporary file that replaces the old one, so a crash leaves either
/// the old or the new file, never half of one. A file that cannot be read is moved aside and
/// never written over; the store then starts empty.
/// </summary>
public sealed class PreferencesStore
{
    public const string FileName = "prefs.json";
    public const string EnvironmentVariable = "TESSIVAR_DATA_DIR";

    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    private readonly string path;
    private readonly string tempPath;

    public PreferencesStore(string folder)
    {
        Folder = folder;
        Directory.CreateDirectory(folder);
        path = Path.Combine(folder, FileName);
        tempPath = path + ".tmp";
        Load();
    }

    public string Folder { get; }

    public string FilePath => path;

    /// <summary>Set when the file found at start-up could not be read: where it was moved to.</summary>
    public string? QuarantinedPath { get; private set; }

    /// <summary>The per-user data folder, unless the environment variable points elsewhere.</summary>
    public static string DefaultFolder()
    {
        string? fromEnv = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv)) return Path.GetFullPath(fromEnv);
        string baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData,
            Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(baseDir))
            baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "Tessivar");
    }

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out int v) ? v : defaultValue;

    public IReadOnlyDictionary<string, int> Snapshot() => new Dictionary<string, int>(values);

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out int old) && old == value && File.Exists(path)) return;
        values[key] = value;
        Save();
    }

    /// <summary>Test seam: runs between the temporary write and the replace.</summary>
    internal Action? BeforeReplace { get; set; }

    private void Save()
    {
        byte[] bytes = JsonSerializer.SerializeToUtf8Bytes(values, new JsonSerializerOptions { WriteIndented = true });
        using (var fs = new FileStream(tempPath, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        BeforeReplace?.Invoke();
        File.Move(tempPath, path, overwrite: true);
    }

    private void Load()
    {
        // A leftover temporary file means a write was cut short; the real file still holds the last good state.
        if (File.Exists(tempPath))
        {
            try { File.Delete(tempPath); } catch (IOException) { }
        }
        if (!File.Exists(path)) return;
        try
        {
            byte[] bytes = File.ReadAllBytes(path);
            var parsed = JsonSerializer.Deserialize<Dictionary<string, int>>(bytes)
                         ?? throw new JsonException("the file holds null");
            foreach (var (k, v) in parsed) values[k] = v;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            string aside = Path.Combine(Folder, $"prefs.corrupt-{DateTime.UtcNow:yyyyMMdd-HHmmss}.json");
            for (int n = 1; File.Exists(aside); n++)
                aside = Path.Combine(Folder, $"prefs.corrupt-{DateTime.UtcNow:yyyyMMdd-HHmmss}-{n}.json");
            File.Move(path, aside);
            QuarantinedPath = aside;
            values.Clear();
            Log.Always(LogLevel.Error, $"saved progress in {path} could not be read ({e.Message}); it was kept as {aside} and the game starts fresh");
        }
    }
}

/// <summary>The game's one preferences store.</summary>
public static class Preferences
{
    private static PreferencesStore? store;

    public static PreferencesStore Store => store ??= new PreferencesStore(PreferencesStore.DefaultFolder());

    /// <summary>Points the game at a save folder; call before the first read.</summary>
    public static PreferencesStore Open(string folder) => store = new PreferencesStore(folder);

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    internal static void ResetForTests() => store = null;
}
