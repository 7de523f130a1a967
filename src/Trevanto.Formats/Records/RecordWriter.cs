/*
 * Converts game records such as players, moves, snapshots and messages into the NrbfObject and
 * NrbfArray nodes that NrbfGraphWriter puts out. Container methods call down to item methods:
 * playerList calls trPlayer, which in turn calls moveData, trGuest and dictionary. Most instance
 * methods first ask seen for a node already built from the same source object and register a new
 * one through remember, so an object reached twice within a graph becomes one shared node. That
 * memory belongs to a single graph, and GameStateSerializer.WritePart calls clear before each
 * part. Static helpers keep no link to a source object, but some share cached nodes across all
 * instances. Values are passed by position, so each value list has to follow the member order of
 * its NrbfSchema class.
 */
using Trevanto.Formats.Nrbf;
using Trevanto.Formats.Online;
using Trevanto.Formats.SavedGames;
using Trevanto.Model;

namespace Trevanto.Formats.Records;

/// <summary>
/// Turns the game's records into the graphs the writer puts out, member by member in the schema's order.
/// Lists are written as a list grown one item at a time from empty (capacity 0, 4, 8, ...; version = count)
/// and dictionaries likewise, so the bytes depend only on the content, never on a collection's history.
/// </summary>
internal sealed class RecordWriter
{
    /// <summary>
    /// Maps each source object to the node built from it. Entries left over from an earlier graph
    /// would make the next graph reuse old nodes, even if the source had changed in between.
    /// </summary>
    private readonly IdentityMap<object> _seen = new();

    /// <summary>Forgets the objects of the previous graph.</summary>
    public void clear() => _seen.clear();

    /// <summary>
    /// The cast means a source object must be looked up with the node type it was remembered under;
    /// a different T throws InvalidCastException.
    /// </summary>
    private bool seen<T>(object source, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? node) where T : class
    {
        if (_seen.tryGetValue(source, out object found))
        {
            node = (T)found;
            return true;
        }
        node = null;
        return false;
    }

    /// <summary>
    /// Registers the node and hands it back, so callers can end with a single return. Callers build
    /// the child nodes first, so a record is not yet known while its own members are being
    /// converted; this suits data in which no record contains itself.
    /// </summary>
    private T remember<T>(object source, T node) where T : class
    {
        _seen.set(source, node);
        return node;
    }

    /// <summary>
    /// Values are boxed once and reused, which spares an allocation for every flag and small number
    /// in a graph.
    /// </summary>
    private static readonly object _true = true;
    private static readonly object _false = false;
    private static readonly object[] _bytes = Enumerable.Range(0, 256).Select(i => (object)(byte)i).ToArray();
    /// <summary>
    /// Holds -1 to 1024, so a value sits at index value + 1: -1 is at 0 and 1024 at 1025. The range
    /// test in Box(int) has to change together with these bounds.
    /// </summary>
    private static readonly object[] _ints = Enumerable.Range(-1, 1026).Select(i => (object)i).ToArray();

    private static object Box(bool value) => value ? _true : _false;

    private static object Box(byte value) => _bytes[value];

    private static object Box(int value) => value is >= -1 and <= 1024 ? _ints[value + 1] : value;

    /// <summary>Capacity a list reaches when its items are added one by one to an empty list.</summary>
    public static int ListCapacity(int count)
    {
        if (count == 0)
            return 0;
        // Doubles from 4 until the items fit: 4 items give 4, 5 give 8 and 9 give 16.
        int capacity = 4;
        while (capacity < count)
            capacity *= 2;
        return capacity;
    }

    /// <summary>
    /// Must stay in ascending order, because NextPrime takes the first entry that is large enough.
    /// </summary>
    private static readonly int[] _primes =
    [
        3, 7, 11, 17, 23, 29, 37, 47, 59, 71, 89, 107, 131, 163, 197, 239, 293, 353, 431, 521, 631, 761, 919,
        1103, 1327, 1597, 1931, 2333, 2801, 3371, 4049, 4861, 5839, 7013, 8419, 10103,
    ];

    private static int NextPrime(int min)
    {
        foreach (int p in _primes)
        {
            if (p >= min)
                return p;
        }
        // Reached only when min is above the last table entry. Setting the lowest bit starts at an
        // odd number, and steps of 2 skip the even ones; trial division by odd numbers up to the
        // square root is then enough.
        for (int candidate = min | 1; ; candidate += 2)
        {
            bool prime = true;
            for (int d = 3; d * d <= candidate; d += 2)
            {
                if (candidate % d == 0)
                {
                    prime = false;
                    break;
                }
            }
            if (prime)
                return candidate;
        }
    }

    /// <summary>Bucket count a string dictionary reaches when its items are added one by one to an empty one.</summary>
    public static int DictionaryHashSize(int count)
    {
        if (count == 0)
            return 0;
        // Each growth step takes the first prime from NextPrime at or above twice the size. For 20
        // items the sizes run 3, 7 (from 6), 17 (from 14) and 37 (from 34), so 37 is returned.
        int size = 3;
        while (size < count)
            size = NextPrime(2 * size);
        return size;
    }

    public static NrbfObject List(NrbfClass listClass, IReadOnlyList<NrbfObject?> items)
    {
        // Slots beyond the item count stay null and are part of the written array: 5 items give 8
        // slots, the last 3 of them null.
        var array = new NrbfObject?[ListCapacity(items.Count)];
        for (int i = 0; i < items.Count; i++)
            array[i] = items[i];
        return List(listClass, array, items.Count, items.Count);
    }

    /// <summary>
    /// Static and therefore shared by all writers, which is why access goes through a lock. The key
    /// is the list class, so lists of different classes get separate empty arrays.
    /// </summary>
    private static readonly Dictionary<NrbfClass, NrbfArray> _emptyItems = new();

    /// <summary>
    /// A list record. Lists that never held an item share one empty items array per element type, as
    /// the platform's lists do, so the second and later ones refer to the first.
    /// </summary>
    public static NrbfObject List(NrbfClass listClass, NrbfObject?[] items, int size, int version)
    {
        NrbfArray array;
        if (items.Length == 0)
        {
            lock (_emptyItems)
            {
                if (!_emptyItems.TryGetValue(listClass, out array!))
                    _emptyItems[listClass] = array = NrbfArray.OfObjects(listClass.memberTypes[0], items);
            }
        }
        else
        {
            array = NrbfArray.OfObjects(listClass.memberTypes[0], items);
        }
        return new NrbfObject(listClass, [array, Box(size), Box(version)]);
    }

    // One comparer object for every dictionary, as the platform's dictionaries of strings share theirs.
    private static readonly NrbfObject _comparer = new(NrbfSchema.StringEqualityComparer, []);

    /// <summary>A string dictionary as written: version, comparer, bucket count and, once it has buckets, its pairs.</summary>
    public static NrbfObject Dictionary(IReadOnlyList<KeyValuePair<string, string>> pairs, int version, int hashSize)
    {
        NrbfClass cls = NrbfSchema.StringDictionary;
        // Without buckets the pairs member is left out altogether rather than written as null, so
        // names and types are cut to the same three entries as the values.
        if (hashSize == 0)
        {
            return new NrbfObject(cls, [version, _comparer, hashSize],
                cls.memberNames[..3], cls.memberTypes[..3]);
        }
        var items = new NrbfObject?[pairs.Count];
        for (int i = 0; i < items.Length; i++)
            items[i] = new NrbfObject(NrbfSchema.StringPair, [pairs[i].Key, pairs[i].Value]);
        return new NrbfObject(cls, [version, _comparer, hashSize, NrbfArray.OfObjects(NrbfSchema.StringPairArray, items)]);
    }

    public NrbfObject? dictionary(Dictionary<string, string>? dictionary)
    {
        if (dictionary is null)
            return null;
        if (seen(dictionary, out NrbfObject? node))
            return node;
        // Copies the pairs in the dictionary's own enumeration order, which is the order they are
        // written in. Their count serves as the version and also determines the bucket count.
        var pairs = new List<KeyValuePair<string, string>>(dictionary);
        return remember(dictionary, Dictionary(pairs, pairs.Count, DictionaryHashSize(pairs.Count)));
    }

    // Enum values are value types without identity, so one written object per class and value serves every
    // record; a race only makes a second, equal object.
    private static NrbfObject Enum(NrbfClass cls, int value)
    {
        // The cache has 64 slots, for values 0 to 63. Anything else, such as -1 or 64, gets a new
        // object on each call instead of an index outside the array.
        if (value is < 0 or >= 64)
            return new NrbfObject(cls, [Box(value)]);
        NrbfObject?[] cache = cls.valueCache ??= new NrbfObject?[64];
        return cache[value] ??= new NrbfObject(cls, [Box(value)]);
    }

    public NrbfObject moveData(MoveData move) =>
        seen(move, out NrbfObject? node) ? node : remember(move, new NrbfObject(NrbfSchema.MoveData, [Box(move.cardID), Box(move.isTableCard), Box(move.helpUsed), Box(move.dropPosIdx)]));

    public NrbfObject trGuest(TrGuest guest) =>
        seen(guest, out NrbfObject? node) ? node : remember(guest, new NrbfObject(NrbfSchema.TrGuest,
        [
            Enum(NrbfSchema.CountryType, (int)guest.country), Enum(NrbfSchema.GenderType, (int)guest.gender), guest.name,
            Box(guest.isExplicitName), Enum(NrbfSchema.PlayerSkill, (int)guest.skillLevel),
            Enum(NrbfSchema.PlayerType, (int)guest.type), Box(guest.upsideDown), Box(guest.isOnlinePlayer),
        ]));

    public NrbfObject trPlayer(TrPlayer p)
    {
        if (seen(p, out NrbfObject? node))
            return node;
        NrbfObject? moves = null;
        // Three cases meet here: a null list leaves moves null, a list already met in this graph
        // yields its earlier node, and a new list is built below and remembered.
        if (p.moves is { } list && !seen(list, out moves))
        {
            var items = new NrbfObject?[list.Count];
            // A null move keeps its place as a null item, so positions and count match the source
            // list.
            for (int i = 0; i < items.Length; i++)
                items[i] = list[i] is { } move ? moveData(move) : null;
            moves = remember(list, List(NrbfSchema.MoveList, items));
        }
        NrbfArray? hand = null;
        // Works as for moves: two players holding the same array object share one node, while
        // equal but separate arrays get one each.
        if (p.hand is { } cards && !seen(cards, out hand))
            hand = remember(cards, NrbfArray.OfPrimitives(NrbfType.Int32Array, cards));
        return remember(p, new NrbfObject(NrbfSchema.TrPlayer,
        [
            p.matchID, p.onlineID, Box(p.wasInvited), Box(p.wasInviter), p.lastActivityTime,
            p.guest is null ? null : trGuest(p.guest),
            hand,
            Enum(NrbfSchema.PlayerStatus, (int)p.status), moves,
            Box(p.score), Box(p.tables), Box(p.bar), Box(p.helpUsed), Box(p.helpCount), Box(p.undoCount), Box(p.moveCount),
            Box(p.germanTables), Box(p.exchangedJokers), Box(p.consecutiveCardsPlayedToTables), Box(p.cardsBelow10sec),
            Box(p.isDefaultName), Box(p.playedCardsInMove), Box(p.drawingCards), p.trelo, Box(p.playedGames), Box(p.wonGames),
            p.lastSeenMessageTime, Box(p.lastSeenMessageCount), dictionary(p.additionalData), Box(p.dontUseAvatar), p.storedAvatarUrlHash,
        ]));
    }

    /// <summary>
    /// The list object itself is the key, so passing the same list again before clear returns the
    /// first node, even if its players have changed.
    /// </summary>
    public NrbfObject playerList(IReadOnlyList<TrPlayer?> players)
    {
        if (seen(players, out NrbfObject? node))
            return node;
        var items = new NrbfObject?[players.Count];
        for (int i = 0; i < items.Length; i++)
            items[i] = players[i] is { } p ? trPlayer(p) : null;
        return remember(players, List(NrbfSchema.PlayerList, items));
    }

    public static NrbfObject BoxedInt32(int value) => new(NrbfSchema.BoxedInt32, [Box(value)]);

    private static NrbfObject PackedCard(in PackedCardData card) =>
        new(NrbfSchema.PackedCardData, [Box(card.cardID), Box(card.state), Box(card.posIndex)]);

    /// <summary>
    /// Builds new nodes on each call and does not use the memory of seen objects. The ref local
    /// reads the array element in place.
    /// </summary>
    public NrbfArray packedCharacters(PackedCharacterData[] records)
    {
        var items = new NrbfObject?[records.Length];
        for (int i = 0; i < items.Length; i++)
        {
            ref PackedCharacterData r = ref records[i];
            items[i] = new NrbfObject(NrbfSchema.PackedCharacterData, [PackedCard(r.card), Box(r.table0), Box(r.table1), Box(r.table2), Box(r.table3)]);
        }
        return NrbfArray.OfObjects(NrbfSchema.PackedCharacterArray, items);
    }

    /// <summary>
    /// Follows packedCharacters, but each record ends with its own posIndex, separate from the one
    /// inside its card.
    /// </summary>
    public NrbfArray packedTables(PackedTableData[] records)
    {
        var items = new NrbfObject?[records.Length];
        for (int i = 0; i < items.Length; i++)
        {
            ref PackedTableData r = ref records[i];
            items[i] = new NrbfObject(NrbfSchema.PackedTableData,
                [PackedCard(r.card), Box(r.guest0), Box(r.guest1), Box(r.guest2), Box(r.guest3), Box(r.posIndex)]);
        }
        return NrbfArray.OfObjects(NrbfSchema.PackedTableArray, items);
    }

    private static readonly NrbfType[] _gameStateTypesFull = NrbfSchema.GameState.memberTypes;
    /// <summary>
    /// Each variant lists types in the order version, mode, move count, data, with Object standing
    /// wherever the value is null.
    /// </summary>
    private static readonly NrbfType[] _gameStateTypesNoMode = [NrbfType.Int32, NrbfType.Object, NrbfType.Int32, NrbfType.ByteArray];
    private static readonly NrbfType[] _gameStateTypesNoData = [NrbfType.Int32, NrbfType.String, NrbfType.Int32, NrbfType.Object];
    private static readonly NrbfType[] _gameStateTypesEmpty = [NrbfType.Int32, NrbfType.Object, NrbfType.Int32, NrbfType.Object];

    /// <summary>A snapshot's own member list; a missing mode or data is an Object-typed null.</summary>
    public NrbfObject gameState(object source, int version, string? mode, int moveCount, byte[]? data)
    {
        if (seen(source, out NrbfObject? node))
            return node;
        NrbfArray? bytes = null;
        // The byte array is remembered under its own identity, so snapshots holding the same array
        // share one data node.
        if (data is not null && !seen(data, out bytes))
            bytes = remember(data, NrbfArray.OfPrimitives(NrbfType.ByteArray, data));
        // A snapshot taken before the game started has a mode but no data, so it gets String for
        // the mode and Object for the data.
        NrbfType[] types = (mode, data) switch
        {
            (not null, not null) => _gameStateTypesFull,
            (null, not null) => _gameStateTypesNoMode,
            (not null, null) => _gameStateTypesNoData,
            _ => _gameStateTypesEmpty,
        };
        return remember(source, new NrbfObject(NrbfSchema.GameState, [version, mode, moveCount, bytes], memberTypes: types));
    }

    /// <summary>
    /// A null state stays null, so playerState still writes a record for the slot, with a null as
    /// its only member.
    /// </summary>
    public NrbfObject? gameState(GameState? state) =>
        state is null ? null : gameState(state, state.version, state.mode, state.globalMoveCount, state.data);

    public NrbfObject playerState(PlayerState slot) =>
        seen(slot, out NrbfObject? node) ? node : remember(slot, new NrbfObject(NrbfSchema.PlayerState, [gameState(slot.gameState)]));

    public NrbfObject playerStateList(List<PlayerState> slots)
    {
        if (seen(slots, out NrbfObject? node))
            return node;
        var items = new NrbfObject?[slots.Count];
        for (int i = 0; i < items.Length; i++)
            items[i] = slots[i] is { } slot ? playerState(slot) : null;
        return remember(slots, List(NrbfSchema.PlayerStateList, items));
    }

    public NrbfObject playerMessage(PlayerMessage m) =>
        seen(m, out NrbfObject? node) ? node : remember(m, new NrbfObject(NrbfSchema.PlayerMessage,
            [m.message, m.participantId, m.creationTime, m.messageCount]));

    public NrbfObject playerMessageList(List<PlayerMessage> messages)
    {
        if (seen(messages, out NrbfObject? node))
            return node;
        var items = new NrbfObject?[messages.Count];
        for (int i = 0; i < items.Length; i++)
            items[i] = messages[i] is { } m ? playerMessage(m) : null;
        return remember(messages, List(NrbfSchema.PlayerMessageList, items));
    }

    /// <summary>The six members of a turn-based state; a missing collection is an Object-typed null.</summary>
    public static NrbfObject TurnBasedGameState(int version, NrbfObject? playerStates, int playerIndex,
        NrbfObject? playerMessages, NrbfObject? additionalData, NrbfObject? playerList)
    {
        NrbfClass cls = NrbfSchema.TurnBasedGameState;
        // The class's type array is shared by its objects, so it is cloned before entries are
        // replaced; writing into it directly would alter the types of other states too.
        NrbfType[] types = (NrbfType[])cls.memberTypes.Clone();
        object?[] values = [version, playerStates, playerIndex, playerMessages, additionalData, playerList];
        // The two integers are never null, so only the four object members can change. With no
        // messages, for example, types[3] becomes Object and the rest keep the schema's types.
        for (int i = 0; i < values.Length; i++)
        {
            if (values[i] is null)
                types[i] = NrbfType.Object;
        }
        return new NrbfObject(cls, values, memberTypes: types);
    }
}
