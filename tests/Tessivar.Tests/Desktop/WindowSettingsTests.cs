using Tessivar.Desktop.Window;
using Tessivar.Engine;

namespace Tessivar.Tests.Desktop;

public sealed class WindowSettingsTests
{
    [Theory]
    [InlineData("""{"x":100,"y":-20,"width":540,"height":960,"fullscreen":true,"muted":false}""", "100,-20 540x960 full=True muted=False")]
    [InlineData("""{"fullscreen":false,"muted":true}""", "none full=False muted=True")] // no place saved yet
    [InlineData("{}", "none full=False muted=False")]
    [InlineData("""{"x":1,"y":2,"width":3,"height":4,"extra":"ignored"}""", "1,2 3x4 full=False muted=False")]
    [InlineData("""{"x":1,"y":2,"width":3}""", "corrupt")]                      // half a place
    [InlineData("""{"x":1,"y":2,"width":0,"height":4}""", "corrupt")]           // no size
    [InlineData("""{"x":"1","y":2,"width":3,"height":4}""", "corrupt")]         // not a number
    [InlineData("""{"x":1.5,"y":2,"width":3,"height":4}""", "corrupt")]
    [InlineData("""{"fullscreen":"yes"}""", "corrupt")]
    [InlineData("[1,2]", "corrupt")]
    [InlineData("""{"x":1,""", "corrupt")]
    [InlineData("", "corrupt")]
    public void Reads_what_it_wrote_and_refuses_anything_else(string json, string expected)
    {
        var s = WindowSettings.Parse(json);
        string Describe(WindowSettings w) =>
            (w.Bounds is { } b ? $"{b.X},{b.Y} {b.Width}x{b.Height}" : "none") + $" full={w.Fullscreen} muted={w.Muted}";
        Assert.Equal(expected, s == null ? "corrupt" : Describe(s));
        if (s != null) Assert.Equal(s, WindowSettings.Parse(s.ToJson()));
    }

    [Fact]
    public void A_spoilt_file_is_ignored_with_a_log_line_and_written_afresh()
    {
        using var env = new EngineFixture();
        string path = Path.Combine(env.DataDir, WindowSettings.FileName);
        Assert.Equal(new WindowSettings(), WindowSettings.Load(env.DataDir)); // none yet: defaults, quietly
        Assert.Empty(env.Lines);

        File.WriteAllText(path, "{\"x\":12,\"y\":");
        var loaded = WindowSettings.Load(env.DataDir);
        Assert.Equal(new WindowSettings(), loaded);
        Assert.Contains(env.Lines, l => l.Level == LogLevel.Warning && l.Line.Contains(path) && l.Line.Contains("unreadable"));

        var next = loaded with { Bounds = new ScreenRect(10, 20, 540, 960), Muted = true };
        Assert.True(next.Save(env.DataDir));
        Assert.Equal(next, WindowSettings.Load(env.DataDir));
        Assert.False(File.Exists(path + ".tmp"));
    }

    private static readonly ScreenRect Left = new(0, 0, 1920, 1080), Right = new(1920, 0, 1280, 1024);

    [Theory]
    [InlineData(100, 50, true)]       // on the first monitor
    [InlineData(2000, 100, true)]     // on the second
    [InlineData(1900, 100, true)]     // across the seam
    [InlineData(-476, 100, true)]     // mostly off to the left, 64 pixels left to grab
    [InlineData(-477, 100, false)]    // one pixel less
    [InlineData(3136, 100, true)]     // off the second monitor's right edge but for 64 pixels
    [InlineData(3137, 100, false)]
    [InlineData(100, -20, false)]     // title bar above the top
    [InlineData(100, 1060, true)]     // title bar at the bottom edge, 20 pixels showing
    [InlineData(100, 1070, false)]    // only 10 pixels of it showing
    [InlineData(3500, 100, false)]    // where a third monitor was
    [InlineData(2500, 1030, false)]   // below the shorter second monitor
    public void A_saved_place_counts_only_when_its_top_can_be_grabbed_on_a_monitor(int x, int y, bool reachable)
    {
        var bounds = new ScreenRect(x, y, 540, 960);
        Assert.Equal(reachable, WindowSettings.IsReachable(bounds, [Left, Right]));
        Assert.False(WindowSettings.IsReachable(bounds, []));
    }

    [Theory]
    [InlineData("", false, false, false, false)]
    [InlineData("F11", false, false, true, false)]
    [InlineData("F11", true, true, false, true)]
    [InlineData("M", false, false, false, true)]
    [InlineData("M M", false, true, false, true)]     // twice in one frame: back where it was
    [InlineData("F11 Escape M", false, false, true, true)]
    public void F11_switches_full_screen_and_M_the_sound(string keys, bool fullscreen, bool muted, bool fullscreenAfter, bool mutedAfter)
    {
        var pressed = keys.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Enum.Parse<Key>).ToList();
        Assert.Equal((fullscreenAfter, mutedAfter), WindowKeys.Apply(pressed, fullscreen, muted));
    }
}

public sealed class WindowFitTests
{
    private static readonly System.Numerics.Vector2 Canvas = new(540, 960);

    [Theory]
    // Nothing remembered: the canvas at the content scale, within 90 % of the work area, centred.
    [InlineData(null, 1f, "0,0 1920x1080", "690,60 540x960", false)]
    [InlineData(null, 1f, "0,0 1280x1024", "381,51 518x921", false)]
    [InlineData(null, 2f, "0,0 3840x2160", "1380,120 1080x1920", false)]
    [InlineData(null, 2f, "0,0 1920x1080", "687,54 546x972", false)]
    [InlineData(null, 1f, "0,40 1920x1000", "707,90 506x900", false)] // a panel takes the top 40
    // Remembered and fitting: kept as it was, quietly.
    [InlineData("100,50 540x960", 1f, "0,0 1920x1080", "100,50 540x960", false)]
    [InlineData("2000,10 400x700", 1f, "1920,0 1920x1080", "2000,10 400x700", false)] // on the second monitor
    // Remembered but unreasonable: clamped and moved inside, with a line.
    [InlineData("0,0 100000x900", 1f, "0,0 1920x1080", "0,0 1920x900", true)]
    [InlineData("5,5 1x1", 1f, "0,0 1920x1080", "5,5 135x240", true)]
    [InlineData("1800,1000 540x960", 1f, "0,0 1920x1080", "1380,120 540x960", true)]
    [InlineData("-500,-300 540x960", 1f, "0,40 1920x1040", "0,40 540x960", true)]
    [InlineData("0,0 540x2000", 1f, "0,0 1920x1080", "0,0 540x1080", true)]
    public void The_window_opens_within_the_work_area_and_no_smaller_than_a_quarter_of_the_canvas(
        string? remembered, float scale, string area, string expected, bool told)
    {
        var (bounds, change) = WindowSettings.Fit(remembered == null ? null : Parse(remembered), Canvas, scale, Parse(area));
        Assert.Equal(expected, $"{bounds.X},{bounds.Y} {bounds.Width}x{bounds.Height}");
        Assert.Equal(told, change != null);
        if (told) Assert.Contains("window.json asked for", change);
    }

    private static ScreenRect Parse(string s)
    {
        var parts = s.Split(' ');
        var xy = parts[0].Split(',');
        var wh = parts[1].Split('x');
        return new ScreenRect(int.Parse(xy[0]), int.Parse(xy[1]), int.Parse(wh[0]), int.Parse(wh[1]));
    }
}
