using System.Formats.Nrbf;
using Trevanto.Formats.Nrbf;
using Trevanto.Model;

namespace Trevanto.Formats.Records;

/// <summary>
/// Reads the game's records from decoded class records, checking every class against the schema and
/// every array length against the schema's bound before the array is materialised. Any mismatch throws
/// <see cref="InvalidDataException"/>, which the callers turn into an invalid result.
/// </summary>
internal sealed class RecordReader
{
    private readonly Dictionary<SerializationRecord, object> _seen = new(ReferenceEqualityComparer.Instance);

    public static InvalidDataException Invalid(string what) => new("Unexpected " + what);

    public static ClassRecord Expect(SerializationRecord? record, NrbfClass cls)
    {
        if (record is not ClassRecord c || !string.Equals(c.TypeName.FullName, cls.name, StringComparison.Ordinal))
            throw Invalid(cls.name);
        return c;
    }

    private static int EnumValue(ClassRecord owner, string member, NrbfClass cls) =>
        Expect(owner.GetClassRecord(member), cls).GetInt32("value__");

    /// <summary>The items of a list record, the array checked against its bound before it is read.</summary>
    public static SerializationRecord?[] ListItems(ClassRecord list, NrbfClass listClass, string elementName)
    {
        Expect(list, listClass);
        int size = list.GetInt32("_size");
        if (list.GetArrayRecord("_items") is not SZArrayRecord<SerializationRecord> items)
            throw Invalid("list items");
        int max = NrbfSchema.MaxArrayLength(elementName);
        if (items.Length > max || size < 0 || size > items.Length)
            throw Invalid("list size");
        SerializationRecord?[] all = items.GetArray();
        return all.AsSpan(0, size).ToArray();
    }

    public static T[] PrimitiveArray<T>(ArrayRecord? record, int max) where T : unmanaged
    {
        if (record is not SZArrayRecord<T> array || array.Length > max)
            throw Invalid("array");
        return array.GetArray();
    }

    public (List<KeyValuePair<string, string>> pairs, int version, int hashSize)? dictionary(ClassRecord? record)
    {
        if (record is null)
            return null;
        Expect(record, NrbfSchema.StringDictionary);
        int version = record.GetInt32("Version");
        int hashSize = record.GetInt32("HashSize");
        Expect(record.GetClassRecord("Comparer"), NrbfSchema.StringEqualityComparer);
        var pairs = new List<KeyValuePair<string, string>>();
        if (record.HasMember("KeyValuePairs"))
        {
            if (record.GetArrayRecord("KeyValuePairs") is not SZArrayRecord<SerializationRecord> array
                || array.Length > NrbfSchema.MaxArrayLength(NrbfSchema.StringPair.name))
                throw Invalid("pairs");
            foreach (SerializationRecord? item in array.GetArray())
            {
                ClassRecord pair = Expect(item, NrbfSchema.StringPair);
                string key = pair.GetString("key") ?? throw Invalid("null key");
                pairs.Add(new KeyValuePair<string, string>(key, pair.GetString("value")!));
            }
        }
        return (pairs, version, hashSize);
    }

    public Dictionary<string, string>? stringDictionary(ClassRecord? record)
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

    public MoveData moveData(SerializationRecord? record)
    {
        if (_seen.TryGetValue(record!, out object? known))
            return (MoveData)known;
        ClassRecord r = Expect(record, NrbfSchema.MoveData);
        var move = new MoveData(r.GetByte("cardID"), r.GetBoolean("isTableCard"), r.GetBoolean("helpUsed"), r.GetByte("dropPosIdx"));
        _seen[record!] = move;
        return move;
    }

    public TrGuest trGuest(ClassRecord record)
    {
        if (_seen.TryGetValue(record, out object? known))
            return (TrGuest)known;
        Expect(record, NrbfSchema.TrGuest);
        var guest = new TrGuest
        {
            country = (CountryType)EnumValue(record, "country", NrbfSchema.CountryType),
            gender = (GenderType)EnumValue(record, "gender", NrbfSchema.GenderType),
            name = record.GetString("name"),
            isExplicitName = record.GetBoolean("isExplicitName"),
            skillLevel = (PlayerSkill)EnumValue(record, "skillLevel", NrbfSchema.PlayerSkill),
            type = (PlayerType)EnumValue(record, "type", NrbfSchema.PlayerType),
            upsideDown = record.GetBoolean("upsideDown"),
            isOnlinePlayer = record.GetBoolean("isOnlinePlayer"),
        };
        _seen[record] = guest;
        return guest;
    }

    public TrPlayer trPlayer(SerializationRecord? item)
    {
        if (_seen.TryGetValue(item!, out object? known))
            return (TrPlayer)known;
        ClassRecord r = Expect(item, NrbfSchema.TrPlayer);
        var p = new TrPlayer
        {
            matchID = r.GetString("matchID"),
            onlineID = r.GetString("onlineID"),
            wasInvited = r.GetBoolean("wasInvited"),
            wasInviter = r.GetBoolean("wasInviter"),
            lastActivityTime = r.GetInt64("lastActivityTime"),
        };
        p.guest = r.GetClassRecord("guest") is { } guest ? trGuest(guest) : null;
        // The game indexes the five hand slots and appends to the moves: anything else is not a player it can use.
        p.hand = PrimitiveArray<int>(r.GetArrayRecord("hand"), NrbfSchema.MaxPrimitiveArrayLength(NrbfPrimitive.Int32));
        if (p.hand.Length != TrPlayer.kHandSize)
            throw Invalid("hand");
        p.status = (PlayerStatus)EnumValue(r, "status", NrbfSchema.PlayerStatus);
        if (r.GetClassRecord("moves") is { } moves)
        {
            SerializationRecord?[] items = ListItems(moves, NrbfSchema.MoveList, NrbfSchema.MoveData.name);
            var list = new List<MoveData>(items.Length);
            foreach (SerializationRecord? move in items)
                list.Add(moveData(move ?? throw Invalid("null move")));
            p.moves = list;
        }
        else
        {
            throw Invalid("null moves");
        }
        p.score = r.GetInt32("score");
        p.tables = r.GetInt32("tables");
        p.bar = r.GetInt32("bar");
        p.helpUsed = r.GetBoolean("helpUsed");
        p.helpCount = r.GetInt32("helpCount");
        p.undoCount = r.GetInt32("undoCount");
        p.moveCount = r.GetInt32("moveCount");
        p.germanTables = r.GetInt32("germanTables");
        p.exchangedJokers = r.GetInt32("exchangedJokers");
        p.consecutiveCardsPlayedToTables = r.GetInt32("consecutiveCardsPlayedToTables");
        p.cardsBelow10sec = r.GetInt32("cardsBelow10sec");
        p.isDefaultName = r.GetBoolean("isDefaultName");
        p.playedCardsInMove = r.GetInt32("playedCardsInMove");
        p.drawingCards = r.GetInt32("drawingCards");
        p.trelo = r.GetInt64("trelo");
        p.playedGames = r.GetInt32("playedGames");
        p.wonGames = r.GetInt32("wonGames");
        p.lastSeenMessageTime = r.GetInt64("lastSeenMessageTime");
        p.lastSeenMessageCount = r.GetInt32("lastSeenMessageCount");
        p.additionalData = stringDictionary(r.GetClassRecord("_additionalData"))!;
        p.dontUseAvatar = r.GetBoolean("_dontUseAvatar");
        p.storedAvatarUrlHash = r.GetInt32("_avatarUrlHash");
        p.completionReported = false;
        p.justAutomatched = false;
        p.rank = 0;
        _seen[item!] = p;
        return p;
    }

    public List<TrPlayer> playerList(ClassRecord record)
    {
        SerializationRecord?[] items = ListItems(record, NrbfSchema.PlayerList, NrbfSchema.TrPlayer.name);
        var players = new List<TrPlayer>(items.Length);
        foreach (SerializationRecord? item in items)
            players.Add(trPlayer(item ?? throw Invalid("null player")));
        return players;
    }

    public static int BoxedInt32(SerializationRecord? record) => record switch
    {
        PrimitiveTypeRecord<int> p => p.Value,
        ClassRecord c => Expect(c, NrbfSchema.BoxedInt32).GetInt32("m_value"),
        _ => throw Invalid("integer"),
    };

    private static PackedCardData PackedCard(ClassRecord? record)
    {
        ClassRecord r = Expect(record, NrbfSchema.PackedCardData);
        return new PackedCardData { cardID = r.GetByte("cardID"), state = r.GetByte("state"), posIndex = r.GetByte("posIndex") };
    }

    private static SerializationRecord?[] StructArray(SerializationRecord? record, NrbfClass element)
    {
        if (record is not SZArrayRecord<SerializationRecord> array || array.Length > NrbfSchema.MaxArrayLength(element.name)
            || !string.Equals(array.TypeName.FullName, element.name + "[]", StringComparison.Ordinal))
            throw Invalid(element.name + " array");
        return array.GetArray();
    }

    public static PackedCharacterData[] PackedCharacters(SerializationRecord? record)
    {
        SerializationRecord?[] items = StructArray(record, NrbfSchema.PackedCharacterData);
        var result = new PackedCharacterData[items.Length];
        for (int i = 0; i < items.Length; i++)
        {
            ClassRecord r = Expect(items[i], NrbfSchema.PackedCharacterData);
            result[i] = new PackedCharacterData
            {
                card = PackedCard(r.GetClassRecord("card")),
                table0 = r.GetByte("table0"),
                table1 = r.GetByte("table1"),
                table2 = r.GetByte("table2"),
                table3 = r.GetByte("table3"),
            };
        }
        return result;
    }

    public static PackedTableData[] PackedTables(SerializationRecord? record)
    {
        SerializationRecord?[] items = StructArray(record, NrbfSchema.PackedTableData);
        var result = new PackedTableData[items.Length];
        for (int i = 0; i < items.Length; i++)
        {
            ClassRecord r = Expect(items[i], NrbfSchema.PackedTableData);
            result[i] = new PackedTableData
            {
                card = PackedCard(r.GetClassRecord("card")),
                guest0 = r.GetByte("guest0"),
                guest1 = r.GetByte("guest1"),
                guest2 = r.GetByte("guest2"),
                guest3 = r.GetByte("guest3"),
                posIndex = r.GetByte("posIndex"),
            };
        }
        return result;
    }

    /// <summary>A decoded object remembered for a record, so a record referenced twice gives one object.</summary>
    public bool tryGet<T>(SerializationRecord record, out T value) where T : class
    {
        if (_seen.TryGetValue(record, out object? known) && known is T typed)
        {
            value = typed;
            return true;
        }
        value = null!;
        return false;
    }

    public T remember<T>(SerializationRecord record, T value) where T : class
    {
        _seen[record] = value;
        return value;
    }
}
