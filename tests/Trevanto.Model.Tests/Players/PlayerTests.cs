/*
 * Pins down the behaviour of players and guests as data: starting values, resets, ranking, display
 * texts, online identity and recorded moves. The last tests fix the names and order of stored
 * fields, which saved games depend on, and read the fields through the reflection helper at the
 * end of the class. Two small nested classes supply the texts and the online identity, so that the
 * tests control what a lookup returns.
 */
using System.Reflection;
using System.Xml.Serialization;

namespace Trevanto.Model.Tests.Players;

public class PlayerTests
{
    private sealed class Texts(Dictionary<string, string> table) : ITextLookup
    {
        /// <summary>
        /// A missing key comes back as the text itself, so a lookup does not fail and the result
        /// shows which key was absent.
        /// </summary>
        public string get(string key) => table.TryGetValue(key, out string? v) ? v : key;
    }

    /// <summary>
    /// The id may be null, which allows a test without any local user. The avatar values are
    /// distinctive enough to show whether a player reads them from here or from its own fields.
    /// </summary>
    private sealed class Identity(string? id) : IOnlineIdentity
    {
        public string? localUserID { get; } = id;

        public int avatarUrlHash { get; set; } = 77;

        public bool useAvatar { get; set; } = true;
    }

    [Fact]
    public void FreshPlayerDefaults()
    {
        var p = new TrPlayer();
        // The tuple compares types as well as values, hence 1L for trelo, which is a long. A last
        // seen count of -1 differs from having seen zero messages.
        Assert.Equal((3, 1, 1L, -1), (p.helpCount, p.undoCount, p.trelo, p.lastSeenMessageCount));
        Assert.Equal(new int[5], p.hand);
        Assert.Empty(p.moves);
        Assert.Equal(PlayerStatus.Cleared, p.status);
        Assert.True(p.wasAutomatch);
        Assert.NotNull(p.additionalData);
    }

    [Fact]
    public void ResetClearsTheGameButKeepsIdentity()
    {
        var guest = new TrGuest(PlayerType.Robot, PlayerSkill.High, CountryType.Cuba, GenderType.Female, "Ana");
        // Nearly all values set here differ from those of a fresh player, so that a field the
        // reset misses would stand out.
        var p = new TrPlayer(guest)
        {
            score = 40, bar = 2, tables = 3, helpCount = 0, undoCount = 0, helpUsed = true, playedCardsInMove = 2,
            status = PlayerStatus.Bar | PlayerStatus.Drawn, trelo = 1500, rank = 2, wasInvited = true, matchID = "m",
        };
        p.hand[2] = 9;
        p.moves.Add(new MoveData(9, false, false, 40));
        // The reset returns counters, status, moves and trelo to their starting values; helpCount,
        // for example, goes from 0 back to 3. The hand, the guest and the match id stay, so a
        // caller that needs an empty hand must clear it separately.
        p.reset();
        Assert.Equal((0, 0, 0, 3, 1, false, 0), (p.score, p.bar, p.tables, p.helpCount, p.undoCount, p.helpUsed, p.playedCardsInMove));
        Assert.Equal((PlayerStatus.Cleared, 1L, 0u, false), (p.status, p.trelo, p.rank, p.wasInvited));
        Assert.Empty(p.moves);
        Assert.Equal(9, p.hand[2]);
        Assert.Same(guest, p.guest);
        Assert.Equal("m", p.matchID);

        // Goes further than reset: it also drops the match id, empties the hand and puts a neutral
        // online guest in place of the old one.
        p.resetToAnonymous();
        Assert.Null(p.matchID);
        Assert.Equal((PlayerType.Online, PlayerSkill.Medium, CountryType.None, GenderType.Male, "---"),
            (p.guest!.type, p.guest.skillLevel, p.guest.country, p.guest.gender, p.guest.name));
        Assert.Equal(new int[5], p.hand);
    }

    [Theory]
    [InlineData(new[] { 40, 70, 40, 10 }, new uint[] { 2, 1, 2, 3 })]
    [InlineData(new[] { 50, 50, 30 }, new uint[] { 1, 1, 2 })]
    [InlineData(new[] { -5, 0, -5, -20 }, new uint[] { 2, 1, 2, 3 })]
    [InlineData(new[] { 7 }, new uint[] { 1 })]
    public void Ranking(int[] scores, uint[] ranks)
    {
        var players = scores.Select(s => new TrPlayer { score = s }).ToList();
        // Equal scores share a rank and the next lower score gets the following number without a
        // gap: 40, 70, 40, 10 become 2, 1, 2, 3. Negative scores are ranked in the same way.
        TrPlayer.SetRanking(players);
        Assert.Equal(ranks, players.Select(p => p.rank));
        // The ranks are written into the players, and the list itself keeps its order. Callers can
        // go on using it by seat.
        Assert.Equal(scores, players.Select(p => p.score));
    }

    [Theory]
    [InlineData(false, 1L, "S 12 3 1 2")]
    [InlineData(true, 1L, "O 12 3 1 2 -")]
    [InlineData(true, 1412L, "O 12 3 1 2 1412")]
    public void StatisticsText(bool online, long trelo, string expected)
    {
        var texts = new Texts(new() { ["statisticsText"] = "S {0} {1} {2} {3}", ["statisticsTextOnline"] = "O {0} {1} {2} {3} {4}" });
        var p = new TrPlayer { score = 12, moveCount = 3, tables = 1, bar = 2, trelo = trelo };
        // The placeholders are filled with score, move count, tables and bar, in that order. The
        // online text adds trelo, where the starting value 1 is shown as a dash and not as a
        // number.
        Assert.Equal(expected, p.statisticsText(texts, online));
        // A text asking for an argument that does not exist would make formatting throw. The raw
        // text is returned instead, so a bad translation does not break the display.
        Assert.Equal("broken {9}", p.statisticsText(new Texts(new() { ["statisticsText"] = "broken {9}" }), false));
    }

    [Fact]
    public void TextForms()
    {
        // The name holds an invisible variation selector. The Name property strips it, while
        // ToString shows the stored name unchanged.
        var guest = new TrGuest(PlayerType.Human, PlayerSkill.Low, CountryType.Spain, GenderType.Female, "Lu\uFE0Fz");
        Assert.Equal("Name: Lu\uFE0Fz (Spain/Female)", guest.ToString());
        Assert.Equal("Luz", guest.Name);
        Assert.Null(TrGuest.RemoveWeirdCharacters(null));
        var p = new TrPlayer(guest) { onlineID = "u1", matchID = "p2", lastActivityTime = 99 };
        p.moves.Add(new MoveData());
        // The player counts as local because its online id equals that of the identity passed in.
        // The function argument turns the time 99 into words, and the raw number follows in
        // brackets.
        Assert.Equal("Name: Lu\uFE0Fz (Spain/Female)  localOnlinePlayer: True  Online ID: u1  Match ID: p2  Moves: 1"
            + "  Last Activity: yesterday (99  Was Invited: False  Was Inviter: False)",
            p.describe(new Identity("u1"), _ => "yesterday"));
        // Without an identity to compare with, ToString reports the same player as not local.
        Assert.Contains("localOnlinePlayer: False", p.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void GuestConstructors()
    {
        var none = new TrGuest();
        Assert.Equal((CountryType.None, GenderType.Male, PlayerSkill.Medium, PlayerType.Human, false), (none.country, none.gender, none.skillLevel, none.type, none.isOnlinePlayer));
        Character card = Character.CreateCharacterForUnshuffledIndex(12);
        // Country and gender are taken from the card, while type, skill and name come from the
        // other arguments.
        var fromCard = new TrGuest(PlayerType.Robot, PlayerSkill.High, card, "Bob");
        Assert.Equal((CountryType.England, GenderType.Male, "Bob"), (fromCard.country, fromCard.gender, fromCard.name));
    }

    [Fact]
    public void OnlinePlayerIdentityAndAvatar()
    {
        var me = new Identity("me");
        // A guest marked as an online player makes the constructor take over the id of the local
        // identity, so the player is local from the start.
        var p = new TrPlayer(new TrGuest { isOnlinePlayer = true }, me);
        Assert.Equal("me", p.onlineID);
        Assert.True(p.isLocalOnlinePlayer(me));
        Assert.Equal(77, p.avatarUrlHash(me));
        // For the local player the avatar setting is written through to the identity. Other
        // players use their own stored hash and the inverse of dontUseAvatar.
        p.setUseAvatar(me, false);
        Assert.False(me.useAvatar);
        var other = new TrPlayer(new TrGuest()) { onlineID = "x", storedAvatarUrlHash = 5, dontUseAvatar = true };
        Assert.False(other.isLocalOnlinePlayer(me));
        Assert.Equal((5, false), (other.avatarUrlHash(me), other.useAvatar(me)));
        // A missing local id must not match a player without an id, or any fresh player would pass
        // for the local user.
        Assert.False(new TrPlayer().isLocalOnlinePlayer(new Identity(null)));
    }

    [Fact]
    public void AddMoveRecordsThePositionIndex()
    {
        var f = new ModelFixture();
        var p = new TrPlayer();
        Character g = f.guest(CountryType.Italy, GenderType.Male);
        // One overload takes a point and turns it into a position index, the other takes the index
        // directly. A chair's centre must give the same index that the board computes for that
        // chair.
        p.addMove(g, false, true, f.positions.seatCenter(f.chair(0, 0)), f.positions.indexedPositions);
        p.addMove(g, false, false, 0);
        Assert.Equal([(g.cardID, false, true, Board.chairPosIndex(Board.chairOfPlaceSeat(0, 0))), (g.cardID, false, false, 0)],
            p.moves.Select(m => ((int)m.cardID, m.isTableCard, m.helpUsed, (int)m.dropPosIdx)));
    }

    // The saved-game format writes members by name in declaration order.
    [Fact]
    public void StoredMembersInDeclarationOrder()
    {
        // Adding, renaming or moving a field makes this list differ, which is a prompt to consider
        // existing saved games before adjusting it.
        string[] player =
        [
            "matchID", "onlineID", "wasInvited", "wasInviter", "lastActivityTime", "guest", "hand", "status", "moves", "score",
            "tables", "bar", "helpUsed", "helpCount", "undoCount", "moveCount", "germanTables", "exchangedJokers",
            "consecutiveCardsPlayedToTables", "cardsBelow10sec", "isDefaultName", "playedCardsInMove", "drawingCards", "trelo",
            "playedGames", "wonGames", "lastSeenMessageTime", "lastSeenMessageCount", "_additionalData", "completionReported",
            "justAutomatched", "rank", "_dontUseAvatar", "_avatarUrlHash",
        ];
        Assert.Equal(player, Fields(typeof(TrPlayer)).Select(f => f.Name));
        // These three are fields like the others and appear in the list above, but the attribute
        // keeps them out of formatters that honour it.
        Assert.Equal(["completionReported", "justAutomatched", "rank"],
            Fields(typeof(TrPlayer)).Where(f => f.IsDefined(typeof(NonSerializedAttribute))).Select(f => f.Name));
        Assert.Equal(["country", "gender", "name", "isExplicitName", "skillLevel", "type", "upsideDown", "isOnlinePlayer"],
            Fields(typeof(TrGuest)).Select(f => f.Name));
        Assert.Equal(["cardID", "isTableCard", "helpUsed", "dropPosIdx"], Fields(typeof(MoveData)).Select(f => f.Name));
        Assert.Equal(["cardID", "state", "posIndex"], Fields(typeof(PackedCardData)).Select(f => f.Name));
        Assert.Equal(["card", "table0", "table1", "table2", "table3"], Fields(typeof(PackedCharacterData)).Select(f => f.Name));
        Assert.Equal(["card", "guest0", "guest1", "guest2", "guest3", "posIndex"], Fields(typeof(PackedTableData)).Select(f => f.Name));
    }

    [Fact]
    public void GuestXmlHasOneElementPerFieldInOrder()
    {
        var guest = new TrGuest(PlayerType.Robot, PlayerSkill.High, CountryType.Cuba, GenderType.Female, "Ana") { upsideDown = true };
        var serializer = new XmlSerializer(typeof(TrGuest));
        var text = new StringWriter();
        serializer.Serialize(text, guest);
        var doc = System.Xml.Linq.XDocument.Parse(text.ToString());
        Assert.Equal(["country", "gender", "name", "isExplicitName", "skillLevel", "type", "upsideDown", "isOnlinePlayer"],
            doc.Root!.Elements().Select(e => e.Name.LocalName));
        var back = (TrGuest)serializer.Deserialize(new StringReader(text.ToString()))!;
        // The text form covers name, country and gender only, so upsideDown is compared
        // separately. It was set to true because false could not be told from a value lost on the
        // way.
        Assert.Equal(guest.ToString(), back.ToString());
        Assert.True(back.upsideDown);
    }

    /// <summary>
    /// GetFields promises no order, so the fields are sorted by metadata token, which follows their
    /// declaration within a type. Private fields are included because they are stored as well.
    /// </summary>
    private static FieldInfo[] Fields(Type t) =>
        t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).OrderBy(f => f.MetadataToken).ToArray();
}
