/*
 * Builds a chosen position directly in the model and then hands it to a running scene. Tables are
 * placed first, then guests are seated and put into hands, the remaining slots are filled from the
 * stack, and start swaps the game in. These steps work on one registry, where a card counts as
 * available only while it is InStack, so each card can be taken once. Standard runs the whole
 * sequence for a common position, and Fingerprint turns a game into text for comparison.
 */
using System.Numerics;
using Trevanto.Game.App;
using Trevanto.Model;
using Trevanto.Model.Flow;

namespace Trevanto.Game.Tests;

/// <summary>A classic game laid out by hand in a running scene: tables at places, guests on chairs and in hands.</summary>
public sealed class Arranged
{
    public const CountryType kIt = CountryType.Italy;
    public const CountryType kEs = CountryType.Spain;
    public const CountryType kFr = CountryType.France;
    public const CountryType kJoker = CountryType.Joker;

    /// <summary>
    /// Player 0 is human whatever type is given; the type applies to the others. The stacks are set
    /// up here because stand and take search them. Nothing is visible in the scene until start is
    /// called.
    /// </summary>
    public Arranged(SceneFixture f, int players = 2, PlayerType type = PlayerType.Human, ulong seed = 3)
    {
        this.f = f;
        var list = new List<TrPlayer>();
        for (int i = 0; i < players; i++)
            list.Add(new TrPlayer(new TrGuest(i == 0 ? PlayerType.Human : type, PlayerSkill.High, CountryType.Italy, i % 2 == 0 ? GenderType.Female : GenderType.Male, "P" + i)));
        game = new ClassicGame(list, new SeededRandomSource(seed), EngineModelLog.Instance);
        game.registry.setupStacks();
    }

    public SceneFixture f { get; }

    public ClassicGame game { get; }

    /// <summary>
    /// Picks a table still in the stack, so asking twice for Spain, as Standard does for places 6
    /// and 9, gives two different tables. It throws when none of that country is left.
    /// </summary>
    public Table stand(int place, CountryType country)
    {
        var t = game.registry.tableStack.First(x => x.country == country && x.place == CardState.InStack);
        game.board.putTableAtPlace(t, place);
        return t;
    }

    /// <summary>
    /// Changing the place takes the guest out of later searches, which is how two Italian men
    /// become two different cards. It throws when no such guest is left in the stack.
    /// </summary>
    public Character take(CountryType country, GenderType gender)
    {
        var g = game.registry.guestStack.First(x => x.country == country && x.gender == gender && x.place == CardState.InStack);
        g.setPlace(CardState.OnBoard);
        return g;
    }

    /// <summary>
    /// The tables around the chair are looked up at the time of the call, so they must already
    /// stand. placeGuest links guest and tables; the position index is set separately.
    /// </summary>
    public Character seat(CountryType country, GenderType gender, int place, int s)
    {
        var g = take(country, gender);
        game.board.placeGuest(g, game.board.tablesAtChair(BoardTopology.chairOfPlaceSeat(place, s)));
        g.posIndex = BoardTopology.chairPosIndex(BoardTopology.chairOfPlaceSeat(place, s));
        return g;
    }

    public Vector2 chair(int place, int s) => f.positions.chairCenter(BoardTopology.chairOfPlaceSeat(place, s));

    /// <summary>
    /// Place and seat first give a chair number, which is then converted to the position index that
    /// a guest's posIndex holds.
    /// </summary>
    public int chairIndex(int place, int s) => BoardTopology.chairPosIndex(BoardTopology.chairOfPlaceSeat(place, s));

    /// <summary>
    /// Fills the slots from 0 in argument order, so result[i] is the guest in slot i. A second call
    /// for the same seat would start at slot 0 again.
    /// </summary>
    public Character[] hand(int seat, params (CountryType, GenderType)[] guests)
    {
        var p = game.players[seat];
        var result = new Character[guests.Length];
        for (int i = 0; i < guests.Length; i++)
        {
            result[i] = take(guests[i].Item1, guests[i].Item2);
            CardRegistry.PutIntoHandSlot(p, i, result[i]);
        }
        return result;
    }

    /// <summary>
    /// Touches only slots holding 0 and leaves them empty when the stack runs out. Call it after
    /// the chosen guests are taken, or a draw might use up one of them.
    /// </summary>
    public void fillHands()
    {
        foreach (var p in game.players)
        {
            for (int i = 0; i < TrPlayer.kHandSize; i++)
            {
                if (p.hand[i] == 0 && game.registry.drawGuestCard() is { } g)
                    CardRegistry.PutIntoHandSlot(p, i, g);
            }
        }
    }

    /// <summary>Starts this game in the scene in place of the dealt one.</summary>
    public void start()
    {
        // Player 0 begins, so that hand is shown and the others are parked.
        for (int i = 1; i < game.players.Count; i++)
            game.registry.parkHand(game.players[i]);
        game.registry.showHand(game.players[0]);
        // The dealt game must have reached a human turn before it is replaced; the second wait
        // lets the prepared one get there too.
        f.waitForHuman();
        f.control.startPrepared(game);
        f.waitForHuman();
    }

    public static (CountryType, GenderType) M(CountryType c) => (c, GenderType.Male);

    public static (CountryType, GenderType) F(CountryType c) => (c, GenderType.Female);

    /// <summary>
    /// Table 0 Italian with two Italian men and a woman; table 6 Spanish with a Spaniard and a joker woman;
    /// tables 3 (French) and 9 (Spanish) empty. Hand: Italian man and woman, Spaniard, French woman and man.
    /// </summary>
    public static (Arranged a, Character[] h) Standard(SceneFixture f, int players = 2, PlayerType type = PlayerType.Human)
    {
        var a = new Arranged(f, players, type);
        a.stand(0, kIt);
        a.stand(6, kEs);
        a.stand(3, kFr);
        a.stand(9, kEs);
        a.seat(kIt, GenderType.Male, 0, 0);
        a.seat(kIt, GenderType.Female, 0, 1);
        a.seat(kIt, GenderType.Male, 0, 2);
        a.seat(kEs, GenderType.Male, 6, 0);
        a.seat(kJoker, GenderType.Female, 6, 1);
        // The returned array follows this order: h[0] is the Italian man, h[4] the French man.
        var h = a.hand(0, M(kIt), F(kIt), M(kEs), F(kFr), M(kFr));
        a.fillHands();
        a.start();
        return (a, h);
    }

    /// <summary>Everything the model holds, for before/after comparisons.</summary>
    public static string Fingerprint(ClassicGame g)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var t in g.registry.tableStack)
            sb.Append(t.cardID).Append(':').Append(string.Join(',', t.guestSeats)).Append(t.state).Append(t.placeIndex).Append(';');
        // The Flipped flag is masked out, so a card that was merely turned over does not count as
        // a change. Cards are written in list order, so a reordered stack does.
        foreach (var c in g.registry.guestStack)
            sb.Append(c.cardID).Append(':').Append(string.Join(',', c.tables)).Append(c.state & ~CardState.Flipped).Append(c.posIndex).Append(';');
        // Help and undo counts are included, so two games with the same cards still differ when
        // these counts do.
        foreach (var p in g.players)
            sb.Append(string.Join(',', p.hand)).Append(p.status).Append(p.playedCardsInMove).Append(p.score).Append(p.moves.Count).Append(p.helpCount).Append(p.undoCount).Append('|');
        sb.Append(g.board.pendingGuestID).Append('/').Append(g.bar.barCount).Append('/').Append(g.currentPlayerIndex);
        return sb.ToString();
    }
}
