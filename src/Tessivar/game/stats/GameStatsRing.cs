using Tessivar.Engine;

namespace Game;

/// <summary>
/// The last <see cref="Capacity"/> samples, in memory and in a file of fixed-size records beside
/// the save: sample n (from 1) goes to slot (n - 1) mod capacity, so adding one is a single small write in place
/// (flushed), never a rewrite of the file. Each record carries its sequence number and a checksum;
/// a torn or damaged record is skipped when the file is read, and the newest whole one wins.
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
    private int start, count;
    private uint lastSequence;
    private bool failed;

    /// <param name="folder">The data folder; null keeps the samples in memory only.</param>
    public GameStatsRing(string? folder)
    {
        if (folder == null) return;
        path = Path.Combine(folder, FileName);
        Load();
    }

    public int Count => count;

    /// <summary>Records written to the file by this ring.</summary>
    public int Writes { get; private set; }

    /// <summary>The <paramref name="i"/>-th sample, oldest first.</summary>
    public GameStatsSample this[int i] => samples[(start + i) % Capacity];

    public GameStatsSample? Latest => count == 0 ? null : this[count - 1];

    /// <summary>Adds a sample, dropping the oldest when full, and writes it in its slot.</summary>
    public void Add(GameStatsSample sample)
    {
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
            using var file = DataFiles.Open(path, FileAccess.ReadWrite, create: true)!;
            sample.Write(sequence, record);
            RandomAccess.Write(file, record, (long)Slot(sequence) * GameStatsSample.RecordBytes);
            RandomAccess.FlushToDisk(file);
            Writes++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The chart goes on from memory; the history of this run is not kept.
            failed = true;
            Log.Always(LogLevel.Warning, $"play history not written to {path}: {e.Message}");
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
            bytes = DataFiles.ReadRegular(path!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failed = true; // not written over either: it may be something else than ours
            Log.Always(LogLevel.Warning, $"play history not read from {path}: {e.Message}");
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
