using System.Runtime.CompilerServices;
using Trevanto.Engine.Logging;
using Xunit.Sdk;

namespace Trevanto.Testing;

/// <summary>
/// The fixtures' end-of-test check: a test fails on any error its loggers hold that it did not
/// announce (<see cref="Logger.expectError"/>, <see cref="Logger.allowError"/>). When the test has
/// failed already, its own failure is kept as the inner exception rather than hidden.
/// </summary>
public static class LoggedErrors
{
    private static readonly AsyncLocal<StrongBox<Exception?>> _failure = new();

    [ThreadStatic]
    private static Exception? _threadFailure;

    static LoggedErrors() => AppDomain.CurrentDomain.FirstChanceException += (_, e) =>
    {
        if (e.Exception is not XunitException x)
            return;
        _threadFailure ??= x;
        if (_failure.Value is { } box)
            box.Value ??= x;
    };

    /// <summary>A logger in test mode for a fixture; forgets assertion failures of earlier tests on this thread.</summary>
    public static Logger begin()
    {
        _threadFailure = null;
        _failure.Value = new StrongBox<Exception?>();
        return Logger.ForTests();
    }

    /// <summary>Throws when any of the loggers holds an error that was not announced, or lacks an expected one.</summary>
    public static void check(params Logger[] loggers)
    {
        var reports = loggers.Select(l => l.unexpectedErrorReport()).OfType<string>().ToArray();
        if (reports.Length == 0)
            return;
        var failure = _failure.Value?.Value ?? _threadFailure;
        throw new UnexpectedErrorsException(string.Join("\n", reports), failure);
    }
}

/// <summary>A test logged errors it did not announce.</summary>
public sealed class UnexpectedErrorsException(string report, Exception? testFailure)
    : XunitException(testFailure is null ? report : report + "\n(the test had failed before: " + testFailure.Message + ")", testFailure);
