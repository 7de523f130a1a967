/*
 * Builds players and game contents that come out the same for the same arguments, since the random
 * values come from generators with fixed seeds. Player makes one seat, either fresh or busy; Fresh
 * and Full call it for each seat and then fill the guest and table arrays. The order of the random
 * draws is part of the result: a draw added or removed in the middle shifts the values drawn after
 * it from the same generator. The values cover edge cases of the formats and need not form a
 * position that the rules allow.
 */
namespace Trevanto.Formats.Tests.Fixtures;

// Inside the namespace, so the model's records win over same-named peer classes of the peer tests.
using Trevanto.Model;

/// <summary>Seeded game contents and players for the format tests.</summary>
public static class SampleGames
{
    public static TrPlayer Player(int seat, int seed, bool busy)
    {
        // Mixes the seat into the seed so that the seats of one game draw different values: seed 7
        // gives 217 for seat 0 and 219 for seat 2.
        var rnd = new Random(seed * 31 + seat);
        // Seat 0 is the human and the skill cycles 0, 1, 2, 0 over four seats. The names hold a
        // two-byte UTF-8 letter, and seat 2 adds a surrogate pair with a variation selector, so
        // text lengths in characters and in bytes differ.
        var guest = new TrGuest(seat == 0 ? PlayerType.Human : PlayerType.Robot, (PlayerSkill)(seat % 3),
            (CountryType)(2 + rnd.Next(12)), (GenderType)(1 + rnd.Next(2)), "Spieler \u00e9" + seat + (seat == 2 ? "\ud83d\ude00\ufe0f" : ""))
        {
            isExplicitName = seat == 1,
            upsideDown = seat == 2,
            isOnlinePlayer = seat == 0,
        };
        var player = new TrPlayer(guest);
        // A fresh player keeps the defaults of TrPlayer for everything below.
        if (!busy)
            return player;
        player.matchID = "match-" + seat;
        // Odd seats have no online ID, so both null and text pass through the formats.
        player.onlineID = seat % 2 == 0 ? "g" + (1000 + seat) : null;
        player.wasInvited = seat == 1;
        player.wasInviter = seat == 0;
        player.lastActivityTime = 1_766_000_000L + seat * 977;
        // Seat 1 has a zero at index 3, an empty place in the middle of the hand. Cards are drawn
        // independently and may repeat.
        for (int i = 0; i < TrPlayer.kHandSize; i++)
            player.hand[i] = i == 3 && seat == 1 ? 0 : 1 + rnd.Next(100);
        player.status = PlayerStatus.Drawn | PlayerStatus.Joker;
        // Seat 3 has an empty move list; the others have one to six moves.
        int moves = seat == 3 ? 0 : 1 + rnd.Next(6);
        for (int i = 0; i < moves; i++)
            player.moves.Add(new MoveData((byte)(1 + rnd.Next(100)), i == 2, i == 1, (byte)rnd.Next(60)));
        // The upper bound is exclusive, so scores run from -20 to 199 and can be negative.
        player.score = rnd.Next(-20, 200);
        player.tables = rnd.Next(5);
        player.bar = rnd.Next(8);
        player.helpUsed = seat == 2;
        player.helpCount = 2;
        player.undoCount = 0;
        player.moveCount = 7 + seat;
        player.germanTables = seat;
        player.exchangedJokers = 1;
        player.consecutiveCardsPlayedToTables = 3;
        player.cardsBelow10sec = 2;
        player.isDefaultName = seat == 3;
        player.playedCardsInMove = 1;
        player.drawingCards = 0;
        player.trelo = 1200 + seat;
        player.playedGames = 40;
        player.wonGames = 12;
        player.lastSeenMessageTime = 1_766_000_100L;
        player.lastSeenMessageCount = seat;
        if (seat == 1)
        {
            player.additionalData["colour"] = "blue";
            player.additionalData["k\u00fcrzel"] = "\u00fc";
        }
        player.dontUseAvatar = seat == 3;
        // The constant is larger than int.MaxValue, so without unchecked the cast would not
        // compile; it wraps to -1640531527.
        player.storedAvatarUrlHash = unchecked((int)0x9e3779b9) + seat;
        player.completionReported = true;
        player.justAutomatched = true;
        player.rank = 2;
        return player;
    }

    /// <summary>A game just dealt: players fresh, every card in its stack.</summary>
    public static GameContent Fresh(int players = 2)
    {
        var content = new GameContent { currentPlayerIndex = 0, pendingGuestID = 0 };
        for (int seat = 0; seat < players; seat++)
            content.players.Add(Player(seat, 1, busy: false));
        content.guests = new PackedCharacterData[100];
        // Card IDs start at 1, so index 0 holds card 1 and index 99 holds card 100.
        for (int i = 0; i < 100; i++)
            content.guests[i].card = new PackedCardData { cardID = (byte)(i + 1), state = (byte)CardState.InStack };
        content.tables = new PackedTableData[24];
        for (int i = 0; i < 24; i++)
            content.tables[i].card = new PackedCardData { cardID = (byte)(i + 1), state = (byte)CardState.InStack };
        return content;
    }

    /// <summary>A game well under way: four busy players, cards in hands, on chairs, at the bar, tables placed.</summary>
    public static GameContent Full(int seed = 7)
    {
        var rnd = new Random(seed);
        var content = new GameContent { currentPlayerIndex = 2, barCount = 6, barModeCount = 1, pendingGuestID = 37 };
        for (int seat = 0; seat < 4; seat++)
            content.players.Add(Player(seat, seed, busy: true));
        content.guests = new PackedCharacterData[100];
        // Sorting by random keys shuffles 1 to 100, so each card ID occurs exactly once.
        int[] order = Enumerable.Range(1, 100).OrderBy(_ => rnd.Next()).ToArray();
        for (int i = 0; i < 100; i++)
        {
            // Sets exactly one of the three lowest bits (1, 2 or 4); about one card in five gets
            // two more flags on top.
            var state = (CardState)(1 << rnd.Next(3));
            if (rnd.Next(5) == 0)
                state |= CardState.Small | CardState.Flipped;
            // The table links are drawn from 0 to 24 without regard to the guests stored in the
            // tables below, so the two sides need not agree. The constant zero in table2 leaves a
            // gap between links that may be filled.
            content.guests[i] = new PackedCharacterData
            {
                card = new PackedCardData { cardID = (byte)order[i], state = (byte)state, posIndex = (byte)rnd.Next(80) },
                table0 = (byte)rnd.Next(25),
                table1 = (byte)(rnd.Next(3) == 0 ? rnd.Next(25) : 0),
                table2 = 0,
                table3 = (byte)rnd.Next(25),
            };
        }
        content.tables = new PackedTableData[24];
        for (int i = 0; i < 24; i++)
        {
            // IDs run down from 24 to 1, and the first ten tables are on the board with distinct
            // positions. Index 3 gives card 21 with card position 23 and table position 43; from
            // index 10 on both positions are 0.
            content.tables[i] = new PackedTableData
            {
                card = new PackedCardData { cardID = (byte)(24 - i), state = (byte)(i < 10 ? CardState.OnBoard : CardState.InStack), posIndex = (byte)(i < 10 ? 20 + i : 0) },
                guest0 = (byte)rnd.Next(101),
                guest1 = (byte)rnd.Next(101),
                guest2 = 0,
                guest3 = (byte)rnd.Next(101),
                posIndex = (byte)(i < 10 ? 40 + i : 0),
            };
        }
        return content;
    }
}
