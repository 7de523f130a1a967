namespace Trevanto.Model;

/// <summary>A guest or table card: its country, its id within its deck and its place and display flags.</summary>
public abstract class Card
{
    public const CountryType kFirstValidCountryId = CountryType.Joker;
    public const CountryType kFirstRealCountryId = CountryType.Africa;
    public const CountryType kLastCountryId = CountryType.USA;

    /// <summary>The three place flags (InStack, OnBoard, Inactive).</summary>
    public const CardState kPlaceMask = CardState.InStack | CardState.OnBoard | CardState.Inactive;

    public CountryType country;
    public int cardID;
    public CardState state;
    public bool willBeRemoved;

    /// <summary>Board position index (hand slot, chair, bar seat, table place, ...) where the card is shown; 0 = none.</summary>
    public int posIndex;

    /// <summary>Index of the card in its stack list.</summary>
    public int stackIndex = -1;

    internal CardDirectory? directory;

    protected Card()
    {
        country = CountryType.None;
        cardID = 0;
        state = CardState.NoState;
    }

    protected Card(CountryType country)
    {
        this.country = country;
        cardID = 0;
        state = CardState.InStack;
    }

    public abstract string cardSpriteName { get; }

    /// <summary>The place flags of <see cref="state"/>.</summary>
    public CardState place => state & kPlaceMask;

    public bool isJoker => country == CountryType.Joker;

    /// <summary>Clears the low three bits, then sets the new place.</summary>
    public void setPlace(CardState newPlace)
    {
        state = (state & ~kPlaceMask) | (newPlace & kPlaceMask);
    }

    /// <summary>Whether the state contains all flags of <paramref name="flags"/>.</summary>
    public bool hasState(CardState flags) => (state & flags) == flags;

    public void setFlag(CardState flag, bool on)
    {
        state = on ? state | flag : state & ~flag;
    }

    /// <summary>The localized country name (key "countryFrom" + numeric country).</summary>
    public string countryName(ITextLookup texts) => texts.get(CountryNameKey(country));

    public static string CountryNameKey(CountryType country) => "countryFrom" + ((int)country).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The country code used in sprite, sound and text names.</summary>
    public static string CountryStringForID(CountryType country, IModelLog? log = null)
    {
        switch (country)
        {
            case CountryType.None: return "None";
            case CountryType.Joker: return "Jok";
            case CountryType.Africa: return "Afr";
            case CountryType.China: return "Chi";
            case CountryType.Germany: return "Deu";
            case CountryType.England: return "Eng";
            case CountryType.France: return "Fra";
            case CountryType.Italy: return "Ita";
            case CountryType.India: return "Ind";
            case CountryType.Cuba: return "Kub";
            case CountryType.Spain: return "Spa";
            case CountryType.Turkey: return "Trk";
            case CountryType.Russia: return "Rus";
            case CountryType.USA: return "USA";
            default:
                log?.error("Unexpected country ID");
                return "None";
        }
    }

    public PackedCardData createPackedCardPersistency() => new()
    {
        cardID = (byte)cardID,
        state = (byte)((int)state & 0xFF),
        posIndex = (byte)Math.Clamp(posIndex, 0, 255),
    };

    public void restoreFromPackedCardPersistency(PackedCardData record)
    {
        cardID = record.cardID;
        state = (CardState)record.state;
        posIndex = record.posIndex;
    }
}
