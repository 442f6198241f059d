namespace Tessivar.Engine;

/// <summary>
/// A small settings file beside the save (the window's, the ad network's, the player's; the play
/// history uses its setting aside and telling): read whole, written whole through <see cref="DataFiles.Replace(string, ReadOnlySpan{byte}, bool)"/>. Something other than a
/// regular file at its name is set aside, never opened, so it can neither stall the start nor take a
/// write elsewhere. Every problem is logged even with the game's log off and recorded in the error
/// log in the same words (under <paramref name="where"/>).
/// </summary>
public sealed class SettingsFile(string folder, string fileName, string what, string where = "settings")
{
    public string FilePath { get; } = Path.Combine(folder, fileName);

    /// <summary>The last problem this file had, in the words of the log; null while it had none.</summary>
    public string? Problem { get; private set; }

    /// <summary>
    /// The file's bytes; null when there is none or it cannot be read (then told, and a link, pipe,
    /// folder or a file larger than <paramref name="maxBytes"/> set aside).
    /// </summary>
    public byte[]? Read(int maxBytes = DataFiles.MaxReadBytes)
    {
        // Left by a write cut short, or put there to be written through; the folder's lock says no one writes them now.
        DataFiles.RemoveTemps(FilePath);
        try
        {
            return DataFiles.ReadRegular(FilePath, maxBytes);
        }
        catch (Exception e) when (e is NotRegularFileException or FileTooLargeException)
        {
            Told($"{what} not read: {e.Message}; {SetAside()}", e);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Told($"{what} not read from {FilePath}: {e.Message}", e);
            return null;
        }
    }

    /// <summary>What was read cannot be used (<paramref name="why"/>, for the log): it is set aside and told.</summary>
    public void Unusable(string why) => Told($"{what} in {FilePath} {why}; {SetAside()}");

    /// <summary>
    /// Moves what stands at the name to "name.corrupt-time.ext" beside it and says where, in words
    /// for a log line; the folder refusing the move is said too.
    /// </summary>
    public string SetAside()
    {
        string name = Path.GetFileNameWithoutExtension(FilePath);
        try
        {
            return "it was kept as " + DataFiles.SetAside(FilePath, name + ".corrupt", Path.GetExtension(FilePath));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"it could not be moved aside ({e.Message})";
        }
    }

    /// <summary>Replaces the file with <paramref name="bytes"/>; false, told, when the folder refuses.</summary>
    public bool Write(ReadOnlySpan<byte> bytes, bool ownerOnly = false)
    {
        try
        {
            Directory.CreateDirectory(folder);
            // A folder at the name would refuse every write; it is kept, under another name.
            if (DataFiles.KindAt(FilePath) == EntryKind.Directory)
                Told($"{FilePath} is a folder, not {what}; {SetAside()}");
            DataFiles.Replace(FilePath, bytes, ownerOnly);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Told($"{what} not saved to {FilePath}: {e.Message}", e);
            return false;
        }
    }

    private void Told(string line, Exception? cause = null)
    {
        Problem = line;
        Tell(line, cause, where: where);
    }

    /// <summary>A problem the player may need to hear of: the log, whatever its switch, and the error log, in the same words.</summary>
    public static void Tell(string line, Exception? cause = null, LogLevel level = LogLevel.Warning, string where = "settings")
    {
        Log.Always(level, line);
        if (cause == null) ErrorLog.Record(where, line);
        else ErrorLog.Record(line, cause);
    }
}
