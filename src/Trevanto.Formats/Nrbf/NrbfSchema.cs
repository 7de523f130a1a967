/*
 * Builds, once in the static initialiser, the descriptors against which class names, member lists
 * and array lengths can be checked. Small factories make the enum and list descriptors, and larger
 * classes refer to smaller ones through their type instances, up to TurnBasedGameState. Static
 * initialisers run in textual order, so a descriptor has to stand below the ones it uses; above
 * them it would read null and the whole type would fail to initialise. Classes comes last for the
 * same reason and indexes the descriptors by exact name, so a new one must also be listed there,
 * and a duplicate name throws. The two length functions answer -1 for element types that may not
 * appear in arrays.
 */
namespace Trevanto.Formats.Nrbf;

/// <summary>
/// The closed schema of every class that saved games and match blobs contain: names, libraries,
/// member lists in their written order, and the largest array the reader accepts per element type.
/// </summary>
internal static class NrbfSchema
{
    private const string kRecords = NrbfLibraries.kRecords;
    private const string kCollections = NrbfLibraries.kCollections;
    /// <summary>
    /// Already carries the inner brackets of a generic argument, so the names built from it add
    /// only the outer pair and, for two arguments, a comma.
    /// </summary>
    private const string kSystemString = "[System.String, " + kCollections + "]";

    /// <summary>
    /// Adds both bracket pairs and places the element in the kRecords library, so it suits only
    /// elements of that library: "MoveData" becomes "System.Collections.Generic.List`1[[MoveData, "
    /// followed by the library and "]]".
    /// </summary>
    public static string ListName(string elementName) =>
        "System.Collections.Generic.List`1[[" + elementName + ", " + kRecords + "]]";

    /// <summary>
    /// An enum is described as a class with the single Int32 member "value__", so members of an
    /// enum type have a class kind and not a primitive one.
    /// </summary>
    private static NrbfClass Enum(string name) =>
        new(NrbfType.Class(name, kRecords), true, ("value__", NrbfType.Int32));

    /// <summary>
    /// Members share these instances through their type property. Calling Enum again for the same
    /// name would create a second NrbfType, which counts as a different type because types are
    /// compared by instance.
    /// </summary>
    public static NrbfClass CountryType { get; } = Enum("CountryType");
    public static NrbfClass GenderType { get; } = Enum("GenderType");
    public static NrbfClass PlayerSkill { get; } = Enum("PlayerSkill");
    public static NrbfClass PlayerType { get; } = Enum("PlayerType");
    public static NrbfClass PlayerStatus { get; } = Enum("PlayerStatus");

    /// <summary>
    /// An Int32 held as an object is a class of its own with one member, unlike an Int32 member,
    /// whose type is NrbfType.Int32.
    /// </summary>
    public static NrbfClass BoxedInt32 { get; } =
        new(NrbfType.Class("System.Int32", null), false, ("m_value", NrbfType.Int32));

    /// <summary>
    /// Has no members, so a record of it carries no values; it is described because the
    /// dictionary's "Comparer" member refers to it.
    /// </summary>
    public static NrbfClass StringEqualityComparer { get; } =
        new(NrbfType.Class("System.Collections.Generic.GenericEqualityComparer`1[" + kSystemString + "]", null), false);

    public static NrbfClass StringPair { get; } =
        new(NrbfType.Class("System.Collections.Generic.KeyValuePair`2[" + kSystemString + "," + kSystemString + "]", null), true,
            ("key", NrbfType.String), ("value", NrbfType.String));

    /// <summary>
    /// The null library of StringPair carries over to the array, which makes its kind SystemClass;
    /// its name is the pair's name plus "[]".
    /// </summary>
    public static NrbfType StringPairArray { get; } = NrbfType.ArrayOf(StringPair.type);

    /// <summary>Dictionary of strings; "KeyValuePairs" is missing when the dictionary never held an item.</summary>
    public static NrbfClass StringDictionary { get; } =
        new(NrbfType.Class("System.Collections.Generic.Dictionary`2[" + kSystemString + "," + kSystemString + "]", null), false,
            ("Version", NrbfType.Int32), ("Comparer", StringEqualityComparer.type), ("HashSize", NrbfType.Int32),
            ("KeyValuePairs", StringPairArray));

    public static NrbfClass MoveData { get; } =
        new(NrbfType.Class("MoveData", kRecords), false,
            ("cardID", NrbfType.Byte), ("isTableCard", NrbfType.Boolean), ("helpUsed", NrbfType.Boolean), ("dropPosIdx", NrbfType.Byte));

    public static NrbfClass TrGuest { get; } =
        new(NrbfType.Class("TrGuest", kRecords), false,
            ("country", CountryType.type), ("gender", GenderType.type), ("name", NrbfType.String),
            ("isExplicitName", NrbfType.Boolean), ("skillLevel", PlayerSkill.type), ("type", PlayerType.type),
            ("upsideDown", NrbfType.Boolean), ("isOnlinePlayer", NrbfType.Boolean));

    public static NrbfClass MoveList { get; } = List(MoveData);

    /// <summary>
    /// A member's position is its index in NrbfRecord: "matchID" is 0, "guest" is 5 and
    /// "_avatarUrlHash" is 30. Inserting or moving an entry shifts the indexes after it. NrbfRecord
    /// tracks members in 64-bit masks, so a list may not exceed 64 entries; index 64 would share
    /// the bit of index 0.
    /// </summary>
    public static NrbfClass TrPlayer { get; } =
        new(NrbfType.Class("TrPlayer", kRecords), false,
            ("matchID", NrbfType.String), ("onlineID", NrbfType.String), ("wasInvited", NrbfType.Boolean),
            ("wasInviter", NrbfType.Boolean), ("lastActivityTime", NrbfType.Int64), ("guest", TrGuest.type),
            ("hand", NrbfType.Int32Array), ("status", PlayerStatus.type), ("moves", MoveList.type),
            ("score", NrbfType.Int32), ("tables", NrbfType.Int32), ("bar", NrbfType.Int32),
            ("helpUsed", NrbfType.Boolean), ("helpCount", NrbfType.Int32), ("undoCount", NrbfType.Int32),
            ("moveCount", NrbfType.Int32), ("germanTables", NrbfType.Int32), ("exchangedJokers", NrbfType.Int32),
            ("consecutiveCardsPlayedToTables", NrbfType.Int32), ("cardsBelow10sec", NrbfType.Int32),
            ("isDefaultName", NrbfType.Boolean), ("playedCardsInMove", NrbfType.Int32), ("drawingCards", NrbfType.Int32),
            ("trelo", NrbfType.Int64), ("playedGames", NrbfType.Int32), ("wonGames", NrbfType.Int32),
            ("lastSeenMessageTime", NrbfType.Int64), ("lastSeenMessageCount", NrbfType.Int32),
            ("_additionalData", StringDictionary.type), ("_dontUseAvatar", NrbfType.Boolean), ("_avatarUrlHash", NrbfType.Int32));

    public static NrbfClass PlayerList { get; } = List(TrPlayer);

    public static NrbfClass PackedCardData { get; } =
        new(NrbfType.Class("PackedCardData", kRecords), true,
            ("cardID", NrbfType.Byte), ("state", NrbfType.Byte), ("posIndex", NrbfType.Byte));

    public static NrbfClass PackedCharacterData { get; } =
        new(NrbfType.Class("PackedCharacterData", kRecords), true,
            ("card", PackedCardData.type), ("table0", NrbfType.Byte), ("table1", NrbfType.Byte),
            ("table2", NrbfType.Byte), ("table3", NrbfType.Byte));

    public static NrbfClass PackedTableData { get; } =
        new(NrbfType.Class("PackedTableData", kRecords), true,
            ("card", PackedCardData.type), ("guest0", NrbfType.Byte), ("guest1", NrbfType.Byte),
            ("guest2", NrbfType.Byte), ("guest3", NrbfType.Byte), ("posIndex", NrbfType.Byte));

    /// <summary>
    /// No member list uses this array type or the next one; they describe arrays that stand on
    /// their own, while their elements are found through Classes.
    /// </summary>
    public static NrbfType PackedCharacterArray { get; } = NrbfType.ArrayOf(PackedCharacterData.type);
    public static NrbfType PackedTableArray { get; } = NrbfType.ArrayOf(PackedTableData.type);

    /// <summary>Writes its own member list; "Gamemode" and "Data" are typed Object when they are null.</summary>
    public static NrbfClass GameState { get; } =
        new(NrbfType.Class("GameState", kRecords), false,
            ("Version", NrbfType.Int32), ("Gamemode", NrbfType.String), ("MoveCount", NrbfType.Int32), ("Data", NrbfType.ByteArray));

    /// <summary>
    /// Wraps one GameState, so a snapshot's bytes are reached from TurnBasedGameState through
    /// "PlayerStates", its "_items", "gameState" and then "Data".
    /// </summary>
    public static NrbfClass PlayerState { get; } =
        new(NrbfType.Class("PlayerState", kRecords), false, ("gameState", GameState.type));

    public static NrbfClass PlayerStateList { get; } = List(PlayerState);

    public static NrbfClass PlayerMessage { get; } =
        new(NrbfType.Class("PlayerMessage", kRecords), false,
            ("message", NrbfType.String), ("participantId", NrbfType.String), ("creationTime", NrbfType.Int64),
            ("messageCount", NrbfType.Int32));

    public static NrbfClass PlayerMessageList { get; } = List(PlayerMessage);

    /// <summary>Writes its own member list; the four collections are typed Object when they are null.</summary>
    public static NrbfClass TurnBasedGameState { get; } =
        new(NrbfType.Class("TurnBasedGameState", kRecords), false,
            ("Version", NrbfType.Int32), ("PlayerStates", PlayerStateList.type), ("PlayerIndex", NrbfType.Int32),
            ("PlayerMessages", PlayerMessageList.type), ("AdditionalData", StringDictionary.type),
            ("PlayerList", PlayerList.type));

    /// <summary>
    /// The list itself is a system class, while "_items" takes the element's library. "_items" is
    /// the backing array, whose length is the capacity and can exceed "_size", so MaxArrayLength
    /// limits capacity: a list of 33 players grown by doubling from 4 has 64 slots and just fits
    /// the limit of 64.
    /// </summary>
    private static NrbfClass List(NrbfClass element) =>
        new(NrbfType.Class(ListName(element.name), null), false,
            ("_items", NrbfType.ArrayOf(element.type)), ("_size", NrbfType.Int32), ("_version", NrbfType.Int32));

    /// <summary>Every class a payload may name, by name.</summary>
    public static IReadOnlyDictionary<string, NrbfClass> Classes { get; } = new[]
    {
        CountryType, GenderType, PlayerSkill, PlayerType, PlayerStatus, BoxedInt32, StringEqualityComparer, StringPair,
        StringDictionary, MoveData, TrGuest, MoveList, TrPlayer, PlayerList, PackedCardData, PackedCharacterData,
        PackedTableData, GameState, PlayerState, PlayerStateList, PlayerMessage, PlayerMessageList, TurnBasedGameState,
    }.ToDictionary(c => c.name, StringComparer.Ordinal);

    /// <summary>Largest accepted length of an array of the class <paramref name="elementName"/>; -1 when none is allowed.</summary>
    public static int MaxArrayLength(string elementName) => elementName switch
    {
        "TrPlayer" or "PlayerState" => 64,
        "MoveData" => 1024,
        "PlayerMessage" => 8192,
        "PackedCharacterData" or "PackedTableData" => 256,
        _ when elementName == StringPair.name => 1024,
        _ => -1,
    };

    /// <summary>Largest accepted length of a primitive array; -1 when none is allowed.</summary>
    public static int MaxPrimitiveArrayLength(NrbfPrimitive primitive) => primitive switch
    {
        NrbfPrimitive.Byte => kMaxGameData,
        NrbfPrimitive.Int32 => 64,
        _ => -1,
    };

    /// <summary>Largest accepted game content of one snapshot, in bytes.</summary>
    public const int kMaxGameData = 256 * 1024;
}
