/*
 * Carries progress on one achievement; the player is not named here.
 */
namespace Trevanto.Server.Store;

public sealed record AchievementRow(string achievement, int steps, bool unlocked, long updated);
