namespace Tessivar.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>Process-wide log with one on/off switch; the sink can be replaced (tests record lines).</summary>
public static class Log
{
    /// <summary>When false nothing is written, errors included.</summary>
    public static bool Enabled
    {
        get => EngineContext.Current.logEnabled;
        set => EngineContext.Current.logEnabled = value;
    }

    /// <summary>Where lines go; defaults to standard error.</summary>
    public static Action<LogLevel, string> Sink
    {
        get => EngineContext.Current.logSink;
        set => EngineContext.Current.logSink = value;
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var c = EngineContext.Current;
        if (c.logEnabled) c.logSink(level, message);
    }

    /// <summary>
    /// Written whatever the switch says: for what the player must learn even with the game's log off,
    /// such as a save that could not be read or a missing sound device.
    /// </summary>
    public static void Always(LogLevel level, string message) => Sink(level, message);

    public static void WriteToStdErr(LogLevel level, string message) =>
        StandardStreams.Error.WriteLine(level switch
        {
            LogLevel.Error => "[error] ",
            LogLevel.Warning => "[warn] ",
            _ => "[info] ",
        } + message);
}
