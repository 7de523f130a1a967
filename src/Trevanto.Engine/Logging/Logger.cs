namespace Trevanto.Engine.Logging;

/// <summary>
/// One log with levels. Keeps the most recent entries so tests can assert what was (not) logged;
/// thread-safe, so background continuations may log too. In test mode it also keeps every error and
/// the errors a test announced, so that the test's fixture can fail it on any other
/// (<see cref="unexpectedErrorReport"/>).
/// </summary>
public sealed class Logger
{
    private readonly object _lock = new();
    private readonly List<LogEntry> _entries = [];
    private int _errorCount;
    private int _warningCount;
    private const int kMaxKeptErrors = 10_000;
    private readonly List<string> _allErrors = [];
    private readonly List<string> _expected = [];
    private readonly List<string> _allowed = [];

    /// <summary>The log used when no world is current (background threads, tools).</summary>
    public static Logger Shared { get; set; } = new() { writeToConsole = true };

    public bool writeToConsole { get; set; }

    /// <summary>Entries below this level are dropped.</summary>
    public LogLevel minimumLevel { get; set; } = LogLevel.Info;

    /// <summary>How many entries are kept in memory; older ones are dropped (counts stay exact).</summary>
    public int capacity { get; set; } = 10_000;

    public event Action<LogEntry>? logged;

    /// <summary>Every error is kept (not only the most recent entries) and checked against the announced ones.</summary>
    public bool testMode { get; init; }

    /// <summary>A logger in test mode.</summary>
    public static Logger ForTests() => new() { testMode = true };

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
            if (level == LogLevel.Error)
            {
                _errorCount++;
                if (testMode && _allErrors.Count < kMaxKeptErrors)
                    _allErrors.Add(message);
            }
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

    // ---- Test mode ----

    /// <summary>The test means to cause an error containing <paramref name="fragment"/>: one must be logged, and any number may.</summary>
    public void expectError(string fragment)
    {
        lock (_lock)
            _expected.Add(fragment);
    }

    /// <summary>Errors containing <paramref name="fragment"/> may be logged (or not).</summary>
    public void allowError(string fragment)
    {
        lock (_lock)
            _allowed.Add(fragment);
    }

    /// <summary>The errors logged in test mode that no announced fragment covers.</summary>
    public IReadOnlyList<string> unexpectedErrors
    {
        get
        {
            lock (_lock)
                return _allErrors.Where(e => !covered(e)).ToArray();
        }
    }

    /// <summary>
    /// Null when every error logged so far was announced and every expected one came; else a report of
    /// both for the failing test. Always null outside test mode.
    /// </summary>
    public string? unexpectedErrorReport()
    {
        if (!testMode)
            return null;
        lock (_lock)
        {
            var unexpected = _allErrors.Where(e => !covered(e)).ToArray();
            var missing = _expected.Where(f => !_allErrors.Any(e => e.Contains(f, StringComparison.Ordinal))).ToArray();
            if (unexpected.Length == 0 && missing.Length == 0)
                return null;
            var report = new System.Text.StringBuilder();
            if (unexpected.Length > 0)
            {
                report.Append(unexpected.Length).Append(" unexpected error(s) logged:");
                foreach (var e in unexpected.Take(20))
                    report.Append("\n  ").Append(e);
                if (unexpected.Length > 20)
                    report.Append("\n  ...");
            }
            foreach (var f in missing)
                report.Append(report.Length > 0 ? "\n" : "").Append("expected error never logged: ").Append(f);
            return report.ToString();
        }
    }

    private bool covered(string error)
    {
        foreach (var f in _expected)
        {
            if (error.Contains(f, StringComparison.Ordinal))
                return true;
        }
        foreach (var f in _allowed)
        {
            if (error.Contains(f, StringComparison.Ordinal))
                return true;
        }
        return false;
    }
}
