/*
 * Turns the parsed records of a serialisation into model objects: players with their guests and
 * moves, string dictionaries, and packed card, character and table data. Static helpers check
 * class, size and element type, and the decoding methods go through them before they use a value.
 * Control runs from playerList to trPlayer, and from there to the guest, move and dictionary
 * methods. The instance methods share one map from record to decoded object, so records that may
 * refer to the same object have to go through the same reader, as TurnBasedGameState.readMembers
 * does for its slots and players.
 */
using Trevanto.Formats.Nrbf;
using Trevanto.Model;

namespace Trevanto.Formats.Records;

/// <summary>
/// Reads the game's records from the records of a serialisation, checking every class against the schema
/// and every array length against the schema's bound. Any mismatch throws
/// <see cref="InvalidDataException"/>, which the callers turn into an invalid result.
/// </summary>
internal sealed class RecordReader
{
    /// <summary>
    /// Decoded objects by the identity of their record, not by content: two moves with equal
    /// members stay two objects, while one record referenced twice gives one. Values of different
    /// types share the map, so each lookup also checks the type.
    /// </summary>
    private readonly Dictionary<object, object> _seen = new(ReferenceEqualityComparer.Instance);

    public static InvalidDataException Invalid(string what) => new("Unexpected " + what);

    /// <summary>
    /// Null fails the pattern as well, so a missing nested record is rejected here and callers need
    /// no null check of their own.
    /// </summary>
    public static NrbfRecord Expect(object? record, NrbfClass cls)
    {
        if (record is not NrbfRecord c || c.cls != cls)
            throw Invalid(cls.name);
        return c;
    }

    /// <summary>
    /// An enum member is a nested record that holds its number in value__. The number is returned
    /// as stored and cast by the caller.
    /// </summary>
    private static int EnumValue(NrbfRecord owner, string member, NrbfClass cls) =>
        Expect(owner.getRecord(member), cls).getInt32("value__");

    /// <summary>The items of a list record, the array checked against its bound before it is read.</summary>
    public static ReadOnlySpan<object?> ListItems(NrbfRecord list, NrbfClass listClass, string elementName)
    {
        Expect(list, listClass);
        int size = list.getInt32("_size");
        // The backing array of a list can be longer than its count, so both are checked and only
        // the first _size items are handed out. With four items and a _size of 3 the result has
        // three; a _size of 5 or -1 throws.
        if (list.getArray("_items")?.items is not { } items)
            throw Invalid("list items");
        int max = NrbfSchema.MaxArrayLength(elementName);
        if (items.Length > max || size < 0 || size > items.Length)
            throw Invalid("list size");
        return items.AsSpan(0, size);
    }

    /// <summary>
    /// An array of exactly max elements passes. A null record, a record without bytes and a longer
    /// array all end in the same exception.
    /// </summary>
    public static byte[] Bytes(NrbfArrayRecord? record, int max) =>
        record?.bytes is { } bytes && bytes.Length <= max ? bytes : throw Invalid("array");

    public static int[] Ints(NrbfArrayRecord? record, int max) =>
        record?.ints is { } ints && ints.Length <= max ? ints : throw Invalid("array");

    /// <summary>
    /// Gives the pairs as a list in stored order, together with version and hash size, because
    /// TurnBasedGameState writes these back when its dictionary is unchanged. Repeated keys pass
    /// here; the callers find them when they fill a Dictionary.
    /// </summary>
    public (List<KeyValuePair<string, string>> pairs, int version, int hashSize)? dictionary(NrbfRecord? record)
    {
        if (record is null)
            return null;
        Expect(record, NrbfSchema.StringDictionary);
        int version = record.getInt32("Version");
        Expect(record.getRecord("Comparer"), NrbfSchema.StringEqualityComparer);
        int hashSize = record.getInt32("HashSize");
        var pairs = new List<KeyValuePair<string, string>>();
        // An absent member means an empty dictionary and leaves the list empty. A member that is
        // present but holds no item array throws.
        if (record.has("KeyValuePairs"))
        {
            if (record.getArray("KeyValuePairs")?.items is not { } array
                || array.Length > NrbfSchema.MaxArrayLength(NrbfSchema.StringPair.name))
                throw Invalid("pairs");
            foreach (object? item in array)
            {
                NrbfRecord pair = Expect(item, NrbfSchema.StringPair);
                string key = pair.getString("key") ?? throw Invalid("null key");
                // A null value is let through, unlike a null key, which a Dictionary can't hold.
                pairs.Add(new KeyValuePair<string, string>(key, pair.getString("value")!));
            }
        }
        return (pairs, version, hashSize);
    }

    /// <summary>
    /// Null in gives null out, so a missing dictionary stays distinct from an empty one.
    /// </summary>
    public Dictionary<string, string>? stringDictionary(NrbfRecord? record)
    {
        if (dictionary(record) is not { } read)
            return null;
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (KeyValuePair<string, string> pair in read.pairs)
        {
            if (!result.TryAdd(pair.Key, pair.Value))
                throw Invalid("duplicate key");
        }
        return result;
    }

    public MoveData moveData(object record)
    {
        // A record already decoded as something other than a move is an error, not a reason to
        // decode it again.
        if (_seen.TryGetValue(record, out object? known))
            return known as MoveData ?? throw Invalid("shared move");
        NrbfRecord r = Expect(record, NrbfSchema.MoveData);
        var move = new MoveData(r.getByte("cardID"), r.getBoolean("isTableCard"), r.getBoolean("helpUsed"), r.getByte("dropPosIdx"));
        _seen[record!] = move;
        return move;
    }

    /// <summary>
    /// Players that refer to the same guest record receive the same TrGuest, so a change made
    /// through one shows in the other.
    /// </summary>
    public TrGuest trGuest(NrbfRecord record)
    {
        if (_seen.TryGetValue(record, out object? known))
            return known as TrGuest ?? throw Invalid("shared guest");
        Expect(record, NrbfSchema.TrGuest);
        var guest = new TrGuest
        {
            country = (CountryType)EnumValue(record, "country", NrbfSchema.CountryType),
            gender = (GenderType)EnumValue(record, "gender", NrbfSchema.GenderType),
            name = record.getString("name"),
            isExplicitName = record.getBoolean("isExplicitName"),
            skillLevel = (PlayerSkill)EnumValue(record, "skillLevel", NrbfSchema.PlayerSkill),
            type = (PlayerType)EnumValue(record, "type", NrbfSchema.PlayerType),
            upsideDown = record.getBoolean("upsideDown"),
            isOnlinePlayer = record.getBoolean("isOnlinePlayer"),
        };
        _seen[record] = guest;
        return guest;
    }

    public TrPlayer trPlayer(object item)
    {
        if (_seen.TryGetValue(item, out object? known))
            return known as TrPlayer ?? throw Invalid("shared player");
        NrbfRecord r = Expect(item, NrbfSchema.TrPlayer);
        var p = new TrPlayer
        {
            matchID = r.getString("matchID"),
            onlineID = r.getString("onlineID"),
            wasInvited = r.getBoolean("wasInvited"),
            wasInviter = r.getBoolean("wasInviter"),
            lastActivityTime = r.getInt64("lastActivityTime"),
        };
        // A player may lack a guest, but not a hand or a move list.
        p.guest = r.getRecord("guest") is { } guest ? trGuest(guest) : null;
        // The game indexes the five hand slots and appends to the moves: anything else is not a player it can use.
        p.hand = Ints(r.getArray("hand"), NrbfSchema.MaxPrimitiveArrayLength(NrbfPrimitive.Int32));
        if (p.hand.Length != TrPlayer.kHandSize)
            throw Invalid("hand");
        p.status = (PlayerStatus)EnumValue(r, "status", NrbfSchema.PlayerStatus);
        if (r.getRecord("moves") is { } moves)
        {
            ReadOnlySpan<object?> items = ListItems(moves, NrbfSchema.MoveList, NrbfSchema.MoveData.name);
            // The items are copied into a new list, which can grow as moves are appended.
            var list = new List<MoveData>(items.Length);
            foreach (object? move in items)
                list.Add(moveData(move ?? throw Invalid("null move")));
            p.moves = list;
        }
        else
        {
            throw Invalid("null moves");
        }
        p.score = r.getInt32("score");
        p.tables = r.getInt32("tables");
        p.bar = r.getInt32("bar");
        p.helpUsed = r.getBoolean("helpUsed");
        p.helpCount = r.getInt32("helpCount");
        p.undoCount = r.getInt32("undoCount");
        p.moveCount = r.getInt32("moveCount");
        p.germanTables = r.getInt32("germanTables");
        p.exchangedJokers = r.getInt32("exchangedJokers");
        p.consecutiveCardsPlayedToTables = r.getInt32("consecutiveCardsPlayedToTables");
        p.cardsBelow10sec = r.getInt32("cardsBelow10sec");
        p.isDefaultName = r.getBoolean("isDefaultName");
        p.playedCardsInMove = r.getInt32("playedCardsInMove");
        p.drawingCards = r.getInt32("drawingCards");
        p.trelo = r.getInt64("trelo");
        p.playedGames = r.getInt32("playedGames");
        p.wonGames = r.getInt32("wonGames");
        p.lastSeenMessageTime = r.getInt64("lastSeenMessageTime");
        p.lastSeenMessageCount = r.getInt32("lastSeenMessageCount");
        // A null dictionary record passes null on; the operator only quiets the compiler.
        p.additionalData = stringDictionary(r.getRecord("_additionalData"))!;
        p.dontUseAvatar = r.getBoolean("_dontUseAvatar");
        p.storedAvatarUrlHash = r.getInt32("_avatarUrlHash");
        // These three are not taken from the record, so a decoded player starts with them cleared.
        p.completionReported = false;
        p.justAutomatched = false;
        p.rank = 0;
        // Registering at the end is enough, since nothing read above leads back to a player.
        _seen[item] = p;
        return p;
    }

    /// <summary>
    /// Keeps the stored order, which is the seat order. A null entry throws, whereas the slot list
    /// of TurnBasedGameState keeps its null entries.
    /// </summary>
    public List<TrPlayer> playerList(NrbfRecord record)
    {
        ReadOnlySpan<object?> items = ListItems(record, NrbfSchema.PlayerList, NrbfSchema.TrPlayer.name);
        var players = new List<TrPlayer>(items.Length);
        foreach (object? item in items)
            players.Add(trPlayer(item ?? throw Invalid("null player")));
        return players;
    }

    public static int BoxedInt32(object? record) => Expect(record, NrbfSchema.BoxedInt32).getInt32("m_value");

    /// <summary>
    /// The card is required: a null record throws, and with it the character or table that holds
    /// it.
    /// </summary>
    private static PackedCardData PackedCard(NrbfRecord? record)
    {
        NrbfRecord r = Expect(record, NrbfSchema.PackedCardData);
        return new PackedCardData { cardID = r.getByte("cardID"), state = r.getByte("state"), posIndex = r.getByte("posIndex") };
    }

    /// <summary>
    /// Checks the array's declared element class and its length only; the callers check each item
    /// as they read it.
    /// </summary>
    private static object?[] StructArray(object? record, NrbfClass element)
    {
        if (record is not NrbfArrayRecord { items: { } items } array || array.element != element
            || items.Length > NrbfSchema.MaxArrayLength(element.name))
            throw Invalid(element.name + " array");
        return items;
    }

    public static PackedCharacterData[] PackedCharacters(object? record)
    {
        object?[] items = StructArray(record, NrbfSchema.PackedCharacterData);
        var result = new PackedCharacterData[items.Length];
        for (int i = 0; i < items.Length; i++)
        {
            NrbfRecord r = Expect(items[i], NrbfSchema.PackedCharacterData);
            result[i] = new PackedCharacterData
            {
                card = PackedCard(r.getRecord("card")),
                table0 = r.getByte("table0"),
                table1 = r.getByte("table1"),
                table2 = r.getByte("table2"),
                table3 = r.getByte("table3"),
            };
        }
        return result;
    }

    public static PackedTableData[] PackedTables(object? record)
    {
        object?[] items = StructArray(record, NrbfSchema.PackedTableData);
        var result = new PackedTableData[items.Length];
        for (int i = 0; i < items.Length; i++)
        {
            NrbfRecord r = Expect(items[i], NrbfSchema.PackedTableData);
            result[i] = new PackedTableData
            {
                card = PackedCard(r.getRecord("card")),
                guest0 = r.getByte("guest0"),
                guest1 = r.getByte("guest1"),
                guest2 = r.getByte("guest2"),
                guest3 = r.getByte("guest3"),
                posIndex = r.getByte("posIndex"),
            };
        }
        return result;
    }

    /// <summary>A decoded object remembered for a record, so a record referenced twice gives one object.</summary>
    public bool tryGet<T>(object record, out T value) where T : class
    {
        // False means either an unknown record or one decoded as another type. The caller then
        // goes on to decode it, and its own class check decides.
        if (_seen.TryGetValue(record, out object? known) && known is T typed)
        {
            value = typed;
            return true;
        }
        value = null!;
        return false;
    }

    /// <summary>
    /// Returns the value so that a caller can wrap the decoding call. Call it once the object is
    /// decoded, or a second reference to the record yields a second object.
    /// </summary>
    public T remember<T>(object record, T value) where T : class
    {
        _seen[record] = value;
        return value;
    }
}
