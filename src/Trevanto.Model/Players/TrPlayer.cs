using System.Globalization;

namespace Trevanto.Model;

/// <summary>
/// A player of a game: hand, flags of the current move, score and statistics, allowances, the moves of
/// the current turn and, online, the participant's identity. Fields are stored in declaration order.
/// </summary>
public class TrPlayer
{
    public const int kHandSize = 5;
    public const int kStartHelpCount = 3;
    public const int kStartUndoCount = 1;

    /// <summary>Name of an empty online seat.</summary>
    public static string AnonymousName => "---";

    public string? matchID;
    public string? onlineID;
    public bool wasInvited;
    public bool wasInviter;
    public long lastActivityTime;
    public TrGuest? guest;
    public int[] hand = new int[kHandSize];
    public PlayerStatus status;
    public List<MoveData> moves = new();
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
    private Dictionary<string, string> _additionalData = new();
    [NonSerialized]
    public bool completionReported;
    [NonSerialized]
    public bool justAutomatched;
    [NonSerialized]
    public uint rank;
    private bool _dontUseAvatar;
    private int _avatarUrlHash;

    public TrPlayer()
    {
        reset();
    }

    /// <summary>A player for the guest; an online guest takes the signed-in user's id as <see cref="onlineID"/>.</summary>
    public TrPlayer(TrGuest guest, IOnlineIdentity? identity = null)
        : this()
    {
        this.guest = guest;
        if (guest.isOnlinePlayer)
            onlineID = identity?.localUserID;
    }

    /// <summary>Free extension data (stored member <c>_additionalData</c>).</summary>
    public Dictionary<string, string> additionalData
    {
        get => _additionalData;
        set => _additionalData = value;
    }

    /// <summary>Stored member <c>_dontUseAvatar</c>.</summary>
    public bool dontUseAvatar
    {
        get => _dontUseAvatar;
        set => _dontUseAvatar = value;
    }

    /// <summary>Stored member <c>_avatarUrlHash</c>.</summary>
    public int storedAvatarUrlHash
    {
        get => _avatarUrlHash;
        set => _avatarUrlHash = value;
    }

    public bool wasAutomatch => !wasInviter && !wasInvited;

    public void reset()
    {
        lastSeenMessageCount = -1;
        drawingCards = 0;
        bar = 0;
        score = 0;
        tables = 0;
        moveCount = 0;
        germanTables = 0;
        exchangedJokers = 0;
        consecutiveCardsPlayedToTables = 0;
        cardsBelow10sec = 0;
        playedGames = 0;
        wonGames = 0;
        lastSeenMessageTime = 0;
        lastActivityTime = 0;
        rank = 0;
        status = PlayerStatus.Cleared;
        wasInvited = false;
        wasInviter = false;
        completionReported = false;
        justAutomatched = false;
        trelo = 1;
        helpCount = kStartHelpCount;
        undoCount = kStartUndoCount;
        prepareForNextMove();
    }

    /// <summary>Clears the state of the move; called when the player's turn begins.</summary>
    public void prepareForNextMove()
    {
        status = PlayerStatus.Cleared;
        playedCardsInMove = 0;
        helpUsed = false;
        moves = new List<MoveData>();
    }

    /// <summary>Turns the player into an empty online seat.</summary>
    public void resetToAnonymous()
    {
        reset();
        matchID = null;
        onlineID = null;
        guest = new TrGuest(PlayerType.Online, PlayerSkill.Medium, CountryType.None, GenderType.Male, AnonymousName);
        Array.Clear(hand);
    }

    /// <summary>Records one card played to the position of index <paramref name="dropPosIdx"/>.</summary>
    public void addMove(Card card, bool isTableCard, bool helpWasUsed, int dropPosIdx)
    {
        moves.Add(new MoveData((byte)card.cardID, isTableCard, helpWasUsed, (byte)Math.Clamp(dropPosIdx, 0, 255)));
    }

    /// <summary>Records one card played to a board position, stored as its position index.</summary>
    public void addMove(Card card, bool isTableCard, bool helpWasUsed, System.Numerics.Vector2 dropPos, IndexedPositions positions)
    {
        addMove(card, isTableCard, helpWasUsed, positions.getIndexForPosition(dropPos));
    }

    public bool isLocalOnlinePlayer(IOnlineIdentity? identity) =>
        !string.IsNullOrEmpty(onlineID) && string.Equals(onlineID, identity?.localUserID, StringComparison.Ordinal);

    public int avatarUrlHash(IOnlineIdentity? identity) =>
        isLocalOnlinePlayer(identity) ? identity!.avatarUrlHash : _avatarUrlHash;

    public bool useAvatar(IOnlineIdentity? identity) =>
        isLocalOnlinePlayer(identity) ? identity!.useAvatar : !_dontUseAvatar;

    public void setAvatarUrlHash(IOnlineIdentity? identity, int hash)
    {
        if (isLocalOnlinePlayer(identity))
            identity!.avatarUrlHash = hash;
        _avatarUrlHash = hash;
    }

    public void setUseAvatar(IOnlineIdentity? identity, bool use)
    {
        if (isLocalOnlinePlayer(identity))
            identity!.useAvatar = use;
        _dontUseAvatar = !use;
    }

    /// <summary>The statistics line: "statisticsTextOnline" with trelo in an online game, else "statisticsText".</summary>
    public string statisticsText(ITextLookup texts, bool onlineGame)
    {
        string format = texts.get(onlineGame ? "statisticsTextOnline" : "statisticsText");
        try
        {
            return onlineGame
                ? string.Format(CultureInfo.InvariantCulture, format, score, moveCount, tables, bar,
                    trelo <= 1 ? "-" : trelo.ToString(CultureInfo.InvariantCulture))
                : string.Format(CultureInfo.InvariantCulture, format, score, moveCount, tables, bar);
        }
        catch (FormatException)
        {
            return format;
        }
    }

    /// <summary>
    /// Gives each player its place: highest score first, equal scores share a rank, the next score
    /// takes the next number (50, 50, 30 give 1, 1, 2). The order of the list is left as it is.
    /// </summary>
    public static void SetRanking(IReadOnlyList<TrPlayer> players)
    {
        var order = new TrPlayer[players.Count];
        for (int i = 0; i < order.Length; i++)
            order[i] = players[i];
        // Stable: equal scores keep their seat order.
        var sorted = order.OrderByDescending(p => p.score).ToArray();
        uint rank = 0;
        for (int i = 0; i < sorted.Length; i++)
        {
            if (i == 0 || sorted[i].score != sorted[i - 1].score)
                rank++;
            sorted[i].rank = rank;
        }
    }

    /// <summary>The log line; <paramref name="relativeDate"/> turns Unix seconds into a relative date text.</summary>
    public string describe(IOnlineIdentity? identity, Func<long, string>? relativeDate)
    {
        string lastActivity = relativeDate?.Invoke(lastActivityTime) ?? string.Empty;
        return guest + "  localOnlinePlayer: " + isLocalOnlinePlayer(identity)
            + "  Online ID: " + onlineID
            + "  Match ID: " + matchID
            + "  Moves: " + (moves is null ? "n/a" : moves.Count.ToString(CultureInfo.InvariantCulture))
            + "  Last Activity: " + lastActivity + " (" + lastActivityTime.ToString(CultureInfo.InvariantCulture)
            + "  Was Invited: " + wasInvited
            + "  Was Inviter: " + wasInviter + ")";
    }

    public override string ToString() => describe(null, null);
}
