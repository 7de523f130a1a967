namespace Trevanto.Model;

/// <summary>A table card: a café table of one country with four chairs.</summary>
public sealed class Table : Card
{
    /// <summary>Chairs of a table: 0 above, 1 right, 2 below, 3 left.</summary>
    public const int kSeats = 4;

    private static readonly CountryType[] _tableCountry = BuildTableDeck();

    /// <summary>Card id of the guest on each chair; 0 = free.</summary>
    public readonly int[] guestSeats = new int[kSeats];

    private bool _markedFull;

    /// <summary>The board's table place (0 to 11) the table stands at; -1 when it stands at none.</summary>
    public int placeIndex = -1;

    /// <summary>Position index of the table top on the board; 0 while the table does not stand.</summary>
    public int tablePosIndex;

    public Table()
    {
    }

    public Table(CountryType country)
        : base(country)
    {
    }

    /// <summary>Length of the table deck array (index 0 is no card).</summary>
    public static int NumberOfTableCards => _tableCountry.Length;

    public static CountryType TableCountryAt(int index) =>
        (uint)index < (uint)_tableCountry.Length ? _tableCountry[index] : CountryType.None;

    /// <summary>A new table of deck entry <paramref name="idx"/>, state InStack; the caller sets <see cref="Card.cardID"/>.</summary>
    public static Table CreateTableForUnshuffledIndex(int idx) => new(TableCountryAt(idx));

    public override string cardSpriteName => "Table-" + CountryStringForID(country);

    public string tableTopSpriteName => "plate" + CountryStringForID(country);

    public string tableFlagSpriteName => "Flag-" + CountryStringForID(country);

    /// <summary>True when marked full or when all four chairs hold a guest; setting it marks the table.</summary>
    public bool isFull
    {
        get => _markedFull || (guestSeats[0] != 0 && guestSeats[1] != 0 && guestSeats[2] != 0 && guestSeats[3] != 0);
        set => _markedFull = value;
    }

    /// <summary>The stored mark alone (not the seats).</summary>
    public bool markedFull => _markedFull;

    /// <summary>Whether the table stands at a place of the board.</summary>
    public bool isStanding => placeIndex >= 0 && (state & kPlaceMask) == CardState.OnBoard;

    public bool hostsGuest(int guestID) =>
        guestID != 0 && (guestSeats[0] == guestID || guestSeats[1] == guestID || guestSeats[2] == guestID || guestSeats[3] == guestID);

    public bool hostsGuest(Character? guest) => guest is not null && hostsGuest(guest.cardID);

    public int seatedGuestCount
    {
        get
        {
            int n = 0;
            for (int s = 0; s < kSeats; s++)
            {
                if (guestSeats[s] != 0)
                    n++;
            }
            return n;
        }
    }

    /// <summary>The per-table test for seating <paramref name="guest"/>, who is not seated yet.</summary>
    public SeatEvalRecord evaluateSeating(Character guest)
    {
        var record = new SeatEvalRecord(SeatEval.NoFit);
        if (guest.country == country || guest.country == CountryType.Joker)
            record.eval |= SeatEval.CountryFits;

        int men = guest.gender == GenderType.Male ? 1 : 0;
        int others = 1 - men;
        for (int s = 0; s < kSeats; s++)
        {
            int id = guestSeats[s];
            if (id == 0)
                continue;
            if (directory?.guestForID(id)?.gender == GenderType.Male)
                men++;
            else
                others++;
        }

        if (Math.Abs(men - others) >= 2)
        {
            record.eval |= SeatEval.ConstellationViolated;
            record.violatingGender = men > others ? GenderType.Male : GenderType.Female;
            record.violatingCountry = country;
            record.violatedTable = this;
        }
        if (men + others >= 2)
            record.eval |= SeatEval.TotalNumberFits;
        record.replacingJoker = false;
        return record;
    }

    /// <summary>0 below two guests; else 2n when every non-joker guest has the table's country, else n.</summary>
    public int evaluateScore()
    {
        int n = 0;
        bool allFit = true;
        for (int s = 0; s < kSeats; s++)
        {
            int id = guestSeats[s];
            if (id == 0)
                continue;
            n++;
            Character? guest = directory?.guestForID(id);
            if (guest is not null && guest.country != CountryType.Joker && guest.country != country)
                allFit = false;
        }
        if (n < 2)
            return 0;
        return allFit ? 2 * n : n;
    }

    /// <summary>Takes every seated guest off all its tables and puts the table out of the game.</summary>
    public void cleanup()
    {
        for (int s = 0; s < kSeats; s++)
        {
            int id = guestSeats[s];
            if (id == 0)
                continue;
            Character? guest = directory?.guestForID(id);
            if (guest is not null)
                guest.removeFromTables();
            guestSeats[s] = 0;
        }
        setPlace(CardState.Inactive);
        tablePosIndex = 0;
        posIndex = 0;
        placeIndex = -1;
    }

    public PackedTableData createPackedPersistency() => new()
    {
        card = createPackedCardPersistency(),
        guest0 = (byte)guestSeats[0],
        guest1 = (byte)guestSeats[1],
        guest2 = (byte)guestSeats[2],
        guest3 = (byte)guestSeats[3],
        posIndex = (byte)Math.Clamp(tablePosIndex, 0, 255),
    };

    public void restoreFromPackedPersistency(PackedTableData record)
    {
        restoreFromPackedCardPersistency(record.card);
        guestSeats[0] = record.guest0;
        guestSeats[1] = record.guest1;
        guestSeats[2] = record.guest2;
        guestSeats[3] = record.guest3;
        tablePosIndex = record.posIndex;
    }

    public override string ToString() => cardSpriteName + " #" + cardID;

    private static CountryType[] BuildTableDeck()
    {
        var deck = new CountryType[25];
        for (int i = 0; i < 12; i++)
        {
            deck[1 + i] = kFirstRealCountryId + i;
            deck[13 + i] = kFirstRealCountryId + i;
        }
        return deck;
    }
}
