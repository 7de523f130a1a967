/*
 * Holds a player's identity as plain writable fields, with the raw name in name and a cleaned form
 * computed by Name on each read. The two differ only in case, so take care which one is used.
 */
namespace Trevanto.Model;

/// <summary>Who a player is: the chosen guest card, a name, who plays and how well.</summary>
public class TrGuest
{
    public CountryType country;
    public GenderType gender;
    public string? name;
    public bool isExplicitName;
    public PlayerSkill skillLevel;
    public PlayerType type;
    public bool upsideDown;
    public bool isOnlinePlayer;

    /// <summary>
    /// Leaves name null, so callers must cope with a nameless guest.
    /// </summary>
    public TrGuest()
    {
        country = CountryType.None;
        gender = GenderType.Male;
        skillLevel = PlayerSkill.Medium;
        type = PlayerType.Human;
    }

    public TrGuest(PlayerType type, PlayerSkill skill, CountryType country, GenderType gender, string? name)
    {
        this.type = type;
        skillLevel = skill;
        this.country = country;
        this.gender = gender;
        this.name = name;
    }

    /// <summary>
    /// Takes only country and gender from the card and keeps no reference to it.
    /// </summary>
    public TrGuest(PlayerType type, PlayerSkill skill, Character guestCard, string? name)
        : this(type, skill, guestCard.country, guestCard.gender, name)
    {
    }

    /// <summary>The name without emoji variation selectors (U+FE0F).</summary>
#pragma warning disable IDE1006 // established upper-camel name of the display form
    public string? Name => RemoveWeirdCharacters(name);
#pragma warning restore IDE1006

    /// <summary>
    /// Null stays null, and text without the selector is returned unchanged. The ordinal comparison
    /// matches the exact character regardless of culture.
    /// </summary>
    public static string? RemoveWeirdCharacters(string? text) =>
        text is null || !text.Contains('\uFE0F') ? text : text.Replace("\uFE0F", string.Empty, StringComparison.Ordinal);

    public override string ToString() => "Name: " + name + " (" + country + "/" + gender + ")";
}
