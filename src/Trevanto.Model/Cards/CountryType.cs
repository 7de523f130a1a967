namespace Trevanto.Model;

/// <summary>Country of a card. The numeric value is part of sprite, sound and text names.</summary>
public enum CountryType
{
    None = 0,
    Joker = 1,
    Africa = 2,
    China = 3,
    Germany = 4,
    England = 5,
    France = 6,
    Italy = 7,
    India = 8,
    Cuba = 9,
    Spain = 10,
    Turkey = 11,
    Russia = 12,
    USA = 13,
}
