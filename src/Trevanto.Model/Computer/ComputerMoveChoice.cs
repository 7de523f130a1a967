using Trevanto.Model.Flow;

namespace Trevanto.Model.Computer;

/// <summary>
/// The computer's choice of the next step of its turn in a classic game. Seats are chosen by a look-ahead
/// over every guest and chair for one and two cards, placed and taken back on the live board; skill acts
/// only through the injected random source. Candidate lists and their entries are reused between calls.
/// </summary>
public sealed class ComputerMoveChoice
{
    /// <summary>The meaning of <see cref="chosenMoveIndex"/> = -1 when the list is empty: a guest goes to the bar.</summary>
    public const int kPutCardToBar = -1;

    /// <summary>The meaning of <see cref="chosenMoveIndex"/> = -1 when the help is used.</summary>
    public const int kUseHelpFunction = -1;

    public const int kScoreEquivalentOfJokerReplacement = 12;

        private const int kExpectedCandidates = 512;

    private readonly GameFlow _game;
    private readonly IRandomSource _random;
    private readonly List<MoveScore> _firstMoves = new(64);
    private readonly List<MoveScore> _candidates = new(kExpectedCandidates);
    private readonly List<MoveScore> _followUps = new(128);
    private readonly List<MoveScore> _pool = new(kExpectedCandidates);
    private readonly List<MoveScore> _followUpPool = new(128);
    private readonly List<Character> _supply = new(TrPlayer.kHandSize + 1);
    private readonly List<Character> _secondSupply = new(TrPlayer.kHandSize + 1);
    // The tables next to each chair, taken once per decision: a look-ahead moves guests, never tables.
    private readonly NeighbourTables[] _chairTables = new NeighbourTables[BoardGeometry.kChairs];
    // Per country, a bit for each chair next to a table of that country (for the joker: next to any table);
    // a guest fits nowhere else.
    private readonly int[] _chairsOfCountry = new int[(int)CountryType.USA + 1];
    private readonly Comparison<MoveScore> _sortByScore;
    private readonly Comparison<MoveScore> _sortFollowUps;
    private int _poolUsed;
    private int _followUpPoolUsed;

    public ComputerMoveChoice(GameFlow game, IRandomSource? random = null)
    {
        _game = game;
        _random = random ?? game.random;
        _sortByScore = sortByScore;
        _sortFollowUps = static (a, b) => b.score.CompareTo(a.score);
    }

    /// <summary>Index into the sorted candidates of the move to play; -1 for the bar or the help.</summary>
    public int chosenMoveIndex { get; private set; }

    /// <summary>The guest to send to the bar when <see cref="chosenMoveIndex"/> is -1.</summary>
    public int cardToBar { get; private set; }

    private Board board => _game.board;

    private TrPlayer player => _game.currentPlayer;

    private PlayerSkill skill => player.guest?.skillLevel ?? PlayerSkill.Medium;

    // ---- Turn step ----

    /// <summary>
    /// The next step for the current player when it is a computer player: tap a full table, draw, use the
    /// help, play a guest to a chair or the bar, or end the move. When the stack would refuse a draw
    /// (empty stack, full hand, pending guest) the move is declared done instead, so the turn never stalls.
    /// <paramref name="anySeat"/> chooses for the current seat whoever sits there (the computer standing in).
    /// </summary>
    public Move? checkForComputerMove(bool anySeat = false)
    {
        TrPlayer p = player;
        if ((!anySeat && p.guest?.type != PlayerType.Robot) || _game.isGameOver)
            return null;

        if (board.getFullTablesCount() > 0)
        {
            Table first = board.getListOfFullTables()[0];
            return Move.TapTable(BoardTopology.placePosIndex(first.placeIndex));
        }

        if (!_game.limitsCardsPerMove)
        {
            // Every card is its own move: refill first, then choose as for a move's first card.
            if (_game.canDrawGuest)
                return Move.TapStack;
        }
        else if (p.playedCardsInMove >= 2 || (p.status & (PlayerStatus.Bar | PlayerStatus.ComputerMoveDone)) != 0)
        {
            if (_game.handCount(p) > 0)
            {
                return _game.canDrawGuest ? Move.TapStack : Move.Finish;
            }
        }

        int suggestedCard = 0;
        int suggestedPos = BoardTopology.kZeroIndex;
        if (p.playedCardsInMove == 0)
        {
            List<MoveScore> moves = computeMoveScores();
            int helpDraw = skill switch
            {
                PlayerSkill.Low => _random.next(10),
                PlayerSkill.Medium => _random.next(20),
                _ => -1,
            };
            if (helpDraw == 5 && helpAccepted(p))
            {
                chosenMoveIndex = kUseHelpFunction;
                return Move.Help;
            }
            if (chosenMoveIndex >= 0 && chosenMoveIndex < moves.Count)
            {
                MoveScore chosen = moves[chosenMoveIndex];
                suggestedCard = chosen.card1;
                suggestedPos = chosen.card1PlayedToSeatPos;
            }
            else
            {
                suggestedCard = cardToBar;
            }
        }
        return automatedMove(suggestedCard, suggestedPos);
    }

    /// <summary>The step after the help: its proposed guest to its chair, or a guest to the bar when it proposes the bar.</summary>
    public Move helpFollowUp(HelpResult help)
    {
        if (help.proposesBar)
        {
            int card = skill == PlayerSkill.Low ? RandomCardFromHand(player, _game.registry, _random) : BestCardForBar(player, _game.registry, _random);
            return Move.ToBar(card);
        }
        // The draw of how the proposal is carried stays: recorded games replay on this sequence.
        _ = _random.next(10);
        return Move.Drop(help.cardID, help.seatPosIndex);
    }

    /// <summary>
    /// Plays the suggestion when it is valid now; otherwise searches a guest for a chair at tables that
    /// already have guests, scored by the tables it joins; with none, ends the move after a card, or sends
    /// a guest to the bar before any.
    /// </summary>
    public Move automatedMove(int suggestedCardID, int suggestedSeatPos)
    {
        TrPlayer p = player;
        _game.registry.getListOfHandSupply(p, _supply);
        if (suggestedCardID >= 1 && doMoveAccepts(p, suggestedCardID, suggestedSeatPos))
        {
            return suggestedSeatPos == BoardTopology.kZeroIndex ? Move.ToBar(suggestedCardID) : Move.Drop(suggestedCardID, suggestedSeatPos);
        }

        _followUps.Clear();
        _followUpPoolUsed = 0;
        Character? pending = board.pendingGuest;
        takeChairTables();
        for (int g = 0; g < _supply.Count; g++)
        {
            Character guest = _supply[g];
            for (int chairs = chairsFor(guest); chairs != 0; chairs &= chairs - 1)
            {
                int c = System.Numerics.BitOperations.TrailingZeroCount(chairs);
                ref readonly NeighbourTables tables = ref _chairTables[c];
                if (!Board.hasGuests(tables))
                    continue;
                SeatEvalRecord r = board.checkPlacing(guest, tables, pending, _supply);
                int seat = BoardTopology.chairPosIndex(c);
                if (!r.fits || !_game.checkAdditionalSeatingRulesFor(p, r, seat))
                    continue;
                MoveScore ms = rentFollowUp();
                ms.card2 = guest.cardID;
                ms.card2PlayedToSeatPos = seat;
                ms.score = scoreWith(guest, tables, r.replacingJoker);
                _followUps.Add(ms);
            }
        }

        if (_followUps.Count > 0)
        {
            _followUps.Sort(_sortFollowUps);
            return Move.Drop(_followUps[0].card2, _followUps[0].card2PlayedToSeatPos);
        }
        if (p.playedCardsInMove > 0 || _supply.Count == 0)
            return Move.Finish;
        int card = skill == PlayerSkill.Low ? RandomCardFromHand(p, _game.registry, _random) : BestCardForBar(p, _game.registry, _random);
        return Move.ToBar(card);
    }

    // ---- Candidate list ----

    /// <summary>
    /// The sorted candidates of one- and two-card moves; sets <see cref="chosenMoveIndex"/> and, when
    /// the list is empty, <see cref="cardToBar"/>. The list and its entries are reused by the next call.
    /// </summary>
    public List<MoveScore> computeMoveScores()
    {
        _candidates.Clear();
        List<MoveScore> firsts = createEvalScoresforFirstMove();
        if (firsts.Count > 0)
        {
            for (int i = 0; i < firsts.Count; i++)
                computeMoveScoresForSecondMove(_candidates, firsts[i]);

            if (!player.helpUsed)
            {
                PlayerSkill s = skill;
                if ((s == PlayerSkill.Medium && _candidates.Count <= 4 && _random.next(10) == 3)
                    || (s == PlayerSkill.Low && _candidates.Count <= 10 && _random.next(5) == 3))
                    _candidates.Clear();
            }

            if (_candidates.Count == 0)
            {
                _game.log.info("### Even first moves found were finally invalid!! ###");
            }
            else
            {
                _candidates.Sort(_sortByScore);
                int count = _candidates.Count;
                chosenMoveIndex = skill switch
                {
                    PlayerSkill.High => 0,
                    PlayerSkill.Medium => _random.next(Math.Min(count, 4)),
                    _ => _random.next(Math.Min(count, count / 2)),
                };
                return _candidates;
            }
        }

        chosenMoveIndex = kPutCardToBar;
        cardToBar = skill switch
        {
            PlayerSkill.High => BestCardForBar(player, _game.registry, _random),
            PlayerSkill.Medium => _random.next(2) == 1 ? RandomCardFromHand(player, _game.registry, _random) : BestCardForBar(player, _game.registry, _random),
            _ => RandomCardFromHand(player, _game.registry, _random),
        };
        return _candidates;
    }

    /// <summary>Every guest of the hand at every chair where it may sit as the first card of a move.</summary>
    public List<MoveScore> createEvalScoresforFirstMove()
    {
        _poolUsed = 0;
        _firstMoves.Clear();
        TrPlayer p = player;
        _game.registry.getListOfHandSupply(p, _supply);
        takeChairTables();
        for (int g = 0; g < _supply.Count; g++)
        {
            Character guest = _supply[g];
            for (int chairs = chairsFor(guest); chairs != 0; chairs &= chairs - 1)
            {
                int c = System.Numerics.BitOperations.TrailingZeroCount(chairs);
                SeatEvalRecord r = board.checkPlacing(guest, _chairTables[c], null, _supply);
                if (!r.fits)
                    continue;
                MoveScore ms = rent();
                ms.card1 = guest.cardID;
                ms.card1PlayedToSeatPos = BoardTopology.chairPosIndex(c);
                ms.card1PlayedAtEmptyTable = !Board.hasGuests(_chairTables[c]);
                int slot = Array.IndexOf(p.hand, guest.cardID);
                ms.card1HandIndex = slot < 0 ? 0 : slot;
                ms.card1ReplacingJoker = r.replacingJoker;
                _firstMoves.Add(ms);
            }
        }
        return _firstMoves;
    }

    /// <summary>
    /// Appends every move that starts with <paramref name="firstMove"/>: the one-card move (unless it
    /// leaves a lone guest at empty tables) and each valid second card at tables that have guests. The
    /// first card is placed on the live board for the search and taken back; board and hand end as before.
    /// Runs on the chairs' tables taken by the <see cref="createEvalScoresforFirstMove"/> before it.
    /// </summary>
    public void computeMoveScoresForSecondMove(List<MoveScore> moveScores, MoveScore firstMove)
    {
        if (firstMove.card1ReplacingJoker)
        {
            firstMove.score = kScoreEquivalentOfJokerReplacement;
            moveScores.Add(firstMove);
            return;
        }

        TrPlayer p = player;
        Character? guest1 = _game.registry.getCharacterForID(firstMove.card1);
        int chair1 = BoardTopology.chairForPosIndex(firstMove.card1PlayedToSeatPos);
        if (guest1 is null || chair1 < 0)
            return;
        NeighbourTables tables1 = _chairTables[chair1];
        int slot = firstMove.card1HandIndex;
        bool emptied = p.hand[slot] == firstMove.card1;

        board.placeGuestTentatively(guest1, tables1);
        if (emptied)
            p.hand[slot] = 0;
        try
        {
            firstMove.score = board.scoreTables(tables1);
            if (!firstMove.card1PlayedAtEmptyTable)
                moveScores.Add(firstMove);

            // The supply without the first card (a lifted first card must not come back as its own second card).
            _secondSupply.Clear();
            for (int g = 0; g < _supply.Count; g++)
            {
                if (!ReferenceEquals(_supply[g], guest1))
                    _secondSupply.Add(_supply[g]);
            }
            Character? single = firstMove.card1PlayedAtEmptyTable ? guest1 : null;
            for (int g = 0; g < _secondSupply.Count; g++)
            {
                Character guest = _secondSupply[g];
                for (int chairs = chairsFor(guest); chairs != 0; chairs &= chairs - 1)
                {
                    int c = System.Numerics.BitOperations.TrailingZeroCount(chairs);
                    ref readonly NeighbourTables tables = ref _chairTables[c];
                    if (!Board.hasGuests(tables))
                        continue;
                    SeatEvalRecord r = board.checkPlacing(guest, tables, single, _secondSupply);
                    if (!r.fits || r.replacingJoker)
                        continue;
                    MoveScore ms = rent();
                    ms.copyFrom(firstMove);
                    ms.card2 = guest.cardID;
                    ms.card2PlayedToSeatPos = BoardTopology.chairPosIndex(c);
                    board.placeGuestTentatively(guest, tables);
                    ms.score += board.scoreTables(tables);
                    board.clearSeatTentatively(tables);
                    moveScores.Add(ms);
                }
            }
        }
        finally
        {
            board.clearSeatTentatively(tables1);
            if (emptied)
                p.hand[slot] = firstMove.card1;
        }
    }

    /// <summary>Higher score first; on equal scores a one-card move first, then a two-card move without a joker.</summary>
    public int sortByScore(MoveScore ms1, MoveScore ms2)
    {
        if (ms1.score > ms2.score)
            return -1;
        if (ms1.score < ms2.score)
            return 1;
        bool single1 = ms1.card2 == 0, single2 = ms2.card2 == 0;
        if (single1 || single2)
            return single1 == single2 ? 0 : single1 ? -1 : 1;
        bool joker1 = usesJoker(ms1), joker2 = usesJoker(ms2);
        if (joker1 == joker2)
            return 0;
        return joker1 ? 1 : -1;
    }

    // ---- Guest for the bar ----

    /// <summary>
    /// The first guest of the hand whose country is that of a table already cleared from the board; else
    /// the last guest of the hand; 0 for an empty hand.
    /// </summary>
    public static int BestCardForBar(TrPlayer player, CardRegistry cards, IRandomSource random)
    {
        int last = 0;
        for (int i = 0; i < TrPlayer.kHandSize; i++)
        {
            int id = player.hand[i];
            Character? g = cards.getCharacterForID(id);
            if (g is null)
                continue;
            last = id;
            IReadOnlyList<Table> tables = cards.tableStack;
            for (int t = 0; t < tables.Count; t++)
            {
                if (tables[t].hasState(CardState.Inactive) && tables[t].country == g.country)
                    return id;
            }
        }
        return last != 0 ? last : RandomCardFromHand(player, cards, random);
    }

    /// <summary>A guest from a random slot; a joker only on the fourth joker drawn in a row; 0 for an empty hand.</summary>
    public static int RandomCardFromHand(TrPlayer player, CardRegistry cards, IRandomSource random)
    {
        if (Array.TrueForAll(player.hand, id => id == 0))
            return 0;
        int counter = 0;
        while (true)
        {
            int id = player.hand[random.next(TrPlayer.kHandSize)];
            Character? g = cards.getCharacterForID(id);
            if (g is null)
                continue;
            if (!g.isJoker || counter > 4)
                return id;
            counter += 2;
        }
    }

    // ---- Internals ----

    private void takeChairTables()
    {
        Array.Clear(_chairsOfCountry);
        for (int c = 0; c < BoardGeometry.kChairs; c++)
        {
            NeighbourTables tables = board.tablesAtChair(c);
            _chairTables[c] = tables;
            for (int i = 0; i < tables.count; i++)
                _chairsOfCountry[(int)tables.table(i).country] |= 1 << c;
            if (tables.count > 0)
                _chairsOfCountry[(int)CountryType.Joker] |= 1 << c;
        }
    }

    // The chairs (bit c for chair c) where the guest may fit: next to a table of its country, any table for a joker.
    private int chairsFor(Character guest) => _chairsOfCountry[(int)guest.country];

    // Whether the suggestion may be played now: to the bar when the position is zero, no guest waits for its partner and the guest is in the hand; to a chair when the seating fits.
    private bool doMoveAccepts(TrPlayer p, int cardID, int seatPos)
    {
        if (seatPos == BoardTopology.kZeroIndex)
            return board.pendingGuestID == 0 && Array.IndexOf(p.hand, cardID) >= 0;
        Character? guest = _game.registry.getCharacterForID(cardID);
        if (guest is null)
            return false;
        SeatEvalRecord r = board.checkPlacing(guest, seatPos, board.pendingGuest, _supply);
        return r.fits && _game.checkAdditionalSeatingRulesFor(p, r, seatPos);
    }

    private bool helpAccepted(TrPlayer p) =>
        (p.status & (PlayerStatus.Bar | PlayerStatus.Joker)) == 0 && p.playedCardsInMove <= 1 && p.helpCount >= 1;

    // Score of the chair's tables with the guest seated there; a joker on the chair is taken off for it and put back.
    private int scoreWith(Character guest, in NeighbourTables tables, bool replacingJoker)
    {
        Character? joker = null;
        if (replacingJoker)
        {
            joker = _game.registry.getCharacterForID(tables.table(0).guestSeats[tables.seat(0)]);
            board.clearSeatTentatively(tables);
        }
        board.placeGuestTentatively(guest, tables);
        int score = board.scoreTables(tables);
        board.clearSeatTentatively(tables);
        if (joker is not null)
            board.placeGuestTentatively(joker, tables);
        return score;
    }

    private bool usesJoker(MoveScore ms) =>
        _game.registry.getCharacterForID(ms.card1)?.isJoker == true || _game.registry.getCharacterForID(ms.card2)?.isJoker == true;


    private MoveScore rent()
    {
        if (_poolUsed == _pool.Count)
            _pool.Add(new MoveScore());
        MoveScore ms = _pool[_poolUsed++];
        ms.clear();
        return ms;
    }

    private MoveScore rentFollowUp()
    {
        if (_followUpPoolUsed == _followUpPool.Count)
            _followUpPool.Add(new MoveScore());
        MoveScore ms = _followUpPool[_followUpPoolUsed++];
        ms.clear();
        return ms;
    }
}
