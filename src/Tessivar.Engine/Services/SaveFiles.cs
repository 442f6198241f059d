using System.Text.Json;

namespace Tessivar.Engine;

/// <summary>Reading a save file of the preferences store, and what to call a save that cannot be used.</summary>
internal static class SaveFiles
{
    /// <summary>A save file as read: its values, or the reason it could not be read; both null when there is none.</summary>
    public readonly record struct ReadResult(Dictionary<string, int>? Values, byte[]? Bytes, Exception? Error);

    /// <summary>The save at <paramref name="file"/>; its values must pass <paramref name="check"/> to count as read.</summary>
    public static ReadResult Read(string file, Func<IReadOnlyDictionary<string, int>, string?>? check = null)
    {
        try
        {
            byte[]? bytes = DataFiles.ReadRegular(file);
            if (bytes == null) return default;
            // Editors that save with a byte-order mark still leave a readable save.
            ReadOnlySpan<byte> json = bytes.AsSpan();
            if (json.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) json = json[3..];
            var parsed = JsonSerializer.Deserialize(json, EngineJson.Default.DictionaryStringInt32)
                         ?? throw new JsonException("the file holds null");
            if (check?.Invoke(parsed) is { } wrong) throw new OutOfRangeSaveException(wrong);
            return new ReadResult(parsed, bytes, null);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            return new ReadResult(null, null, e);
        }
    }

    public static SaveProblemCause CauseOf(Exception? e) => e switch
    {
        null => SaveProblemCause.Missing,
        NotRegularFileException => SaveProblemCause.NotAFile,
        OutOfRangeSaveException => SaveProblemCause.OutOfRange,
        _ => SaveProblemCause.Unreadable,
    };

    /// <summary>Why a save cannot be used, in the words of a log line: "in FILE ... (reason)".</summary>
    public static string Unusable(Exception e) => CauseOf(e) switch
    {
        SaveProblemCause.NotAFile => "is not a regular file",
        SaveProblemCause.OutOfRange => "holds values the game cannot reach",
        _ => "could not be read",
    };
}

/// <summary>A save that parses but holds a value the game's rules cannot produce.</summary>
public sealed class OutOfRangeSaveException(string message) : IOException(message);
