/*
 * Keeps the time as UTC ticks in one field, accessed through Interlocked so a test can advance it
 * while other threads read it.
 */
namespace Trevanto.Server.Tests.Support;

/// <summary>A clock the test moves by hand.</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    private long _ticks = start.UtcTicks;

    public ManualClock() : this(new DateTimeOffset(2026, 12, 1, 12, 0, 0, TimeSpan.Zero)) { }

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);

    public void advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
}
