namespace Trevanto.Engine.Tests.Window;

/// <summary>Window tests share the one graphics device of the process: run them one at a time.</summary>
[CollectionDefinition(kName, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string kName = "window";
}
