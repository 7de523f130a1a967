namespace Trevanto.Model;

/// <summary>
/// The café by position index: the table places (<see cref="places"/>), the seating rule
/// (<see cref="seating"/>), the help (<see cref="help"/>) and the application of a move with its scoring
/// (<see cref="moves"/>), with the pending guest and the mode's rules they share. Screen positions are
/// the views' business (<see cref="BoardPositions"/>).
/// </summary>
public sealed class Board
{
    private readonly CardRegistry _cards;
    private readonly IModelLog _log;
    private readonly NeighbourTables[] _chairScratch = new NeighbourTables[BoardGeometry.kChairs];

    public Board(CardRegistry cards, IModelLog? log = null, IGameRules? rules = null)
    {
        _cards = cards;
        _log = log ?? NullModelLog.Instance;
        this.rules = rules ?? new BaseGameRules();
        places = new TablePlaces(cards, _log);
        seating = new SeatingRule(cards, places);
        help = new HelpFinder(this);
        moves = new MoveApplier(this, cards);
    }

    public CardRegistry cards => _cards;

    public TablePlaces places { get; }

    public SeatingRule seating { get; }

    public HelpFinder help { get; }

    public MoveApplier moves { get; }

    /// <summary>The mode's additional limits (checkAdditionalSeatingRulesFor) used by the help and the playability test.</summary>
    public IGameRules rules { get; set; }

    /// <summary>The guest who sits alone at empty tables and waits for a second guest of the same move; 0 = none.</summary>
    public int pendingGuestID;

    /// <summary>The game has a stopwatch (time game).</summary>
    public bool timeMode;

    public int lastHelpCardID;

    /// <summary>Position index of the chair the last help proposed; 0 for the bar.</summary>
    public int lastHelpSuggestedSeat;

    public Character? pendingGuest => _cards.getCharacterForID(pendingGuestID);

    // ---- Positions ----

    public static int placePosIndex(int place) => BoardTopology.placePosIndex(place);

    public static int chairPosIndex(int chair) => BoardTopology.chairPosIndex(chair);

    /// <summary>The chair (0 to 23) of seat <paramref name="seat"/> at table place <paramref name="place"/>.</summary>
    public static int chairOfPlaceSeat(int place, int seat) => BoardTopology.chairOfPlaceSeat(place, seat);

    // ---- Tables ----

    public Table? tableAtPlace(int place) => places.tableAtPlace(place);

    public void putTableAtPlace(Table table, int place) => places.putTableAtPlace(table, place);

    public int dealTableCards() => places.dealTableCards();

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
        t.posIndex = BoardTopology.tableStackIndex;
        return t;
    }

    public void restoreTablePlaces() => places.restoreTablePlaces();

    /// <summary>The standing tables next to the chair at position index <paramref name="seatPosIndex"/>, in table stack order.</summary>
    public NeighbourTables tablesNextToSeat(int seatPosIndex) => places.tablesAtChair(BoardTopology.chairForPosIndex(seatPosIndex));

    /// <summary>The standing tables next to chair <paramref name="chair"/> (0 to 23), in table stack order.</summary>
    public NeighbourTables tablesAtChair(int chair) => places.tablesAtChair(chair);

    public List<Table> getListOfTablesNextToSeat(int seatPosIndex) => tablesNextToSeat(seatPosIndex).toList();

    public List<Table> getListOfFullTables() => places.getListOfFullTables();

    public int getFullTablesCount() => places.getFullTablesCount();

    public Table? chooseFullTable(int posIndex) => places.chooseFullTable(posIndex);

    public int replaceTable(Table fullTable, Table newTable) => places.replaceTable(fullTable, newTable);

    public int getGuestCountAtTables(in NeighbourTables tables) => TablePlaces.GuestCount(tables);

    /// <summary>Whether any guest sits at one of the tables.</summary>
    public static bool hasGuests(in NeighbourTables tables) => TablePlaces.AnyGuest(tables);

    public int getGuestCountAtTables(IReadOnlyList<Table> tables) => TablePlaces.GuestCount(tables);

    public int scoreTables(in NeighbourTables tables) => TablePlaces.Score(tables);

    public int scoreTables(IReadOnlyList<Table> tables) => TablePlaces.Score(tables);

    /// <summary>Writes the guest into its chair at each table; with no guest, takes whoever sits there off. Logs a side already set.</summary>
    public void placeGuest(Character? guest, in NeighbourTables tables) => places.place(guest, tables, true);

    /// <summary>Seats the guest for a look-ahead; no state or position changes, no logging. Undo with <see cref="clearSeatTentatively"/>.</summary>
    public void placeGuestTentatively(Character guest, in NeighbourTables tables) => places.place(guest, tables, false);

    /// <summary>Takes whoever sits on the chair off its tables, without logging.</summary>
    public void clearSeatTentatively(in NeighbourTables tables) => places.place(null, tables, false);

    // ---- Seating rule ----

    /// <summary>Whether the guest may take the chair at position index <paramref name="seatPosIndex"/>.</summary>
    public SeatEvalRecord checkPlacing(Character guest, int seatPosIndex, Character? singleGuest, IReadOnlyList<Character>? guestList) =>
        seating.checkPlacing(guest, tablesNextToSeat(seatPosIndex), singleGuest, guestList);

    /// <summary>The seating rule for the chair (0 to 23).</summary>
    public SeatEvalRecord checkPlacingAtChair(Character guest, int chair, Character? singleGuest, IReadOnlyList<Character>? guestList) =>
        seating.checkPlacing(guest, tablesAtChair(chair), singleGuest, guestList);

    public SeatEvalRecord checkPlacing(Character guest, in NeighbourTables tables, Character? singleGuest, IReadOnlyList<Character>? guestList) =>
        seating.checkPlacing(guest, tables, singleGuest, guestList);

    /// <summary>
    /// Whether some guest of the list can take some chair now: the low four bits of the evaluation are
    /// exactly CountryFits + TotalNumberFits and the mode's rules agree.
    /// </summary>
    public bool guestsCanBePlayed(IReadOnlyList<Character> guestList, TrPlayer? player) =>
        anyGuestFits(guestList, null, player, rules);

    /// <summary>
    /// Whether some guest of the list fits some chair (with <paramref name="singleGuest"/> pending) and
    /// <paramref name="modeRules"/> agree; guests in list order, chairs in board order.
    /// </summary>
    public bool anyGuestFits(IReadOnlyList<Character> guestList, Character? singleGuest, TrPlayer? player, IGameRules modeRules)
    {
        NeighbourTables[] chairs = _chairScratch;
        for (int c = 0; c < BoardGeometry.kChairs; c++)
            chairs[c] = tablesAtChair(c);
        for (int g = 0; g < guestList.Count; g++)
        {
            Character guest = guestList[g];
            for (int c = 0; c < BoardGeometry.kChairs; c++)
            {
                if (!SeatingRule.MayFit(guest, chairs[c]))
                    continue;
                SeatEvalRecord r = seating.checkPlacing(guest, chairs[c], singleGuest, guestList);
                if (r.fits && modeRules.checkAdditionalSeatingRulesFor(this, player, r, BoardTopology.chairPosIndex(c)))
                    return true;
            }
        }
        return false;
    }

    // ---- Help ----

    public static void UseHelp(TrPlayer player) => HelpFinder.UseHelp(player);

    public HelpResult chooseHelp(TrPlayer? player, IReadOnlyList<Character> supply, List<HelpData>? candidates = null) =>
        help.chooseHelp(player, supply, candidates);

    public HelpResult proposeHelp(TrPlayer player, IReadOnlyList<Character> supply, List<HelpData>? candidates = null) =>
        help.proposeHelp(player, supply, candidates);

    // ---- Moves ----

    public SeatOutcome seatGuest(TrPlayer player, Character guest, int seatPosIndex, IReadOnlyList<Character> supply,
        int players, int? timeMultiplier = null) =>
        moves.seatGuest(player, guest, seatPosIndex, supply, players, timeMultiplier);

    public BarOutcome sendGuestToBar(TrPlayer player, Character guest, BarModel bar, int players, int? timeMultiplier = null) =>
        moves.sendGuestToBar(player, guest, bar, players, timeMultiplier);

    public FullTablesResult checkAndRemoveFullTables() => moves.checkAndRemoveFullTables();
}
