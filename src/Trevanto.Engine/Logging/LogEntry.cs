/*
 * Carries one logged message from Logger.write to its stored entries and subscribers.
 */
namespace Trevanto.Engine.Logging;

public readonly record struct LogEntry(LogLevel level, string message);
