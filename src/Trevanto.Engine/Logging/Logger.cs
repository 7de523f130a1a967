namespace Trevanto.Engine.Logging;

/// <summary>
/// One log with levels. Keeps the most recent entries so tests can assert what was (not) logged;
/// thread-safe, so background continuations may log too.
/// </summary>
public sealed class Logger
{
    private readonly object _lock = new();
    private readonly List<LogEntry> _entries = [];
    private int _errorCount;
    private int _warningCount;

    /// <summary>The log used when no world is current (background threads, tools).</summary>
    public static Logger Shared { get; set; } = new() { writeToConsole = true };

    public bool writeToConsole { get; set; }

    /// <summary>Entries below this level are dropped.</summary>
    public LogLevel minimumLevel { get; set; } = LogLevel.Info;

    /// <summary>How many entries are kept in memory; older ones are dropped (counts stay exact).</summary>
    public int capacity { get; set; } = 10_000;

    public event Action<LogEntry>? logged;

    public int errorCount { get { lock (_lock) return _errorCount; } }
    public int warningCount { get { lock (_lock) return _warningCount; } }

    public IReadOnlyList<LogEntry> entries
    {
        get { lock (_lock) return _entries.ToArray(); }
    }

    public IReadOnlyList<string> errors => messages(LogLevel.Error);
    public IReadOnlyList<string> warnings => messages(LogLevel.Warning);

    public IReadOnlyList<string> messages(LogLevel level)
    {
        lock (_lock)
            return _entries.Where(e => e.level == level).Select(e => e.message).ToArray();
    }

    public bool contains(string message)
    {
        lock (_lock)
            return _entries.Any(e => e.message == message);
    }

    public void info(string message) => write(LogLevel.Info, message);
    public void warning(string message) => write(LogLevel.Warning, message);
    public void error(string message) => write(LogLevel.Error, message);

    public void write(LogLevel level, string message)
    {
        if (level < minimumLevel)
            return;
        var entry = new LogEntry(level, message);
        lock (_lock)
        {
            if (level == LogLevel.Error) _errorCount++;
            if (level == LogLevel.Warning) _warningCount++;
            _entries.Add(entry);
            if (_entries.Count > capacity)
                _entries.RemoveRange(0, _entries.Count - capacity);
        }
        if (writeToConsole)
        {
            var prefix = level switch { LogLevel.Error => "[error] ", LogLevel.Warning => "[warn] ", _ => "" };
            Console.Error.WriteLine(prefix + message);
        }
        logged?.Invoke(entry);
    }

    public void clear()
    {
        lock (_lock)
        {
            _entries.Clear();
            _errorCount = 0;
            _warningCount = 0;
        }
    }
}
