using System.Globalization;
using Game;

namespace core.gameutil;

/// <summary>
/// The timer service every timed process of the game runs on: the current session's
/// (<see cref="GameSession.Timers"/>), so each run, and each test, has its own.
/// </summary>
public static class TimerManager
{
    /// <summary>Milliseconds of handler work allowed per <see cref="Tick"/>.</summary>
    public const long MAX_TICK_TIME = 20;

    private static TimerService S => GameSession.Current.Timers;

    /// <summary>Unscaled run time, in seconds, at the last <see cref="Reset"/>.</summary>
    public static float unscaleBeginTime
    {
        get => S.unscaleBeginTime;
        set => S.unscaleBeginTime = value;
    }

    /// <summary>Calls <paramref name="handler"/> after <paramref name="start"/> ms, then every <paramref name="interval"/> ms (once if below 1).</summary>
    public static uint AddTimer(uint start, int interval, Action handler) => S.AddTimer(start, interval, handler);

    /// <summary>As <see cref="AddTimer(uint, int, Action)"/>, with one argument; a failing handler is not caught.</summary>
    public static uint AddTimer<T>(uint start, int interval, Action<T> handler, T arg1) => S.AddTimer(start, interval, handler, arg1);

    /// <summary>As <see cref="AddTimer(uint, int, Action)"/>, with two arguments; a failing handler is not caught.</summary>
    public static uint AddTimer<T, U>(uint start, int interval, Action<T, U> handler, T arg1, U arg2) =>
        S.AddTimer(start, interval, handler, arg1, arg2);

    /// <summary>As <see cref="AddTimer(uint, int, Action)"/>, with three arguments; a failing handler is not caught.</summary>
    public static uint AddTimer<T, U, V>(uint start, int interval, Action<T, U, V> handler, T arg1, U arg2, V arg3) =>
        S.AddTimer(start, interval, handler, arg1, arg2, arg3);

    /// <summary>Stops a pending timer; an id that is not pending (0, fired one-shot, deleted) is ignored.</summary>
    public static void DelTimer(uint timerId) => S.DelTimer(timerId);

    /// <summary>Calls <paramref name="handler"/> at the end of the next <see cref="Tick"/>, once even if requested again.</summary>
    public static void CallNextFrame(Action handler) => S.CallNextFrame(handler);

    /// <summary>As <see cref="CallNextFrame(Action)"/>; a repeated request keeps the first request's argument.</summary>
    public static void CallNextFrame<T>(Action<T> handler, T arg1) => S.CallNextFrame(handler, arg1);

    /// <summary>As <see cref="CallNextFrame(Action)"/>; a repeated request keeps the first request's arguments.</summary>
    public static void CallNextFrame<T, U>(Action<T, U> handler, T arg1, U arg2) => S.CallNextFrame(handler, arg1, arg2);

    /// <summary>As <see cref="CallNextFrame(Action)"/>; a repeated request keeps the first request's arguments.</summary>
    public static void CallNextFrame<T, U, V>(Action<T, U, V> handler, T arg1, U arg2, V arg3) => S.CallNextFrame(handler, arg1, arg2, arg3);

    /// <summary>Drops every pending timer and restarts ids and the tick clock at 0.</summary>
    /// <remarks>The next-frame list and the stopwatch are kept: the next Tick still counts the time since the last one.</remarks>
    public static void Reset() => S.Reset();

    /// <summary>Advances the tick clock by the real time since the last call, fires the due timers, then the next-frame list; returns how many handlers ran.</summary>
    public static int Tick() => S.Tick();

    /// <inheritdoc cref="TimerService.SkipTickAt(long)"/>
    public static bool SkipTickAt(long timestamp) => S.SkipTickAt(timestamp);

    /// <summary>
    /// Real time from now until a <see cref="Tick"/> would fire the next timer: zero when one is due
    /// or a next-frame call waits, <see cref="TimeSpan.MaxValue"/> when nothing is pending. A window
    /// nobody sees sleeps until then.
    /// </summary>
    public static TimeSpan TimeToNextTimer() => S.TimeToNextTimer();

    /// <summary>Milliseconds of unscaled run time since the last <see cref="Reset"/>.</summary>
    public static int getCurrentTime() => S.getCurrentTime();

    /// <summary>Starts <see cref="getCurrentTime"/> again from 0.</summary>
    public static void ResetCurrentTime() => S.ResetCurrentTime();

    /// <summary>Seconds as hours:minutes:seconds, each part at least two digits (3725 → 01:02:05).</summary>
    public static string getTimeFmt(uint second)
    {
        uint hours = second / 3600;
        uint minutes = second % 3600 / 60;
        uint seconds = second % 60;
        return TwoDigits(hours) + ":" + TwoDigits(minutes) + ":" + TwoDigits(seconds);
    }

    private static string TwoDigits(uint n) =>
        n < 10 ? "0" + n.ToString(CultureInfo.InvariantCulture) : n.ToString(CultureInfo.InvariantCulture);

    /// <summary>The local date and time of a Unix timestamp given as decimal seconds.</summary>
    /// <exception cref="FormatException">The text is not a decimal integer.</exception>
    /// <exception cref="OverflowException">The timestamp is beyond the range of <see cref="DateTime"/> ticks.</exception>
    public static DateTime UnixConvertDate(string timeStamp) => UnixConvertDate(timeStamp, TimeZoneInfo.Local);

    internal static DateTime UnixConvertDate(string timeStamp, TimeZoneInfo zone)
    {
        // Empty text or a lone sign is not a timestamp, so it must not read as the epoch.
        long seconds = long.Parse(timeStamp, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        long lTime = checked(seconds * TimeSpan.TicksPerSecond);
        // Convert the instant itself, so the offset in force on that date applies (summer time
        // included), not the offset the zone had at the epoch.
        return TimeZoneInfo.ConvertTimeFromUtc(DateTime.UnixEpoch.AddTicks(lTime), zone);
    }

    /// <summary>How many timers are pending; for tests.</summary>
    internal static int PendingCount => S.PendingCount;

    /// <summary>A new timer service for the current session, as at start-up; for the timer library's own tests.</summary>
    internal static void ResetForTests() => GameSession.Current.RenewTimers();
}
