/*
 * Tells guests apart for seating balance, where any value but Male counts as female.
 */
namespace Trevanto.Model;

public enum GenderType
{
    None = 0,
    Male = 1,
    Female = 2,
}
