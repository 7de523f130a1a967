using System.Globalization;

namespace Trevanto.Model;

/// <summary>A guest card: a person of one country and gender, or a joker.</summary>
public sealed class Character : Card
{
    /// <summary>Sides of a chair on which a table can stand: 0 above, 1 right, 2 below, 3 left.</summary>
    public const int kSides = 4;

    private static readonly CharacterData[] _characterData = BuildGuestDeck();

    public GenderType gender;

    /// <summary>Card ids of the tables the guest sits at, by the side of the chair the table stands on; 0 = none.</summary>
    public readonly int[] tables = new int[kSides];

    /// <summary>Hand slot (0 to 4) the card was picked up from, -1 when none.</summary>
    public int handSourceIndex = -1;

    public Character()
    {
        gender = GenderType.None;
    }

    public Character(CountryType country, GenderType gender)
        : base(country)
    {
        this.gender = gender;
    }

    /// <summary>Length of the guest deck array (index 0 is no card).</summary>
    public static int NumberOfGuestCards => _characterData.Length;

    public static CharacterData CharacterDataAt(int index) =>
        (uint)index < (uint)_characterData.Length ? _characterData[index] : default;

    /// <summary>A new guest of deck entry <paramref name="idx"/>, state InStack; the caller sets <see cref="Card.cardID"/>.</summary>
    public static Character CreateCharacterForUnshuffledIndex(int idx)
    {
        CharacterData data = CharacterDataAt(idx);
        return new Character(data.country, data.gender);
    }

    public static string GenderStringForID(GenderType gender, IModelLog? log = null)
    {
        switch (gender)
        {
            case GenderType.None: return "n/a";
            case GenderType.Male: return "M";
            case GenderType.Female: return "F";
            default:
                log?.error("Unexpected gender type");
                return "n/a";
        }
    }

    public static string CardSpriteName(CountryType country, GenderType gender) =>
        "Guest-" + CountryStringForID(country) + "-" + GenderStringForID(gender);

    public static string CharacterSpriteName(CountryType country, GenderType gender) =>
        country == CountryType.None ? "Char-None" : "Char-" + CountryStringForID(country) + "-" + GenderStringForID(gender);

    public override string cardSpriteName => CardSpriteName(country, gender);

    public string characterSpriteName => CharacterSpriteName(country, gender);

    public string getTalkClipName() =>
        "Audio/Voices/VOICE-" + CountryStringForID(country) + "-" + GenderStringForID(gender);

    /// <summary>Object template of the enlarged card.</summary>
    public string bigCardTemplateName => gender == GenderType.Male ? "BigCard-M" : "BigCard-F";

    /// <summary>Key of a default player name for this guest, for example "nameFemale6_3".</summary>
    public string nameProposalKey(IRandomSource random) =>
        "name" + (gender == GenderType.Male ? "Male" : "Female")
        + ((int)country).ToString(CultureInfo.InvariantCulture) + "_"
        + random.next(5).ToString(CultureInfo.InvariantCulture);

    public string nameProposal(ITextLookup texts, IRandomSource random) => texts.get(nameProposalKey(random));

    /// <summary>Whether the guest sits at any table.</summary>
    public bool isSeated => tables[0] != 0 || tables[1] != 0 || tables[2] != 0 || tables[3] != 0;

    /// <summary>
    /// Takes the guest off every table it sits at. A table that was full keeps counting as full.
    /// </summary>
    public void removeFromTables()
    {
        for (int side = 0; side < kSides; side++)
        {
            int tableID = tables[side];
            if (tableID == 0)
                continue;
            Table? table = directory?.tableForID(tableID);
            if (table is not null)
            {
                if (table.isFull)
                    table.isFull = true;
                int[] seats = table.guestSeats;
                for (int s = 0; s < Table.kSeats; s++)
                {
                    if (seats[s] == cardID)
                        seats[s] = 0;
                }
            }
            tables[side] = 0;
        }
    }

    public PackedCharacterData createPackedPersistency() => new()
    {
        card = createPackedCardPersistency(),
        table0 = (byte)tables[0],
        table1 = (byte)tables[1],
        table2 = (byte)tables[2],
        table3 = (byte)tables[3],
    };

    public void restoreFromPackedPersistency(PackedCharacterData record)
    {
        restoreFromPackedCardPersistency(record.card);
        tables[0] = record.table0;
        tables[1] = record.table1;
        tables[2] = record.table2;
        tables[3] = record.table3;
    }

    public override string ToString() => cardSpriteName;

    private static CharacterData[] BuildGuestDeck()
    {
        var deck = new List<CharacterData>(101) { new(CountryType.None, GenderType.None) };
        deck.Add(new(CountryType.Joker, GenderType.Male));
        deck.Add(new(CountryType.Joker, GenderType.Female));
        deck.Add(new(CountryType.Joker, GenderType.Male));
        deck.Add(new(CountryType.Joker, GenderType.Female));
        AddPairs(deck);
        AddOneGender(deck, GenderType.Male);
        AddOneGender(deck, GenderType.Female);
        AddOneGender(deck, GenderType.Male);
        AddOneGender(deck, GenderType.Female);
        AddPairs(deck);
        return deck.ToArray();
    }

    // One man and one woman per country, men first, except England: woman first.
    private static void AddPairs(List<CharacterData> deck)
    {
        for (var c = kFirstRealCountryId; c <= kLastCountryId; c++)
        {
            bool womanFirst = c == CountryType.England;
            deck.Add(new(c, womanFirst ? GenderType.Female : GenderType.Male));
            deck.Add(new(c, womanFirst ? GenderType.Male : GenderType.Female));
        }
    }

    private static void AddOneGender(List<CharacterData> deck, GenderType gender)
    {
        for (var c = kFirstRealCountryId; c <= kLastCountryId; c++)
            deck.Add(new(c, gender));
    }
}
