/*
 * Implements the model log with empty methods; the private constructor leaves Instance as the one
 * shared object.
 */
namespace Trevanto.Model;

/// <summary>A log that drops every line.</summary>
public sealed class NullModelLog : IModelLog
{
    public static NullModelLog Instance { get; } = new();

    private NullModelLog()
    {
    }

    public void info(string message)
    {
    }

    public void warning(string message)
    {
    }

    public void error(string message)
    {
    }
}
