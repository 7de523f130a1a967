/*
 * Pins the fixed card data and the behaviour of single cards: text codes, the unshuffled guest and
 * table decks, place and display flags, derived resource names, seating and packing. The deck
 * tests call static lookups by index, where index 0 is not a playable card. The seating tests go
 * through ModelFixture, which draws cards from the stacks and places them through Board, so guest
 * and table are linked from both sides before a test takes them apart.
 */
namespace Trevanto.Model.Tests.Cards;

public class CardTests
{
    /// <summary>
    /// None is a valid value and logs nothing, while the undefined values 14 and -1 give the same
    /// text and one error. Only the log tells the two situations apart.
    /// </summary>
    [Theory]
    [InlineData(CountryType.None, "None", false)]
    [InlineData(CountryType.Joker, "Jok", false)]
    [InlineData(CountryType.Cuba, "Kub", false)]
    [InlineData(CountryType.Turkey, "Trk", false)]
    [InlineData(CountryType.USA, "USA", false)]
    [InlineData((CountryType)14, "None", true)]
    [InlineData((CountryType)(-1), "None", true)]
    public void CountryCodes(CountryType country, string code, bool logsError)
    {
        var log = new RecordingLog();
        Assert.Equal(code, Card.CountryStringForID(country, log));
        Assert.Equal(logsError ? ["Unexpected country ID"] : Array.Empty<string>(), log.errors);
    }

    [Theory]
    [InlineData(GenderType.None, "n/a", false)]
    [InlineData(GenderType.Male, "M", false)]
    [InlineData(GenderType.Female, "F", false)]
    [InlineData((GenderType)3, "n/a", true)]
    public void GenderCodes(GenderType gender, string code, bool logsError)
    {
        // A fresh log per case lets the comparison demand exactly one error, or none.
        var log = new RecordingLog();
        Assert.Equal(code, Character.GenderStringForID(gender, log));
        Assert.Equal(logsError ? ["Unexpected gender type"] : Array.Empty<string>(), log.errors);
    }

    [Fact]
    public void GuestDeckHoldsFourJokersAndFourOfEachGenderPerCountry()
    {
        // The count includes the unused index 0. The playable cards are 4 jokers plus 12 countries
        // with 8 guests each, which makes 100.
        Assert.Equal(101, Character.NumberOfGuestCards);
        var deck = Enumerable.Range(1, 100).Select(Character.CharacterDataAt).ToList();
        Assert.Equal(CountryType.None, Character.CharacterDataAt(0).country);
        Assert.Equal([GenderType.Male, GenderType.Female, GenderType.Male, GenderType.Female],
            deck.Take(4).Select(d => d.gender));
        Assert.All(deck.Take(4), d => Assert.Equal(CountryType.Joker, d.country));
        for (var c = Card.kFirstRealCountryId; c <= Card.kLastCountryId; c++)
        {
            Assert.Equal(4, deck.Count(d => d.country == c && d.gender == GenderType.Male));
            Assert.Equal(4, deck.Count(d => d.country == c && d.gender == GenderType.Female));
        }
    }

    /// <summary>
    /// The order within a country pair is not uniform: Africa has the man first at 5 and 6, England
    /// the woman first at 11 and 12 and again at 83 and 84. The other cases pin where runs begin
    /// and end, such as USA at 28 followed by Africa at 29.
    /// </summary>
    [Theory]
    [InlineData(5, CountryType.Africa, GenderType.Male)]
    [InlineData(6, CountryType.Africa, GenderType.Female)]
    [InlineData(11, CountryType.England, GenderType.Female)]
    [InlineData(12, CountryType.England, GenderType.Male)]
    [InlineData(28, CountryType.USA, GenderType.Female)]
    [InlineData(29, CountryType.Africa, GenderType.Male)]
    [InlineData(40, CountryType.USA, GenderType.Male)]
    [InlineData(41, CountryType.Africa, GenderType.Female)]
    [InlineData(64, CountryType.USA, GenderType.Male)]
    [InlineData(76, CountryType.USA, GenderType.Female)]
    [InlineData(83, CountryType.England, GenderType.Female)]
    [InlineData(84, CountryType.England, GenderType.Male)]
    [InlineData(100, CountryType.USA, GenderType.Female)]
    public void GuestDeckOrder(int index, CountryType country, GenderType gender)
    {
        Assert.Equal(new CharacterData(country, gender), Character.CharacterDataAt(index));
    }

    [Fact]
    public void TableDeckHoldsTwoTablesPerCountryAndNoJoker()
    {
        Assert.Equal(25, Table.NumberOfTableCards);
        var deck = Enumerable.Range(1, 24).Select(Table.TableCountryAt).ToList();
        Assert.DoesNotContain(CountryType.Joker, deck);
        Assert.All(deck.GroupBy(c => c), g => Assert.Equal(2, g.Count()));
        Assert.Equal(12, deck.Distinct().Count());
        // The list starts at deck index 1, so these entries are indices 1 and 13: the second set
        // of twelve tables begins with the same country as the first.
        Assert.Equal(CountryType.Africa, deck[0]);
        Assert.Equal(CountryType.Africa, deck[12]);
    }

    [Fact]
    public void ChangingPlaceClearsTheLowThreeBitsAndKeepsDisplayFlags()
    {
        Character g = Character.CreateCharacterForUnshuffledIndex(7);
        Assert.Equal(CardState.InStack, g.state);
        Assert.Equal(0, g.cardID);
        // Inactive is put on top of InStack so that the place bits are dirty. Merely adding
        // OnBoard would leave them set; setPlace has to clear them first and still keep Small and
        // Trembling.
        g.state |= CardState.Small | CardState.Trembling | CardState.Inactive;
        g.setPlace(CardState.OnBoard);
        Assert.Equal(CardState.OnBoard | CardState.Small | CardState.Trembling, g.state);
        Assert.Equal(CardState.NoState, new Character().state);
    }

    [Fact]
    public void NamesDerivedFromACard()
    {
        // Index 11 is the English woman of the deck order, which explains the Eng and F parts in
        // the names below.
        Character g = Character.CreateCharacterForUnshuffledIndex(11);
        Assert.Equal("Guest-Eng-F", g.cardSpriteName);
        Assert.Equal("Guest-Eng-F", g.ToString());
        Assert.Equal("Char-Eng-F", g.characterSpriteName);
        // Without a country the gender is left out of the name.
        Assert.Equal("Char-None", Character.CharacterSpriteName(CountryType.None, GenderType.Male));
        Assert.Equal("Audio/Voices/VOICE-Eng-F", g.getTalkClipName());
        Assert.Equal("BigCard-F", g.bigCardTemplateName);
        Table t = Table.CreateTableForUnshuffledIndex(8);
        Assert.Equal(("Table-Kub", "plateKub", "Flag-Kub"), (t.cardSpriteName, t.tableTopSpriteName, t.tableFlagSpriteName));
        Assert.Equal("countryFrom9", Card.CountryNameKey(t.country));
        // The last digit is drawn from the random source, so the pattern fixes only its range, 0
        // to 4.
        Assert.Matches("^nameFemale5_[0-4]$", g.nameProposalKey(new SeededRandomSource(3)));
    }

    [Fact]
    public void FullTableStaysFullAfterAGuestIsRemoved()
    {
        var f = new ModelFixture();
        Table t = f.stand(1, CountryType.Italy);
        Character[] guests =
        [
            f.seat(CountryType.Italy, GenderType.Male, 1, 0),
            f.seat(CountryType.Italy, GenderType.Female, 1, 1),
            f.seat(CountryType.Italy, GenderType.Male, 1, 2),
        ];
        // Three of the four chairs are taken here, so only the next guest completes the table.
        Assert.False(t.isFull);
        Character fourth = f.seat(CountryType.Italy, GenderType.Female, 1, 3);
        Assert.True(t.isFull);
        fourth.removeFromTables();
        // Fullness is remembered once reached and is not recounted from the chairs, although the
        // guest is gone from both sides: the table no longer hosts it and its own table list is
        // back to zeros.
        Assert.True(t.isFull);
        Assert.False(t.hostsGuest(fourth));
        Assert.All(fourth.tables, id => Assert.Equal(0, id));
        Assert.True(guests.All(t.hostsGuest));
    }

    [Fact]
    public void CleanupTakesGuestsOffAllTablesAndRetiresTheTable()
    {
        var f = new ModelFixture();
        Table a = f.stand(0, CountryType.Italy);
        Table b = f.stand(1, CountryType.Spain);
        // Chair 1 of place 0 is chair 0 of place 1.
        Character shared = f.seat(CountryType.Italy, GenderType.Male, 0, 1);
        Assert.True(b.hostsGuest(shared));
        // Cleaning up one table must also free the shared guest's chair at the neighbour, or that
        // table would go on listing a guest who is seated nowhere.
        a.cleanup();
        Assert.Equal(CardState.Inactive, a.place);
        Assert.False(b.hostsGuest(shared));
        Assert.False(shared.isSeated);
        Assert.False(b.isFull);
    }

    [Fact]
    public void PackingKeepsStateTablesAndPositions()
    {
        var f = new ModelFixture();
        Table t = f.stand(3, CountryType.France);
        Character g = f.seat(CountryType.France, GenderType.Male, 3, 2);
        g.posIndex = 40;
        g.state |= CardState.Small | CardState.Flipped;
        PackedCharacterData packed = g.createPackedPersistency();
        Assert.Equal((byte)(CardState.OnBoard | CardState.Small | CardState.Flipped), packed.card.state);
        // The new character starts in the stack with card id 0, so matching id, state, position
        // and tables can only come from the packed data.
        var back = Character.CreateCharacterForUnshuffledIndex(g.cardID);
        back.restoreFromPackedPersistency(packed);
        Assert.Equal((g.cardID, g.state, 40), (back.cardID, back.state, back.posIndex));
        Assert.Equal(g.tables, back.tables);

        PackedTableData pt = t.createPackedPersistency();
        Assert.Equal(Board.placePosIndex(3), pt.posIndex);
        // A table stores its position in its own packed field and leaves the one of the nested
        // card at 0, so a reader has to take pt.posIndex.
        Assert.Equal(0, pt.card.posIndex);
        // The guest on chair 2 ends up in guest2 as a single byte, which is wide enough because
        // guest ids go no higher than 100.
        Assert.Equal((byte)g.cardID, pt.guest2);
    }
}
