namespace Trevanto.Engine.Core;

/// <summary>Yielded from a routine: wait this many seconds of game time (scaled, paused with the clock).</summary>
public sealed record WaitForSeconds(float seconds);
