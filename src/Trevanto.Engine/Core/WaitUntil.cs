namespace Trevanto.Engine.Core;

/// <summary>Yielded from a routine: wait until the condition holds (checked once per frame).</summary>
public sealed record WaitUntil(Func<bool> condition);
