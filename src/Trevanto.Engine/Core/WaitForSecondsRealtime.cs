namespace Trevanto.Engine.Core;

/// <summary>Yielded from a routine: wait this many unscaled seconds.</summary>
public sealed record WaitForSecondsRealtime(float seconds);
