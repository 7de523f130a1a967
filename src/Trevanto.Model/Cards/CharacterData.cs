namespace Trevanto.Model;

/// <summary>One entry of the guest deck.</summary>
public readonly record struct CharacterData(CountryType country, GenderType gender);
