/*
 * Checks moving cards within a player's hand and drawing the next table card. A hand card is first
 * taken up with liftFromHand, which empties its slot and remembers where it came from;
 * rearrangeHand then drops it on a slot, or putCardBackToHand returns it. The table test follows
 * the same pattern on the board: drawNextTableCard yields a lifted table, and replaceTable sets it
 * down.
 */
namespace Trevanto.Model.Tests.Stacks;

public class HandTests
{
    /// <summary>
    /// Four guests go into slots 0 to 3, which leaves slot 4 free for moves and draws. ToArray
    /// makes the lazy query draw once, so later reads see the same cards.
    /// </summary>
    private static (ModelFixture f, TrPlayer p, Character[] g) Hand()
    {
        var f = new ModelFixture();
        var g = Enumerable.Range(0, 4).Select(_ => f.cards.drawGuestCard()!).ToArray();
        return (f, ModelFixture.Player(g), g);
    }

    [Theory]
    [InlineData(1, 4, true, false)]
    [InlineData(1, 3, true, true)]
    [InlineData(1, 1, false, false)]
    [InlineData(1, 5, false, false)]
    public void RearrangingTheHand(int from, int to, bool changes, bool swaps)
    {
        (ModelFixture f, TrPlayer p, Character[] g) = Hand();
        // Copied because lifting and rearranging write into the same array.
        int[] before = (int[])p.hand.Clone();
        Assert.Equal(from, f.cards.liftFromHand(p, g[from]));
        Assert.Equal(0, p.hand[from]);
        Assert.True(g[from].hasState(CardState.Lifted));
        // Dropping on the free slot 4 moves the card, and dropping on slot 3 swaps it with the
        // guest there. Its own slot 1 and slot 5, just past the end, are refused, with no swapped
        // guest.
        Assert.Equal(changes, f.cards.rearrangeHand(p, g[from], to, out Character? swapped));
        Assert.Equal(swaps, swapped is not null);
        if (changes)
        {
            Assert.Equal(before[from], p.hand[to]);
            Assert.Equal(swaps ? before[to] : 0, p.hand[from]);
            Assert.False(g[from].hasState(CardState.Lifted));
            Assert.Equal(1 + to, g[from].posIndex);
        }
    }

    [Fact]
    public void PuttingBackAndFreeSlots()
    {
        (ModelFixture f, TrPlayer p, Character[] g) = Hand();
        f.cards.liftFromHand(p, g[2]);
        Assert.True(f.cards.putCardBackToHand(p, g[2]));
        Assert.Equal(g[2].cardID, p.hand[2]);
        Assert.Equal(-1, g[2].handSourceIndex);
        // The first return reset handSourceIndex to -1, so a second one has no slot to go to. It
        // is refused with a plain log line, not an error.
        Assert.False(f.cards.putCardBackToHand(p, g[2]));
        Assert.Contains(f.log.lines, l => l.StartsWith("putCardBackToHand: invalid handSourceIndex for ", StringComparison.Ordinal));
        Assert.Equal(-1, f.cards.liftFromHand(p, f.cards.drawGuestCard()!));

        Assert.Equal(4, f.cards.playToFreeHandPosition(p, f.cards.drawGuestCard()!));
        // Slot 4 was the last free one; a result of 5, the hand's length, means nothing was
        // placed.
        Assert.Equal(5, f.cards.playToFreeHandPosition(p, f.cards.drawGuestCard()!));
        Assert.Equal(["No free position to drop card"], f.log.errors);
    }

    [Fact]
    public void NextTableCardWaitsForAFullTableAndNoPendingGuest()
    {
        var f = new ModelFixture(emptyBoard: false);
        // Three calls differ by one condition at a time: no full table, then a full table with a
        // guest pending, then a full table alone. Only the last draws a card.
        Assert.Null(f.board.drawNextTableCard());
        Table full = f.board.tableAtPlace(2)!;
        full.isFull = true;
        f.board.pendingGuestID = 5;
        Assert.Null(f.board.drawNextTableCard());
        f.board.pendingGuestID = 0;
        Table next = f.board.drawNextTableCard()!;
        Assert.Equal(CardState.OnBoard | CardState.Lifted, next.state);
        // Until it replaces the full table, the new card lies at the table stack and counts as
        // lifted; replaceTable returns the place it took over, here 2, and clears the Lifted
        // state.
        Assert.Equal(f.positions.layout.tableStackPosition, f.positions.positionForIndex(next.posIndex));
        Assert.Same(next, f.cards.getLiftedTable());
        Assert.Equal(2, f.board.replaceTable(full, next));
        Assert.Equal(CardState.OnBoard, next.state);
        // The message appears for the two refused calls as well, so it does not prove that a card
        // was drawn.
        Assert.Equal(3, f.log.lines.Count(l => l == "Drawing next table card"));
    }
}
