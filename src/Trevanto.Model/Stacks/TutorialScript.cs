namespace Trevanto.Model;

/// <summary>The scripted guest draws of the tutorial, by the number of guests still in the stack.</summary>
public static class TutorialScript
{
    private static readonly (CountryType country, GenderType gender)[] _draws =
    [
        (CountryType.India, GenderType.Male),    // 100
        (CountryType.Joker, GenderType.Male),    // 99
        (CountryType.India, GenderType.Female),  // 98
        (CountryType.Africa, GenderType.Female), // 97
        (CountryType.France, GenderType.Female), // 96
        (CountryType.Russia, GenderType.Male),   // 95
        (CountryType.Cuba, GenderType.Female),   // 94
        (CountryType.Russia, GenderType.Male),   // 93
        (CountryType.Joker, GenderType.Female),  // 92
        (CountryType.Italy, GenderType.Female),  // 91
        (CountryType.Russia, GenderType.Female), // 90
        (CountryType.India, GenderType.Female),  // 89
        (CountryType.USA, GenderType.Male),      // 88
        (CountryType.Russia, GenderType.Female), // 87
    ];

    /// <summary>The guest to draw when <paramref name="guestsInStack"/> guests are left; false when the stack decides.</summary>
    public static bool ScriptedDraw(int guestsInStack, out CountryType country, out GenderType gender)
    {
        int i = 100 - guestsInStack;
        if (i >= 0 && i < _draws.Length)
        {
            (country, gender) = _draws[i];
            return true;
        }
        country = CountryType.None;
        gender = GenderType.None;
        return false;
    }
}
