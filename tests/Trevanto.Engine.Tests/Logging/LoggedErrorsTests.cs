/*
 * Checks the rule that an error logged during a test fails it unless it was announced. A Logger in
 * test mode collects errors and compares them with the expected and allowed texts when asked for a
 * report. LoggedErrors wraps this for a fixture: begin supplies the logger and check throws if the
 * report isn't empty.
 */
using Trevanto.Engine.Logging;
using Trevanto.Testing;

namespace Trevanto.Engine.Tests.Logging;

public class LoggedErrorsTests
{
    /// <summary>
    /// Announced texts match part of a message, so "Missing sprite" covers both X and Y and "sprite
    /// X" matches in the middle. An expected error must occur at least once; an allowed one may be
    /// absent.
    /// </summary>
    [Theory]
    // logged, expected, allowed, what the check says (null: the test passes)
    [InlineData(new string[0], null, null, null)]
    [InlineData(new[] { "Missing sprite X" }, null, null, "1 unexpected error(s) logged:\n  Missing sprite X")]
    [InlineData(new[] { "Missing sprite X", "Missing sprite Y" }, "Missing sprite", null, null)]
    [InlineData(new[] { "Missing sprite X", "Scene not found: A" }, "Missing sprite", null, "1 unexpected error(s) logged:\n  Scene not found: A")]
    [InlineData(new string[0], "Missing sprite", null, "expected error never logged: Missing sprite")]
    [InlineData(new string[0], null, "Missing sprite", null)]
    [InlineData(new[] { "Missing sprite X" }, null, "sprite X", null)]
    public void Errors_are_checked_against_the_announced_ones(string[] logged, string? expected, string? allowed, string? report)
    {
        var log = Logger.ForTests();
        if (expected is not null)
            log.expectError(expected);
        if (allowed is not null)
            log.allowError(allowed);
        foreach (var e in logged)
            log.error(e);
        log.warning("warnings are not errors");
        Assert.Equal(report, log.unexpectedErrorReport());
    }

    [Fact]
    public void Test_mode_keeps_errors_past_the_entry_capacity_and_outside_it_nothing_is_checked()
    {
        var log = new Logger { testMode = true, capacity = 2 };
        log.error("early");
        // Five entries push "early" out of a log that holds two, so the check must draw on a
        // separate list.
        for (int i = 0; i < 5; i++)
            log.info("noise");
        Assert.Empty(log.errors);
        Assert.Equal(["early"], log.unexpectedErrors);

        var plain = new Logger();
        plain.error("anything");
        // Without test mode the report is null even after an error.
        Assert.Null(plain.unexpectedErrorReport());
    }

    [Fact]
    public void An_unexpected_error_fails_the_check_and_keeps_an_earlier_failure_of_the_test_inside()
    {
        var log = LoggedErrors.begin();
        log.error("boom");
        var plain = Assert.Throws<UnexpectedErrorsException>(() => LoggedErrors.check(log));
        Assert.Null(plain.InnerException);

        var log2 = LoggedErrors.begin();
        log2.error("boom");
        try
        {
            // Fails on purpose, so that check has an earlier failure to attach as the inner
            // exception.
            Assert.Equal(1, 2);
        }
        catch (Xunit.Sdk.XunitException)
        {
            // The failure a fixture's Dispose would find in flight.
        }
        var both = Assert.Throws<UnexpectedErrorsException>(() => LoggedErrors.check(log2));
        Assert.IsAssignableFrom<Xunit.Sdk.XunitException>(both.InnerException);
        Assert.Contains("boom", both.Message, StringComparison.Ordinal);
        Assert.Contains("the test had failed before", both.Message, StringComparison.Ordinal);

        var quiet = LoggedErrors.begin();
        quiet.expectError("boom");
        quiet.error("boom");
        // Returns without throwing: the one error was announced, and the earlier assertion failure
        // alone doesn't make check fail.
        LoggedErrors.check(quiet);
    }
}
