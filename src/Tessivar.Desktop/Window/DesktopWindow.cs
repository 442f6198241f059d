using System.Diagnostics;
using System.Numerics;
using Game;
using Raylib_cs;
using Tessivar.Assets;
using Tessivar.Engine;

namespace Tessivar.Desktop.Window;

/// <summary>
/// The window's own state around the game: its size and place remembered between runs, full
/// screen and the sound switch on their keys, the title following the enemy, and the request for
/// attention when the enemy arrives while the player looks elsewhere.
/// </summary>
internal sealed class DesktopWindow(string folder)
{
    private readonly ThreatTitle threat = new();
    private WindowSettings settings = WindowSettings.Load(folder);
    private ScreenRect? windowed;
    private bool urgent;
    private bool synced;
    private long placeReadAt = long.MinValue / 2;
    private string shownTitle = ThreatTitle.Plain;

    /// <summary>The platform's way to ask for the player's attention; null where it has none.</summary>
    public IAttention? Attention { get; set; }

    public bool Muted => settings.Muted;

    /// <summary>
    /// Right after the window opened: the remembered size and place within the work area of the
    /// monitor they lie on, or the canvas at the display's content scale fitted to the monitor.
    /// </summary>
    public void Place(Vector2 canvas, ScreenRect? desktopWorkArea)
    {
        var monitors = Monitors();
        var monitor = MonitorFor(settings.Bounds, monitors);
        var area = monitor;
        if (desktopWorkArea is { } w && Intersect(w, monitor) is { } inside) area = inside;
        float scale = ContentScale();
        var (bounds, change) = WindowSettings.Fit(settings.Bounds, canvas, scale, area);
        if (change != null) Log.Always(LogLevel.Info, change);
        if (scale != 1) Log.Info($"content scale {scale:0.##}: the window opens at {bounds.Width} x {bounds.Height}");
        Raylib.SetWindowSize(bounds.Width, bounds.Height);
        Raylib.SetWindowPosition(bounds.X, bounds.Y);
        windowed = bounds;
        if (settings.Fullscreen) Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>What the display asks text and windows to be scaled by (Xft.dpi / 96 on X11), from 1 to 4.</summary>
    private static float ContentScale()
    {
        var dpi = Raylib.GetWindowScaleDPI();
        float s = MathF.Max(dpi.X, dpi.Y);
        return float.IsFinite(s) ? Math.Clamp(s, 1, 4) : 1;
    }

    // The monitor the remembered window's top band lies on, else the one raylib opened it on.
    private static ScreenRect MonitorFor(ScreenRect? remembered, List<ScreenRect> monitors)
    {
        if (remembered is { } b)
            foreach (var m in monitors)
                if (WindowSettings.IsReachable(b, [m])) return m;
        int current = Raylib.GetCurrentMonitor();
        if (current >= 0 && current < monitors.Count && monitors[current].Width > 0) return monitors[current];
        return monitors.Count > 0 && monitors[0].Width > 0 ? monitors[0] : new ScreenRect(0, 0, 1920, 1080);
    }

    private static ScreenRect? Intersect(ScreenRect a, ScreenRect b)
    {
        int x = Math.Max(a.X, b.X), y = Math.Max(a.Y, b.Y);
        int r = Math.Min(a.X + a.Width, b.X + b.Width), btm = Math.Min(a.Y + a.Height, b.Y + b.Height);
        return r > x && btm > y ? new ScreenRect(x, y, r - x, btm - y) : null;
    }

    /// <summary>Once the sound device is open: the remembered switch.</summary>
    public void ApplySound() => Raylib.SetMasterVolume(settings.Muted ? 0 : 1);

    /// <summary>After each frame, drawn or not: the window's keys, the title, the attention request.</summary>
    public void AfterFrame(IReadOnlyList<Key> keys)
    {
        bool fullscreen = IsFullscreen();
        // The place is a round trip to the X server: read about once a second, and before full screen hides it.
        if (!fullscreen && Stopwatch.GetTimestamp() - placeReadAt >= Stopwatch.Frequency) ReadPlace();
        var game = GameSettingsManager.Instance;
        if (game != null && !synced)
        {
            // The game's settings take the window's full screen; a first settings file takes the window's mute switch.
            synced = true;
            game.Fullscreen = fullscreen;
            game.CanAskAttention = Attention != null;
            if (!game.FoundOnDisk && settings.Muted && !game.Settings.Muted) game.Change(game.Settings with { Muted = true });
        }
        bool muted = game?.Settings.Muted ?? settings.Muted;
        var (wantFullscreen, wantMuted) = WindowKeys.Apply(keys, game?.Fullscreen ?? fullscreen, muted);
        if (game != null)
        {
            game.Fullscreen = wantFullscreen;
            if (wantMuted != muted) game.Change(game.Settings with { Muted = wantMuted });
        }
        if (wantFullscreen != fullscreen || wantMuted != settings.Muted)
        {
            if (wantFullscreen != fullscreen)
            {
                if (!fullscreen) ReadPlace();
                Raylib.ToggleBorderlessWindowed();
            }
            settings = settings with { Muted = wantMuted };
            ApplySound();
            Save(wantFullscreen);
        }

        var notice = game?.Settings ?? new GameSettings();
        bool titleChanged = threat.Update();
        string title = EnemyNotice.Title(threat, notice);
        if (titleChanged || title != shownTitle)
        {
            shownTitle = title;
            Raylib.SetWindowTitle(title);
        }
        bool focused = Raylib.IsWindowFocused();
        if (threat.JustArrived)
        {
            if (EnemyNotice.SoundsAlarm(threat, notice with { Muted = wantMuted })) GameAudioManager.Instance?.comSource?.PlayOneShot(GameSounds.Alert);
            if (Attention != null && EnemyNotice.AsksAttention(threat, notice, focused))
            {
                Attention.Ask();
                urgent = true;
            }
        }
        else if (urgent && (focused || !notice.EnemyUrgency))
        {
            Attention?.Stop();
            urgent = false;
        }
    }

    /// <summary>Writes what the window remembers; at exit, and whenever a key changed it.</summary>
    public void Save()
    {
        bool fullscreen = IsFullscreen();
        if (!fullscreen) ReadPlace();
        Save(fullscreen);
    }

    // The windowed size and place, unless the window is minimised (its place then says nothing).
    private void ReadPlace()
    {
        placeReadAt = Stopwatch.GetTimestamp();
        if (!Raylib.IsWindowMinimized()) windowed = Current();
    }

    private void Save(bool fullscreen)
    {
        settings = settings with { Bounds = windowed ?? settings.Bounds, Fullscreen = fullscreen };
        settings.Save(folder);
    }

    private static bool IsFullscreen() => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();

    private static ScreenRect Current()
    {
        var p = Raylib.GetWindowPosition();
        return new ScreenRect((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    private static List<ScreenRect> Monitors()
    {
        var list = new List<ScreenRect>();
        for (int i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            list.Add(new ScreenRect((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        return list;
    }

}
