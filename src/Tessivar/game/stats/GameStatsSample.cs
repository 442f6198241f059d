using System.Buffers.Binary;

namespace Game;

/// <summary>
/// The game at one moment of play, with the player's running totals: what the statistics panel
/// shows, what its chart draws, and what the simulator writes to its CSV, one a minute.
/// </summary>
public readonly record struct GameStatsSample(
    int PlayedSeconds, int Level, int TalentTotal, int TalentPool,
    int Ordinary, int Electric, int Solar, int Magnetic, int Nuclear, int Army,
    int BattlesWon, int BattlesLost, int Restarts, int LongestWinRun, int CurrentWinRun,
    int HighestLevel, int TalentEarned, int FacilitiesBuilt, int UnitsBuilt)
{
    public const int FieldCount = 19;

    /// <summary>On disk: a sequence number, the fields, a checksum; little-endian 32-bit words.</summary>
    public const int RecordBytes = 4 * (FieldCount + 2);

    /// <summary>Writes the sample as record <paramref name="sequence"/> into <paramref name="record"/> (<see cref="RecordBytes"/> long).</summary>
    public void Write(uint sequence, Span<byte> record)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(record, sequence);
        Span<int> f = stackalloc int[FieldCount];
        Fields(f);
        for (int i = 0; i < FieldCount; i++) BinaryPrimitives.WriteInt32LittleEndian(record[(4 + 4 * i)..], f[i]);
        BinaryPrimitives.WriteUInt32LittleEndian(record[(RecordBytes - 4)..], Checksum(record[..(RecordBytes - 4)]));
    }

    /// <summary>Reads a record; false when it is empty, torn or damaged.</summary>
    public static bool TryRead(ReadOnlySpan<byte> record, out uint sequence, out GameStatsSample sample)
    {
        sequence = 0;
        sample = default;
        if (record.Length < RecordBytes) return false;
        if (BinaryPrimitives.ReadUInt32LittleEndian(record[(RecordBytes - 4)..]) != Checksum(record[..(RecordBytes - 4)])) return false;
        sequence = BinaryPrimitives.ReadUInt32LittleEndian(record);
        if (sequence == 0) return false; // a slot never written
        Span<int> f = stackalloc int[FieldCount];
        for (int i = 0; i < FieldCount; i++) f[i] = BinaryPrimitives.ReadInt32LittleEndian(record[(4 + 4 * i)..]);
        sample = new GameStatsSample(f[0], f[1], f[2], f[3], f[4], f[5], f[6], f[7], f[8], f[9], f[10], f[11], f[12],
            f[13], f[14], f[15], f[16], f[17], f[18]);
        return sample.IsSound;
    }

    /// <summary>Every count at 0 or above and the level at 1 or above: what the game can produce.</summary>
    public bool IsSound
    {
        get
        {
            Span<int> f = stackalloc int[FieldCount];
            Fields(f);
            foreach (int v in f)
                if (v < 0) return false;
            return Level >= 1 && HighestLevel >= Level && LongestWinRun >= CurrentWinRun;
        }
    }

    private void Fields(Span<int> f)
    {
        f[0] = PlayedSeconds; f[1] = Level; f[2] = TalentTotal; f[3] = TalentPool;
        f[4] = Ordinary; f[5] = Electric; f[6] = Solar; f[7] = Magnetic; f[8] = Nuclear; f[9] = Army;
        f[10] = BattlesWon; f[11] = BattlesLost; f[12] = Restarts; f[13] = LongestWinRun; f[14] = CurrentWinRun;
        f[15] = HighestLevel; f[16] = TalentEarned; f[17] = FacilitiesBuilt; f[18] = UnitsBuilt;
    }

    // FNV-1a: enough to tell a torn or damaged record from a whole one.
    private static uint Checksum(ReadOnlySpan<byte> bytes)
    {
        uint h = 2166136261;
        foreach (byte b in bytes) h = (h ^ b) * 16777619;
        return h;
    }
}
