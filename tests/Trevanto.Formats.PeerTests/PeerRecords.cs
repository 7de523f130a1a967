// Peer classes for the reference formatter: same names, members and member order as the records the
// game writes, attributed so that the formatter writes the game's fixed library name.
#pragma warning disable IDE1006, CA1050, CS0649
using System.Runtime.CompilerServices;
using System.Runtime.Serialization;
using Trevanto.Formats.Nrbf;

/// <summary>
/// One named member is enough, since the formatter stores an enum as its number and not its name.
/// The underlying type must stay int, because its width is part of the bytes.
/// </summary>
[Serializable, TypeForwardedFrom(NrbfLibraries.kRecords)]
internal enum CountryType { None = 0 }

[Serializable, TypeForwardedFrom(NrbfLibraries.kRecords)]
internal enum GenderType { None = 0 }

[Serializable, TypeForwardedFrom(NrbfLibraries.kRecords)]
internal enum PlayerSkill { Low = 0 }

[Serializable, TypeForwardedFrom(NrbfLibraries.kRecords)]
internal enum PlayerType { Human = 0 }

[Serializable, TypeForwardedFrom(NrbfLibraries.kRecords)]
internal enum PlayerStatus { Cleared = 0 }

/// <summary>
/// The formatter finds the fields by reflection and writes their names and types into the stream,
/// so renaming, retyping or moving a field changes the bytes that the tests compare.
/// </summary>
[Serializable, TypeForwardedFrom(NrbfLibraries.kRecords)]
internal class MoveData
{
    public byte cardID;
    public bool isTableCard;
    public bool helpUsed;
    public byte dropPosIdx;
}

/// <summary>
/// The enums here are written as objects of their own types, so swapping one for a plain int would
/// change the stream even where the number is the same.
/// </summary>
[Serializable, TypeForwardedFrom(NrbfLibraries.kRecords)]
internal class TrGuest
{
    public CountryType country;
    public GenderType gender;
    public string? name;
    public bool isExplicitName;
    public PlayerSkill skillLevel;
    public PlayerType type;
    public bool upsideDown;
    public bool isOnlinePlayer;
}

/// <summary>
/// Only reference members can be null here, and each is filled by PeerGraph.player. A new
/// serialized field must be set there too, or it is written with its default value.
/// </summary>
[Serializable, TypeForwardedFrom(NrbfLibraries.kRecords)]
internal class TrPlayer
{
    public string? matchID;
    public string? onlineID;
    public bool wasInvited;
    public bool wasInviter;
    public long lastActivityTime;
    public TrGuest? guest;
    public int[]? hand;
    public PlayerStatus status;
    public List<MoveData>? moves;
    public int score;
    public int tables;
    public int bar;
    public bool helpUsed;
    public int helpCount;
    public int undoCount;
    public int moveCount;
    public int germanTables;
    public int exchangedJokers;
    public int consecutiveCardsPlayedToTables;
    public int cardsBelow10sec;
    public bool isDefaultName;
    public int playedCardsInMove;
    public int drawingCards;
    public long trelo;
    public int playedGames;
    public int wonGames;
    public long lastSeenMessageTime;
    public int lastSeenMessageCount;
    /// <summary>
    /// The leading underscore is part of the name in the stream, here and in the two fields that
    /// close the class.
    /// </summary>
    public Dictionary<string, string>? _additionalData;
    /// <summary>
    /// Neither written nor read: the three marked fields add no bytes, PeerGraph leaves them unset,
    /// and they hold default values after reading.
    /// </summary>
    [NonSerialized] public bool completionReported;
    [NonSerialized] public bool justAutomatched;
    [NonSerialized] public uint rank;
    public bool _dontUseAvatar;
    public int _avatarUrlHash;
}

/// <summary>
/// Must stay a struct: the formatter writes value types inside arrays and other records differently
/// from shared objects.
/// </summary>
[Serializable, TypeForwardedFrom(NrbfLibraries.kRecords)]
internal struct PackedCardData
{
    public byte cardID;
    public byte state;
    public byte posIndex;
}

/// <summary>
/// The card is nested as a record of its own type, so moving its three bytes up into this struct
/// would alter the layout.
/// </summary>
[Serializable, TypeForwardedFrom(NrbfLibraries.kRecords)]
internal struct PackedCharacterData
{
    public PackedCardData card;
    public byte table0;
    public byte table1;
    public byte table2;
    public byte table3;
}

/// <summary>
/// posIndex here belongs to the table itself; the nested card carries another field of the same
/// name.
/// </summary>
[Serializable, TypeForwardedFrom(NrbfLibraries.kRecords)]
internal struct PackedTableData
{
    public PackedCardData card;
    public byte guest0;
    public byte guest1;
    public byte guest2;
    public byte guest3;
    public byte posIndex;
}

/// <summary>
/// Writes itself through ISerializable, so the names in the stream are the strings in
/// GetObjectData. The C# fields may be renamed freely, but those strings may not.
/// </summary>
[Serializable, TypeForwardedFrom(NrbfLibraries.kRecords)]
internal sealed class GameState : ISerializable
{
    public int version;
    public string? mode;
    public int moveCount;
    public byte[]? data;

    /// <summary>
    /// Needed because the serialization constructor below removes the implicit one, and PeerGraph
    /// creates instances with an object initializer.
    /// </summary>
    public GameState()
    {
    }

    /// <summary>
    /// Called by the formatter through reflection, which is why it can be private. Values are
    /// looked up by name, so their order doesn't matter here, but a missing name throws.
    /// </summary>
    private GameState(SerializationInfo info, StreamingContext context)
    {
        version = info.GetInt32("Version");
        mode = (string?)info.GetValue("Gamemode", typeof(string));
        moveCount = info.GetInt32("MoveCount");
        data = (byte[]?)info.GetValue("Data", typeof(byte[]));
    }

    /// <summary>
    /// The entries are written in the order of these calls, so that order is part of the compared
    /// bytes. The names must match the ones read above.
    /// </summary>
    public void GetObjectData(SerializationInfo info, StreamingContext context)
    {
        info.AddValue("Version", version);
        info.AddValue("Gamemode", mode);
        info.AddValue("MoveCount", moveCount);
        info.AddValue("Data", data);
    }
}

/// <summary>
/// A class, so several players' slots can refer to one and the same GameState, which the stream
/// then holds once.
/// </summary>
[Serializable, TypeForwardedFrom(NrbfLibraries.kRecords)]
internal class PlayerState
{
    public GameState? gameState;
}

[Serializable, TypeForwardedFrom(NrbfLibraries.kRecords)]
internal class PlayerMessage
{
    public string? message;
    public string? participantId;
    public long creationTime;
    public int messageCount;
}

/// <summary>
/// The root of a match graph. Like GameState it chooses its own entry names, so playerIndex appears
/// as "PlayerIndex" in the stream.
/// </summary>
[Serializable, TypeForwardedFrom(NrbfLibraries.kRecords)]
internal sealed class TurnBasedGameState : ISerializable
{
    /// <summary>
    /// Applies only to an instance made without setting it: PeerGraph.match copies the version of
    /// its source, and reading takes the stored one.
    /// </summary>
    public int version = 3;
    public List<PlayerState>? playerStates;
    public int playerIndex;
    public List<PlayerMessage>? playerMessages;
    public Dictionary<string, string>? additionalData;
    public List<TrPlayer>? playerList;

    public TurnBasedGameState()
    {
    }

    /// <summary>
    /// Only stores the references. A Dictionary fills itself in a callback after the graph has been
    /// read, so its entries must not be used in this constructor.
    /// </summary>
    private TurnBasedGameState(SerializationInfo info, StreamingContext context)
    {
        version = info.GetInt32("Version");
        playerStates = (List<PlayerState>?)info.GetValue("PlayerStates", typeof(List<PlayerState>));
        playerIndex = info.GetInt32("PlayerIndex");
        playerMessages = (List<PlayerMessage>?)info.GetValue("PlayerMessages", typeof(List<PlayerMessage>));
        additionalData = (Dictionary<string, string>?)info.GetValue("AdditionalData", typeof(Dictionary<string, string>));
        playerList = (List<TrPlayer>?)info.GetValue("PlayerList", typeof(List<TrPlayer>));
    }

    /// <summary>
    /// The two plain numbers stand between the collections, and that order has to stay as it is.
    /// Null collections are still added, so the number of entries is the same for each match.
    /// </summary>
    public void GetObjectData(SerializationInfo info, StreamingContext context)
    {
        info.AddValue("Version", version);
        info.AddValue("PlayerStates", playerStates);
        info.AddValue("PlayerIndex", playerIndex);
        info.AddValue("PlayerMessages", playerMessages);
        info.AddValue("AdditionalData", additionalData);
        info.AddValue("PlayerList", playerList);
    }
}
