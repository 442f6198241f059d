using System.Diagnostics;
using System.Numerics;
using Tessivar.Desktop.Window;
using Tessivar.Engine;

namespace Tessivar.KillTest;

/// <summary>A rectangle on the game's 540 × 960 canvas.</summary>
public readonly record struct CanvasRect(Vector2 Min, Vector2 Size)
{
    public Vector2 Center => Min + Size / 2;

    public CanvasRect Inset(float by) => new(Min + new Vector2(by), Vector2.Max(Vector2.One, Size - new Vector2(2 * by)));

    public override string ToString() => $"({Min.X:F0},{Min.Y:F0} {Size.X:F0}×{Size.Y:F0})";
}

/// <summary>
/// The program's window on a session's display, in the game's own canvas coordinates: a click at a
/// canvas point goes to the screen pixel the program's viewport puts it on, and a picture reads
/// canvas points the same way.
/// </summary>
public sealed class GameWindow
{
    private readonly XSession session;

    private GameWindow(XSession session, ulong id)
    {
        this.session = session;
        Id = id;
    }

    public ulong Id { get; }

    /// <summary>Waits for the process's window to be mapped; null when the process ends or the time is up.</summary>
    public static GameWindow? WaitFor(XSession session, GameProcess game, TimeSpan timeout, CancellationToken cancel = default)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout && !game.HasExited && !cancel.IsCancellationRequested)
        {
            ulong id = session.FindWindow(game.Id);
            if (id != 0) return new GameWindow(session, id);
            Thread.Sleep(50);
        }
        return null;
    }

    /// <summary>Where the canvas sits in the window now, as the program computes it; null when the window is gone.</summary>
    private (Viewport View, int X, int Y, int Width, int Height)? Place()
    {
        if (session.Geometry(Id) is not { } g || g.Width <= 0 || g.Height <= 0) return null;
        return (Viewport.Fit(Game.Layout.UiTheme.Canvas, new Vector2(g.Width, g.Height)), g.X, g.Y, g.Width, g.Height);
    }

    /// <summary>The first picture of the window that <paramref name="shown"/> accepts within <paramref name="timeout"/>; null if none did.</summary>
    public Picture? WaitForPicture(Func<Picture, bool> shown, TimeSpan timeout)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            if (Grab() is { } p && shown(p)) return p;
            Thread.Sleep(100);
        }
        return null;
    }

    /// <summary>The window's picture now; null when the window is gone.</summary>
    public Picture? Grab()
    {
        if (Place() is not { } p) return null;
        var pixels = session.Grab(Id, p.Width, p.Height);
        return pixels == null ? null : new Picture(pixels, p.Width, p.Height, p.View);
    }

    /// <summary>Clicks the canvas point, the button held <paramref name="holdMs"/>; false when the window is gone.</summary>
    public bool Click(Vector2 canvasPoint, int holdMs = 80)
    {
        if (Place() is not { } p) return false;
        var s = p.View.ToScreen(canvasPoint);
        session.Click(p.X + (int)s.X, p.Y + (int)s.Y, holdMs);
        // The program reads the release in the frame after the press, where the pointer is then:
        // it stays on the button for a few frames.
        Thread.Sleep(100);
        Park();
        return true;
    }

    public bool Click(CanvasRect rect) => Click(rect.Center);

    /// <summary>Puts the pointer on the canvas point; false when the window is gone.</summary>
    public bool MoveTo(Vector2 canvasPoint)
    {
        if (Place() is not { } p) return false;
        var s = p.View.ToScreen(canvasPoint);
        session.Move(p.X + (int)s.X, p.Y + (int)s.Y);
        return true;
    }

    /// <summary>A press and release with nothing between them, where the pointer is (<see cref="XSession.Tap"/>).</summary>
    public void Tap() => session.Tap();

    /// <summary>
    /// Takes the pointer off every button (to the canvas's left edge, which no screen uses), so no
    /// button stays lit by hovering and a picture shows each in its own colour.
    /// </summary>
    public void Park()
    {
        if (Place() is not { } p) return;
        var s = p.View.ToScreen(new Vector2(3, 480));
        session.Move(p.X + (int)s.X, p.Y + (int)s.Y);
    }

    /// <summary>A key press; the pointer stays inside the window, so the key goes to it.</summary>
    public void Key(string keysym, int holdMs = 80) => session.Key(keysym, holdMs);

    public void ShiftKey(string keysym) => session.ShiftKey(keysym);

    public void RequestClose() => session.RequestClose(Id);
}

/// <summary>One grab of the window, read in canvas coordinates.</summary>
public sealed class Picture(uint[] pixels, int width, int height, Viewport view)
{
    public int Width => width;
    public int Height => height;

    /// <summary>The colour at a canvas point (opaque; the display has no alpha).</summary>
    public Rgba At(Vector2 canvasPoint)
    {
        var s = view.ToScreen(canvasPoint);
        int x = Math.Clamp((int)s.X, 0, width - 1), y = Math.Clamp((int)s.Y, 0, height - 1);
        uint p = pixels[y * width + x];
        return new Rgba((byte)(p >> 16), (byte)(p >> 8), (byte)p);
    }

    /// <summary>The screen pixels under a canvas rectangle, row by row.</summary>
    private IEnumerable<uint> Under(CanvasRect rect)
    {
        var a = view.ToScreen(rect.Min);
        var b = view.ToScreen(rect.Min + rect.Size);
        int x0 = Math.Clamp((int)MathF.Round(a.X), 0, width), x1 = Math.Clamp((int)MathF.Round(b.X), 0, width);
        int y0 = Math.Clamp((int)MathF.Round(a.Y), 0, height), y1 = Math.Clamp((int)MathF.Round(b.Y), 0, height);
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                yield return pixels[y * width + x];
    }

    /// <summary>The commonest colour in the rectangle: a widget's fill under its text.</summary>
    public Rgba Mode(CanvasRect rect)
    {
        var counts = new Dictionary<uint, int>();
        foreach (uint p in Under(rect)) counts[p] = counts.GetValueOrDefault(p) + 1;
        if (counts.Count == 0) return Rgba.Transparent;
        uint mode = counts.MaxBy(kv => kv.Value).Key;
        return new Rgba((byte)(mode >> 16), (byte)(mode >> 8), (byte)mode);
    }

    /// <summary>How many different colours the rectangle holds: 1 for a flat fill, many where text is drawn.</summary>
    public int Colours(CanvasRect rect) => Under(rect).Distinct().Count();

    /// <summary>
    /// Share of the rectangle's pixels clearly unlike its commonest colour: the strokes of text on
    /// its background. 0 for a flat fill.
    /// </summary>
    public double Ink(CanvasRect rect)
    {
        var bg = Mode(rect);
        int ink = 0, all = 0;
        foreach (uint p in Under(rect))
        {
            all++;
            if (Distance(p, bg) > 60) ink++;
        }
        return all == 0 ? 0 : (double)ink / all;
    }

    /// <summary>Share of the rectangle's pixels that differ clearly between this picture and <paramref name="other"/>.</summary>
    public double Changed(Picture other, CanvasRect rect)
    {
        using var a = Under(rect).GetEnumerator();
        using var b = other.Under(rect).GetEnumerator();
        int changed = 0, all = 0;
        while (a.MoveNext() && b.MoveNext())
        {
            all++;
            if (Distance(a.Current, b.Current) > 30) changed++;
        }
        return all == 0 ? 0 : (double)changed / all;
    }

    /// <summary>Whether the rectangle's fill is <paramref name="colour"/> (within what the renderer's rounding leaves).</summary>
    public bool Fill(CanvasRect rect, Rgba colour) => Near(Mode(rect), colour);

    /// <summary>Whether the rectangle holds a pixel near <paramref name="colour"/>: text drawn in that colour.</summary>
    public bool Has(CanvasRect rect, Rgba colour, int tolerance = 24)
    {
        foreach (uint p in Under(rect))
            if (Distance(p, colour) <= tolerance) return true;
        return false;
    }

    public static bool Near(Rgba a, Rgba b, int tolerance = 6) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    private static int Distance(uint p, Rgba c) =>
        Math.Abs((int)((p >> 16) & 255) - c.R) + Math.Abs((int)((p >> 8) & 255) - c.G) + Math.Abs((int)(p & 255) - c.B);

    private static int Distance(uint p, uint q) =>
        Math.Abs((int)((p >> 16) & 255) - (int)((q >> 16) & 255)) + Math.Abs((int)((p >> 8) & 255) - (int)((q >> 8) & 255))
        + Math.Abs((int)(p & 255) - (int)(q & 255));

    /// <summary>Writes the picture as a PNG (8-bit RGB), for looking at what a check saw.</summary>
    public void SavePng(string path)
    {
        var raw = new byte[height * (1 + 3 * width)];
        for (int y = 0, at = 0; y < height; y++)
        {
            raw[at++] = 0; // no filter
            for (int x = 0; x < width; x++)
            {
                uint p = pixels[y * width + x];
                raw[at++] = (byte)(p >> 16);
                raw[at++] = (byte)(p >> 8);
                raw[at++] = (byte)p;
            }
        }
        using var packed = new MemoryStream();
        using (var z = new System.IO.Compression.ZLibStream(packed, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
            z.Write(raw);
        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 2; // RGB
        using var f = File.Create(path);
        f.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(f, "IHDR", header);
        Chunk(f, "IDAT", packed.ToArray());
        Chunk(f, "IEND", []);
    }

    private static void Chunk(Stream f, string type, byte[] data)
    {
        var head = new byte[8];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        f.Write(head);
        f.Write(data);
        uint crc = Crc(Crc(0xFFFFFFFF, head.AsSpan(4)), data) ^ 0xFFFFFFFF;
        var tail = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        f.Write(tail);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (byte b in bytes)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
        }
        return crc;
    }
}
