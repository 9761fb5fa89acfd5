namespace Korrin.Engine.Diagnostics;

public enum LogLevel { Debug, Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// The one logger of the engine and the game. Lines go to every sink; tests attach a
/// capturing sink to read what was printed. Lines that the game must print are passed
/// through unchanged.
/// </summary>
public sealed class Log
{
    private readonly List<Action<LogLine>> _sinks = [];
    private readonly object _gate = new();

    /// <summary>A logger that writes to standard error; used where no world is at hand.</summary>
    public static Log Shared { get; } = CreateConsole();

    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public static Log CreateConsole()
    {
        var log = new Log();
        log.AddSink(line => Console.Error.WriteLine(Format(line)));
        return log;
    }

    public static string Format(LogLine line) => line.Level switch
    {
        LogLevel.Warning => "warning: " + line.Text,
        LogLevel.Error => "error: " + line.Text,
        _ => line.Text,
    };

    public void AddSink(Action<LogLine> sink)
    {
        lock (_gate) _sinks.Add(sink);
    }

    public void RemoveSink(Action<LogLine> sink)
    {
        lock (_gate) _sinks.Remove(sink);
    }

    /// <summary>Collects every line from now on; handy for tests.</summary>
    public List<LogLine> Capture()
    {
        var lines = new List<LogLine>();
        AddSink(line => { lock (lines) lines.Add(line); });
        return lines;
    }

    public void Write(LogLevel level, string text)
    {
        if (level < MinimumLevel) return;
        var line = new LogLine(level, text);
        Action<LogLine>[] sinks;
        lock (_gate) sinks = [.. _sinks];
        foreach (var sink in sinks)
        {
            try { sink(line); }
            catch (IOException) { /* a closed console must not stop the game */ }
        }
    }

    public void Debug(string text) => Write(LogLevel.Debug, text);
    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Exception(Exception ex, string context) =>
        Write(LogLevel.Error, $"{context}: {ex.GetType().Name}: {ex.Message}{Environment.NewLine}{ex.StackTrace}");
}
