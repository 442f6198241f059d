using System.Diagnostics;
using Game.Layout;
using Tessivar.Desktop.Window;
using Tessivar.Engine;
using Tessivar.KillTest;

namespace Tessivar.Tests.Desktop;

/// <summary>The icon where the desktop looks for one: on the real window, read back from the X server.</summary>
public sealed class WindowIconTests : IDisposable
{
    private readonly string temp = Directory.CreateTempSubdirectory("tessivar-icon-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(temp, recursive: true); } catch (IOException) { }
    }

    [XvfbFact]
    public void The_window_carries_the_emblem_as_its_icon_and_the_class_the_menu_entry_names()
    {
        using var session = XSession.Start();
        using var game = session.Launch(BuildPaths.DesktopProgram, ["--data-dir", Path.Combine(temp, "saves")]);
        var window = GameWindow.WaitFor(session, game, TimeSpan.FromSeconds(30))
                     ?? throw new Xunit.Sdk.XunitException("no window\n" + string.Join("\n", game.ErrorLines));
        // Drawn on a thread of its own while the window opens, set once it is ready.
        long[]? icon = null;
        var clock = Stopwatch.StartNew();
        while ((icon = session.Cardinals(window.Id, "_NET_WM_ICON")) == null && clock.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(50);
        Assert.True(icon != null, "the window has no _NET_WM_ICON");

        // _NET_WM_ICON: width, height, then that many pixels as ARGB, for each size in turn.
        var sizes = new List<int>();
        for (int at = 0; at < icon.Length;)
        {
            int w = (int)icon[at], h = (int)icon[at + 1];
            Assert.Equal(w, h);
            byte[] rgba = IconRaster.Draw(LoadingLayout.Emblem, w);
            for (int i = 0; i < w * h; i++)
            {
                long expected = (long)rgba[4 * i + 3] << 24 | (long)rgba[4 * i] << 16 | (long)rgba[4 * i + 1] << 8 | rgba[4 * i + 2];
                Assert.True((icon[at + 2 + i] & 0xFFFFFFFF) == expected, $"{w} px icon, pixel {i}: {icon[at + 2 + i]:X8}, not {expected:X8}");
            }
            sizes.Add(w);
            at += 2 + w * h;
        }
        Assert.Equal(WindowIcon.Sizes, sizes);

        // The menu entry says which windows are its program's: the class on the window.
        Assert.Equal(("Tessivar", "Tessivar"), session.WindowClass(window.Id));
        var entry = File.ReadAllLines(Path.Combine(BuildPaths.RepositoryRoot, "tools/release/tessivar.desktop"));
        Assert.Contains("StartupWMClass=Tessivar", entry);

        session.RequestClose(window.Id);
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(15)), "the program kept running after its window was closed");
        Assert.Equal(0, game.ExitCode);
    }
}
