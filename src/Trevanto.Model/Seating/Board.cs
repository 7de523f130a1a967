using System.Numerics;

namespace Trevanto.Model;

/// <summary>
/// The café: twelve table places in a ring with 24 chairs, the indexed positions of every fixed place,
/// the seating rules and scoring, full tables, the pending guest and the choosing part of the help.
/// Seating tests place guests tentatively on the live tables and undo them before returning, without
/// allocating or logging.
/// </summary>
public sealed class Board
{
    private static readonly int[] _seatTableMatrix = [2, 3, 0, 1];

    private readonly CardRegistry _cards;
    private readonly IModelLog _log;
    private readonly Vector2[] _placePositions = new Vector2[BoardGeometry.kTablePlaces];
    private readonly int[] _placePosIndex = new int[BoardGeometry.kTablePlaces];
    private readonly Vector2[] _chairCenters = new Vector2[BoardGeometry.kChairs];
    private readonly int[] _chairPosIndex = new int[BoardGeometry.kChairs];
    private readonly int[] _chairOfPlaceSeat = new int[BoardGeometry.kTablePlaces * Table.kSeats];
    private readonly (int place, int seat)[][] _chairNeighbours = new (int, int)[BoardGeometry.kChairs][];
    private readonly Table?[] _places = new Table?[BoardGeometry.kTablePlaces];

    public Board(CardRegistry cards, BoardLayout layout, IModelLog? log = null, IGameRules? rules = null)
    {
        _cards = cards;
        _log = log ?? NullModelLog.Instance;
        this.layout = layout;
        this.rules = rules ?? new BaseGameRules();
        indexedPositions = new IndexedPositions(layout, _log);

        int chairs = 0;
        var neighbours = new List<(int, int)>[BoardGeometry.kChairs];
        for (int p = 0; p < BoardGeometry.kTablePlaces; p++)
        {
            Vector2 place = layout.firstTablePosition + BoardGeometry.TablePlaceOffset(p);
            _placePositions[p] = place;
            _placePosIndex[p] = indexedPositions.getIndexForPosition(place);
            for (int s = 0; s < Table.kSeats; s++)
            {
                Vector2 chair = place + BoardGeometry.ChairOffset(s);
                int c = Array.FindIndex(_chairCenters, 0, chairs, q => BoardGeometry.SimilarPosition(q, chair));
                if (c < 0)
                {
                    c = chairs++;
                    _chairCenters[c] = chair;
                    _chairPosIndex[c] = indexedPositions.getIndexForPosition(chair);
                    neighbours[c] = new List<(int, int)>(3);
                }
                _chairOfPlaceSeat[p * Table.kSeats + s] = c;
                neighbours[c].Add((p, s));
            }
        }
        for (int c = 0; c < BoardGeometry.kChairs; c++)
            _chairNeighbours[c] = neighbours[c].ToArray();
    }

    public CardRegistry cards => _cards;

    public BoardLayout layout { get; }

    public IndexedPositions indexedPositions { get; }

    /// <summary>The mode's additional limits (checkAdditionalSeatingRulesFor) used by the help and the playability test.</summary>
    public IGameRules rules { get; set; }

    /// <summary>The guest who sits alone at empty tables and waits for a second guest of the same move; 0 = none.</summary>
    public int pendingGuestID;

    /// <summary>The scene has a stopwatch (time game).</summary>
    public bool timeMode;

    public int lastHelpCardID;

    public Vector2 lastHelpSuggestedSeat;

    /// <summary>Where the help proposes the bar (the bar's burst marker).</summary>
    public Vector2 helpBurstPosition;

    public Character? pendingGuest => _cards.getCharacterForID(pendingGuestID);

    // ---- Positions ----

    public static Vector2 offscreenPosition() => BoardGeometry.OffscreenPosition;

    public Vector2 firstTablePosition() => layout.firstTablePosition;

    public Vector2 tablePlacePosition(int place) =>
        (uint)place < (uint)_placePositions.Length ? _placePositions[place] : BoardGeometry.OffscreenPosition;

    public void forEachTablePosition(Action<Vector2> callback)
    {
        foreach (Vector2 p in _placePositions)
            callback(p);
    }

    public int getIndexForPosition(Vector2 pos) => indexedPositions.getIndexForPosition(pos);

    public Vector2 positionForIndex(int idx) => IndexedPositions.GetPositionForIndex(indexedPositions, idx);

    /// <summary>Position index of table place <paramref name="place"/>.</summary>
    public int placePosIndex(int place) => _placePosIndex[place];

    /// <summary>The 24 chair centres in board order (places 0 to 11, chairs 0 to 3, each chair once).</summary>
    public IReadOnlyList<Vector2> getListOfSeatCentersNextToTables() => _chairCenters;

    public Vector2 chairCenter(int chair) => _chairCenters[chair];

    public int chairPosIndex(int chair) => _chairPosIndex[chair];

    /// <summary>The chair (0 to 23) of seat <paramref name="seat"/> at table place <paramref name="place"/>.</summary>
    public int chairOfPlaceSeat(int place, int seat) => _chairOfPlaceSeat[place * Table.kSeats + seat];

    /// <summary>The centre of the chair containing pos (the last table place that matches decides); (0, 0) if none.</summary>
    public Vector2 getSeatCenterForPosition(Vector2 pos)
    {
        Vector2 center = Vector2.Zero;
        for (int p = 0; p < _placePositions.Length; p++)
        {
            int s = BoardGeometry.GetSeatIndexForPosition(_placePositions[p], pos);
            if (s >= 0)
                center = _placePositions[p] + BoardGeometry.ChairOffset(s);
        }
        return center;
    }

    /// <summary>The chair (0 to 23) containing pos; -1 if none.</summary>
    public int chairIndexForPosition(Vector2 pos)
    {
        int chair = -1;
        for (int p = 0; p < _placePositions.Length; p++)
        {
            int s = BoardGeometry.GetSeatIndexForPosition(_placePositions[p], pos);
            if (s >= 0)
                chair = _chairOfPlaceSeat[p * Table.kSeats + s];
        }
        return chair;
    }

    /// <summary>The chair centre under pos, or pos itself when it is on no chair.</summary>
    public Vector2 normalizedDropPos(Vector2 pos)
    {
        int chair = chairIndexForPosition(pos);
        return chair < 0 ? pos : getSeatCenterForPosition(pos);
    }

    /// <summary>The nearest chair centre when it is closer than <paramref name="maxDistance"/>; null otherwise.</summary>
    public Vector2? nearestChairCenter(Vector2 pos, float maxDistance)
    {
        Vector2? best = null;
        float bestDistance = maxDistance;
        foreach (Vector2 c in _chairCenters)
        {
            float d = Vector2.Distance(c, pos);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = c;
            }
        }
        return best;
    }

    /// <summary>The first table place whose rectangle contains pos; (0, 0) if none.</summary>
    public Vector2 getTableCenterForPosition(Vector2 pos)
    {
        int place = tablePlaceForPosition(pos);
        return place < 0 ? Vector2.Zero : _placePositions[place];
    }

    public int tablePlaceForPosition(Vector2 pos)
    {
        for (int p = 0; p < _placePositions.Length; p++)
        {
            if (BoardGeometry.GetTableRectAtPosition(_placePositions[p]).contains(pos))
                return p;
        }
        return -1;
    }

    public BoardRect handSlotRect(int slot) =>
        BoardRect.FromCenter(layout.handSlots[slot], 2 * layout.handScale, 2.8f * layout.handScale);

    /// <summary>The first hand slot whose rectangle contains pos; -1 if none.</summary>
    public int getHandIndexAtPosition(Vector2 pos)
    {
        for (int i = 0; i < BoardGeometry.kHandSlots; i++)
        {
            if (handSlotRect(i).contains(pos))
                return i;
        }
        return -1;
    }

    /// <summary>Whether pos lies within 0.15 (in x and y) of a hand slot.</summary>
    public bool isHandPosition(Vector2 pos)
    {
        foreach (Vector2 slot in layout.handSlots)
        {
            if (BoardGeometry.SimilarPosition(slot, pos))
                return true;
        }
        return false;
    }

    public Vector2 getHandPositionAtIndex(int idx) =>
        (uint)idx < BoardGeometry.kHandSlots ? layout.handSlots[idx] : BoardGeometry.OffscreenPosition;

    // ---- Tables ----

    /// <summary>The table standing at place <paramref name="place"/>, or null.</summary>
    public Table? tableAtPlace(int place)
    {
        Table? t = (uint)place < (uint)_places.Length ? _places[place] : null;
        return t is not null && t.isStanding && t.placeIndex == place ? t : null;
    }

    /// <summary>Position of a standing table; (0, 0) otherwise.</summary>
    public Vector2 tablePosition(Table table) =>
        table.isStanding ? _placePositions[table.placeIndex] : Vector2.Zero;

    /// <summary>Stands the table at a place: OnBoard, no longer lifted or trembling.</summary>
    public void putTableAtPlace(Table table, int place)
    {
        _places[place] = table;
        table.placeIndex = place;
        table.setPlace(CardState.OnBoard);
        table.setFlag(CardState.Lifted | CardState.Trembling | CardState.Small, false);
        table.tablePosIndex = _placePosIndex[place];
        table.posIndex = 0;
    }

    /// <summary>Draws a table card for each of the twelve places in board order; returns how many were placed.</summary>
    public int dealTableCards()
    {
        int dealt = 0;
        for (int p = 0; p < BoardGeometry.kTablePlaces; p++)
        {
            Table? t = _cards.drawTableCard();
            if (t is null)
                break;
            putTableAtPlace(t, p);
            dealt++;
        }
        return dealt;
    }

    /// <summary>
    /// Draws the table card that replaces a full table: nothing while a guest is pending or no table is full.
    /// The card is Lifted and waits at the table stack. Null when nothing is drawn (or the stack is empty).
    /// </summary>
    public Table? drawNextTableCard()
    {
        _log.info("Drawing next table card");
        if (pendingGuestID != 0 || getFullTablesCount() == 0)
            return null;
        Table? t = _cards.drawTableCard();
        if (t is null)
            return null;
        t.setFlag(CardState.Lifted, true);
        t.posIndex = indexedPositions.getIndexForPosition(layout.tableStackPosition);
        return t;
    }

    /// <summary>
    /// Rebuilds the table places from the tables' saved positions (after the card registry was restored).
    /// </summary>
    public void restoreTablePlaces()
    {
        Array.Clear(_places);
        foreach (Table t in _cards.tableStack)
        {
            t.placeIndex = -1;
            if ((t.state & Card.kPlaceMask) != CardState.OnBoard || t.tablePosIndex == 0)
                continue;
            int place = Array.IndexOf(_placePosIndex, t.tablePosIndex);
            if (place < 0)
            {
                _log.error("Table position index is no table place: " + t.tablePosIndex);
                continue;
            }
            _places[place] = t;
            t.placeIndex = place;
        }
    }

    /// <summary>The standing tables next to the position, in table stack order.</summary>
    public NeighbourTables tablesNextToSeat(Vector2 seatPos)
    {
        var tables = new NeighbourTables();
        for (int p = 0; p < _placePositions.Length; p++)
        {
            Table? t = tableAtPlace(p);
            if (t is null)
                continue;
            int s = BoardGeometry.GetSeatIndexForPosition(_placePositions[p], seatPos);
            if (s >= 0)
                tables.add(t, s);
        }
        return tables;
    }

    /// <summary>The standing tables next to chair <paramref name="chair"/> (0 to 23), in table stack order.</summary>
    public NeighbourTables tablesAtChair(int chair)
    {
        var tables = new NeighbourTables();
        foreach ((int place, int seat) in _chairNeighbours[chair])
        {
            Table? t = tableAtPlace(place);
            if (t is not null)
                tables.add(t, seat);
        }
        return tables;
    }

    public List<Table> getListOfTablesNextToSeat(Vector2 seatPos) => tablesNextToSeat(seatPos).toList();

    /// <summary>Tables on the board that are full, in stack order.</summary>
    public List<Table> getListOfFullTables()
    {
        var list = new List<Table>();
        foreach (Table t in _cards.tableStack)
        {
            if ((t.state & Card.kPlaceMask) == CardState.OnBoard && t.isFull)
                list.Add(t);
        }
        return list;
    }

    public int getFullTablesCount()
    {
        int n = 0;
        foreach (Table t in _cards.tableStack)
        {
            if ((t.state & Card.kPlaceMask) == CardState.OnBoard && t.isFull)
                n++;
        }
        return n;
    }

    /// <summary>The number of distinct guests seated at the tables.</summary>
    public int getGuestCountAtTables(in NeighbourTables tables)
    {
        Span<int> seen = stackalloc int[NeighbourTables.kMaxTables * Table.kSeats];
        int n = 0;
        for (int i = 0; i < tables.count; i++)
            n = countDistinct(tables.table(i), seen, n);
        return n;
    }

    public int getGuestCountAtTables(IReadOnlyList<Table> tables)
    {
        Span<int> seen = stackalloc int[tables.Count * Table.kSeats];
        int n = 0;
        for (int i = 0; i < tables.Count; i++)
            n = countDistinct(tables[i], seen, n);
        return n;
    }

    /// <summary>Sum of the scores of the tables.</summary>
    public int scoreTables(in NeighbourTables tables)
    {
        int sum = 0;
        for (int i = 0; i < tables.count; i++)
            sum += tables.table(i).evaluateScore();
        return sum;
    }

    public int scoreTables(IReadOnlyList<Table> tables)
    {
        int sum = 0;
        for (int i = 0; i < tables.Count; i++)
            sum += tables[i].evaluateScore();
        return sum;
    }

    /// <summary>
    /// Writes the guest into its chair at each table (and the tables into the guest's sides); with no guest,
    /// takes whoever sits there off. Logs when a guest's side is already set.
    /// </summary>
    public void placeGuest(Character? guest, in NeighbourTables tables) => place(guest, tables, true);

    /// <summary>As <see cref="placeGuest(Character?, in NeighbourTables)"/>; with tables null the tables next to seatPos are used.</summary>
    public void placeGuest(Character? guest, IReadOnlyList<Table>? tables, Vector2 seatPos)
    {
        if (tables is null)
        {
            place(guest, tablesNextToSeat(seatPos), true);
            return;
        }
        var list = new NeighbourTables();
        foreach (Table t in tables)
        {
            if (!t.isStanding)
                continue;
            int s = BoardGeometry.GetSeatIndexForPosition(_placePositions[t.placeIndex], seatPos);
            if (s >= 0)
                list.add(t, s);
        }
        place(guest, list, true);
    }

    public void placeGuest(int characterID, IReadOnlyList<Table>? tables, Vector2 seatPos) =>
        placeGuest(_cards.getCharacterForID(characterID), tables, seatPos);

    /// <summary>Seats the guest for a look-ahead; no state or position changes, no logging. Undo with <see cref="clearSeatTentatively"/>.</summary>
    public void placeGuestTentatively(Character guest, in NeighbourTables tables) => place(guest, tables, false);

    /// <summary>Takes whoever sits on the chair off its tables, without logging.</summary>
    public void clearSeatTentatively(in NeighbourTables tables) => place(null, tables, false);

    // ---- Seating rule ----

    /// <summary>
    /// Whether the guest may take the chair at seatPos. singleGuest is the pending guest (or null);
    /// guestList is the player's hand supply, needed for joker exchanges and the second-guest test.
    /// </summary>
    public SeatEvalRecord checkPlacing(Character guest, Vector2 seatPos, Character? singleGuest, IReadOnlyList<Character>? guestList) =>
        checkPlacing(guest, tablesNextToSeat(seatPos), singleGuest, guestList);

    /// <summary>The seating rule for the chair (0 to 23).</summary>
    public SeatEvalRecord checkPlacingAtChair(Character guest, int chair, Character? singleGuest, IReadOnlyList<Character>? guestList) =>
        checkPlacing(guest, tablesAtChair(chair), singleGuest, guestList);

    private SeatEvalRecord checkPlacing(Character guest, NeighbourTables tables, Character? singleGuest, IReadOnlyList<Character>? guestList)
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
            place(null, tables, false);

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
            place(joker, tables, false);
            SeatEvalRecord exchange = last;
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
        else if ((flags & SeatEval.CountryFits) != 0 && !violated && getGuestCountAtTables(tables) == 0)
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
        for (int g = 0; g < guestList.Count && !found; g++)
        {
            Character candidate = guestList[g];
            if (ReferenceEquals(candidate, guest) || candidate.cardID == guest.cardID)
                continue;
            for (int i = 0; i < tables.count && !found; i++)
            {
                int place = tables.table(i).placeIndex;
                for (int s = 0; s < Table.kSeats && !found; s++)
                {
                    SeatEvalRecord r = checkPlacing(candidate, tablesAtChair(_chairOfPlaceSeat[place * Table.kSeats + s]), null, null);
                    found = r.isValid;
                }
            }
        }
        for (int i = 0; i < tables.count; i++)
            tables.table(i).guestSeats[tables.seat(i)] = 0;
        return found;
    }

    /// <summary>
    /// Whether some guest of the list can take some chair now: the low four bits of the evaluation are
    /// exactly CountryFits + TotalNumberFits and the mode's rules agree.
    /// </summary>
    public bool guestsCanBePlayed(IReadOnlyList<Character> guestList, TrPlayer? player)
    {
        for (int g = 0; g < guestList.Count; g++)
        {
            Character guest = guestList[g];
            for (int c = 0; c < BoardGeometry.kChairs; c++)
            {
                SeatEvalRecord r = checkPlacing(guest, tablesAtChair(c), null, guestList);
                if (r.fits && rules.checkAdditionalSeatingRulesFor(this, player, r, _chairCenters[c]))
                    return true;
            }
        }
        return false;
    }

    // ---- Help ----

    /// <summary>Spends a help unless one is already used in this move.</summary>
    public static void UseHelp(TrPlayer player)
    {
        if (!player.helpUsed)
            player.helpCount--;
        player.helpUsed = true;
    }

    /// <summary>
    /// The choosing part of the help: every guest of the supply against every chair. Candidates (when a
    /// list is given) come out sorted by score, highest first, equal scores in scan order. A joker exchange
    /// scores 4; any other candidate the sum of its tables' scores with the guest seated tentatively.
    /// No candidate proposes the bar: card 0 at <see cref="helpBurstPosition"/>.
    /// </summary>
    public HelpResult chooseHelp(TrPlayer? player, IReadOnlyList<Character> supply, List<HelpData>? candidates = null)
    {
        candidates?.Clear();
        Character? pending = pendingGuest;
        int count = 0;
        HelpData best = default;
        for (int g = 0; g < supply.Count; g++)
        {
            Character guest = supply[g];
            for (int c = 0; c < BoardGeometry.kChairs; c++)
            {
                NeighbourTables tables = tablesAtChair(c);
                SeatEvalRecord r = checkPlacing(guest, tables, pending, supply);
                if (!r.fits || !rules.checkAdditionalSeatingRulesFor(this, player, r, _chairCenters[c]))
                    continue;
                int score;
                if (r.replacingJoker)
                {
                    score = 4;
                }
                else
                {
                    place(guest, tables, false);
                    score = scoreTables(tables);
                    place(null, tables, false);
                }
                var candidate = new HelpData(guest, _chairCenters[c], score);
                if (count == 0 || score > best.score)
                    best = candidate;
                count++;
                candidates?.Add(candidate);
            }
        }
        if (candidates is not null)
            sortByScore(candidates);
        return count == 0
            ? new HelpResult(0, helpBurstPosition, 0, 0)
            : new HelpResult(best.character.cardID, best.seatPos, best.score, count);
    }

    /// <summary>The help: spends it, chooses, and records the proposal in lastHelpCardID / lastHelpSuggestedSeat.</summary>
    public HelpResult proposeHelp(TrPlayer player, IReadOnlyList<Character> supply, List<HelpData>? candidates = null)
    {
        UseHelp(player);
        HelpResult result = chooseHelp(player, supply, candidates);
        lastHelpCardID = result.cardID;
        lastHelpSuggestedSeat = result.seatPos;
        return result;
    }

    // ---- Moves ----

    /// <summary>
    /// The model side of dropping a guest of the player's hand on a chair: the refusals of a move, the
    /// seating test, seating (or waiting, or exchanging a joker, who goes to the guest's hand slot), the
    /// move record and the points (table score × players, × full tables when more than one, × the
    /// stopwatch multiplier when greater than 0, halved after help). The mode's own card count
    /// (playedCardsInMove) is left to the caller. A chair holding a non-joker guest yields chairTaken.
    /// </summary>
    public SeatOutcome seatGuest(TrPlayer player, Character guest, Vector2 seatPos, IReadOnlyList<Character> supply,
        int players, int timeMultiplier = 0)
    {
        Vector2 pos = normalizedDropPos(seatPos);
        NeighbourTables tables = tablesNextToSeat(pos);
        if (tables.count == 0)
            return new SeatOutcome { evalRecord = new SeatEvalRecord(SeatEval.NoFit), signalError = true };

        Table first = tables.table(0);
        int s0 = tables.seat(0);
        Character? occupant = _cards.getCharacterForID(first.guestSeats[s0]);
        Character? pending = pendingGuest;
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

        bool waits = getGuestCountAtTables(tables) == 0;
        if (waits && player.playedCardsInMove == 1)
            return new SeatOutcome { refusalKey = "newTableNotPossible" };

        SeatEvalRecord record = checkPlacing(guest, tables, pending, supply);
        if (!record.isValid)
            return new SeatOutcome { evalRecord = record, signalError = true };

        Vector2 chair = _placePositions[first.placeIndex] + BoardGeometry.ChairOffset(s0);
        int chairIdx = _chairOfPlaceSeat[first.placeIndex * Table.kSeats + s0];
        int handSlot = guest.handSourceIndex;

        Character? joker = null;
        if (jokerExchange)
        {
            joker = occupant;
            place(null, tables, false);
        }
        place(guest, tables, true);
        guest.setPlace(CardState.OnBoard);
        guest.setFlag(CardState.Lifted | CardState.Small, false);
        guest.posIndex = _chairPosIndex[chairIdx];
        guest.handSourceIndex = -1;
        int handIndex = Array.IndexOf(player.hand, guest.cardID);
        if (handIndex >= 0)
        {
            player.hand[handIndex] = 0;
            if (handSlot < 0)
                handSlot = handIndex;
        }

        int fullTables = getFullTablesCount();
        player.tables += fullTables;
        player.addMove(guest, false, player.helpUsed, _chairPosIndex[chairIdx]);

        int tableScore = 0, points = 0;
        bool halved = false;
        Character? joined = null;
        if (waits)
        {
            pendingGuestID = guest.cardID;
        }
        else
        {
            joined = pending;
            pendingGuestID = 0;
            if (jokerExchange)
            {
                player.helpUsed = false;
            }
            else
            {
                tableScore = scoreTables(tables);
                if (timeMultiplier > 0)
                    player.cardsBelow10sec = timeMultiplier > 49 ? player.cardsBelow10sec + 1 : 0;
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
            chairCenter = chair,
            chairPosIndex = _chairPosIndex[chairIdx],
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
    /// The model side of sending a guest of the player's hand to the bar: allowed only without a pending
    /// guest, before any card of the move and while a seat is free. The stopwatch multiplier applies when
    /// greater than 0 (the time game passes it only in bar mode). The mode's card count is left to the caller.
    /// </summary>
    public BarOutcome sendGuestToBar(TrPlayer player, Character guest, BarModel bar, int players, int timeMultiplier = 0)
    {
        if (pendingGuestID != 0)
            return new BarOutcome { refusalKey = "noValidSecondGuest" };
        if (player.playedCardsInMove != 0)
            return new BarOutcome { refusalKey = "playedAlreadyOneCard" };
        if (bar.barCount >= BarModel.kMaxBarSeats)
            return new BarOutcome();

        int seat = bar.barCount;
        int seatPosIndex = getIndexForPosition(layout.barSeats[seat]);
        player.consecutiveCardsPlayedToTables = 0;
        player.status |= PlayerStatus.Bar;
        player.addMove(guest, false, player.helpUsed, IndexedPositions.kZeroIndex);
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
    /// The model side of clearing full tables: collects the full tables and their guests (each once); the
    /// guests are marked willBeRemoved and put out of the game. Their ids stay in the tables until each
    /// table is replaced.
    /// </summary>
    public FullTablesResult checkAndRemoveFullTables()
    {
        var result = new FullTablesResult();
        foreach (Table t in getListOfFullTables())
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

    /// <summary>The full table nearest to dropPos (the earlier in stack order on equal distance); null when none is full.</summary>
    public Table? chooseFullTableForDrop(Vector2 dropPos)
    {
        Table? chosen = null;
        float best = 1000;
        foreach (Table t in _cards.tableStack)
        {
            if ((t.state & Card.kPlaceMask) != CardState.OnBoard || !t.isFull || !t.isStanding)
                continue;
            float d = Vector2.Distance(tablePosition(t), dropPos);
            if (d < best)
            {
                best = d;
                chosen = t;
            }
        }
        return chosen;
    }

    /// <summary>
    /// Puts the new table card in the place of the full table: the full table's guests leave all tables,
    /// it goes out of the game, the new one stands in its place. Returns the place, or -1.
    /// </summary>
    public int replaceTable(Table fullTable, Table newTable)
    {
        int place = fullTable.placeIndex;
        if (place < 0)
            return -1;
        fullTable.cleanup();
        putTableAtPlace(newTable, place);
        return place;
    }

    // ---- Helpers ----

    private void place(Character? guest, in NeighbourTables tables, bool log)
    {
        for (int i = 0; i < tables.count; i++)
        {
            Table t = tables.table(i);
            int s = tables.seat(i);
            int side = _seatTableMatrix[s];
            if (guest is not null)
            {
                t.guestSeats[s] = guest.cardID;
                if (log && guest.tables[side] != 0)
                    _log.error("Guest seat entry for table not empty for guest " + guest);
                guest.tables[side] = t.cardID;
            }
            else
            {
                int id = t.guestSeats[s];
                t.guestSeats[s] = 0;
                Character? occupant = id == 0 ? null : _cards.getCharacterForID(id);
                if (occupant is not null && occupant.tables[side] == t.cardID)
                    occupant.tables[side] = 0;
            }
        }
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

    private static int countDistinct(Table t, Span<int> seen, int n)
    {
        for (int s = 0; s < Table.kSeats; s++)
        {
            int id = t.guestSeats[s];
            if (id != 0 && seen[..n].IndexOf(id) < 0)
                seen[n++] = id;
        }
        return n;
    }

    // Stable insertion sort, highest score first.
    private static void sortByScore(List<HelpData> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            HelpData item = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].score < item.score)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }
}
