/*
 * Grades how well a player plays; TrGuest defaults to Medium.
 */
namespace Trevanto.Model;

public enum PlayerSkill
{
    Low = 0,
    Medium = 1,
    High = 2,
}
