using System.Diagnostics;
using System.Numerics;
using Game;
using Game.Layout;
using Tessivar.Desktop.Window;
using Tessivar.KillTest;

namespace Tessivar.Tests.Desktop;

/// <summary>
/// The real window against the canvas: the program under Xvfb at a window size, brought to a state
/// of the screens (--state) and held there (--hold), its window grabbed, scaled down to the canvas
/// and compared, cell by cell, with the canvas picture of the same frame (--screenshot). Text is
/// rasterised at each window's own size, so strokes differ a little everywhere; a missing glyph, a
/// block of the font atlas drawn over the screen or a label in another place changes whole cells.
/// A few sizes and states run in the suite, at the standard text size and the largest, and in each
/// language; TESSIVAR_PICTURES=all runs every state at every size at both, in each language.
/// The pictures of a failed case are kept (the failure names the folder). The program runs in its
/// own processes, so these run beside the other tests; the one that reads the headless scene too is
/// with the tests of process-wide state.
/// </summary>
public sealed class WindowPictureTests
{
    /// <summary>Canvas pixels per side of a compared cell.</summary>
    public const int Cell = 12;

    /// <summary>Mean colour difference (0-255 per channel) a cell may show at the canvas size or above; every state at every size measured at most 19 there.</summary>
    public const double CellTolerance = 26;

    /// <summary>A window size: the screen Xvfb offers, the window.json written before (none: the program's own fit), full screen, resources.</summary>
    public sealed record Size(string Name, int ScreenWidth, int ScreenHeight, ScreenRect? Window, bool Fullscreen = false, string? Resources = null)
    {
        public override string ToString() => Name;
    }

    public static readonly Size[] Sizes =
    [
        new("270x480", 1280, 1024, new ScreenRect(0, 0, 270, 480)),
        new("518x921", 1280, 1024, null), // a 1280 x 1024 screen: the program's own fit
        new("540x960", 1280, 1100, new ScreenRect(0, 0, 540, 960)),
        new("811x1442", 1600, 1500, new ScreenRect(0, 0, 811, 1442)),
        new("1080x1920", 1200, 2000, new ScreenRect(0, 0, 1080, 1920)),
        new("fullscreen-1920x1080", 1920, 1080, new ScreenRect(0, 0, 540, 960), Fullscreen: true),
        new("content-scale-2", 2400, 2400, null, Resources: "Xft.dpi: 192\n"),
    ];

    private static readonly string[] SuiteStates = ["city-unbuilt", "battle", "base-workshops"];
    private static readonly string[] SuiteSizes = ["518x921", "270x480", "fullscreen-1920x1080"];

    // At the largest text size, where the labels grow furthest and the fit rule gives back most.
    private static readonly string[] LargestTextStates = ["settings", "base-workshops", "close-reminder"];
    private static readonly string[] LargestTextSizes = ["518x921", "270x480"];

    // In the other languages: where their texts differ most from the Chinese (the settings' rows, the
    // battle's names, the workshops' cards, the statistics' labels), at two sizes.
    private static readonly string[] LanguageStates = ["settings", "battle", "base-workshops", "statistics"];
    private static readonly string[] LanguageSizes = ["518x921", "270x480"];

    /// <summary>Set to "all" for every state at every size; a file name in TESSIVAR_PICTURE_LOG gets each case's worst cell.</summary>
    private static bool All => Environment.GetEnvironmentVariable("TESSIVAR_PICTURES") == "all";

    [XvfbFact]
    public void The_window_shows_what_the_canvas_shows_at_each_size()
    {
        var others = new[] { GameLanguage.Traditional, GameLanguage.English };
        var cases = (from size in Sizes
                     from state in ScreenStates.Names
                     where All || (SuiteSizes.Contains(size.Name) && SuiteStates.Contains(state))
                     select (size, state, text: TextSize.Standard, language: GameLanguage.Simplified))
            .Concat(from size in Sizes
                    from state in ScreenStates.Names
                    where All || (LargestTextSizes.Contains(size.Name) && LargestTextStates.Contains(state))
                    select (size, state, text: TextSize.ExtraLarge, language: GameLanguage.Simplified))
            .Concat(from language in others
                    from size in Sizes
                    from state in ScreenStates.Names
                    from text in new[] { TextSize.Standard, TextSize.ExtraLarge }
                    where All || (LanguageSizes.Contains(size.Name) && LanguageStates.Contains(state) && text == TextSize.Standard)
                    select (size, state, text, language));
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        string? log = Environment.GetEnvironmentVariable("TESSIVAR_PICTURE_LOG");
        Parallel.ForEach(cases.ToList(), new ParallelOptions { MaxDegreeOfParallelism = All ? 6 : 3 }, c =>
        {
            try
            {
                var outcome = Compare(c.size, c.state, c.text, c.language);
                if (outcome.Failure != null) failures.Add(outcome.Failure);
                if (!string.IsNullOrEmpty(log))
                    lock (failures) File.AppendAllText(log, $"{c.size.Name} {c.state} {c.text} {c.language} {outcome.WorstCell:F1} {outcome.Tolerance:F0}\n");
            }
            catch (Exception e)
            {
                failures.Add($"{c.size.Name} / {c.state} / {c.text} / {c.language}: {e.Message}");
            }
        });
        Assert.True(failures.IsEmpty, string.Join("\n\n", failures));
    }

    [XvfbFact]
    public void A_window_file_asking_for_too_much_or_too_little_is_clamped_and_a_display_at_twice_the_density_gets_a_window_twice_as_big()
    {
        var cases = new (string Screen, ScreenRect? Asked, string? Resources, (int W, int H) Expected, string? Told)[]
        {
            ("1920x1080", new ScreenRect(0, 0, 100000, 900), null, (1920, 900), "window.json asked for 100000 x 900"),
            ("1920x1080", new ScreenRect(0, 0, 1, 1), null, (135, 240), "window.json asked for 1 x 1"),
            ("2400x2400", null, "Xft.dpi: 192\n", (1080, 1920), null),
        };
        Parallel.ForEach(cases, c =>
        {
            var wh = c.Screen.Split('x').Select(int.Parse).ToArray();
            using var run = Launch(new Size(c.Screen, wh[0], wh[1], c.Asked, Resources: c.Resources), "main", out var temp);
            var (w, h) = (run.Geometry.Width, run.Geometry.Height);
            Assert.True((w, h) == c.Expected, $"{c.Screen} {c.Asked}: the window opened at {w} x {h}, not {c.Expected}");
            if (c.Told != null) Assert.Contains(run.Game.ErrorLines, l => l.Contains(c.Told));
            run.Close();
            Directory.Delete(temp, recursive: true);
        });
    }

    [XvfbFact]
    public void Forty_minutes_of_play_fill_the_charts_width_and_the_level_line_shows_over_the_army_after_a_restart()
    {
        using var run = Launch(Sizes.Single(s => s.Name == "540x960"), "statistics-restart", out string temp);
        var view = Viewport.Fit(UiTheme.Canvas, new Vector2(run.Geometry.Width, run.Geometry.Height));
        var picture = new Picture(run.Pixels, run.Geometry.Width, run.Geometry.Height, view);
        var plot = new GameLayout().Rect("GameStatsPanel/card/chart/plot");
        var armyArea = GameLayout.Blend(UiTheme.Background, UiTheme.Fill.WithAlpha(70));
        // Every column of the plot, its ends aside, holds the level line's gold, also where the army's area lies over it.
        var missing = new List<int>();
        int underArmy = 0;
        for (int x = (int)plot.Min.X + 4; x < (int)(plot.Min.X + plot.Size.X) - 4; x++)
        {
            var column = new CanvasRect(new Vector2(x, plot.Min.Y), new Vector2(1, plot.Size.Y));
            if (!picture.Has(column, UiTheme.Gold, 40)) missing.Add(x);
            if (picture.Has(new CanvasRect(new Vector2(x, plot.Min.Y + plot.Size.Y - 40), new Vector2(1, 6)), armyArea, 12)) underArmy++;
        }
        run.Close();
        if (missing.Count > 0) picture.SavePng(Path.Combine(temp, "chart.png"));
        else Directory.Delete(temp, recursive: true);
        Assert.True(missing.Count == 0, $"no level line in {missing.Count} columns, from x = {missing.FirstOrDefault()} ({temp})");
        Assert.True(underArmy > 20, $"the army's area lies over the level's line in {underArmy} columns only");
    }

    public sealed class WithTheHeadlessScene
    {
        [XvfbFact]
        public void A_missing_glyph_a_stray_block_of_glyphs_or_a_moved_label_fails_the_comparison()
        {
            // A real window at 518 x 921 and its canvas, then the same window with one fault planted in it.
            using var run = Launch(Sizes.Single(s => s.Name == "518x921"), "city-unbuilt", out string temp);
            var shot = PngImage.Read(File.ReadAllBytes(Path.Combine(temp, "canvas.png")));
            run.Close();
            int w = run.Geometry.Width, h = run.Geometry.Height;
            var view = Viewport.Fit(UiTheme.Canvas, new Vector2(w, h));
            Assert.Empty(Measure(run.Pixels, w, h, shot).Bad);

            // Where the headless scene puts the not-built title and the hint beneath it, in canvas pixels.
            var font = Tessivar.Desktop.Text.OpenTypeFont.Read(Tessivar.Desktop.BundledFont.Load());
            Raylib_cs.Rectangle title, hint;
            using (var host = new HeadlessHost())
            {
                Ui.TextFitTests.Reach(host, "city-unbuilt");
                title = TextBox(host, "GameChengZhenPanel/card/noCreateMask/txt", font);
                hint = TextBox(host, "GameChengZhenPanel/card/noCreateMask/hint", font);
            }
            uint background = At(run.Pixels, w, view, new Vector2(title.X - 4, title.Y - 4));

            var faults = new Dictionary<string, uint[]>
            {
                // The first character of "未修建" drawn from an empty rectangle: nothing there.
                ["a missing glyph"] = Plant(run.Pixels, w, h, view, (x, y, get) =>
                    x >= title.X && x < title.X + title.Height && y >= title.Y && y < title.Y + title.Height ? background : get(x, y)),
                // A block of the font's texture over the empty part of the panel: the title's glyphs copied there.
                ["a stray block of glyphs"] = Plant(run.Pixels, w, h, view, (x, y, get) =>
                    x >= 60 && x < 60 + title.Width && y >= 200 && y < 200 + title.Height ? get(x - 60 + title.X, y - 200 + title.Y) : get(x, y)),
                // The hint 8 canvas pixels lower than the layout puts it.
                ["a moved label"] = Plant(run.Pixels, w, h, view, (x, y, get) =>
                    x >= hint.X && x < hint.X + hint.Width && y >= hint.Y && y < hint.Y + hint.Height + 8
                        ? (y - 8 >= hint.Y ? get(x, y - 8) : background) : get(x, y)),
            };
            foreach (var (fault, pixels) in faults)
                Assert.True(Measure(pixels, w, h, shot).Bad.Count > 0, $"{fault} went unseen");
            Directory.Delete(temp, recursive: true);
        }
    }

    private static Raylib_cs.Rectangle TextBox(HeadlessHost host, string path, Tessivar.Desktop.Text.OpenTypeFont font)
    {
        var node = host.Find(path);
        var label = node.GetComponent<Tessivar.Engine.Label>()!;
        var (min, extent) = node.WorldRect();
        return SceneRenderer.TextBox(label, new Raylib_cs.Rectangle(min, extent), new Tessivar.Desktop.Text.ExactMetrics(font, label.FontSize), new());
    }

    private static uint At(uint[] pixels, int width, Viewport view, Vector2 canvas)
    {
        var p = view.ToScreen(canvas);
        return pixels[(int)p.Y * width + (int)p.X];
    }

    // A copy of the window's pixels in which each pixel is what the rule says of the canvas point under it.
    private static uint[] Plant(uint[] pixels, int width, int height, Viewport view, Func<float, float, Func<float, float, uint>, uint> rule)
    {
        var copy = new uint[pixels.Length];
        uint Get(float cx, float cy)
        {
            var p = view.ToScreen(new Vector2(cx, cy));
            return pixels[Math.Clamp((int)p.Y, 0, height - 1) * width + Math.Clamp((int)p.X, 0, width - 1)];
        }
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var c = view.ToCanvas(new Vector2(x + 0.5f, y + 0.5f));
                copy[y * width + x] = rule(c.X, c.Y, Get);
            }
        return copy;
    }

    public sealed record Outcome(string? Failure, double WorstCell, double Tolerance, string Folder);

    /// <summary>
    /// Below the canvas size a glyph is rasterised from fewer pixels and the advances round to
    /// coarser steps, so a line's ends move by up to a canvas pixel per character: more room there.
    /// </summary>
    public static double ToleranceAt(float scale) => CellTolerance / Math.Sqrt(Math.Min(1, scale));

    /// <summary>Runs one case; the pictures stay in the returned folder when it failed.</summary>
    public static Outcome Compare(Size size, string state, TextSize text = TextSize.Standard, GameLanguage language = GameLanguage.Simplified)
    {
        using var run = Launch(size, state, out string temp, text, language);
        var shot = PngImage.Read(File.ReadAllBytes(Path.Combine(temp, "canvas.png")));
        Assert.Equal((540, 960), (shot.Width, shot.Height));
        var cells = Measure(run.Pixels, run.Geometry.Width, run.Geometry.Height, shot);
        run.Close();
        Assert.Equal(0, run.Game.ExitCode);
        var problems = RaylibLog.Problems(run.Game.ErrorLines).Concat(run.Game.ErrorLines.Where(l => l.StartsWith("[error]"))).ToList();

        string? failure = null;
        if (cells.Bad.Count > 0 || problems.Count > 0)
        {
            Keep(temp, run.Pixels, run.Geometry.Width, run.Geometry.Height, cells);
            failure = $"{size.Name} / {state} / {text} / {language}: {cells.Bad.Count} cells beyond {cells.Tolerance:F0} (worst {cells.Worst:F0}): " +
                      string.Join(", ", cells.Bad.Take(8)) + (problems.Count > 0 ? "\n" + string.Join("\n", problems) : "") +
                      $"\npictures kept in {temp}";
        }
        else Directory.Delete(temp, recursive: true);
        return new Outcome(failure, cells.Worst, cells.Tolerance, temp);
    }

    /// <summary>The cells of a window picture against the canvas picture: those beyond the tolerance, the worst, and a map of them.</summary>
    internal sealed record Cells(List<string> Bad, double Worst, double Tolerance, uint[] Map);

    internal static Cells Measure(uint[] window, int width, int height, PngImage shot)
    {
        var view = Viewport.Fit(UiTheme.Canvas, new Vector2(width, height));
        int cols = 540 / Cell, rows = 960 / Cell;
        var bad = new List<string>();
        double worst = 0, tolerance = ToleranceAt(view.Scale);
        var map = new uint[540 * 960];
        for (int cy = 0; cy < rows; cy++)
            for (int cx = 0; cx < cols; cx++)
            {
                var a = WindowMean(window, width, height, view, cx * Cell, cy * Cell);
                var b = ShotMean(shot, cx * Cell, cy * Cell);
                double d = (Math.Abs(a.X - b.X) + Math.Abs(a.Y - b.Y) + Math.Abs(a.Z - b.Z)) / 3;
                worst = Math.Max(worst, d);
                if (d > tolerance) bad.Add($"({cx * Cell},{cy * Cell}) differs by {d:F0}");
                uint grey = (uint)Math.Min(255, d * 4);
                for (int y = cy * Cell; y < cy * Cell + Cell; y++)
                    for (int x = cx * Cell; x < cx * Cell + Cell; x++)
                        map[y * 540 + x] = d > tolerance ? 0xFF0000u : grey << 16 | grey << 8 | grey;
            }
        return new Cells(bad, worst, tolerance, map);
    }

    // For the closing note: the window as grabbed and scaled to the canvas, and the cells compared (red: beyond).
    private static void Keep(string folder, uint[] window, int width, int height, Cells cells)
    {
        var view = Viewport.Fit(UiTheme.Canvas, new Vector2(width, height));
        var scaled = new uint[540 * 960];
        for (int y = 0; y < 960; y++)
            for (int x = 0; x < 540; x++)
            {
                var p = view.ToScreen(new Vector2(x + 0.5f, y + 0.5f));
                int wx = Math.Clamp((int)p.X, 0, width - 1), wy = Math.Clamp((int)p.Y, 0, height - 1);
                scaled[y * 540 + x] = window[wy * width + wx];
            }
        var identity = Viewport.Fit(UiTheme.Canvas, UiTheme.Canvas);
        new Picture(scaled, 540, 960, identity).SavePng(Path.Combine(folder, "window-scaled.png"));
        new Picture(window, width, height, view).SavePng(Path.Combine(folder, "window.png"));
        new Picture(cells.Map, 540, 960, identity).SavePng(Path.Combine(folder, "cells.png"));
    }

    private static Vector3 ShotMean(PngImage shot, int x0, int y0)
    {
        var sum = Vector3.Zero;
        for (int y = y0; y < y0 + Cell; y++)
            for (int x = x0; x < x0 + Cell; x++)
            {
                uint p = shot[x, y];
                sum += new Vector3(p >> 24, (p >> 16) & 255, (p >> 8) & 255);
            }
        return sum / (Cell * Cell);
    }

    // The mean of the window's pixels over a canvas cell, each weighted by how much of it the cell covers.
    private static Vector3 WindowMean(uint[] pixels, int width, int height, Viewport view, int x0, int y0)
    {
        var a = view.ToScreen(new Vector2(x0, y0));
        var b = view.ToScreen(new Vector2(x0 + Cell, y0 + Cell));
        var sum = Vector3.Zero;
        float total = 0;
        for (int y = (int)MathF.Floor(a.Y); y < (int)MathF.Ceiling(b.Y); y++)
        {
            float wy = MathF.Min(y + 1, b.Y) - MathF.Max(y, a.Y);
            if (wy <= 0 || y < 0 || y >= height) continue;
            for (int x = (int)MathF.Floor(a.X); x < (int)MathF.Ceiling(b.X); x++)
            {
                float wx = MathF.Min(x + 1, b.X) - MathF.Max(x, a.X);
                if (wx <= 0 || x < 0 || x >= width) continue;
                uint p = pixels[y * width + x];
                sum += new Vector3((p >> 16) & 255, (p >> 8) & 255, p & 255) * (wx * wy);
                total += wx * wy;
            }
        }
        return total > 0 ? sum / total : Vector3.Zero;
    }

    /// <summary>The program held at a state: its window's pixels, once two grabs in a row agree.</summary>
    private sealed class HeldRun(XSession session, GameProcess game, GameWindow window) : IDisposable
    {
        public GameProcess Game => game;
        public (int X, int Y, int Width, int Height) Geometry { get; set; }
        public uint[] Pixels { get; set; } = [];

        public void Close()
        {
            if (game.HasExited) return;
            window.RequestClose();
            if (!game.WaitForExit(TimeSpan.FromSeconds(15))) throw new Xunit.Sdk.XunitException("the program kept running after its window was closed");
        }

        public void Dispose()
        {
            game.Dispose();
            session.Dispose();
        }
    }

    private static HeldRun Launch(Size size, string state, out string temp, TextSize text = TextSize.Standard,
        GameLanguage language = GameLanguage.Simplified)
    {
        temp = Directory.CreateTempSubdirectory($"tessivar-picture-{size.Name}-{state}-{language}-").FullName;
        string data = Path.Combine(temp, "saves");
        if (size.Window != null || size.Fullscreen)
            new WindowSettings { Bounds = size.Window, Fullscreen = size.Fullscreen, Muted = true }.Save(data);
        if (text != TextSize.Standard || language != GameLanguage.Simplified)
            Assert.True(new GameSettings { TextSize = text, Language = language }.Save(data));
        var session = XSession.Start(size.ScreenWidth, size.ScreenHeight);
        GameProcess? game = null;
        try
        {
            if (size.Resources != null) session.SetResources(size.Resources);
            session.Move(size.ScreenWidth - 1, size.ScreenHeight - 1); // the pointer off every button
            game = session.Launch(BuildPaths.DesktopProgram,
                ["--data-dir", data, "--state", state, "--screenshot", Path.Combine(temp, "canvas.png"), "--frames", "3", "--hold"]);
            var clock = Stopwatch.StartNew();
            while (!game.ErrorLines.Any(l => l.Contains("holding the picture")))
            {
                if (game.HasExited || clock.Elapsed > TimeSpan.FromSeconds(90))
                    throw new Xunit.Sdk.XunitException($"{size.Name} / {state}: the program did not reach its state\n" +
                                                       string.Join("\n", game.ErrorLines.TakeLast(10)));
                Thread.Sleep(50);
            }
            var window = GameWindow.WaitFor(session, game, TimeSpan.FromSeconds(10))
                         ?? throw new Xunit.Sdk.XunitException($"{size.Name} / {state}: no window");
            var run = new HeldRun(session, game, window);
            uint[]? last = null;
            for (int i = 0; i < 40; i++)
            {
                if (session.Geometry(window.Id) is not { } g) break;
                var pixels = session.Grab(window.Id, g.Width, g.Height);
                if (pixels != null && last != null && pixels.AsSpan().SequenceEqual(last) && run.Geometry == g)
                {
                    run.Pixels = pixels;
                    return run;
                }
                last = pixels;
                run.Geometry = g;
                Thread.Sleep(60);
            }
            throw new Xunit.Sdk.XunitException($"{size.Name} / {state}: the window's picture never held still");
        }
        catch
        {
            game?.Dispose();
            session.Dispose();
            throw;
        }
    }
}
