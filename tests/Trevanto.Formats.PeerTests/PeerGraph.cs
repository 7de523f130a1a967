/*
 * Turns the game's records into the peer classes that BinaryFormatter can write. The entry points
 * are match for an online match and contentParts for a game's content; both work down through the
 * converters for players, guests, moves and messages. Reference objects pass through once, which
 * remembers each copy in _seen, so an object reached twice becomes one peer object. An instance
 * therefore belongs to one graph: a second conversion of the same source returns the earlier copy,
 * even if the source has changed.
 */
using M = Trevanto.Model;

namespace Trevanto.Formats.PeerTests;

/// <summary>
/// Builds the peer graph of a game record the way the game's own code builds its collections: lists and
/// dictionaries grown one item at a time from empty. Shared objects stay shared.
/// </summary>
internal sealed class PeerGraph
{
    /// <summary>
    /// Keyed by identity, not equality: two separate moves with equal values must stay two objects,
    /// because the formatter writes a back reference only for the same instance.
    /// </summary>
    private readonly Dictionary<object, object> _seen = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Returns the copy made earlier for this source, or makes and records one. The copy is
    /// recorded only after make returns, so the source graph must not contain cycles. A source must
    /// be asked for with the same T each time, or the cast fails.
    /// </summary>
    private T once<T>(object source, Func<T> make) where T : class
    {
        if (_seen.TryGetValue(source, out object? known))
            return (T)known;
        T made = make();
        _seen[source] = made;
        return made;
    }

    /// <summary>
    /// Capacity and version are part of a serialized list, so items are added singly: five items
    /// give capacity 8 and version 5. AddRange or ToList could leave other values and so other
    /// bytes.
    /// </summary>
    public static List<T> Grown<T>(IEnumerable<T> items)
    {
        var list = new List<T>();
        foreach (T item in items)
            list.Add(item);
        return list;
    }

    /// <summary>
    /// Pairs are added in the order in which the source yields them, to a dictionary with default
    /// capacity and comparer. The source's own table size and version are not carried over.
    /// </summary>
    public Dictionary<string, string>? dictionary(Dictionary<string, string>? source) =>
        source is null ? null : once(source, () =>
        {
            var d = new Dictionary<string, string>();
            foreach (KeyValuePair<string, string> pair in source)
                d.Add(pair.Key, pair.Value);
            return d;
        });

    /// <summary>
    /// Moves go through once as well, so a move held by two lists stays a single object.
    /// </summary>
    public MoveData move(M.MoveData m) => once(m, () => new MoveData
    {
        cardID = m.cardID,
        isTableCard = m.isTableCard,
        helpUsed = m.helpUsed,
        dropPosIdx = m.dropPosIdx,
    });

    /// <summary>
    /// Enums are cast through int because the peer enums name only their zero value; other numbers
    /// pass through unchanged.
    /// </summary>
    public TrGuest guest(M.TrGuest g) => once(g, () => new TrGuest
    {
        country = (CountryType)(int)g.country,
        gender = (GenderType)(int)g.gender,
        name = g.name,
        isExplicitName = g.isExplicitName,
        skillLevel = (PlayerSkill)(int)g.skillLevel,
        type = (PlayerType)(int)g.type,
        upsideDown = g.upsideDown,
        isOnlinePlayer = g.isOnlinePlayer,
    });

    /// <summary>
    /// The hand and the list of moves are registered under their own source objects, apart from the
    /// player. Two players that share one hand array thus share one copy, and null members stay
    /// null.
    /// </summary>
    public TrPlayer player(M.TrPlayer p) => once(p, () => new TrPlayer
    {
        matchID = p.matchID,
        onlineID = p.onlineID,
        wasInvited = p.wasInvited,
        wasInviter = p.wasInviter,
        lastActivityTime = p.lastActivityTime,
        guest = p.guest is null ? null : guest(p.guest),
        hand = p.hand is null ? null : once(p.hand, () => (int[])p.hand.Clone()),
        status = (PlayerStatus)(int)p.status,
        moves = p.moves is null ? null : once(p.moves, () => Grown(p.moves.Select(move))),
        score = p.score,
        tables = p.tables,
        bar = p.bar,
        helpUsed = p.helpUsed,
        helpCount = p.helpCount,
        undoCount = p.undoCount,
        moveCount = p.moveCount,
        germanTables = p.germanTables,
        exchangedJokers = p.exchangedJokers,
        consecutiveCardsPlayedToTables = p.consecutiveCardsPlayedToTables,
        cardsBelow10sec = p.cardsBelow10sec,
        isDefaultName = p.isDefaultName,
        playedCardsInMove = p.playedCardsInMove,
        drawingCards = p.drawingCards,
        trelo = p.trelo,
        playedGames = p.playedGames,
        wonGames = p.wonGames,
        lastSeenMessageTime = p.lastSeenMessageTime,
        lastSeenMessageCount = p.lastSeenMessageCount,
        _additionalData = dictionary(p.additionalData),
        _dontUseAvatar = p.dontUseAvatar,
        _avatarUrlHash = p.storedAvatarUrlHash,
    });

    /// <summary>
    /// The collection itself is the key, so passing the same list again gives the same peer list;
    /// another list holding the same players gives a new list of the same peer players.
    /// </summary>
    public List<TrPlayer> players(IEnumerable<M.TrPlayer> source) => once(source, () => Grown(source.Select(player)));

    /// <summary>
    /// Packed records are structs and have no identity to preserve, so they are copied by value and
    /// don't use once.
    /// </summary>
    public static PackedCardData Card(M.PackedCardData c) => new() { cardID = c.cardID, state = c.state, posIndex = c.posIndex };

    /// <summary>
    /// Static, and makes a new array on each call: the arrays of packed records are not tracked for
    /// sharing, unlike a player's hand.
    /// </summary>
    public static PackedCharacterData[] Guests(M.PackedCharacterData[] source) => source.Select(g => new PackedCharacterData
    {
        card = Card(g.card),
        table0 = g.table0,
        table1 = g.table1,
        table2 = g.table2,
        table3 = g.table3,
    }).ToArray();

    public static PackedTableData[] Tables(M.PackedTableData[] source) => source.Select(t => new PackedTableData
    {
        card = Card(t.card),
        guest0 = t.guest0,
        guest1 = t.guest1,
        guest2 = t.guest2,
        guest3 = t.guest3,
        posIndex = t.posIndex,
    }).ToArray();

    /// <summary>The seven parts of a game's content, in their order.</summary>
    public object[] contentParts(M.GameContent c) =>
        [c.currentPlayerIndex, players(c.players), Guests(c.guests), Tables(c.tables), c.barCount, c.barModeCount, c.pendingGuestID];

    /// <summary>
    /// The data bytes are cloned under their own key, so two states that hold the same array still
    /// share one in the peer graph. globalMoveCount becomes the peer's moveCount.
    /// </summary>
    public GameState gameState(SavedGames.GameState s) => once(s, () => new GameState
    {
        version = s.version,
        mode = s.mode,
        moveCount = s.globalMoveCount,
        data = s.data is null ? null : once(s.data, () => (byte[])s.data.Clone()),
    });

    /// <summary>
    /// Tracked by identity, so a message that occurs twice in the list is written once and then
    /// referred to.
    /// </summary>
    public PlayerMessage message(Online.PlayerMessage m) => once(m, () => new PlayerMessage
    {
        message = m.message,
        participantId = m.participantId,
        creationTime = m.creationTime,
        messageCount = m.messageCount,
    });

    /// <summary>
    /// Both the slots and the snapshots inside them go through once, so two slots with the same
    /// snapshot keep sharing it. currentPlayerIndex and currentPlayers land in playerIndex and
    /// playerList. Missing lists stay null and don't become empty, since the formatter writes the
    /// two differently.
    /// </summary>
    public TurnBasedGameState match(Online.TurnBasedGameState s) => once(s, () => new TurnBasedGameState
    {
        version = s.version,
        playerStates = s.playerStates is null ? null : Grown(s.playerStates.Select(slot =>
            once(slot, () => new PlayerState { gameState = slot.gameState is null ? null : gameState(slot.gameState) }))),
        playerIndex = s.currentPlayerIndex,
        playerMessages = s.playerMessages is null ? null : Grown(s.playerMessages.Select(message)),
        additionalData = dictionary(s.additionalData),
        playerList = s.currentPlayers is null ? null : players(s.currentPlayers),
    });
}
