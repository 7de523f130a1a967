using Trevanto.Engine.Logging;
using Trevanto.Model;

namespace Trevanto.Game.App;

/// <summary>The model's log lines go to the engine's developer log.</summary>
public sealed class EngineModelLog : IModelLog
{
    public static EngineModelLog Instance { get; } = new();

    public void info(string message) => Log.info(message);

    public void warning(string message) => Log.warning(message);

    public void error(string message) => Log.error(message);
}
