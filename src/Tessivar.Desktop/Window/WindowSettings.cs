using System.Text;
using System.Text.Json;
using Tessivar.Engine;

namespace Tessivar.Desktop.Window;

/// <summary>A rectangle in screen pixels.</summary>
public readonly record struct ScreenRect(int X, int Y, int Width, int Height);

/// <summary>
/// What the window remembers between runs, kept by the desktop program beside (not inside) the
/// game's save: its size and place when not full screen, full screen, and the sound switch.
/// </summary>
public sealed record WindowSettings
{
    public const string FileName = "window.json";

    /// <summary>Of the window's top edge, where its title bar is, this much must lie on one monitor to be reached.</summary>
    public const int ReachableWidth = 64, ReachableHeight = 16;

    /// <summary>Size and place of the window's inside, when not full screen; null until a run has saved one.</summary>
    public ScreenRect? Bounds { get; init; }

    public bool Fullscreen { get; init; }

    public bool Muted { get; init; }

    /// <summary>Reads the settings; null when the text is not settings this program wrote.</summary>
    public static WindowSettings? Parse(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            ScreenRect? bounds = null;
            if (root.TryGetProperty("x", out var x) | root.TryGetProperty("y", out var y) |
                root.TryGetProperty("width", out var w) | root.TryGetProperty("height", out var h))
            {
                if (!x.TryGetInt32(out int xv) || !y.TryGetInt32(out int yv) ||
                    !w.TryGetInt32(out int wv) || !h.TryGetInt32(out int hv) || wv <= 0 || hv <= 0) return null;
                bounds = new ScreenRect(xv, yv, wv, hv);
            }
            return new WindowSettings
            {
                Bounds = bounds,
                Fullscreen = Flag(root, "fullscreen") ?? throw new FormatException(),
                Muted = Flag(root, "muted") ?? throw new FormatException(),
            };
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            return null;
        }
    }

    // A missing flag is off; anything but true or false spoils the file.
    private static bool? Flag(JsonElement root, string name) =>
        !root.TryGetProperty(name, out var v) ? false
        : v.ValueKind == JsonValueKind.True ? true
        : v.ValueKind == JsonValueKind.False ? false
        : null;

    public string ToJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            if (Bounds is { } b)
            {
                w.WriteNumber("x", b.X);
                w.WriteNumber("y", b.Y);
                w.WriteNumber("width", b.Width);
                w.WriteNumber("height", b.Height);
            }
            w.WriteBoolean("fullscreen", Fullscreen);
            w.WriteBoolean("muted", Muted);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>The settings in <paramref name="folder"/>; defaults when there are none, or, told, when the file is spoilt.</summary>
    public static WindowSettings Load(string folder)
    {
        var file = File(folder);
        byte[]? bytes = file.Read();
        if (bytes == null) return new WindowSettings();
        WindowSettings? settings = null;
        try
        {
            settings = Parse(Encoding.UTF8.GetString(bytes));
        }
        catch (ArgumentException)
        {
            // Not text at all: spoilt like any other.
        }
        if (settings != null) return settings;
        SettingsFile.Tell($"window settings in {file.FilePath} unreadable; the window starts as new and the file is written afresh");
        return new WindowSettings();
    }

    /// <summary>Writes the settings through a temporary file that replaces the old one; false, told, when the folder refuses.</summary>
    public bool Save(string folder) => File(folder).Write(Encoding.UTF8.GetBytes(ToJson()));

    private static SettingsFile File(string folder) => new(folder, FileName, "window settings");

    /// <summary>The smallest window: a quarter of the canvas each way, where the text is still read.</summary>
    public static ScreenRect MinimumSize(System.Numerics.Vector2 canvas) => new(0, 0, (int)canvas.X / 4, (int)canvas.Y / 4);

    /// <summary>
    /// Where the window opens. Without a remembered place: the canvas at the display's content
    /// scale, shrunk to 90 % of the work area when taller or wider, centred in it. A remembered size
    /// and place are kept when they fit; otherwise clamped between the smallest window and the work
    /// area, and moved inside it, with a line saying what changed.
    /// </summary>
    public static (ScreenRect Bounds, string? Change) Fit(ScreenRect? remembered, System.Numerics.Vector2 canvas, float scale, ScreenRect area)
    {
        var min = MinimumSize(canvas);
        if (remembered is not { } b)
        {
            float w = canvas.X * scale, h = canvas.Y * scale;
            float shrink = MathF.Min(1, MathF.Min(area.Width * 0.9f / w, area.Height * 0.9f / h));
            int width = Math.Max(min.Width, (int)(w * shrink)), height = Math.Max(min.Height, (int)(h * shrink));
            return (new ScreenRect(area.X + (area.Width - width) / 2, area.Y + (area.Height - height) / 2, width, height), null);
        }
        int cw = Math.Clamp(b.Width, min.Width, Math.Max(min.Width, area.Width));
        int ch = Math.Clamp(b.Height, min.Height, Math.Max(min.Height, area.Height));
        int cx = Math.Clamp(b.X, area.X, Math.Max(area.X, area.X + area.Width - cw));
        int cy = Math.Clamp(b.Y, area.Y, Math.Max(area.Y, area.Y + area.Height - ch));
        var fitted = new ScreenRect(cx, cy, cw, ch);
        if (fitted == b) return (b, null);
        return (fitted, $"window.json asked for {Describe(b)}; the window opens at {Describe(fitted)}, " +
                        $"within the work area {Describe(area)} and no smaller than {min.Width} x {min.Height}");
    }

    private static string Describe(ScreenRect r) => $"{r.Width} x {r.Height} at {r.X},{r.Y}";

    /// <summary>
    /// Whether a window at <paramref name="bounds"/> can be reached on these monitors: at least
    /// <see cref="ReachableWidth"/> by <see cref="ReachableHeight"/> pixels of its top band (where the
    /// title bar is grabbed) on one of them. A place on a monitor since unplugged is not.
    /// </summary>
    public static bool IsReachable(ScreenRect bounds, IReadOnlyList<ScreenRect> monitors)
    {
        int bandBottom = bounds.Y + Math.Min(bounds.Height, 2 * ReachableHeight);
        int needWidth = Math.Min(ReachableWidth, bounds.Width), needHeight = Math.Min(ReachableHeight, bandBottom - bounds.Y);
        foreach (var m in monitors)
        {
            int width = Math.Min(bounds.X + bounds.Width, m.X + m.Width) - Math.Max(bounds.X, m.X);
            int height = Math.Min(bandBottom, m.Y + m.Height) - Math.Max(bounds.Y, m.Y);
            if (width >= needWidth && height >= needHeight && width > 0 && height > 0) return true;
        }
        return false;
    }
}
