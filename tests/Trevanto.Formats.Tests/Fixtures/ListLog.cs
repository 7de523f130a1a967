namespace Trevanto.Formats.Tests.Fixtures;

using Trevanto.Model;

/// <summary>A log that keeps its lines, each prefixed with its level.</summary>
public sealed class ListLog : IModelLog
{
    public readonly List<string> lines = new();

    public void info(string message) => lines.Add("I " + message);

    public void warning(string message) => lines.Add("W " + message);

    public void error(string message) => lines.Add("E " + message);

    public bool has(string text) => lines.Exists(l => l.Contains(text, StringComparison.Ordinal));
}
