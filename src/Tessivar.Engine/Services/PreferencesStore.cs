using System.Text.Json;

namespace Tessivar.Engine;

/// <summary>
/// Integer key/value store kept in one JSON file. Every change reaches the disk before the call
/// returns, through a temporary file that replaces the old one, and the folder is flushed after
/// the replace, so a crash or a power loss leaves either the old or the new file, never half of one.
/// Changes made inside a <see cref="Batch"/> reach the disk together in one replace.
/// <para>
/// Before the file is replaced, the save it replaces is written whole to <see cref="BackupFileName"/>
/// and flushed: the two files are never being written at the same moment, so whatever cuts a write
/// short, one of them holds a complete save. When the main file cannot be read it is moved aside
/// as prefs.corrupt-&lt;time&gt;.json, never written over, and the backup is loaded instead.
/// </para>
/// <para>
/// A write that fails does not throw: the values stay in memory, the failure is recorded and
/// reported once through the problem callback, and the store tries again to write them all at
/// every later change and on a backoff (<see cref="RetryIfDue"/>), until one succeeds.
/// </para>
/// <para>
/// Only regular files are read, never through a link (<see cref="DataFiles"/>), and a save whose
/// values the check given at opening refuses is unreadable like a broken one.
/// </para>
/// </summary>
public sealed class PreferencesStore
{
    public const string FileName = "prefs.json";
    public const string BackupFileName = "prefs.bak.json";
    public const string EnvironmentVariable = "TESSIVAR_DATA_DIR";

    /// <summary>The first retry of a failed write waits this long; each further one twice as long, up to <see cref="MaxRetryMs"/>.</summary>
    public const int FirstRetryMs = 1000, MaxRetryMs = 60_000;

    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    private readonly List<SaveProblem> problems = new();
    private readonly Action<SaveProblem>? onProblem;
    private readonly Func<IReadOnlyDictionary<string, int>, string?>? check;
    private readonly string path;
    private readonly string tempPath;
    private readonly string backupPath;
    private readonly string backupTempPath;

    // The save as it stands on disk: written to the backup before the main file is replaced.
    private byte[]? lastSaved;
    // What the main file holds: null while it is missing or unreadable (a save restored from the backup).
    private byte[]? mainOnDisk;
    // An unreadable main file that could not be moved aside yet; it is moved before the first write.
    private bool unreadableInPlace;
    // Memory holds changes the disk does not.
    private bool behind;
    // Writes fail and the player has been told; cleared by the next write that succeeds.
    private bool failing;
    private int batchDepth;
    // When a failed write is tried again, and how long the wait after that one is.
    private long retryAt;
    private int retryDelayMs;
    // Values kept in memory only: nothing is read or written.
    private readonly bool inMemory;

    public PreferencesStore(string folder) : this(folder, null) { }

    /// <param name="folder">The save folder; created when missing.</param>
    /// <param name="onProblem">Told of every problem as it is found, those of opening the store included.</param>
    /// <param name="check">The values a save may hold: null when they are, else what is wrong; a save it refuses is not loaded.</param>
    public PreferencesStore(string folder, Action<SaveProblem>? onProblem, Func<IReadOnlyDictionary<string, int>, string?>? check = null)
    {
        this.onProblem = onProblem;
        this.check = check;
        Folder = folder;
        path = Path.Combine(folder, FileName);
        tempPath = DataFiles.TempPath(path);
        backupPath = Path.Combine(folder, BackupFileName);
        backupTempPath = DataFiles.TempPath(backupPath);
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing to load; the first write reports the folder.
            Log.Always(LogLevel.Warning, $"save folder {folder} cannot be created ({e.Message})");
        }
        Load();
    }

    /// <summary>
    /// A store that starts empty and keeps its values in memory only, writing no file: for a
    /// headless run that plays faster than a disk can take its saves. <paramref name="folder"/>
    /// still names the folder beside the save (the ad settings live there).
    /// </summary>
    public static PreferencesStore InMemory(string folder) => new(folder, inMemory: true);

    private PreferencesStore(string folder, bool inMemory)
    {
        this.inMemory = inMemory;
        Folder = folder;
        path = Path.Combine(folder, FileName);
        tempPath = DataFiles.TempPath(path);
        backupPath = Path.Combine(folder, BackupFileName);
        backupTempPath = DataFiles.TempPath(backupPath);
    }

    public string Folder { get; }

    /// <summary>Whether this store keeps its values in memory only (<see cref="InMemory"/>); what lives beside it should not write either.</summary>
    public bool KeepsInMemory => inMemory;

    public string FilePath => path;

    public string BackupPath => backupPath;

    /// <summary>Set when the file found at start-up could not be read: where it was moved to.</summary>
    public string? QuarantinedPath { get; private set; }

    /// <summary>Every problem found since the store was opened, in order.</summary>
    public IReadOnlyList<SaveProblem> Problems => problems;

    /// <summary>The per-user data folder, unless the environment variable points elsewhere.</summary>
    public static string DefaultFolder() => DefaultFolder(Environment.GetEnvironmentVariable);

    /// <summary>As <see cref="DefaultFolder()"/>, with the environment read through <paramref name="environment"/>.</summary>
    public static string DefaultFolder(Func<string, string?> environment)
    {
        string? fromEnv = environment(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv)) return Path.GetFullPath(fromEnv);
        string baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData,
            Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(baseDir))
            baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "Tessivar");
    }

    /// <summary>Memory holds changes the disk does not (a write failed and waits for its retry).</summary>
    public bool Pending => behind && !inMemory;

    /// <summary>The keys whose values in memory the disk does not hold yet, in order.</summary>
    public IReadOnlyList<string> UnsavedKeys()
    {
        if (!Pending) return [];
        Dictionary<string, int>? saved = null;
        if (mainOnDisk != null)
        {
            try { saved = JsonSerializer.Deserialize(mainOnDisk, EngineJson.Default.DictionaryStringInt32); }
            catch (JsonException) { }
        }
        var keys = new List<string>();
        foreach (var (k, v) in values)
            if (saved == null || !saved.TryGetValue(k, out int old) || old != v) keys.Add(k);
        keys.Sort(StringComparer.Ordinal);
        return keys;
    }

    /// <summary>Writes what memory holds that the disk does not; true when the disk holds everything after.</summary>
    public bool Flush()
    {
        if (inMemory || !behind) return true;
        if (batchDepth > 0) return false;
        Write();
        return !behind;
    }

    /// <summary>Tries a failed write again once its wait is over; a cheap no-op while the disk holds everything.</summary>
    public void RetryIfDue()
    {
        if (!behind || inMemory || batchDepth > 0 || Clock.Timestamp < retryAt) return;
        Write();
    }

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out int v) ? v : defaultValue;

    public IReadOnlyDictionary<string, int> Snapshot() => new Dictionary<string, int>(values);

    /// <summary>Sets a value; outside a batch it is on disk when the call returns (unless the disk refuses it).</summary>
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // An equal value is skipped only while the disk holds everything.
        if (!behind && values.TryGetValue(key, out int old) && old == value) return;
        values[key] = value;
        behind = true;
        if (batchDepth == 0) Write();
    }

    /// <summary>
    /// Holds back the writes of the changes made until the batch is disposed, then writes them in
    /// one replace. Batches nest: only the outermost one writes. A batch left by an exception still
    /// writes what was set before it: the values are already in memory, and the disk must follow them.
    /// </summary>
    public PreferencesBatch Batch()
    {
        batchDepth++;
        return new PreferencesBatch(this);
    }

    internal void EndBatch()
    {
        if (batchDepth == 0) throw new InvalidOperationException("no batch to end");
        if (--batchDepth == 0) Write();
    }

    /// <summary>Test seam: runs between the temporary write and the replace.</summary>
    internal Action? BeforeReplace { get; set; }

    private void Write()
    {
        if (!behind) return;
        if (inMemory)
        {
            behind = false;
            return;
        }
        byte[] bytes = JsonSerializer.SerializeToUtf8Bytes(values, EngineJson.Default.DictionaryStringInt32);
        try
        {
            if (unreadableInPlace)
            {
                // Gone meanwhile (removed by hand): nothing left to keep.
                if (DataFiles.KindAt(path) != EntryKind.Missing) QuarantinedPath = MoveAside(path, "prefs.corrupt");
                unreadableInPlace = false;
            }
            if (lastSaved != null) WriteBackup(lastSaved);
            DataFiles.WriteNew(tempPath, bytes);
            BeforeReplace?.Invoke();
            // A folder made at the save's name during play is no save: it is moved aside, not written into.
            if (DataFiles.KindAt(path) == EntryKind.Directory) QuarantinedPath = MoveAside(path, "prefs.corrupt");
            File.Move(tempPath, path, overwrite: true);
            DataFiles.FlushFolder(Folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DataFiles.TryDelete(tempPath);
            ScheduleRetry();
            if (failing)
            {
                Log.Warning($"progress still not saved in {path}: {e.Message}");
                return;
            }
            failing = true;
            ErrorLog.Record($"saving progress to {path} (kept in memory, tried again until it can be written)", e);
            Log.Always(LogLevel.Error, $"progress could not be saved in {path} ({e.Message}); it is kept in memory and saved by the next write that succeeds");
            Report(new SaveProblem(SaveProblemKind.WriteFailed, path));
            return;
        }
        lastSaved = mainOnDisk = bytes;
        behind = false;
        retryDelayMs = 0;
        if (failing)
        {
            failing = false;
            Log.Always(LogLevel.Info, $"progress is saved again in {path}");
            // What the error log could not take while the disk was full goes there now.
            ErrorLog.WriteHeld();
        }
    }

    private void ScheduleRetry()
    {
        retryDelayMs = retryDelayMs == 0 ? FirstRetryMs : Math.Min(retryDelayMs * 2, MaxRetryMs);
        retryAt = Clock.Timestamp + (long)(retryDelayMs / 1000.0 * Clock.Provider.TimestampFrequency);
    }

    // The save about to be replaced, complete on disk before the main file changes. A backup that
    // cannot be written does not hold back the progress itself.
    private void WriteBackup(byte[] previous)
    {
        try
        {
            DataFiles.Replace(backupPath, previous, backupTempPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"the last good copy {backupPath} could not be written: {e.Message}");
        }
    }

    private void Load()
    {
        // Leftover temporary files mean a write was cut short; the real files still hold the last good state.
        DataFiles.RemoveTemps(path);
        DataFiles.RemoveTemps(backupPath);

        var main = SaveFiles.Read(path, check);
        if (main.Values != null)
        {
            Fill(main.Values);
            lastSaved = mainOnDisk = main.Bytes;
            return;
        }
        bool mainMissing = main.Error == null;
        if (mainMissing && DataFiles.KindAt(backupPath) == EntryKind.Missing) return; // a new save folder

        string? keptAs = null;
        Exception? moveError = null;
        if (!mainMissing)
        {
            ErrorLog.Record($"reading the save {path}", main.Error!);
            try { keptAs = MoveAside(path, "prefs.corrupt"); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { moveError = e; }
            QuarantinedPath = keptAs;
            unreadableInPlace = keptAs == null;
        }

        var backup = SaveFiles.Read(backupPath, check);
        string what = mainMissing
            ? $"saved progress {path} is missing"
            : $"saved progress in {path} {SaveFiles.Unusable(main.Error!)} ({main.Error!.Message}); " +
              (keptAs != null ? $"it was kept as {keptAs}" : $"it is left untouched, the folder cannot be written ({moveError!.Message})");
        SaveProblem problem;
        if (backup.Values != null)
        {
            Fill(backup.Values);
            lastSaved = backup.Bytes;
            behind = true;
            problem = new SaveProblem(SaveProblemKind.RestoredFromBackup, path, keptAs, unreadableInPlace, SaveFiles.CauseOf(main.Error));
            what += $", and the game goes on from the last good copy {backupPath}";
        }
        else
        {
            if (backup.Error != null)
            {
                try { MoveAside(backupPath, "prefs.bak.corrupt"); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
            problem = new SaveProblem(SaveProblemKind.StartedFresh, path, keptAs, unreadableInPlace, SaveFiles.CauseOf(main.Error));
            what += backup.Error != null
                ? $", the last good copy {backupPath} {SaveFiles.Unusable(backup.Error)} too ({backup.Error.Message}), and the game starts fresh"
                : ", and the game starts fresh";
        }
        Log.Always(LogLevel.Error, what);
        // What the player is told, in the same words, for a bug report.
        ErrorLog.Record("opening the save", what);
        if (moveError != null)
        {
            // The player learns of it from the problem above; writes wait until the file can be moved.
            failing = true;
            ErrorLog.Record($"moving the unreadable save {path} aside", moveError);
        }
        Report(problem);
        // Put the restored save back in place at once, so that it does not depend on the backup alone.
        if (!unreadableInPlace) Write();
    }

    private void Fill(Dictionary<string, int> loaded)
    {
        values.Clear();
        foreach (var (k, v) in loaded) values[k] = v;
    }

    // Moves an unreadable file (or whatever stands there) to a new name beside it and returns that name; never replaces a file.
    private static string MoveAside(string file, string prefix) => DataFiles.SetAside(file, prefix, ".json");

    private void Report(SaveProblem problem)
    {
        problems.Add(problem);
        onProblem?.Invoke(problem);
    }
}

/// <summary>A group of changes written in one replace when it is disposed; see <see cref="PreferencesStore.Batch"/>.</summary>
public sealed class PreferencesBatch : IDisposable
{
    private PreferencesStore? store;

    internal PreferencesBatch(PreferencesStore store) => this.store = store;

    public void Dispose()
    {
        var s = store;
        store = null;
        s?.EndBatch();
    }
}
