namespace Tessivar.Engine;

/// <summary>The game's one preferences store.</summary>
public static class Preferences
{
    private static PreferencesStore? store
    {
        get => EngineContext.Current.store;
        set => EngineContext.Current.store = value;
    }

    private static Action<SaveProblem>? watchers
    {
        get => EngineContext.Current.saveWatchers;
        set => EngineContext.Current.saveWatchers = value;
    }

    /// <summary>The store opened by <see cref="Open"/>; there is no default, so nothing writes to a folder by accident.</summary>
    public static PreferencesStore Store => store
        ?? throw new InvalidOperationException("no save folder is open: call Preferences.Open(folder) at start-up");

    /// <summary>Points the game at a save folder; call before the first read. <paramref name="check"/> says which values a save may hold.</summary>
    public static PreferencesStore Open(string folder, Func<IReadOnlyDictionary<string, int>, string?>? check = null)
    {
        // The store tells the watchers of the context it was opened in, whichever thread it writes from.
        var context = EngineContext.Current;
        return context.store = new PreferencesStore(folder, p => context.saveWatchers?.Invoke(p), check);
    }

    /// <summary>Once a frame: a failed write is tried again when its wait is over.</summary>
    public static void RetryIfDue() => store?.RetryIfDue();

    /// <summary>Whether a failed write waits for its retry (<see cref="PreferencesStore.Pending"/>); false with no store open.</summary>
    public static bool RetryPending => store?.Pending == true;

    /// <summary>Points the game at a store kept in memory only (<see cref="PreferencesStore.InMemory"/>), for headless runs.</summary>
    public static PreferencesStore OpenInMemory(string folder) => store = PreferencesStore.InMemory(folder);

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    /// <summary>Writes the changes made until it is disposed in one replace: <c>using (Preferences.Batch()) { ... }</c>.</summary>
    public static PreferencesBatch Batch() => Store.Batch();

    /// <summary>
    /// Tells <paramref name="handler"/> of every save problem: at once of those already found (a save
    /// that could not be read when the store was opened), then of each new one as it happens.
    /// </summary>
    public static void Watch(Action<SaveProblem> handler)
    {
        watchers += handler;
        if (store == null) return;
        foreach (var p in store.Problems) handler(p);
    }
}

public enum SaveProblemKind
{
    /// <summary>The save could not be written; the values are kept in memory and written by the next write that succeeds.</summary>
    WriteFailed,
    /// <summary>The save could not be read (or was missing) and the last good copy was loaded instead.</summary>
    RestoredFromBackup,
    /// <summary>The save could not be read and there was no good copy: the game starts fresh.</summary>
    StartedFresh,
}

/// <summary>Something the player must learn about the save.</summary>
/// <param name="FilePath">The save file.</param>
/// <param name="KeptAs">Where an unreadable save was moved to; null when it was missing or left in place.</param>
/// <param name="LeftInPlace">An unreadable save could not be moved aside (the folder cannot be written) and is left untouched.</param>
/// <param name="Cause">Why the save found at start-up could not be used.</param>
public sealed record SaveProblem(SaveProblemKind Kind, string FilePath, string? KeptAs = null, bool LeftInPlace = false,
    SaveProblemCause Cause = SaveProblemCause.Unreadable)
{
    public string Folder => Path.GetDirectoryName(FilePath) ?? FilePath;

    /// <summary>The save file was not there at all (only reported when a backup was).</summary>
    public bool WasMissing => Kind != SaveProblemKind.WriteFailed && Cause == SaveProblemCause.Missing;
}

/// <summary>Why a save found at start-up could not be used.</summary>
public enum SaveProblemCause
{
    /// <summary>Broken: not JSON, or not a map of whole numbers.</summary>
    Unreadable,
    /// <summary>Not there at all (told only when a backup was).</summary>
    Missing,
    /// <summary>A folder, a link, a pipe or a device in place of the file.</summary>
    NotAFile,
    /// <summary>Readable, but holding values the game's rules cannot produce.</summary>
    OutOfRange,
}
