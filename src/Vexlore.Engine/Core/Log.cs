/*
 * Hands each log line to the registered sinks in turn under one lock, so threads cannot interleave
 * their lines. The level shortcuts all pass through Log.Write, and each sink does its own
 * filtering and formatting. With no sink registered, a line is dropped.
 */
namespace Vexlore.Engine;

/// <summary>
/// The order matters: ConsoleLogSink compares levels by their number.
/// </summary>
public enum LogLevel { Info, Warning, Error }

/// <summary>Where log lines go: the console, a file, a test's capture.</summary>
public interface ILogSink { void Write(LogLevel level, string message); }

public static class Log
{
    private static readonly List<ILogSink> _sinks = new();
    private static readonly object _lock = new();

    public static void AddSink(ILogSink sink) { lock (_lock) _sinks.Add(sink); }
    public static void RemoveSink(ILogSink sink) { lock (_lock) _sinks.Remove(sink); }
    public static void ClearSinks() { lock (_lock) _sinks.Clear(); }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        lock (_lock)
        {
            // The lock lets the same thread in again, so a sink may add or remove sinks while
            // writing; a foreach would throw then.
            for (int i = 0; i < _sinks.Count; i++)
            {
                try { _sinks[i].Write(level, message); } catch { /* a broken sink must not break the game */ }
            }
        }
    }
}

/// <summary>Keeps log lines in memory; tests read them.</summary>
public sealed class MemoryLogSink : ILogSink
{
    public readonly List<(LogLevel Level, string Message)> Lines = new();
    /// <summary>
    /// Locks the list itself because Contains is called from outside Log's lock.
    /// </summary>
    public void Write(LogLevel level, string message) { lock (Lines) Lines.Add((level, message)); }
    public bool Contains(string part) { lock (Lines) return Lines.Exists(l => l.Message.Contains(part)); }
}

public sealed class ConsoleLogSink : ILogSink
{
    public LogLevel MinLevel = LogLevel.Info;
    public void Write(LogLevel level, string message)
    {
        // With MinLevel at Warning, Info is dropped while Warning and Error pass.
        if (level < MinLevel) return;
        var w = level == LogLevel.Error ? Console.Error : Console.Out;
        w.WriteLine($"[{level}] {message}");
    }
}

public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _w;
    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Earlier content is kept, others may read the file while it is open, and flushing each
        // line keeps the last ones if the game crashes.
        _w = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
    }
    public void Write(LogLevel level, string message) => _w.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [{level}] {message}");
    public void Dispose() => _w.Dispose();
}
