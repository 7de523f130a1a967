using System.Buffers;
using System.Globalization;
using System.IO.Compression;
using Trevanto.Formats.Nrbf;
using Trevanto.Formats.Records;
using Trevanto.Formats.SavedGames;
using Trevanto.Model;

namespace Trevanto.Formats.Online;

/// <summary>
/// Everything a device needs to continue an online match: one snapshot slot per seat, the seat whose turn
/// it is, the players in seat order, the chat and an extension dictionary. Its serialised form, gzip
/// compressed, is the match data blob.
/// </summary>
public sealed class TurnBasedGameState
{
    public const int kTBGSVersion = 3;
    public const int kSeats = 4;

    /// <summary>Summed length of all chat texts from which the oldest messages are dropped.</summary>
    public const int kMaxChatLength = 5001;

    /// <summary>Longest chat message, in UTF-16 units; longer texts are cut where they enter.</summary>
    public const int kMaxMessageLength = 8192;

    /// <summary>Most chat messages a match keeps (the reader's bound of the message array).</summary>
    public const int kMaxMessages = 8192;

    /// <summary>Largest accepted match data blob, compressed.</summary>
    public const int kMaxBlobLength = 1024 * 1024;

    /// <summary>
    /// Compression of the blobs this device writes: the fastest gzip level, about four times quicker than the
    /// default level for about 30 % more bytes (a busy match: 6.9 KB against 5.3 KB). Any gzip reads the same.
    /// </summary>
    private const CompressionLevel kBlobCompression = CompressionLevel.Fastest;

    /// <summary>Largest accepted match data, decompressed.</summary>
    public const int kMaxInflatedLength = 4 * 1024 * 1024;

    public static string HighlightTagOn => "<color=#f5c785>";
    public static string HighlightTagOff => "</color>";
    public static string AccentedTagOn => "<color=white>";
    public static string AccentedTagOff => "</color>";
    public static string DimmedTagOn => "<color=#c0c0c0ff>";
    public static string DimmedTagOff => "</color>";

    private int _version;
    public List<PlayerState>? playerStates;
    private Dictionary<string, string>? _additionalData;
    private (List<KeyValuePair<string, string>> pairs, int version, int hashSize)? _additionalDataAsRead;
    private int _currentPlayerIndex;
    private bool _isInvalid;
    public int startMove = -1;
    public bool updating;
    public ITurnBasedMatchBinding? platform;
    private List<PlayerMessage>? _playerMessages;
    public List<TrPlayer>? currentPlayers;

    /// <summary>The log the state writes its lines to.</summary>
    public IModelLog log = NullModelLog.Instance;

    /// <summary>The user signed in to the game service, who is the local online player.</summary>
    public IOnlineIdentity? identity;

    /// <summary>Source of the chat messages' creation times.</summary>
    public TimeProvider clock = TimeProvider.System;

    /// <summary>The seed a new match is dealt from, handed out by the server for that match; null for a running match.</summary>
    public ulong? dealSeed;

    public TurnBasedGameState()
    {
        _version = kTBGSVersion;
        playerStates = new List<PlayerState>();
        for (int i = 0; i < kSeats; i++)
            playerStates.Add(new PlayerState());
    }

    public TurnBasedGameState(ITurnBasedMatchBinding? platform, bool isInvalid)
        : this()
    {
        this.platform = platform;
        _isInvalid = isInvalid;
    }

    private TurnBasedGameState(IModelLog log)
    {
        this.log = log;
        _version = kTBGSVersion;
    }

    public int version => _version;

    public int currentPlayerIndex => _currentPlayerIndex;

    public List<PlayerMessage>? playerMessages
    {
        get => _playerMessages;
        set => _playerMessages = value;
    }

    /// <summary>Extension data: never filled by this system, kept as received and written back unchanged.</summary>
    public Dictionary<string, string>? additionalData
    {
        get => _additionalData;
        set => _additionalData = value;
    }

    private int playerCount => currentPlayers?.Count ?? 0;

    // ---- serialised form ----

    /// <summary>The match data blob: the serialised state, gzip compressed.</summary>
    public byte[] matchData
    {
        get
        {
            NrbfWriteSession session = NrbfWriteSession.Rent();
            write(session);
            ReadOnlySpan<byte> graph = session.output.written;
            using var buffer = new MemoryStream(graph.Length / 3 + 64);
            using (var gzip = new GZipStream(buffer, kBlobCompression, leaveOpen: true))
                gzip.Write(graph);
            session.release();
            return buffer.ToArray();
        }
    }

    /// <summary>The serialised state before compression.</summary>
    public byte[] serialize()
    {
        NrbfWriteSession session = NrbfWriteSession.Rent();
        write(session);
        byte[] graph = session.output.toArray();
        session.release();
        return graph;
    }

    private void write(NrbfWriteSession session)
    {
        RecordWriter records = session.records;
        log.info("Saving additional data");
        NrbfObject? additional = null;
        if (_additionalData is not null)
        {
            additional = _additionalDataAsRead is { } read && SamePairs(read.pairs, _additionalData)
                ? RecordWriter.Dictionary(read.pairs, read.version, read.hashSize)
                : records.dictionary(_additionalData);
        }
        NrbfObject root = RecordWriter.TurnBasedGameState(_version,
            playerStates is null ? null : records.playerStateList(playerStates),
            _currentPlayerIndex,
            _playerMessages is null ? null : records.playerMessageList(_playerMessages),
            additional,
            currentPlayers is null ? null : records.playerList(currentPlayers));
        session.writer.write(root);
    }

    private static bool SamePairs(List<KeyValuePair<string, string>> read, Dictionary<string, string> now)
    {
        if (read.Count != now.Count)
            return false;
        int i = 0;
        foreach (KeyValuePair<string, string> pair in now)
        {
            if (!string.Equals(pair.Key, read[i].Key, StringComparison.Ordinal) || !string.Equals(pair.Value, read[i].Value, StringComparison.Ordinal))
                return false;
            i++;
        }
        return true;
    }

    /// <summary>
    /// Reads a match data blob. False when the blob is not gzip or not a readable object graph of a
    /// turn-based state (the caller then builds an invalid state); true with a state otherwise, which is
    /// itself invalid when its version or members are wrong. Never throws.
    /// </summary>
    public static bool TryReadMatchData(byte[]? blob, out TurnBasedGameState? state, IModelLog? log = null)
    {
        state = null;
        if (blob is null || blob.Length == 0 || blob.Length > kMaxBlobLength || !TryInflate(blob, out byte[] graph, out int length, out byte[]? rented))
            return false;
        try
        {
            // The records copy what they keep, so the pooled buffer goes back right after.
            return TryRead(graph, length, out state, log);
        }
        finally
        {
            if (rented is not null)
                ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>Reads the serialised state (not compressed); see <see cref="TryReadMatchData"/>.</summary>
    public static bool TryRead(byte[] graph, int length, out TurnBasedGameState? state, IModelLog? log = null)
    {
        state = null;
        if (!NrbfReader.TryRead(graph, 0, length, out object? root, out int used) || used != length)
            return false;
        if (root is not NrbfRecord record || record.cls != NrbfSchema.TurnBasedGameState)
            return false;
        state = new TurnBasedGameState(log ?? NullModelLog.Instance);
        state.readMembers(record);
        return true;
    }

    /// <summary>
    /// Inflates into <paramref name="graph"/>: a buffer from the shared pool (<paramref name="rented"/>, for the
    /// caller to give back) when the data fits the usual size, else a buffer of its own. False beyond the cap
    /// or for bad gzip.
    /// </summary>
    private static bool TryInflate(byte[] blob, out byte[] graph, out int length, out byte[]? rented)
    {
        graph = [];
        length = 0;
        int limit = Math.Min(kMaxInflatedLength + 1, Math.Max(4096, blob.Length * 8));
        byte[] pooled = ArrayPool<byte>.Shared.Rent(limit);
        byte[] buffer = pooled;
        try
        {
            using var gzip = new GZipStream(new MemoryStream(blob, writable: false), CompressionMode.Decompress);
            while (true)
            {
                if (length == limit)
                {
                    if (limit > kMaxInflatedLength)
                        break;
                    limit = Math.Min(kMaxInflatedLength + 1, limit * 2);
                    byte[] larger = new byte[limit];
                    buffer.AsSpan(0, length).CopyTo(larger);
                    buffer = larger;
                }
                int n = gzip.Read(buffer, length, limit - length);
                if (n == 0)
                    break;
                length += n;
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            length = -1;
        }
        rented = ReferenceEquals(buffer, pooled) ? pooled : null;
        if (rented is null)
            ArrayPool<byte>.Shared.Return(pooled);
        if (length < 0 || length > kMaxInflatedLength)
        {
            if (rented is not null)
                ArrayPool<byte>.Shared.Return(rented);
            rented = null;
            length = 0;
            return false;
        }
        graph = buffer;
        return true;
    }

    private void readMembers(NrbfRecord record)
    {
        var reader = new RecordReader();
        try
        {
            _version = record.getInt32("Version");
            if (_version != kTBGSVersion)
                throw RecordReader.Invalid("version");
            playerStates = record.getRecord("PlayerStates") is { } slots ? readSlots(reader, slots) : null;
            _playerMessages = record.getRecord("PlayerMessages") is { } messages ? ReadMessages(messages) : null;
            if (reader.dictionary(record.getRecord("AdditionalData")) is { } data)
            {
                _additionalDataAsRead = data;
                _additionalData = new Dictionary<string, string>(StringComparer.Ordinal);
                foreach (KeyValuePair<string, string> pair in data.pairs)
                {
                    if (!_additionalData.TryAdd(pair.Key, pair.Value))
                        throw RecordReader.Invalid("duplicate key");
                }
            }
            _currentPlayerIndex = record.getInt32("PlayerIndex");
            currentPlayers = record.getRecord("PlayerList") is { } players ? reader.playerList(players) : null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            playerStates = null;
            _isInvalid = true;
            log.warning("Couldn't read valid turn based game state data");
            return;
        }
        if (_additionalData is not null)
            log.info("Restoring additional data");
    }

    private List<PlayerState> readSlots(RecordReader reader, NrbfRecord list)
    {
        ReadOnlySpan<object?> items = RecordReader.ListItems(list, NrbfSchema.PlayerStateList, NrbfSchema.PlayerState.name);
        var slots = new List<PlayerState>(items.Length);
        foreach (object? item in items)
        {
            if (item is null)
            {
                slots.Add(null!);
                continue;
            }
            if (reader.tryGet(item, out PlayerState known))
            {
                slots.Add(known);
                continue;
            }
            NrbfRecord slot = RecordReader.Expect(item, NrbfSchema.PlayerState);
            GameState? state = null;
            if (slot.getRecord("gameState") is { } stateRecord)
            {
                if (reader.tryGet(stateRecord, out GameState shared))
                {
                    state = shared;
                }
                else
                {
                    RecordReader.Expect(stateRecord, NrbfSchema.GameState);
                    state = reader.remember(stateRecord, GameState.FromRecord(stateRecord, log));
                }
            }
            slots.Add(reader.remember(item, new PlayerState(state)));
        }
        return slots;
    }

    private static List<PlayerMessage> ReadMessages(NrbfRecord list)
    {
        ReadOnlySpan<object?> items = RecordReader.ListItems(list, NrbfSchema.PlayerMessageList, NrbfSchema.PlayerMessage.name);
        var messages = new List<PlayerMessage>(items.Length);
        foreach (object? item in items)
        {
            if (item is null)
            {
                messages.Add(null!);
                continue;
            }
            NrbfRecord m = RecordReader.Expect(item, NrbfSchema.PlayerMessage);
            messages.Add(new PlayerMessage
            {
                message = m.getString("message"),
                participantId = m.getString("participantId"),
                creationTime = m.getInt64("creationTime"),
                messageCount = m.getInt32("messageCount"),
            });
        }
        return messages;
    }

    // ---- turn bookkeeping ----

    /// <summary>Stores <paramref name="state"/> in the current seat's slot, optionally moving the seat and replacing the players.</summary>
    public void setCurrentState(GameState? state, int currentPlayerIndex = -1, List<TrPlayer>? currentPlayerList = null)
    {
        if (currentPlayerIndex >= 0)
            _currentPlayerIndex = currentPlayerIndex;
        if (playerStates is null || _currentPlayerIndex < 0)
        {
            log.warning("Can't set current gamestate for online state!");
            return;
        }
        while (playerStates.Count <= _currentPlayerIndex)
            playerStates.Add(new PlayerState());
        (playerStates[_currentPlayerIndex] ??= new PlayerState()).gameState = state;
        if (currentPlayerList is not null)
            currentPlayers = currentPlayerList;
        log.info("TBGS: set current state: global move count " + (state is null ? "" : state.globalMoveCount.ToString(CultureInfo.InvariantCulture))
            + ", player index " + _currentPlayerIndex.ToString(CultureInfo.InvariantCulture));
        if (currentPlayers is null)
            return;
        for (int k = 0; k < currentPlayers.Count; k++)
            log.info("Player[" + k.ToString(CultureInfo.InvariantCulture) + "]: " + currentPlayers[k]?.describe(identity, null));
    }

    /// <summary>Steps the current seat one back, wrapping to the last seat.</summary>
    public int setPreviousPlayerIndex()
    {
        int count = playerCount;
        if (count == 0)
            return _currentPlayerIndex;
        int index = _currentPlayerIndex - 1;
        if (index < 0)
            index = count - 1;
        _currentPlayerIndex = index % count;
        return _currentPlayerIndex;
    }

    private GameState? slotState(int seat) =>
        playerStates is not null && seat < playerStates.Count ? playerStates[seat]?.gameState : null;

    private int seatsToLook => Math.Min(playerCount, playerStates?.Count ?? 0);

    /// <summary>The slot with the smallest move count (below 100000); -1 when no slot holds a started snapshot.</summary>
    public int oldestStateIndex
    {
        get
        {
            int best = -1;
            int bound = 100000;
            for (int seat = 0; seat < seatsToLook; seat++)
            {
                if (slotState(seat) is { globalMoveCount: >= 0 } s && s.globalMoveCount < bound)
                {
                    bound = s.globalMoveCount;
                    best = seat;
                }
            }
            return best;
        }
    }

    /// <summary>The slot with the largest move count; -1 when no slot holds a started snapshot.</summary>
    public int newestStateIndex
    {
        get
        {
            int best = -1;
            int bound = -1;
            for (int seat = 0; seat < seatsToLook; seat++)
            {
                if (slotState(seat) is { globalMoveCount: >= 0 } s && s.globalMoveCount > bound)
                {
                    bound = s.globalMoveCount;
                    best = seat;
                }
            }
            return best;
        }
    }

    public GameState? newestState => newestStateIndex is var i and >= 0 ? slotState(i) : null;

    /// <summary>The first slot whose snapshot has exactly <paramref name="moveCount"/>, else -1.</summary>
    public int indexForMoveCount(int moveCount)
    {
        for (int seat = 0; seat < seatsToLook; seat++)
        {
            if (slotState(seat) is { } s && s.globalMoveCount == moveCount)
                return seat;
        }
        return -1;
    }

    /// <summary>The slot the local device starts from.</summary>
    public int stateIndexForLocalPlayer
    {
        get
        {
            if (startMove >= 0)
            {
                int index = indexForMoveCount(startMove);
                log.info("State index for ongoing game move #" + startMove.ToString(CultureInfo.InvariantCulture) + ": " + index.ToString(CultureInfo.InvariantCulture));
                if (index != -1)
                    return index;
            }
            int result = localStateIndex();
            log.info("State index for local player: " + result.ToString(CultureInfo.InvariantCulture));
            return result;
        }
    }

    private int localStateIndex()
    {
        if (matchTurnStatus is TBMatchTurnStatus.MyTurn or TBMatchTurnStatus.Complete)
            return oldestStateIndex;
        int seat = currentPlayers?.FindIndex(p => p is not null && p.isLocalOnlinePlayer(identity)) ?? -1;
        if (seat < 0 || slotState(seat) is not { } own)
            return oldestStateIndex;
        int next = indexForMoveCount(own.globalMoveCount + 1);
        return next != -1 ? next : seat;
    }

    public GameState? stateForLocalPlayer => stateIndexForLocalPlayer is var i and >= 0 ? slotState(i) : null;

    /// <summary>The moves to replay from the snapshot with <paramref name="moveCount"/>, or null.</summary>
    public List<MoveData>? movesForMoveCount(int moveCount)
    {
        for (int seat = 0; seat < seatsToLook; seat++)
        {
            if (slotState(seat) is { } s && s.globalMoveCount == moveCount && currentPlayers![seat]?.moves is { Count: > 0 } moves)
            {
                log.info("Found " + moves.Count.ToString(CultureInfo.InvariantCulture) + " moves for global move count " + moveCount.ToString(CultureInfo.InvariantCulture));
                return moves;
            }
        }
        log.info("No moves found for global move count " + moveCount.ToString(CultureInfo.InvariantCulture));
        return null;
    }

    /// <summary>
    /// Appends a chat message and drops the oldest ones while the texts sum to <see cref="kMaxChatLength"/> or more
    /// or there are more than <see cref="kMaxMessages"/>. The text is cut to <see cref="kMaxMessageLength"/> units.
    /// </summary>
    public void addPlayerMessage(string message, string participantId)
    {
        message = OnlineText.Cut(message, kMaxMessageLength);
        participantId = OnlineText.Cut(participantId, OnlineText.kMaxIdLength);
        _playerMessages ??= new List<PlayerMessage>();
        PlayerMessage? last = _playerMessages.Count > 0 ? _playerMessages[^1] : null;
        _playerMessages.Add(new PlayerMessage
        {
            message = message,
            participantId = participantId,
            creationTime = clock.GetUtcNow().ToUnixTimeSeconds(),
            messageCount = last is null ? 0 : last.messageCount + 1,
        });
        long total = 0;
        foreach (PlayerMessage? m in _playerMessages)
            total += m?.message?.Length ?? 0;
        while (_playerMessages.Count > 1 && (total >= kMaxChatLength || _playerMessages.Count > kMaxMessages))
        {
            total -= _playerMessages[0]?.message?.Length ?? 0;
            _playerMessages.RemoveAt(0);
            log.info("Removing first item of list due to exceeding total length");
        }
    }

    /// <summary>Turns the local player's seat into a free, anonymous seat; false when the local player is not in the list.</summary>
    public bool removeMe(ILocalGamePlayers? gamePlayers = null)
    {
        TrPlayer? local = currentPlayers?.Find(p => p is not null && p.isLocalOnlinePlayer(identity));
        if (local is null)
        {
            log.info("Remove player: couldn't find local online player");
            return false;
        }
        string? matchId = local.matchID;
        int index = currentPlayers!.FindIndex(p => p is not null && string.Equals(p.matchID, matchId, StringComparison.Ordinal));
        if (index < 0 || index >= currentPlayers.Count)
        {
            log.info("Remove player: couldn't find index in player list");
            return false;
        }
        TrPlayer player = currentPlayers[index];
        log.info("Remove player at index " + index.ToString(CultureInfo.InvariantCulture) + ": " + player.describe(identity, null));
        _playerMessages?.RemoveAll(m => m is not null && string.Equals(m.participantId, matchId, StringComparison.Ordinal));
        player.resetToAnonymous();
        gamePlayers?.playerAt(index)?.resetToAnonymous();
        if (matchTurnStatus != TBMatchTurnStatus.MyTurn)
        {
            setCurrentState(null, _currentPlayerIndex, currentPlayers);
            setPreviousPlayerIndex();
            gamePlayers?.setPreviousPlayerIndex();
            startMove = -1;
        }
        platform?.setForceChange();
        return true;
    }

    // ---- views of the match record ----

    public bool platformInitialized => platform?.platformInitialized ?? false;

    public TBPlayerStatus localPlayerStatus => platformInitialized ? platform!.localPlayerStatus : TBPlayerStatus.Unknown;

    public TBMatchStatus matchStatus =>
        updating ? TBMatchStatus.Updating : platformInitialized ? platform!.matchStatus : TBMatchStatus.Unknown;

    public TBMatchTurnStatus matchTurnStatus => platformInitialized ? platform!.matchTurnStatus : TBMatchTurnStatus.Unknown;

    public string playerNamesList => platformInitialized ? platform!.playerNamesList : TrPlayer.AnonymousName;

    public string invitationDisplayList => platformInitialized ? platform!.invitationDisplayList : TrPlayer.AnonymousName;

    public string currentPlayerName => platformInitialized ? platform!.currentPlayerName : TrPlayer.AnonymousName;

    public bool isNewGame => !platformInitialized || platform!.isNewGame;

    public bool isInvalid => _isInvalid || (platform?.isInvalid ?? false);

    public bool canRematch => platformInitialized && platform!.canRematch;

    public float progressPercentage => platform?.progressPercentage ?? 0f;

    public string? lastUpdated => platform?.lastUpdated;

    public bool matchSetupHasChanged => platform?.matchSetupHasChanged(this) ?? false;

    public void fixMatchSetup(List<TrPlayer> statePlayers) => platform?.fixMatchSetup(this, statePlayers);

    public bool fixPlayerDataForPastState(List<TrPlayer> pastStatePlayers) =>
        platform?.fixPlayerDataForPastState(this, pastStatePlayers) ?? false;

    /// <summary>Same object, or both bound to match records with the same id.</summary>
    public override bool Equals(object? obj)
    {
        if (ReferenceEquals(this, obj))
            return true;
        return obj is TurnBasedGameState other && platform is not null && other.platform is not null
            && string.Equals(platform.matchId, other.platform.matchId, StringComparison.Ordinal);
    }

    public override int GetHashCode() => platform?.matchId is { } id ? StringComparer.Ordinal.GetHashCode(id) : 0;

    /// <summary>The match record's text, or null without a binding.</summary>
    public override string? ToString() => platform?.ToString();
}
