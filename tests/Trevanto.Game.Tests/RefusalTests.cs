/*
 * Drives a two-human scene through drags and taps and checks how the table answers input it does
 * not accept. The drop tests arrange a board with Standard, take a Fingerprint of the game, make
 * the bad drop, run the host for a while and then compare text, fingerprint and card position. The
 * seat sentence test builds its board from single tables, and the stack tap test compares hand and
 * supply counts. MessageBox, BarManager and AudioManager are reached through their static
 * Instance, so each test creates its SceneFixture first.
 */
using System.Numerics;
using Trevanto.Game.Bar;
using Trevanto.Game.Dialogs;
using Trevanto.Game.Localization;
using Trevanto.Model;
using static Trevanto.Game.Tests.Arranged;

namespace Trevanto.Game.Tests;

/// <summary>Every refusal of a move shows its text, flies the card back and changes nothing.</summary>
public class RefusalTests
{
    /// <summary>
    /// The name picks the arrangement in the switch of the test below, so a new row needs a case
    /// there or the test throws. The texts are written out instead of looked up, so a changed
    /// English wording fails here.
    /// </summary>
    public static IEnumerable<object[]> Cases =>
    [
        // name, expected text
        ["countryViolated", "Only Italian guests (or jokers) may sit here."],
        ["genderViolated", "Too many men at the Italian table."],
        ["noSecondGuestAvailable", "Nobody in your hand could join this guest here."],
        ["noJokerReplacement", "Swap a joker only for a guest of its gender who fits the table."],
        ["newTableNotPossible", "Your second card may not open a new table."],
        ["playedAlreadyOneCard", "You've played a card already, so no bar this move."],
        ["noValidSecondGuest", "First seat a partner at the waiting guest's table."],
        ["jokerInSecondMove", "A joker can only be swapped with the first card of a move."],
        ["finishedMove", "Move done: tap the guest stack to refill your hand."],
        ["drawTableCard", "A table is full: tap it to place the new table."],
    ];

    [Theory]
    [MemberData(nameof(Cases))]
    public void RefusedDropShowsItsTextAndChangesNothing(string name, string text)
    {
        using var f = new SceneFixture([new(PlayerType.Human), new(PlayerType.Human)]);
        var (a, h) = Standard(f);
        Vector2 bar = BarManager.Instance!.barPositionAtIndex(7);
        Character card;
        Vector2 target;
        // Four cases refuse the first card of a move. The other six play an accepted move first,
        // because their rule depends on it: h[0] dropped on the bar gives "playedAlreadyOneCard"
        // after h[2] took chair (6, 2), but "noValidSecondGuest" after h[4] took chair (3, 0).
        switch (name)
        {
            case "countryViolated": card = h[2]; target = a.chair(0, 3); break;
            case "genderViolated": card = h[0]; target = a.chair(0, 3); break;
            case "noSecondGuestAvailable": card = h[2]; target = a.chair(9, 0); break;
            case "noJokerReplacement": card = h[2]; target = a.chair(6, 1); break;
            case "newTableNotPossible": play(f, h[2], a.chair(6, 2)); card = h[4]; target = a.chair(3, 0); break;
            case "playedAlreadyOneCard": play(f, h[2], a.chair(6, 2)); card = h[0]; target = bar; break;
            case "noValidSecondGuest": play(f, h[4], a.chair(3, 0)); card = h[0]; target = bar; break;
            case "jokerInSecondMove": play(f, h[2], a.chair(6, 2)); card = h[0]; target = a.chair(6, 1); break;
            case "finishedMove": play(f, h[2], bar); card = h[0]; target = a.chair(0, 3); break;
            case "drawTableCard": play(f, h[1], a.chair(0, 3)); card = h[2]; target = a.chair(6, 2); break;
            default: throw new ArgumentOutOfRangeException(nameof(name));
        }
        // Proves that the guest just seated is the one waiting for a partner; without that the
        // refusal could have another cause.
        if (name == "noValidSecondGuest")
            Assert.Equal(h[4].cardID, a.game.board.pendingGuestID);
        // Taken after the setup move and before the refused drop, so only the drop can make a
        // difference.
        string before = Fingerprint(a.game);
        // Hand and handSlots share their index, so the card's place in the hand gives its home
        // position, read before the drag moves the view.
        var slot = f.cards.handSlots[Array.IndexOf(f.current.hand, card.cardID)];
        f.drag(slot, target);
        f.host.runFor(1.2f);
        Assert.Equal(text, MessageBox.Instance!.lastMessage);
        Assert.True(MessageBox.Instance.isShowing);
        Assert.Equal(before, Fingerprint(a.game));
        Assert.True(Vector2.Distance(f.cards.viewFor(card).position, slot) < 0.05f, "card back in its slot");
        f.assertConsistent();
    }

    [Theory]
    [InlineData("occupiedChair")]
    [InlineData("chairWithoutTable")]
    [InlineData("floor")]
    public void DropOnATakenChairOrNowhereFliesBackWithoutTextOrErrorSound(string where)
    {
        using var f = new SceneFixture([new(PlayerType.Human), new(PlayerType.Human)]);
        var (a, h) = Standard(f);
        var audio = Audio.AudioManager.Instance!;
        // The "floor" case has no arm of its own and falls to the default point.
        Vector2 target = where switch
        {
            "occupiedChair" => a.chair(0, 0),
            "chairWithoutTable" => a.chair(1, 1),
            _ => new Vector2(0, 0),
        };
        string before = Fingerprint(a.game);
        var slot = f.slotOf(h[0]);
        f.drag(slot, target);
        f.host.runFor(1.2f);
        Assert.Equal("", MessageBox.Instance!.lastMessage);
        Assert.DoesNotContain("Error", audio.playedEffects);
        Assert.Equal(before, Fingerprint(a.game));
        Assert.True(Vector2.Distance(f.cards.viewFor(h[0]).position, slot) < 0.05f, "card back in its slot");
    }

    /// <summary>
    /// Makes an accepted setup move for player 0, who must be on turn. Acceptance shows either as a
    /// longer move list or as the Bar status flag, so both count; a refused setup fails here and
    /// not later with a misleading text.
    /// </summary>
    private static void play(SceneFixture f, Character g, Vector2 target)
    {
        var before = f.game.players[0].moves.Count;
        f.drag(f.slotOf(g), target);
        f.host.runFor(2.5f);
        Assert.True(f.game.players[0].moves.Count > before || (f.game.players[0].status & PlayerStatus.Bar) != 0, "setup move accepted");
    }

    [Fact]
    public void SeatEvalSentenceNamesTheCountriesOfAllTablesNextToTheChair()
    {
        using var f = new SceneFixture([new(PlayerType.Human), new(PlayerType.Human)]);
        var a = new Arranged(f);
        a.stand(0, kIt);
        a.stand(1, kEs);
        a.stand(11, kFr);
        // Chair (0, 2) borders the tables at places 0, 1 and 11, which gives the count of three.
        var tables = a.game.board.getListOfTablesNextToSeat(a.chairIndex(0, 2));
        Assert.Equal(3, tables.Count);
        var r = new SeatEvalRecord(SeatEval.TotalNumberFits);
        // Compares the length and one name only, so the countries may come in another order.
        Assert.Equal("Only Italian, Spanish or French guests (or jokers) may sit here.".Length,
            MessageBox.SeatEvalSentence(r, tables).Length);
        Assert.Contains("Italian", MessageBox.SeatEvalSentence(r, tables));
        // SeatUsed wins over CountryFits: with both flags set the sentence is the plain seat text,
        // and the tables passed in do not matter.
        Assert.Equal(Language.Text("seatUsed"), MessageBox.SeatEvalSentence(new SeatEvalRecord(SeatEval.CountryFits | SeatEval.SeatUsed), tables));
    }
}

public class StackTapTests
{
    [Fact]
    public void StackTapIsRefusedWhileATableIsFullAndWithAFullHandOnlySignals()
    {
        using var f = new SceneFixture([new(PlayerType.Human), new(PlayerType.Human)]);
        var (a, h) = Standard(f);
        var audio = Audio.AudioManager.Instance!;
        // The hand already holds five cards, so this tap draws nothing and answers with the sound
        // alone.
        f.tap(f.cards.guestStackPosition);
        f.host.runFor(0.5f);
        Assert.Equal(5, a.game.handCount(f.current));
        Assert.Equal("", MessageBox.Instance!.lastMessage);
        Assert.Contains("Error", audio.playedEffects);
        f.drag(f.slotOf(h[1]), a.chair(0, 3));
        f.host.runFor(2.5f);
        // Read after h[1] has filled the table, so a tap that still drew a guest would show as a
        // smaller supply.
        int supply = a.game.registry.guestSupplyCount;
        f.tap(f.cards.guestStackPosition);
        f.host.runFor(0.5f);
        Assert.Equal(Language.Text("drawTableCard"), MessageBox.Instance.lastMessage);
        Assert.Equal(supply, a.game.registry.guestSupplyCount);
    }
}
