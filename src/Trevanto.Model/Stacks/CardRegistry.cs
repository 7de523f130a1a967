namespace Trevanto.Model;

/// <summary>
/// Every card of one game: the 100 guests and 24 tables in their (shuffled) stack order, the place of each
/// held in its own state. Builds, shuffles, draws and puts back cards, answers queries about them, and
/// packs and restores both stacks.
/// </summary>
public sealed class CardRegistry
{
    private readonly List<Character> _guestStack = new(Character.NumberOfGuestCards);
    private readonly List<Table> _tableStack = new(Table.NumberOfTableCards);
    private readonly IRandomSource _random;
    private readonly IModelLog _log;

    public CardRegistry(IRandomSource random, IModelLog? log = null, bool tutorialMode = false)
    {
        _random = random;
        _log = log ?? NullModelLog.Instance;
        this.tutorialMode = tutorialMode;
    }

    /// <summary>Tutorial: the table stack is not shuffled and guest draws are scripted.</summary>
    public bool tutorialMode { get; set; }

    public CardDirectory directory { get; } = new();

    public IRandomSource random => _random;

    /// <summary>All guests in stack order.</summary>
    public IReadOnlyList<Character> guestStack => _guestStack;

    /// <summary>All tables in stack order.</summary>
    public IReadOnlyList<Table> tableStack => _tableStack;

    /// <summary>All guests in stack order, for loops that must not allocate an enumerator.</summary>
    public ReadOnlySpan<Character> guestSpan => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_guestStack);

    /// <summary>All tables in stack order, for loops that must not allocate an enumerator.</summary>
    public ReadOnlySpan<Table> tableSpan => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_tableStack);

    /// <summary>Guests still in the stack.</summary>
    public int guestSupplyCount
    {
        get
        {
            int n = 0;
            foreach (Character g in _guestStack)
            {
                if ((g.state & Card.kPlaceMask) == CardState.InStack)
                    n++;
            }
            return n;
        }
    }

    /// <summary>Whether any guest is still in the stack (stops at the first).</summary>
    public bool hasGuestSupply
    {
        get
        {
            foreach (Character g in _guestStack)
            {
                if ((g.state & Card.kPlaceMask) == CardState.InStack)
                    return true;
            }
            return false;
        }
    }

    /// <summary>Tables still in the stack.</summary>
    public int tableSupplyCount
    {
        get
        {
            int n = 0;
            foreach (Table t in _tableStack)
            {
                if ((t.state & Card.kPlaceMask) == CardState.InStack)
                    n++;
            }
            return n;
        }
    }

    /// <summary>Builds both stacks for a new game.</summary>
    public void setupStacks()
    {
        newGuestCardStack();
        newTableCardStack();
    }

    /// <summary>The guests of deck indices 1 to 100 with id = index, shuffled twice.</summary>
    public void newGuestCardStack()
    {
        foreach (Character g in _guestStack)
            g.directory = null;
        _guestStack.Clear();
        for (int i = 1; i < Character.NumberOfGuestCards; i++)
        {
            Character guest = Character.CreateCharacterForUnshuffledIndex(i);
            guest.cardID = i;
            directory.register(guest);
            _guestStack.Add(guest);
        }
        Shuffler.Shuffle(_guestStack, _random);
        Shuffler.Shuffle(_guestStack, _random);
        renumber(_guestStack);
    }

    /// <summary>The tables of deck indices 1 to 24 with id = index; shuffled unless in the tutorial.</summary>
    public void newTableCardStack()
    {
        foreach (Table t in _tableStack)
            t.directory = null;
        _tableStack.Clear();
        for (int i = 1; i < Table.NumberOfTableCards; i++)
        {
            Table table = Table.CreateTableForUnshuffledIndex(i);
            table.cardID = i;
            directory.register(table);
            _tableStack.Add(table);
        }
        if (!tutorialMode)
            Shuffler.Shuffle(_tableStack, _random);
        renumber(_tableStack);
    }

    public Character? getCharacterForID(int id) => id == 0 ? null : directory.guestForID(id);

    public Table? getTableForID(int id) => id == 0 ? null : directory.tableForID(id);

    /// <summary>The first InStack guest in stack order (scripted in the tutorial), now OnBoard off-screen; null when none is left.</summary>
    public Character? drawGuestCard()
    {
        Character? guest = null;
        if (tutorialMode && TutorialScript.ScriptedDraw(guestSupplyCount, out CountryType country, out GenderType gender))
            guest = firstInStack(country, gender);
        guest ??= firstInStack(CountryType.None, GenderType.None);
        if (guest is null)
            return null;
        guest.setPlace(CardState.OnBoard);
        guest.posIndex = IndexedPositions.kOffscreenIndex;
        return guest;
    }

    /// <summary>The guest goes back into the stack and trades places with another stack position.</summary>
    public void putCharacterBackToStack(Character guest)
    {
        guest.setPlace(CardState.InStack);
        guest.setFlag(CardState.Lifted | CardState.Trembling | CardState.Small, false);
        guest.posIndex = 0;
        guest.handSourceIndex = -1;
        int own = _guestStack.IndexOf(guest);
        if (own < 0 || _guestStack.Count < 2)
            return;
        int other;
        do
        {
            other = _random.next(_guestStack.Count);
        }
        while (other == own);
        (_guestStack[own], _guestStack[other]) = (_guestStack[other], _guestStack[own]);
        _guestStack[own].stackIndex = own;
        _guestStack[other].stackIndex = other;
    }

    /// <summary>The first InStack table in stack order, now OnBoard; null (logged) when the stack is empty.</summary>
    public Table? drawTableCard()
    {
        foreach (Table t in _tableStack)
        {
            if ((t.state & Card.kPlaceMask) == CardState.InStack)
            {
                t.setPlace(CardState.OnBoard);
                return t;
            }
        }
        _log.error("Drawing table card from empty stack");
        return null;
    }

    /// <summary>Guests whose state contains all flags of <paramref name="st"/>, in stack order.</summary>
    public List<Character> getListOfGuestsWithState(CardState st)
    {
        var list = new List<Character>();
        foreach (Character g in _guestStack)
        {
            if (g.hasState(st))
                list.Add(g);
        }
        return list;
    }

    /// <summary>Tables whose state contains all flags of <paramref name="st"/>, in stack order.</summary>
    public List<Table> getListOfTablesWithState(CardState st)
    {
        var list = new List<Table>();
        foreach (Table t in _tableStack)
        {
            if (t.hasState(st))
                list.Add(t);
        }
        return list;
    }

    /// <summary>Position of the first matching guest among the InStack guests; -1 if none.</summary>
    public int indexForCharacter(CountryType country, GenderType gender)
    {
        int pos = 0;
        foreach (Character g in _guestStack)
        {
            if ((g.state & Card.kPlaceMask) != CardState.InStack)
                continue;
            if (g.country == country && g.gender == gender)
                return pos;
            pos++;
        }
        return -1;
    }

    public Character? getLiftedGuest()
    {
        foreach (Character g in _guestStack)
        {
            if ((g.state & CardState.Lifted) != 0)
                return g;
        }
        return null;
    }

    public Table? getLiftedTable()
    {
        foreach (Table t in _tableStack)
        {
            if ((t.state & CardState.Lifted) != 0)
                return t;
        }
        return null;
    }

    /// <summary>
    /// Fills <paramref name="supply"/> with the guests of the player's hand slots 0 to 4 (empty slots
    /// skipped), then the lifted guest if there is one. Allocates nothing when the list has room.
    /// </summary>
    public void getListOfHandSupply(TrPlayer player, List<Character> supply)
    {
        supply.Clear();
        for (int i = 0; i < TrPlayer.kHandSize; i++)
        {
            Character? g = getCharacterForID(player.hand[i]);
            if (g is not null)
                supply.Add(g);
        }
        Character? lifted = getLiftedGuest();
        if (lifted is not null && !supply.Contains(lifted))
            supply.Add(lifted);
    }

    public List<Character> getListOfHandSupply(TrPlayer player)
    {
        var supply = new List<Character>(TrPlayer.kHandSize + 1);
        getListOfHandSupply(player, supply);
        return supply;
    }

    /// <summary>The player's hand slot holding the guest; -1 if none (logged for a null guest).</summary>
    public int getHandIndexForGuest(TrPlayer player, Character? guest)
    {
        if (guest is null)
        {
            _log.error("Asking for hand index of null guest!");
            return -1;
        }
        return Array.IndexOf(player.hand, guest.cardID);
    }

    public static int FirstEmptyHandSlot(TrPlayer player) => Array.IndexOf(player.hand, 0);

    /// <summary>Writes the guest into hand slot <paramref name="slot"/> of the player, shown at that slot.</summary>
    public static void PutIntoHandSlot(TrPlayer player, int slot, Character guest)
    {
        player.hand[slot] = guest.cardID;
        guest.setPlace(CardState.OnBoard);
        guest.posIndex = IndexedPositions.kFirstHandIndex + slot;
        guest.handSourceIndex = -1;
        guest.setFlag(CardState.Lifted | CardState.Small, false);
    }

    /// <summary>
    /// Picks the guest up from its hand slot: records the slot, empties it and sets Lifted. Returns the slot,
    /// or -1 (logged) when the guest is in no slot of the player's hand.
    /// </summary>
    public int liftFromHand(TrPlayer player, Character guest)
    {
        int slot = Array.IndexOf(player.hand, guest.cardID);
        if (slot < 0)
        {
            _log.warning("liftOnHand: invalid handSourceIndex for " + guest);
            return -1;
        }
        guest.handSourceIndex = slot;
        player.hand[slot] = 0;
        guest.setFlag(CardState.Lifted, true);
        return slot;
    }

    /// <summary>Writes a lifted guest back into the slot it came from and clears Lifted; false (logged) without a valid slot.</summary>
    public bool putCardBackToHand(TrPlayer player, Character guest)
    {
        _log.info("putCardBackToHand for " + guest + ", card state " + guest.state);
        int slot = guest.handSourceIndex;
        if (slot < 0 || slot >= TrPlayer.kHandSize || (player.hand[slot] != 0 && player.hand[slot] != guest.cardID))
        {
            _log.warning("putCardBackToHand: invalid handSourceIndex for " + guest);
            return false;
        }
        PutIntoHandSlot(player, slot, guest);
        return true;
    }

    /// <summary>
    /// Drops a lifted guest on another hand slot: into it when empty, else the two guests trade slots.
    /// Returns the guest that moved to the source slot (null when none); false when nothing changes.
    /// </summary>
    public bool rearrangeHand(TrPlayer player, Character guest, int targetSlot, out Character? swapped)
    {
        swapped = null;
        int source = guest.handSourceIndex;
        if (targetSlot < 0 || targetSlot >= TrPlayer.kHandSize || source < 0 || source >= TrPlayer.kHandSize || targetSlot == source)
            return false;
        swapped = getCharacterForID(player.hand[targetSlot]);
        if (swapped is not null)
            PutIntoHandSlot(player, source, swapped);
        PutIntoHandSlot(player, targetSlot, guest);
        return true;
    }

    /// <summary>Puts the guest into the first empty slot of the player's hand; with none logs and returns 5 (off-screen).</summary>
    public int playToFreeHandPosition(TrPlayer player, Character guest)
    {
        int slot = FirstEmptyHandSlot(player);
        if (slot < 0)
        {
            _log.error("No free position to drop card");
            return TrPlayer.kHandSize;
        }
        PutIntoHandSlot(player, slot, guest);
        return slot;
    }

    /// <summary>The hand of the player whose turn it is stands on the hand slots.</summary>
    public void showHand(TrPlayer player)
    {
        for (int i = 0; i < TrPlayer.kHandSize; i++)
        {
            Character? g = getCharacterForID(player.hand[i]);
            if (g is not null)
                g.posIndex = IndexedPositions.kFirstHandIndex + i;
        }
    }

    /// <summary>The hand of a player whose turn has ended waits off-screen.</summary>
    public void parkHand(TrPlayer player)
    {
        for (int i = 0; i < TrPlayer.kHandSize; i++)
        {
            Character? g = getCharacterForID(player.hand[i]);
            if (g is not null)
                g.posIndex = IndexedPositions.kOffscreenIndex;
        }
    }

    /// <summary>Upper bound of whole redraws of an opening hand before the last draw is kept.</summary>
    public const int kMaxOpeningHandDraws = 500;

    /// <summary>
    /// Draws five guests into slots 0 to 4 of the player's hand. With avoidBarmode a hand of which no guest
    /// can be played goes back into the stack and is drawn again. Returns false when the stack held fewer
    /// than five guests.
    /// </summary>
    public bool determineGuestCardsForPlayer(TrPlayer player, bool avoidBarmode, Board board)
    {
        var drawn = new List<Character>(TrPlayer.kHandSize);
        for (int attempt = 0; ; attempt++)
        {
            drawn.Clear();
            for (int i = 0; i < TrPlayer.kHandSize; i++)
            {
                Character? g = drawGuestCard();
                if (g is null)
                    break;
                drawn.Add(g);
            }
            bool lastChance = drawn.Count < TrPlayer.kHandSize || attempt + 1 >= kMaxOpeningHandDraws;
            if (!avoidBarmode || lastChance || board.guestsCanBePlayed(drawn, player))
            {
                if (avoidBarmode && attempt + 1 >= kMaxOpeningHandDraws)
                    _log.warning("No playable opening hand found, keeping the last draw");
                break;
            }
            foreach (Character g in drawn)
                putCharacterBackToStack(g);
        }
        _log.info("Assigning cards to player " + player.guest?.name);
        Array.Clear(player.hand);
        for (int i = 0; i < drawn.Count; i++)
        {
            PutIntoHandSlot(player, i, drawn[i]);
            drawn[i].posIndex = IndexedPositions.kOffscreenIndex;
        }
        return drawn.Count == TrPlayer.kHandSize;
    }

    /// <summary>Opening hands for every player in seat order (only the first avoids an unplayable hand); the current player's hand is shown.</summary>
    public void dealGuestCards(IReadOnlyList<TrPlayer> players, int currentPlayerIndex, Board board)
    {
        for (int i = 0; i < players.Count; i++)
            determineGuestCardsForPlayer(players[i], i == 0, board);
        if ((uint)currentPlayerIndex < (uint)players.Count)
            showHand(players[currentPlayerIndex]);
    }

    /// <summary>
    /// The tap on the guest stack: draws one guest into the first empty slot of the player's hand, drawing
    /// again (at most min(stack - 1, 20) times) while the bar-mode guard asks for it.
    /// </summary>
    public StackTapResult guestStackTapped(TrPlayer player, Board board, BarModel bar, bool gameStarted)
    {
        if (!gameStarted)
            return new StackTapResult();
        if (board.getFullTablesCount() > 0)
            return new StackTapResult { refusalKey = "drawTableCard", signalError = true };
        List<Character> supply = getListOfHandSupply(player);
        bool pending = board.pendingGuestID != 0;
        if (supply.Count > 4 || pending || !hasGuestSupply)
            return new StackTapResult { refusalKey = pending ? "noValidSecondGuest" : null, signalError = true };

        player.consecutiveCardsPlayedToTables = 0;
        int n = Math.Min(guestSupplyCount - 1, 20);
        int redraws = 0;
        Character? guest;
        while (true)
        {
            guest = drawGuestCard();
            if (guest is null)
                break;
            supply.Add(guest);
            if (n <= 0 || !board.rules.shouldRedrawCardsToAvoidSuccessiveBar || supply.Count != TrPlayer.kHandSize
                || bar.barModeCount == 0 || board.guestsCanBePlayed(supply, player))
                break;
            if (bar.barModeCount == 1 && _random.next(2) == 0)
            {
                _log.info("** Allowing bar mode a second time **");
                break;
            }
            _log.info("** Re-drawing last card to prevent successive bar mode **");
            putCharacterBackToStack(guest);
            supply.Remove(guest);
            n--;
            redraws++;
        }

        int slot = FirstEmptyHandSlot(player);
        if (slot < 0 || guest is null)
        {
            if (guest is not null)
                putCharacterBackToStack(guest);
            return new StackTapResult { signalError = true, redraws = redraws };
        }
        PutIntoHandSlot(player, slot, guest);
        player.status |= PlayerStatus.Drawn;
        player.drawingCards++;
        return new StackTapResult { accepted = true, guest = guest, slot = slot, redraws = redraws };
    }

    /// <summary>One record per guest and per table, in stack order.</summary>
    public void createGameStatePersistency(out PackedCharacterData[] guests, out PackedTableData[] tables)
    {
        guests = new PackedCharacterData[_guestStack.Count];
        for (int i = 0; i < guests.Length; i++)
            guests[i] = _guestStack[i].createPackedPersistency();
        tables = new PackedTableData[_tableStack.Count];
        for (int i = 0; i < tables.Length; i++)
            tables[i] = _tableStack[i].createPackedPersistency();
    }

    /// <summary>
    /// Rebuilds both stacks in the saved order. Returns false (and leaves the stacks empty) when a record
    /// names a card outside the decks or a card twice.
    /// </summary>
    public bool restoreGameStatePersistency(IReadOnlyList<PackedCharacterData> guests, IReadOnlyList<PackedTableData> tables)
    {
        directory.clear();
        _guestStack.Clear();
        _tableStack.Clear();
        foreach (PackedCharacterData record in guests)
        {
            int id = record.card.cardID;
            if (id <= 0 || id >= Character.NumberOfGuestCards || directory.guestForID(id) is not null)
                return failRestore("Invalid guest record " + id);
            Character guest = Character.CreateCharacterForUnshuffledIndex(id);
            guest.restoreFromPackedPersistency(record);
            directory.register(guest);
            _guestStack.Add(guest);
        }
        foreach (PackedTableData record in tables)
        {
            int id = record.card.cardID;
            if (id <= 0 || id >= Table.NumberOfTableCards || directory.tableForID(id) is not null)
                return failRestore("Invalid table record " + id);
            Table table = Table.CreateTableForUnshuffledIndex(id);
            table.restoreFromPackedPersistency(record);
            directory.register(table);
            _tableStack.Add(table);
        }
        renumber(_guestStack);
        renumber(_tableStack);
        return true;
    }

    private bool failRestore(string message)
    {
        _log.error(message);
        directory.clear();
        _guestStack.Clear();
        _tableStack.Clear();
        return false;
    }

    // country None: any guest.
    private Character? firstInStack(CountryType country, GenderType gender)
    {
        foreach (Character g in _guestStack)
        {
            if ((g.state & Card.kPlaceMask) != CardState.InStack)
                continue;
            if (country == CountryType.None || (g.country == country && g.gender == gender))
                return g;
        }
        return null;
    }

    private static void renumber<T>(List<T> stack)
        where T : Card
    {
        for (int i = 0; i < stack.Count; i++)
            stack[i].stackIndex = i;
    }
}
