using Tessivar.Engine;

namespace Game;

/// <summary>
/// The last <see cref="Capacity"/> samples, in memory and in a file of fixed-size records beside
/// the save: sample n (from 1) goes to slot (n - 1) mod capacity, so adding one is a single small write in place
/// (flushed), never a rewrite of the file. Each record carries its sequence number and a checksum;
/// a torn or damaged record is skipped when the file is read, and the newest whole one wins.
/// <para>
/// Only a regular file no larger than a day's records is read or written: a link, a folder, a pipe
/// or a larger file at the name, found at start or put there during play, is set aside and a new
/// history begun (<see cref="Problem"/> says what happened, for the player).
/// </para>
/// </summary>
public sealed class GameStatsRing
{
    public const string FileName = "stats-history.bin";

    /// <summary>A day of play, one sample a minute.</summary>
    public const int Capacity = 24 * 60;

    // Grown as samples come, up to a day's: a new player's history is a few samples, not a full day's 110 KB.
    private GameStatsSample[] samples = [];
    private readonly byte[] record = new byte[GameStatsSample.RecordBytes];
    private readonly string? path;
    private readonly SettingsFile? file;
    private int start, count;
    private uint lastSequence;
    private bool failed;

    /// <param name="folder">The data folder; null keeps the samples in memory only.</param>
    public GameStatsRing(string? folder)
    {
        if (folder == null) return;
        path = Path.Combine(folder, FileName);
        file = new SettingsFile(folder, FileName, "play history");
        Load();
    }

    /// <summary>The largest file a day of records makes.</summary>
    public const int MaxFileBytes = Capacity * GameStatsSample.RecordBytes;

    /// <summary>What went wrong with the file, in the words of the log: set aside, or not written; null while nothing did.</summary>
    public string? Problem { get; private set; }

    /// <summary>Whether the history was set aside (else, with a <see cref="Problem"/>, it is kept in memory only).</summary>
    public bool SetAside { get; private set; }

    public int Count => count;

    /// <summary>Records written to the file by this ring.</summary>
    public int Writes { get; private set; }

    /// <summary>The <paramref name="i"/>-th sample, oldest first.</summary>
    public GameStatsSample this[int i] => samples[(start + i) % Capacity];

    public GameStatsSample? Latest => count == 0 ? null : this[count - 1];

    /// <summary>Adds a sample, dropping the oldest when full, and writes it in its slot.</summary>
    public void Add(GameStatsSample sample)
    {
        // The numbers must keep growing: after the last one there is, the history is numbered from 1 again.
        if (lastSequence == uint.MaxValue) Renumber();
        if (count < Capacity)
        {
            // Not full: the oldest is still in slot 0.
            Reserve(count + 1);
            samples[count++] = sample;
        }
        else
        {
            samples[start] = sample;
            start = (start + 1) % Capacity;
        }
        lastSequence++;
        WriteRecord(lastSequence, sample);
    }

    private void WriteRecord(uint sequence, GameStatsSample sample)
    {
        if (path == null || failed) return;
        try
        {
            // Opened for the one write: nothing stays open between minutes.
            // Written in place, so only into a regular file of ours: never through a link, never a pipe.
            using var handle = DataFiles.Open(path, FileAccess.ReadWrite, create: true)!;
            sample.Write(sequence, record);
            RandomAccess.Write(handle, record, (long)Slot(sequence) * GameStatsSample.RecordBytes);
            RandomAccess.FlushToDisk(handle);
            Writes++;
        }
        catch (NotRegularFileException e)
        {
            // Put there during play: kept aside, and the samples in memory, this one the newest, go on in a file of their own.
            Told($"play history not written: {e.Message}; {file!.SetAside()}", e, setAside: true);
            if (DataFiles.KindAt(path) == EntryKind.Missing) Renumber();
            else failed = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The chart goes on from memory; the history of this run is not kept.
            failed = true;
            Told($"play history not written to {path}: {e.Message}", e, setAside: false);
        }
    }

    private void Told(string line, Exception e, bool setAside)
    {
        Problem = line;
        SetAside |= setAside;
        SettingsFile.Tell(line, e);
    }

    // The samples in memory become records 1 to count in slots 0 on, oldest first, and the file is
    // written anew with them in one replace.
    private void Renumber()
    {
        var ordered = new GameStatsSample[samples.Length];
        for (int i = 0; i < count; i++) ordered[i] = this[i];
        samples = ordered;
        start = 0;
        lastSequence = (uint)count;
        if (path == null || failed) return;
        var bytes = new byte[count * GameStatsSample.RecordBytes];
        for (int i = 0; i < count; i++) samples[i].Write((uint)(i + 1), bytes.AsSpan(i * GameStatsSample.RecordBytes, GameStatsSample.RecordBytes));
        try
        {
            DataFiles.Replace(path, bytes);
            Writes++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failed = true;
            Told($"play history not written anew to {path}: {e.Message}", e, setAside: false);
        }
    }

    // Room for n samples; at a full day the array is exactly Capacity long, as the wrapping indexes need.
    private void Reserve(int n)
    {
        if (samples.Length >= n) return;
        Array.Resize(ref samples, Math.Min(Capacity, Math.Max(n, Math.Max(16, samples.Length * 2))));
    }

    // Record n (from 1) in slot n - 1, round the file.
    private static int Slot(uint sequence) => (int)((sequence - 1) % Capacity);

    private void Load()
    {
        byte[]? bytes;
        try
        {
            bytes = DataFiles.ReadRegular(path!, MaxFileBytes);
        }
        catch (Exception e) when (e is NotRegularFileException or FileTooLargeException)
        {
            // Not ours: kept aside, and a new history begins in a file of its own.
            Told($"play history not read: {e.Message}; {file!.SetAside()}", e, setAside: true);
            failed = DataFiles.KindAt(path!) != EntryKind.Missing;
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failed = true; // not written over either: it may be something else than ours
            Told($"play history not read from {path}: {e.Message}", e, setAside: false);
            return;
        }
        if (bytes == null) return;
        var found = new List<(uint Seq, GameStatsSample Sample)>(Math.Min(Capacity, bytes.Length / GameStatsSample.RecordBytes));
        for (int off = 0; off + GameStatsSample.RecordBytes <= bytes.Length && found.Count < Capacity; off += GameStatsSample.RecordBytes)
        {
            if (GameStatsSample.TryRead(bytes.AsSpan(off, GameStatsSample.RecordBytes), out uint seq, out var s) &&
                Slot(seq) == off / GameStatsSample.RecordBytes)
                found.Add((seq, s));
        }
        found.Sort((a, b) => a.Seq.CompareTo(b.Seq));
        // A slot left over from before a gap (a record lost) would sit out of order: keep only the
        // newest run that fits in one day.
        if (found.Count == 0) return;
        uint newest = found[^1].Seq;
        Reserve(found.Count);
        foreach (var (seq, s) in found)
        {
            if (newest - seq >= Capacity) continue;
            samples[count++] = s;
        }
        lastSequence = newest;
    }

}
