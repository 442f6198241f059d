using System.Text;

namespace Tessivar.Engine;

/// <summary>
/// Standard output and standard error as UTF-8 text, each line written through at once. On Unix
/// they write to the descriptors themselves: System.Console's terminal machinery (key maps,
/// terminfo, signal handling) would otherwise make a tenth of the native program, for lines of text.
/// As with the console, output nobody reads (a closed pipe, a closed descriptor) is dropped.
/// </summary>
public static class StandardStreams
{
    public static TextWriter Out { get; } = UnixFiles.Supported ? Open(1) : Console.Out;

    public static TextWriter Error { get; } = UnixFiles.Supported ? Open(2) : Console.Error;

    private static TextWriter Open(int descriptor) =>
        TextWriter.Synchronized(new StreamWriter(new Descriptor(descriptor), new UTF8Encoding(false), 256) { AutoFlush = true });

    /// <summary>Writes go to the descriptor until one fails (the reader went away), then are dropped.</summary>
    private sealed class Descriptor(int fd) : Stream
    {
        private bool broken;

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            if (!broken && UnixFiles.WriteAll(fd, buffer) != 0) broken = true;
        }

        public override void Flush()
        {
        }

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
