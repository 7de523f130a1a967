namespace Trevanto.Engine.Audio;

/// <summary>A sound the silent service was asked to play: source name, clip path, whether a one-shot.</summary>
public readonly record struct PlayedSound(string source, string clip, bool oneShot);
