using System.Numerics;

namespace Trevanto.Model.Tests;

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

/// <summary>A board with its registry and bar on a fixed layout; tables and guests placed by hand.</summary>
public sealed class ModelFixture
{
    public static readonly Vector2 kFirstTable = new(0, 6);

    public ModelFixture(ulong seed = 1, bool tutorial = false, bool emptyBoard = true, IGameRules? rules = null)
    {
        log = new RecordingLog();
        random = new SeededRandomSource(seed);
        cards = new CardRegistry(random, log, tutorial);
        cards.setupStacks();
        barGeometry = new BarGeometry(new Vector2(12, 6), Vector3.One);
        positions = new BoardPositions(Layout(barGeometry), log);
        board = new Board(cards, log, rules);
        bar = new BarModel(log);
        if (!emptyBoard)
            board.dealTableCards();
    }

    public RecordingLog log { get; }

    public SeededRandomSource random { get; }

    public CardRegistry cards { get; }

    public Board board { get; }

    /// <summary>Where the fixed layout shows the board's positions.</summary>
    public BoardPositions positions { get; }

    public BarModel bar { get; }

    public BarGeometry barGeometry { get; }

    public static BoardLayout Layout(BarGeometry bar) => new(
        kFirstTable,
        [new(-4, -10), new(-2, -10), new(0, -10), new(2, -10), new(4, -10)],
        1f,
        bar.seats,
        new Vector2(-14, 6),
        new Vector2(-14, 3));

    /// <summary>Stands a table of the country (taken from the stack) at the place.</summary>
    public Table stand(int place, CountryType country)
    {
        Table t = cards.tableStack.First(x => x.country == country && x.place == CardState.InStack);
        board.putTableAtPlace(t, place);
        return t;
    }

    /// <summary>A guest of the country and gender taken from the stack (drawn, in no hand).</summary>
    public Character guest(CountryType country, GenderType gender)
    {
        Character g = cards.guestStack.First(x => x.country == country && x.gender == gender && x.place == CardState.InStack);
        g.setPlace(CardState.OnBoard);
        return g;
    }

    /// <summary>Seats the guest on chair s of the table at the place.</summary>
    public Character seat(Character g, int place, int s)
    {
        board.placeGuest(g, board.tablesAtChair(Board.chairOfPlaceSeat(place, s)));
        return g;
    }

    public Character seat(CountryType country, GenderType gender, int place, int s) => seat(guest(country, gender), place, s);

    /// <summary>Position index of chair s at the table place.</summary>
    public int chair(int place, int s) => Board.chairPosIndex(Board.chairOfPlaceSeat(place, s));

    /// <summary>A player holding the guests in slots 0.. .</summary>
    public static TrPlayer Player(params Character[] hand)
    {
        var p = new TrPlayer(new TrGuest(PlayerType.Human, PlayerSkill.Medium, CountryType.Italy, GenderType.Female, "P"));
        for (int i = 0; i < hand.Length; i++)
            CardRegistry.PutIntoHandSlot(p, i, hand[i]);
        return p;
    }

    /// <summary>Every table seat and guest side, for comparing the board before and after a look-ahead.</summary>
    public string snapshot()
    {
        var sb = new System.Text.StringBuilder();
        foreach (Table t in cards.tableStack)
            sb.Append(t.cardID).Append(':').Append(string.Join(',', t.guestSeats)).Append(t.markedFull).Append(t.state).Append(';');
        foreach (Character g in cards.guestStack)
            sb.Append(g.cardID).Append(':').Append(string.Join(',', g.tables)).Append(g.state).Append(';');
        return sb.ToString();
    }
}
