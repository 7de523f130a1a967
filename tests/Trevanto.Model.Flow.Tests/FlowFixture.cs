using System.Text;
using Trevanto.Model.Computer;

namespace Trevanto.Model.Flow.Tests;

/// <summary>Records every log line.</summary>
public sealed class RecordingLog : IModelLog
{
    public List<string> lines { get; } = new();

    public List<string> errors { get; } = new();

    public void info(string message) => lines.Add(message);

    public void warning(string message) => lines.Add(message);

    public void error(string message)
    {
        lines.Add(message);
        errors.Add(message);
    }
}

/// <summary>Answers scripted draws first, then those of a seeded source; counts every draw.</summary>
public sealed class ScriptedRandom : IRandomSource
{
    private readonly Queue<int> _script = new();
    private readonly SeededRandomSource _rest;

    public ScriptedRandom(ulong seed = 1)
    {
        _rest = new SeededRandomSource(seed);
    }

    public int draws { get; private set; }

    public List<int> bounds { get; } = new();

    public void then(params int[] values)
    {
        foreach (int v in values)
            _script.Enqueue(v);
    }

    public int next(int maxExclusive)
    {
        draws++;
        bounds.Add(maxExclusive);
        if (_script.Count > 0)
        {
            int v = _script.Dequeue();
            return maxExclusive <= 1 ? 0 : Math.Min(v, maxExclusive - 1);
        }
        return _rest.next(maxExclusive);
    }
}

/// <summary>
/// A game whose board and hands are laid out by hand: tables stood at places, guests taken from the stack
/// into hands or onto chairs. <see cref="start"/> begins the first move.
/// </summary>
public class GameFixture<TGame>
    where TGame : GameFlow
{
    protected GameFixture(Func<IRandomSource, IModelLog, TGame> create, ulong seed)
    {
        log = new RecordingLog();
        random = new ScriptedRandom(seed);
        game = create(random, log);
        game.registry.setupStacks();
        game.eventRaised += e => events.Add(e);
        choice = new ComputerMoveChoice(game);
    }

    public RecordingLog log { get; }

    public ScriptedRandom random { get; }

    public TGame game { get; }

    public ComputerMoveChoice choice { get; }

    public List<GameEvent> events { get; } = new();

    public Board board => game.board;

    public CardRegistry cards => game.registry;

    public TrPlayer current => game.currentPlayer;

    /// <summary>Stands a table of the country (taken from the stack) at the place.</summary>
    public Table stand(int place, CountryType country)
    {
        Table t = cards.tableStack.First(x => x.country == country && x.place == CardState.InStack);
        board.putTableAtPlace(t, place);
        return t;
    }

    /// <summary>Stands tables at all twelve places, cycling through the countries given.</summary>
    public void standAll(params CountryType[] countries)
    {
        for (int p = 0; p < BoardGeometry.kTablePlaces; p++)
            stand(p, countries[p % countries.Length]);
    }

    public Character guest(CountryType country, GenderType gender)
    {
        Character g = cards.guestStack.First(x => x.country == country && x.gender == gender && x.place == CardState.InStack);
        g.setPlace(CardState.OnBoard);
        return g;
    }

    /// <summary>Seats a guest from the stack on chair s of the table at the place.</summary>
    public Character seat(CountryType country, GenderType gender, int place, int s)
    {
        Character g = guest(country, gender);
        board.placeGuest(g, board.tablesAtChair(Board.chairOfPlaceSeat(place, s)));
        return g;
    }

    /// <summary>Position index of chair s at the table place.</summary>
    public int chair(int place, int s) => Board.chairPosIndex(Board.chairOfPlaceSeat(place, s));

    /// <summary>Gives the player of the seat these guests (from the stack) in slots 0.. .</summary>
    public Character[] hand(int seat, params (CountryType country, GenderType gender)[] guests)
    {
        TrPlayer p = game.players[seat];
        var result = new Character[guests.Length];
        for (int i = 0; i < guests.Length; i++)
        {
            result[i] = guest(guests[i].country, guests[i].gender);
            CardRegistry.PutIntoHandSlot(p, i, result[i]);
        }
        return result;
    }

    /// <summary>Fills the empty slots of every hand from the stack.</summary>
    public void fillHands()
    {
        foreach (TrPlayer p in game.players)
        {
            for (int i = 0; i < TrPlayer.kHandSize; i++)
            {
                if (p.hand[i] == 0 && cards.drawGuestCard() is Character g)
                    CardRegistry.PutIntoHandSlot(p, i, g);
            }
        }
    }

    /// <summary>Every guest still in the stack leaves the game, as if cleared with a full table; the guests given stay.</summary>
    public void emptyGuestStack(params Character[] keep)
    {
        foreach (Character g in cards.guestStack)
        {
            if (g.place == CardState.InStack && Array.IndexOf(keep, g) < 0)
                g.setPlace(CardState.Inactive);
        }
    }

    /// <summary>Every table card still in the stack leaves the game.</summary>
    public void emptyTableStack()
    {
        foreach (Table t in cards.tableStack)
        {
            if (t.place == CardState.InStack)
                t.setPlace(CardState.Inactive);
        }
    }

    public MoveCycle start() => game.startGame(false);

    /// <summary>Board seats, guest sides and places, hands and the move state, for before/after comparisons.</summary>
    public string fingerprint()
    {
        var sb = new StringBuilder();
        foreach (Table t in cards.tableStack)
            sb.Append(t.cardID).Append(':').Append(string.Join(',', t.guestSeats)).Append(t.isStanding && t.isFull).Append(t.state).Append(t.placeIndex).Append(';');
        foreach (Character g in cards.guestStack)
            sb.Append(g.cardID).Append(':').Append(string.Join(',', g.tables)).Append(g.state).Append(g.posIndex).Append(';');
        foreach (TrPlayer p in game.players)
            sb.Append(string.Join(',', p.hand)).Append(p.status).Append(p.playedCardsInMove).Append(p.score).Append(p.moves.Count).Append('|');
        sb.Append(board.pendingGuestID).Append('/').Append(game.bar.barCount);
        return sb.ToString();
    }
}

/// <summary>A classic game of two to four seats laid out by hand.</summary>
public sealed class FlowFixture : GameFixture<ClassicGame>
{
    public FlowFixture(int players = 2, PlayerType type = PlayerType.Human, PlayerSkill skill = PlayerSkill.High, ulong seed = 3)
        : base((random, log) => new ClassicGame(Players(players, type, skill), random, log), seed)
    {
    }

    public static List<TrPlayer> Players(int count, PlayerType type, PlayerSkill skill)
    {
        var list = new List<TrPlayer>();
        for (int i = 0; i < count; i++)
            list.Add(new TrPlayer(new TrGuest(type, skill, CountryType.Italy, GenderType.Female, "P" + i)));
        return list;
    }

    public static (CountryType, GenderType) M(CountryType c) => (c, GenderType.Male);

    public static (CountryType, GenderType) F(CountryType c) => (c, GenderType.Female);
}

/// <summary>A solitaire, or a time game on a simulated stopwatch, laid out by hand.</summary>
public sealed class SoloFixture : GameFixture<SolitaireGame>
{
    public SoloFixture(bool time = false, PlayerType type = PlayerType.Human, PlayerSkill skill = PlayerSkill.High, ulong seed = 3)
        : this(time ? new SimulatedMoveTimer() : null, type, skill, seed)
    {
    }

    private SoloFixture(SimulatedMoveTimer? timer, PlayerType type, PlayerSkill skill, ulong seed)
        : base((random, log) => Create(timer, FlowFixture.Players(1, type, skill)[0], random, log), seed)
    {
        this.timer = timer;
    }

    /// <summary>The time game's stopwatch; null in the solitaire.</summary>
    public SimulatedMoveTimer? timer { get; }

    private static SolitaireGame Create(SimulatedMoveTimer? timer, TrPlayer player, IRandomSource random, IModelLog log) =>
        timer is null ? new SolitaireGame(player, random, log) : new TimeGame(player, random, timer, log);
}
