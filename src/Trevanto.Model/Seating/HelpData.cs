using System.Numerics;

namespace Trevanto.Model;

/// <summary>One candidate of the help: a guest, the chair centre it may take, and what that scores.</summary>
public readonly record struct HelpData(Character character, Vector2 seatPos, int score);
