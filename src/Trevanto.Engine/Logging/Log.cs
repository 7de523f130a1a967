using Trevanto.Engine.Core;

namespace Trevanto.Engine.Logging;

/// <summary>The developer log: writes to the current world's logger, else to <see cref="Logger.Shared"/>.</summary>
public static class Log
{
    public static Logger Current => World.current?.logger ?? Logger.Shared;

    public static void info(string message) => Current.info(message);
    public static void warning(string message) => Current.warning(message);
    public static void error(string message) => Current.error(message);
}
