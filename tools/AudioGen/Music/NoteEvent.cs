namespace Trevanto.AudioGen.Music;

/// <summary>One note in beats: onset, length, MIDI pitch and velocity (0–1).</summary>
public readonly record struct NoteEvent(double beat, double beats, int midi, double vel);
