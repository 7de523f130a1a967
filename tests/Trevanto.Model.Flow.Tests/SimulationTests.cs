/*
 * Plays games between computer players through GameSimulation and asserts on the totals in its
 * report, on single finished games and on GameInvariants.check, which returns null for a
 * consistent game and a message otherwise. The class also covers the simulation's command line,
 * the copying of TrPlayer and the deal derived from a date. Fixed seeds drive the games, so a
 * failing run can be repeated. The tests share no mutable state; the private helpers at the end
 * supply a stopped clock, TrPlayer's fields by reflection and robot players.
 */
using System.Reflection;
using Trevanto.Model.Computer;

namespace Trevanto.Model.Flow.Tests;

/// <summary>Whole games of computer players, the simulation entry and the invariant checks themselves.</summary>
public class SimulationTests
{
    [Fact]
    public void AThousandSeededFourPlayerGamesAllEndWithTheInvariantsHoldingAfterEveryMove()
    {
        var sim = new GameSimulation([PlayerSkill.High, PlayerSkill.Medium, PlayerSkill.Low, PlayerSkill.Medium], 2024)
        {
            checkInvariants = true,
        };
        SimulationReport report = sim.run(1000);
        Assert.Equal(0, report.gamesNotEnded);
        Assert.Null(report.firstInvariantFailure);
        Assert.Equal(0, report.refusedActions);
        // The three ending counters must account for the 1000 games, so an ending outside these
        // three reasons shows up as a shortfall even when gamesNotEnded is 0.
        Assert.Equal(1000, report.endedByCards + report.endedByBar + report.endedByTables);
    }

    [Fact]
    public void GamesWhoseGuestStackRunsOutStillEnd()
    {
        int exhausted = 0;
        for (int g = 0; g < 150; g++)
        {
            // The move at which the stack is emptied runs from 2 to 21 and starts over: g = 0
            // gives 2, g = 19 gives 21, g = 20 gives 2 again.
            int drainAt = 2 + g % 20;
            var players = new[]
            {
                Robot(PlayerSkill.High), Robot(PlayerSkill.Low), Robot((PlayerSkill)(g % 3)),
            };
            string? failure = null;
            // Inside the callback, game is the lambda's own parameter and hides the local being
            // assigned, which has no value until PlayOne returns. The callback empties the stack
            // before it checks the invariants, so the emptied state itself has to pass.
            var game = (ClassicGame)GameSimulation.PlayOne(players, GameSimulation.GameSeed(77, g), onAction: game =>
            {
                if (game.globalMoveCount == drainAt && game.registry.guestSupplyCount > 0)
                {
                    foreach (Character c in game.registry.guestStack)
                    {
                        // guestStack also lists guests that have already left the stack, so the
                        // place decides. Retiring a guest that is held or seated would contradict
                        // the hands and tables that still refer to it.
                        if (c.place == CardState.InStack)
                            c.setPlace(CardState.Inactive);
                    }
                }
                // Keeps the first failure and stops calling check once there is one, so the
                // message describes where the state first went wrong and not a later consequence.
                failure ??= GameInvariants.check(game);
            });
            Assert.True(game.isGameOver, "game " + g + " did not end");
            Assert.Null(failure);
            if (game.gameOverReason == GameOverReason.CardsExhausted)
                exhausted++;
        }
        // A game can end before its drain move or for another reason, so no exact number is
        // expected. Without at least one exhausted game the loop would pass without having reached
        // the case it is meant for.
        Assert.True(exhausted > 0);
    }

    [Fact]
    public void TheSameSeedPlaysTheSameGames()
    {
        // Two separate simulations are built, so equal results cannot come from reusing one
        // object.
        SimulationReport a = new GameSimulation([PlayerSkill.Medium, PlayerSkill.Low], 5).run(30);
        SimulationReport b = new GameSimulation([PlayerSkill.Medium, PlayerSkill.Low], 5).run(30);
        Assert.Equal(a.seats.Select(s => s.meanScore), b.seats.Select(s => s.meanScore));
        Assert.Equal(a.seats.Select(s => s.winRate), b.seats.Select(s => s.winRate));
        // Win rates are shares that add up to one over the seats; nine decimals leave room for
        // rounding in the division and the sum.
        Assert.Equal(1.0, a.seats.Sum(s => s.winRate), 9);
    }

    /// <summary>
    /// Exit code 0 means the games were played, 2 that the arguments were refused. Skill names
    /// match in any case, but a number such as 1 is refused as a skill, although enum parsing in
    /// .NET would accept it. Four seats pass and five do not; a missing or zero game count and a
    /// negative seed are refused too.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--simulate", "4", "--seed", "3", "--seats", "High,Low" }, 0)]
    [InlineData(new[] { "--simulate", "2", "--seats", "low,medium,high,High", "--check" }, 0)]
    [InlineData(new[] { "--simulate" }, 2)]
    [InlineData(new[] { "--simulate", "0" }, 2)]
    [InlineData(new[] { "--simulate", "3", "--seats", "High,Expert" }, 2)]
    [InlineData(new[] { "--simulate", "3", "--seats", "High,1" }, 2)]
    [InlineData(new[] { "--simulate", "3", "--seats", "Low,Low,Low,Low,Low" }, 2)]
    [InlineData(new[] { "--simulate", "3", "--seed", "-1" }, 2)]
    public void RunFromArgsPrintsOneLinePerSeatOrTheUsage(string[] args, int exitCode)
    {
        var output = new StringWriter();
        Assert.Equal(exitCode, GameSimulation.runFromArgs(args, output));
        string text = output.ToString();
        if (exitCode == 0)
        {
            Assert.Contains("seat 0 ", text, StringComparison.Ordinal);
            Assert.Contains("win rate", text, StringComparison.Ordinal);
            Assert.Contains("p99", text, StringComparison.Ordinal);
            Assert.Contains("games not ended: 0", text, StringComparison.Ordinal);
        }
        else
        {
            Assert.Contains("Usage:", text, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Each name selects a case of the switch in the test below, except twoTablesAtOnePlace, which
    /// is handled by the default branch. A name added here needs its own case, or it would silently
    /// run the table corruption again.
    /// </summary>
    public static TheoryData<string> Corruptions => new()
    {
        "guestInTwoHands", "scoreWithoutRecord", "seatWithoutSide", "barCount", "stackGuestInHand", "twoTablesAtOnePlace",
    };

    [Theory]
    [MemberData(nameof(Corruptions))]
    public void TheInvariantCheckFindsEachKindOfCorruption(string corruption)
    {
        var f = new FlowFixture(3, PlayerType.Robot, PlayerSkill.Medium, 11);
        f.game.setupGame();
        // The steps bring the game to a state that has held guests and a seated guest to corrupt;
        // First throws if there is none, so changing the seed or the step count can break single
        // cases.
        for (int i = 0; i < 25; i++)
            ClassicTurnTests.Step(f.game, f.choice);
        // The game has to be consistent first, otherwise the final assertion would pass without
        // the corruption being noticed.
        Assert.Null(GameInvariants.check(f.game));
        TrPlayer p0 = f.game.players[0], p1 = f.game.players[1];
        switch (corruption)
        {
            case "guestInTwoHands":
                // An id of 0 marks an empty hand slot, so both searches skip it. Overwriting a
                // filled slot keeps the number of cards in p1's hand unchanged and leaves the
                // duplicate id as the visible damage there.
                p1.hand[Array.FindIndex(p1.hand, id => id != 0)] = p0.hand.First(id => id != 0);
                break;
            case "scoreWithoutRecord":
                p1.score += 2;
                break;
            case "seatWithoutSide":
                Character seated = f.cards.guestStack.First(g => g.isSeated && g.place == CardState.OnBoard);
                // Clears only the guest's references to its tables; the tables still list the
                // guest, so the two sides of the seating disagree.
                Array.Clear(seated.tables);
                break;
            case "barCount":
                f.game.bar.barCount++;
                break;
            case "stackGuestInHand":
                // The id stays in p0's hand while the card claims to be in the stack.
                f.cards.getCharacterForID(p0.hand.First(id => id != 0))!.setPlace(CardState.InStack);
                break;
            default:
                Table standing = f.board.tableAtPlace(0)!;
                Table extra = f.cards.tableStack.First(t => t.place == CardState.InStack);
                // State and place index are written directly, bypassing Board, so that two
                // standing tables claim the place of the table at place 0.
                extra.setPlace(CardState.OnBoard);
                extra.placeIndex = standing.placeIndex;
                break;
        }
        Assert.NotNull(GameInvariants.check(f.game));
    }

    [Fact]
    public void PlayerCopiesCarryEveryMember()
    {
        var source = new TrPlayer(new TrGuest(PlayerType.Robot, PlayerSkill.High, CountryType.Cuba, GenderType.Female, "Ana")
        {
            isExplicitName = true,
            upsideDown = true,
            isOnlinePlayer = true,
        });
        // The counter is raised before use, so the first field gets 2 and the next 3. Numbers and
        // strings therefore differ from field to field, and a copy that mixes up two of them is
        // caught.
        int n = 1;
        foreach (FieldInfo field in Fields())
        {
            n++;
            // A TrPlayer field of a type not listed here throws, which forces whoever adds it to
            // supply a test value and to look at the copier. The TrGuest keeps the instance built
            // above, whose members were set there.
            object? value = field.FieldType switch
            {
                Type t when t == typeof(int) => n,
                Type t when t == typeof(long) => (long)n,
                Type t when t == typeof(uint) => (uint)n,
                Type t when t == typeof(bool) => true,
                Type t when t == typeof(string) => "s" + n,
                Type t when t == typeof(PlayerStatus) => PlayerStatus.Drawn | PlayerStatus.Bar,
                Type t when t == typeof(int[]) => new[] { 1, 2, 3, 4, n },
                Type t when t == typeof(List<MoveData>) => new List<MoveData> { new(7, true, true, 9) },
                Type t when t == typeof(Dictionary<string, string>) => new Dictionary<string, string> { ["k"] = "v" },
                Type t when t == typeof(TrGuest) => field.GetValue(source),
                _ => throw new InvalidOperationException("No test value for member " + field.Name + " of " + field.FieldType),
            };
            field.SetValue(source, value);
        }

        TrPlayer copy = PlayerCopier.Clone(source);
        foreach (FieldInfo field in Fields())
        {
            object? a = field.GetValue(source), b = field.GetValue(copy);
            // Arrays, lists, dictionaries and the guest must be equal in content yet be different
            // objects, since a shared one would let a change to the copy reach the source.
            switch (a)
            {
                case int[] arr:
                    Assert.Equal(arr, (int[])b!);
                    Assert.NotSame(arr, b);
                    break;
                case List<MoveData> moves:
                    var other = (List<MoveData>)b!;
                    Assert.NotSame(moves, other);
                    // Compares the moves member by member, so the result does not depend on how
                    // MoveData defines equality.
                    Assert.Equal(moves.Select(m => (m.cardID, m.isTableCard, m.helpUsed, m.dropPosIdx)), other.Select(m => (m.cardID, m.isTableCard, m.helpUsed, m.dropPosIdx)));
                    break;
                case Dictionary<string, string> dict:
                    Assert.Equal(dict, (Dictionary<string, string>)b!);
                    Assert.NotSame(dict, b);
                    break;
                case TrGuest g:
                    var h = (TrGuest)b!;
                    Assert.NotSame(g, h);
                    Assert.Equal((g.country, g.gender, g.name, g.isExplicitName, g.skillLevel, g.type, g.upsideDown, g.isOnlinePlayer),
                        (h.country, h.gender, h.name, h.isExplicitName, h.skillLevel, h.type, h.upsideDown, h.isOnlinePlayer));
                    break;
                default:
                    Assert.True(Equals(a, b), field.Name + " not copied");
                    break;
            }
        }
    }

    [Fact]
    public void APlayerWithoutExtensionDataIsCopiedWithAnEmptyOne()
    {
        var source = new TrPlayer(new TrGuest(PlayerType.Human, PlayerSkill.High, CountryType.Italy, GenderType.Male, "N")) { score = 12 };
        // As a reader that follows the data model literally leaves it.
        typeof(TrPlayer).GetField("_additionalData", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(source, null);
        var target = new TrPlayer();
        // The leftover entry shows that copying from a null dictionary empties the target's and
        // does not merely skip it; the score shows that the other data still arrives.
        target.additionalData["stale"] = "x";
        PlayerCopier.CopyInto(source, target);
        Assert.Empty(target.additionalData);
        Assert.Equal(12, target.score);
        Assert.Empty(PlayerCopier.Clone(source).additionalData);

        // A saved solitaire whose player has none continues.
        var saved = new SolitaireGame(new TrPlayer(), new SeededRandomSource(4));
        saved.setupGame();
        GameContent content = saved.takeSnapshot().content;
        typeof(TrPlayer).GetField("_additionalData", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(content.players[0], null);
        // A different seed and no setup of its own mean that the equal hand at the end has to come
        // from the restored content.
        var next = new SolitaireGame(new TrPlayer(), new SeededRandomSource(5));
        Assert.True(next.restoreSaved(content, 0));
        Assert.Empty(next.players[0].additionalData);
        Assert.Equal(saved.players[0].hand, next.players[0].hand);
    }

    // 10,000 one-player games, every skill in both modes, the invariants checked after every action.
    [Fact]
    public void TenThousandOnePlayerGamesAllEndWithTheInvariantsHoldingAfterEveryAction()
    {
        const int kChunks = 20, kGames = 500;
        var reports = new SimulationReport[kChunks];
        // Each worker writes only its own slot of reports, so no lock is needed, and Parallel.For
        // returns only after the last chunk, so the assertions see a full array.
        Parallel.For(0, kChunks, c =>
        {
            // Parity picks the mode and c / 2 % 3 the skill, so chunks 0 to 5 cover the six
            // combinations: c = 5 is Time with skill value 2, c = 6 is Solitaire with 0 again.
            GameMode mode = c % 2 == 0 ? GameMode.Solitaire : GameMode.Time;
            var sim = new GameSimulation([(PlayerSkill)(c / 2 % 3)], 7000 + (ulong)c, mode) { checkInvariants = true };
            reports[c] = sim.run(kGames);
        });
        foreach (SimulationReport r in reports)
        {
            Assert.Null(r.firstInvariantFailure);
            Assert.Equal((0, 0L), (r.gamesNotEnded, r.refusedActions));
            Assert.Equal(kGames, r.endedByCards + r.endedByBar + r.endedByTables);
        }
        // Checked per chunk of 500 games, so the lower bound asks for at least 150 wins in each.
        Assert.All(reports, r => Assert.InRange(r.seats[0].winRate, 0.3, 1.0));
    }

    [Fact]
    public void TheDealOfTheDayIsTheSameAllDayAndDiffersFromTheNext()
    {
        var day = new DateOnly(2026, 12, 24);
        // Pinned, seed and deal: a change of the seed, the generator or the shuffle would change every deal of the day.
        Assert.Equal(14523136778014962352UL, DailyDeal.Seed(day));
        Assert.Equal(day, DailyDeal.Today(new FixedTime(new DateTimeOffset(2026, 12, 24, 0, 0, 0, TimeSpan.Zero))));
        Assert.Equal(day, DailyDeal.Today(new FixedTime(new DateTimeOffset(2026, 12, 24, 23, 59, 59, TimeSpan.Zero))));
        // One o'clock on the 25th at an offset of two hours is 23:00 UTC on the 24th, so the day
        // changes at midnight UTC and not at local midnight.
        Assert.Equal(day, DailyDeal.Today(new FixedTime(new DateTimeOffset(2026, 12, 25, 1, 0, 0, TimeSpan.FromHours(2)))));

        // Lists the hand first and then the table card at places 0 to 11. The 17 pinned ids below
        // are thus five guests followed by twelve tables.
        int[] deal(DateOnly d)
        {
            var game = new SolitaireGame(new TrPlayer(), new SeededRandomSource(DailyDeal.Seed(d)));
            game.prepareNewGame();
            return game.players[0].hand.Concat(Enumerable.Range(0, 12).Select(p => game.board.tableAtPlace(p)!.cardID)).ToArray();
        }
        Assert.Equal(deal(day), deal(new DateOnly(2026, 12, 24)));
        Assert.Equal([92, 25, 73, 28, 63, 13, 11, 2, 3, 10, 20, 1, 4, 14, 15, 16, 8], deal(day));
        Assert.NotEqual(deal(day), deal(day.AddDays(1)));
        Assert.NotEqual(DailyDeal.ScoresKey(GameMode.Solitaire, day), DailyDeal.ScoresKey(GameMode.Time, day));
        Assert.EndsWith("20261224", DailyDeal.ScoresKey(GameMode.Time, day), StringComparison.Ordinal);
    }

    /// <summary>
    /// Returns the given instant converted to UTC, because GetUtcNow has to carry a zero offset
    /// whatever offset the test passes in.
    /// </summary>
    private sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now.ToUniversalTime();
    }

    /// <summary>
    /// Includes private fields and the backing fields of automatic properties, so a new property is
    /// covered without a change here. Private fields of a base class would not be returned.
    /// </summary>
    private static IEnumerable<FieldInfo> Fields() =>
        typeof(TrPlayer).GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);

    private static TrPlayer Robot(PlayerSkill skill) =>
        new(new TrGuest(PlayerType.Robot, skill, CountryType.Italy, GenderType.Male, skill.ToString()));
}
