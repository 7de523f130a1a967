namespace Trevanto.Model;

/// <summary>
/// The seating rule: country or joker, the gender balance of each table, a lone guest's partner, and the
/// joker exchange. Tests place guests tentatively on the live tables and take them off again before
/// returning, without allocating or logging.
/// </summary>
public sealed class SeatingRule
{
    private readonly CardRegistry _cards;
    private readonly TablePlaces _places;

    public SeatingRule(CardRegistry cards, TablePlaces places)
    {
        _cards = cards;
        _places = places;
    }

    /// <summary>
    /// Whether the guest may take the chair whose tables are given. singleGuest is the pending guest (or
    /// null); guestList is the player's hand supply, needed for joker exchanges and the second-guest test.
    /// </summary>
    public SeatEvalRecord checkPlacing(Character guest, NeighbourTables tables, Character? singleGuest, IReadOnlyList<Character>? guestList)
    {
        if (tables.count == 0)
            return new SeatEvalRecord(SeatEval.NoFit);

        Table first = tables.table(0);
        int occupantID = first.guestSeats[tables.seat(0)];
        Character? joker = null;
        if (occupantID != 0)
        {
            Character? occupant = _cards.getCharacterForID(occupantID);
            if (occupant is not null && occupant.isJoker && !guest.isJoker && guestList is not null)
                joker = occupant;
            else
                return new SeatEvalRecord(SeatEval.SeatUsed);
        }

        if (joker is not null)
            _places.place(null, tables, false);

        SeatEval flags = SeatEval.NoFit;
        SeatEvalRecord last = default;
        SeatEvalRecord violation = default;
        bool violated = false;
        for (int i = 0; i < tables.count; i++)
        {
            SeatEvalRecord r = tables.table(i).evaluateSeating(guest);
            flags |= r.eval;
            last = r;
            if ((r.eval & SeatEval.ConstellationViolated) != 0)
            {
                violation = r;
                violated = true;
            }
        }

        if (joker is not null)
        {
            _places.place(joker, tables, false);
            SeatEvalRecord exchange = last;
            // A lone guest's partner must join it; a joker exchange is no partner.
            if (singleGuest is not null)
                exchange.eval = SeatEval.ConstellationViolated | SeatEval.InvalidSecondGuest;
            else
                exchange.eval = (flags & SeatEval.CountryFits) != 0 && joker.gender == guest.gender
                    ? SeatEval.CountryFits | SeatEval.TotalNumberFits
                    : SeatEval.CantReplaceJoker;
            exchange.replacingJoker = true;
            return exchange;
        }

        SeatEval o = violated ? flags : SeatEval.NoFit;
        bool partner = false;
        if (singleGuest is not null)
        {
            if (!hostsGuest(tables, singleGuest.cardID))
                o = SeatEval.ConstellationViolated | SeatEval.InvalidSecondGuest;
        }
        else if ((flags & SeatEval.CountryFits) != 0 && !violated && !TablePlaces.AnyGuest(tables))
        {
            partner = hasSecondGuest(guest, tables, guestList);
            if (!partner)
                o = SeatEval.ConstellationViolated | SeatEval.NoSecondGuestAvailable;
        }

        if ((o & SeatEval.ConstellationViolated) != 0)
        {
            SeatEvalRecord result = violated ? violation : new SeatEvalRecord(SeatEval.NoFit);
            result.eval = o;
            return result;
        }
        last.eval = partner ? SeatEval.CountryFits | SeatEval.TotalNumberFits : flags;
        return last;
    }

    // With the guest written on its chair (table seats only), does another guest of the list fit at one of the tables?
    private bool hasSecondGuest(Character guest, in NeighbourTables tables, IReadOnlyList<Character>? guestList)
    {
        if (guestList is null)
            return false;
        for (int i = 0; i < tables.count; i++)
            tables.table(i).guestSeats[tables.seat(i)] = guest.cardID;
        bool found = false;
        for (int i = 0; i < tables.count && !found; i++)
        {
            int place = tables.table(i).placeIndex;
            for (int s = 0; s < Table.kSeats && !found; s++)
            {
                NeighbourTables chair = _places.tablesAtChair(BoardTopology.chairOfPlaceSeat(place, s));
                for (int g = 0; g < guestList.Count && !found; g++)
                {
                    Character candidate = guestList[g];
                    if (ReferenceEquals(candidate, guest) || candidate.cardID == guest.cardID)
                        continue;
                    // A guest fits nowhere without a table of its country (unless a joker).
                    if (!MayFit(candidate, chair))
                        continue;
                    found = checkPlacing(candidate, chair, null, null).isValid;
                }
            }
        }
        for (int i = 0; i < tables.count; i++)
            tables.table(i).guestSeats[tables.seat(i)] = 0;
        return found;
    }

    /// <summary>A cheap necessary condition of a fit: the guest is a joker or one of the tables has its country.</summary>
    public static bool MayFit(Character guest, in NeighbourTables tables) => guest.isJoker || hasCountry(tables, guest.country);

    private static bool hasCountry(in NeighbourTables tables, CountryType country)
    {
        for (int i = 0; i < tables.count; i++)
        {
            if (tables.table(i).country == country)
                return true;
        }
        return false;
    }

    private static bool hostsGuest(in NeighbourTables tables, int guestID)
    {
        for (int i = 0; i < tables.count; i++)
        {
            if (tables.table(i).hostsGuest(guestID))
                return true;
        }
        return false;
    }
}
