/*
 * Looks up a game's guests and tables by id through two arrays; register fills a slot and points
 * the card back to this directory.
 */
namespace Trevanto.Model;

/// <summary>Cards of one game by id; ids equal deck indices.</summary>
public sealed class CardDirectory
{
    private readonly Character?[] _guests = new Character?[Character.NumberOfGuestCards];
    private readonly Table?[] _tables = new Table?[Table.NumberOfTableCards];

    /// <summary>
    /// The cast to uint turns a negative id into a huge number, so one comparison covers both ends.
    /// </summary>
    public Character? guestForID(int id) => (uint)id < (uint)_guests.Length ? _guests[id] : null;

    public Table? tableForID(int id) => (uint)id < (uint)_tables.Length ? _tables[id] : null;

    public void register(Character guest)
    {
        // Id 0, which a new card carries, is refused, so slot 0 stays empty.
        if (guest.cardID <= 0 || guest.cardID >= _guests.Length)
            throw new ArgumentOutOfRangeException(nameof(guest), guest.cardID, "Guest id outside the deck");
        _guests[guest.cardID] = guest;
        guest.directory = this;
    }

    public void register(Table table)
    {
        if (table.cardID <= 0 || table.cardID >= _tables.Length)
            throw new ArgumentOutOfRangeException(nameof(table), table.cardID, "Table id outside the deck");
        _tables[table.cardID] = table;
        table.directory = this;
    }

    /// <summary>
    /// Empties the slots only; the cards keep their directory reference.
    /// </summary>
    public void clear()
    {
        Array.Clear(_guests);
        Array.Clear(_tables);
    }
}
