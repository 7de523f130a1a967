namespace Trevanto.Model;

/// <summary>One candidate of the help: the guest, the position index of its chair, the score.</summary>
public readonly record struct HelpData(Character character, int seatPosIndex, int score);
