namespace Trevanto.Model;

/// <summary>
/// Applies the board's side of a move: seating a guest (or letting it wait, or exchanging a joker), a
/// guest to the bar, clearing full tables; with the move record and the points.
/// </summary>
public sealed class MoveApplier
{
    private readonly Board _board;
    private readonly CardRegistry _cards;

    public MoveApplier(Board board, CardRegistry cards)
    {
        _board = board;
        _cards = cards;
    }

    /// <summary>
    /// Drops a guest of the player's hand on the chair at <paramref name="seatPosIndex"/>: the refusals of a move, the
    /// seating test, seating (or waiting, or exchanging a joker, who goes to the guest's hand slot), the
    /// move record and the points (table score × players, × full tables when more than one, × the
    /// stopwatch multiplier in the time game — <paramref name="timeMultiplier"/> not null — halved after help).
    /// The mode's own card count (playedCardsInMove) is left to the caller. A chair holding a non-joker
    /// guest yields chairTaken.
    /// </summary>
    public SeatOutcome seatGuest(TrPlayer player, Character guest, int seatPosIndex, IReadOnlyList<Character> supply,
        int players, int? timeMultiplier = null)
    {
        Board board = _board;
        int chairIdx = BoardTopology.chairForPosIndex(seatPosIndex);
        NeighbourTables tables = board.tablesAtChair(chairIdx);
        if (tables.count == 0)
            return new SeatOutcome { evalRecord = new SeatEvalRecord(SeatEval.NoFit), signalError = true };

        Table first = tables.table(0);
        int s0 = tables.seat(0);
        Character? occupant = _cards.getCharacterForID(first.guestSeats[s0]);
        Character? pending = board.pendingGuest;
        bool jokerExchange = false;
        if (occupant is not null)
        {
            if (!occupant.isJoker)
                return new SeatOutcome { chairTaken = true };
            if (pending is not null)
                return new SeatOutcome { refusalKey = "noValidSecondGuest" };
            if (player.playedCardsInMove == 1)
                return new SeatOutcome { refusalKey = "jokerInSecondMove" };
            jokerExchange = true;
        }

        bool waits = !TablePlaces.AnyGuest(tables);
        if (waits && player.playedCardsInMove == 1)
            return new SeatOutcome { refusalKey = "newTableNotPossible" };

        SeatEvalRecord record = board.checkPlacing(guest, tables, pending, supply);
        if (!record.isValid)
            return new SeatOutcome { evalRecord = record, signalError = true };

        int chairPosIndex = BoardTopology.chairPosIndex(chairIdx);
        int handSlot = guest.handSourceIndex;

        Character? joker = null;
        if (jokerExchange)
        {
            joker = occupant;
            board.clearSeatTentatively(tables);
        }
        board.placeGuest(guest, tables);
        guest.setPlace(CardState.OnBoard);
        guest.setFlag(CardState.Lifted | CardState.Small, false);
        guest.posIndex = chairPosIndex;
        guest.handSourceIndex = -1;
        int handIndex = Array.IndexOf(player.hand, guest.cardID);
        if (handIndex >= 0)
        {
            player.hand[handIndex] = 0;
            if (handSlot < 0)
                handSlot = handIndex;
        }

        int fullTables = board.getFullTablesCount();
        player.tables += fullTables;
        player.addMove(guest, false, player.helpUsed, chairPosIndex);

        int tableScore = 0, points = 0;
        bool halved = false;
        Character? joined = null;
        if (waits)
        {
            board.pendingGuestID = guest.cardID;
        }
        else
        {
            joined = pending;
            board.pendingGuestID = 0;
            if (jokerExchange)
            {
                player.helpUsed = false;
            }
            else
            {
                tableScore = TablePlaces.Score(tables);
                if (timeMultiplier is int m)
                    player.cardsBelow10sec = m > 49 ? player.cardsBelow10sec + 1 : 0;
                halved = player.helpUsed;
                if (halved)
                {
                    player.cardsBelow10sec = 0;
                    player.helpUsed = false;
                }
                points = Scoring.SeatedGuestPoints(tableScore, players, fullTables, timeMultiplier, halved);
                player.score += points;
            }
        }

        if (!jokerExchange)
            player.consecutiveCardsPlayedToTables++;

        int jokerSlot = -1;
        if (joker is not null)
        {
            jokerSlot = handSlot >= 0 && player.hand[handSlot] == 0 ? handSlot : CardRegistry.FirstEmptyHandSlot(player);
            if (jokerSlot >= 0)
                CardRegistry.PutIntoHandSlot(player, jokerSlot, joker);
            player.exchangedJokers++;
            player.status |= PlayerStatus.Joker;
        }

        return new SeatOutcome
        {
            seated = true,
            evalRecord = record,
            chairPosIndex = chairPosIndex,
            tables = tables,
            guestWaits = waits,
            joinedPendingGuest = joined,
            replacedJoker = joker,
            jokerHandSlot = jokerSlot,
            tableScore = tableScore,
            points = points,
            helpHalved = halved,
            fullTablesCount = fullTables,
        };
    }

    /// <summary>
    /// Sends a guest of the player's hand to the next free bar seat: allowed only without a pending guest,
    /// before any card of the move and while a seat is free. The stopwatch multiplier applies when given
    /// (the time game passes it only in bar mode). The mode's card count is left to the caller.
    /// </summary>
    public BarOutcome sendGuestToBar(TrPlayer player, Character guest, BarModel bar, int players, int? timeMultiplier = null)
    {
        if (_board.pendingGuestID != 0)
            return new BarOutcome { refusalKey = "noValidSecondGuest" };
        if (player.playedCardsInMove != 0)
            return new BarOutcome { refusalKey = "playedAlreadyOneCard" };
        if (bar.barCount >= BarModel.kMaxBarSeats)
            return new BarOutcome();

        int seat = bar.barCount;
        int seatPosIndex = BoardTopology.barSeatPosIndex(seat);
        player.consecutiveCardsPlayedToTables = 0;
        player.status |= PlayerStatus.Bar;
        player.addMove(guest, false, player.helpUsed, BoardTopology.kZeroIndex);
        bool help = player.helpUsed;
        int points = Scoring.BarPoints(bar.barPointsAtIndex(seat), players, timeMultiplier, help);
        player.helpUsed = false;
        player.score += points;
        player.bar++;
        bar.takeSeat();

        int handIndex = Array.IndexOf(player.hand, guest.cardID);
        if (handIndex >= 0)
            player.hand[handIndex] = 0;
        guest.setPlace(CardState.OnBoard);
        guest.setFlag(CardState.Lifted, false);
        guest.setFlag(CardState.Small, true);
        guest.posIndex = seatPosIndex;
        guest.handSourceIndex = -1;

        return new BarOutcome
        {
            accepted = true,
            seat = seat,
            seatPosIndex = seatPosIndex,
            points = points,
            helpApplied = help,
            barFull = bar.barCount >= BarModel.kMaxBarSeats,
        };
    }

    /// <summary>
    /// Clearing full tables: collects the full tables and their guests (each once); the guests are marked
    /// willBeRemoved and put out of the game. Their ids stay in the tables until each table is replaced.
    /// </summary>
    public FullTablesResult checkAndRemoveFullTables()
    {
        var result = new FullTablesResult();
        foreach (Table t in _board.getListOfFullTables())
        {
            result.tables.Add(t);
            bool german = true;
            for (int s = 0; s < Table.kSeats; s++)
            {
                Character? g = _cards.getCharacterForID(t.guestSeats[s]);
                if (g is null)
                {
                    german = false;
                    continue;
                }
                if (g.country != CountryType.Germany && g.country != CountryType.Joker)
                    german = false;
                if (!result.guests.Contains(g))
                    result.guests.Add(g);
            }
            if (german)
                result.germanTables++;
        }
        foreach (Character g in result.guests)
        {
            g.willBeRemoved = true;
            g.setPlace(CardState.Inactive);
            g.setFlag(CardState.Trembling | CardState.Lifted, false);
            g.posIndex = 0;
        }
        return result;
    }
}
