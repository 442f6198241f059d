namespace Tessivar.Engine;

/// <summary>
/// Small files of the data folder beside the save (settings, statistics, exported codes): written
/// whole through a temporary file that replaces the old one, flushed before the call returns, and
/// read only when they are regular files of a sensible size.
/// </summary>
public static class DataFiles
{
    /// <summary>Replaces <paramref name="path"/> with <paramref name="bytes"/> in one rename; durable on return.</summary>
    public static void WriteAtomic(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        SaveFiles.Replace(path + ".tmp", path, bytes);
    }

    /// <summary>
    /// The file's bytes; null when there is no file. A link, a folder or a file larger than
    /// <paramref name="maxBytes"/> is refused with an <see cref="IOException"/>, so nothing beyond the
    /// data folder is read through it and a stray huge file is not loaded into memory.
    /// </summary>
    public static byte[]? ReadSmall(string path, int maxBytes)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget != null) throw new IOException($"{path} is a link, not a file");
        if (Directory.Exists(path)) throw new IOException($"{path} is a folder, not a file");
        if (!info.Exists) return null;
        if (info.Length > maxBytes) throw new IOException($"{path} is larger than {maxBytes} bytes");
        return File.ReadAllBytes(path);
    }
}
