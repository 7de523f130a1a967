/*
 * Runs whole games between computer players and gathers statistics about them. runFromArgs turns
 * command-line text into a configured simulation, and run then deals one game after another, hands
 * each to playGame, and sums scores, wins, end reasons and decision times into a SimulationReport.
 * PlayOne takes the same playGame path for a single game with ready-made players and no timing.
 * Two numberings of seats run through the code: the configured seat, which indexes the skills and
 * every statistic, and the table seat, which indexes the players of one game. Anything read from a
 * game must be mapped back to the configured seat before it is added up.
 */
using System.Diagnostics;
using System.Globalization;
using Trevanto.Model.Flow;

namespace Trevanto.Model.Computer;

/// <summary>
/// Plays complete games of computer players without views, as fast as the CPU allows: classic games of
/// two to four seats, or one-player games (solitaire, time game). Game g is seeded from the simulation
/// seed and g; the seats rotate from game to game so that no configured seat always opens. A game that
/// exceeds <see cref="actionCap"/> actions counts as not ended. A one-player game counts as won unless the
/// bar filled up.
/// </summary>
public sealed class GameSimulation
{
    public const int kDefaultActionCap = 10000;

    /// <summary>
    /// Indexed by configured seat, not by the table seat, which changes from game to game.
    /// </summary>
    private readonly PlayerSkill[] _skills;
    private readonly ulong _seed;

    /// <summary>
    /// Accepts one seat for classic as well; the minimum of two for classic is enforced by
    /// runFromArgs.
    /// </summary>
    public GameSimulation(IReadOnlyList<PlayerSkill> seats, ulong seed, GameMode mode = GameMode.Classic)
    {
        if (seats.Count < 1 || seats.Count > GameFlow.kMaxPlayers)
            throw new ArgumentException("One to four seats expected", nameof(seats));
        if (GameModes.IsOnePlayer(mode) && seats.Count != 1)
            throw new ArgumentException("One seat expected", nameof(seats));
        // Copied, so that later changes to the caller's list cannot alter the seats.
        _skills = seats.ToArray();
        _seed = seed;
        this.mode = mode;
    }

    public GameMode mode { get; }

    /// <summary>Deals of the day: game g is the deal of this UTC date plus g days (null: seeded games).</summary>
    public DateOnly? dailyFrom { get; set; }

    public int actionCap { get; set; } = kDefaultActionCap;

    /// <summary>Check the invariants after every action (slower).</summary>
    public bool checkInvariants { get; set; }

    /// <summary>Called after every action with the game (for extra checks in tests).</summary>
    public Action<GameFlow>? afterAction { get; set; }

    /// <summary>
    /// Wraps around on overflow by intent of unchecked. Consecutive games of one simulation get
    /// consecutive seeds: simulation seed 0 gives game 0 the seed 1 and game 1 the seed 2.
    /// </summary>
    public static ulong GameSeed(ulong seed, int game) => unchecked(seed * 0x9E3779B97F4A7C15UL + (ulong)game + 1);

    public SimulationReport run(int games)
    {
        int n = _skills.Length;
        var scores = new double[n];
        // Fractional, because seats that tie for the best score share one win.
        var wins = new double[n];
        var times = new List<long>[n];
        for (int i = 0; i < n; i++)
            times[i] = new List<long>(games * 64);
        var seats = new SeatReport[n];
        for (int i = 0; i < n; i++)
            seats[i] = new SeatReport(_skills[i]);
        var report = new SimulationReport(seats, games, _seed);
        long turns = 0;

        for (int g = 0; g < games; g++)
        {
            // seatOf[i]: the table seat of configured seat i in this game.
            var seatOf = new int[n];
            var players = new TrPlayer[n];
            for (int i = 0; i < n; i++)
            {
                // Shifts each configured seat by one place per game, wrapping at n, so every table
                // seat is filled exactly once. With three seats in game 1, configured seats 0, 1,
                // 2 sit at 1, 2, 0.
                seatOf[i] = (i + g) % n;
                players[seatOf[i]] = new TrPlayer(new TrGuest(PlayerType.Robot, _skills[i], CountryType.None, GenderType.Male,
                    "Seat " + i.ToString(CultureInfo.InvariantCulture)));
            }
            // With dailyFrom set, the simulation seed plays no part in the deals, although the
            // report still receives it.
            ulong gameSeed = dailyFrom is DateOnly day ? DailyDeal.Seed(day.AddDays(g)) : GameSeed(_seed, g);
            GameRun run = playGame(players, gameSeed, times, seatOf);
            if (games == 1)
                report.finalState = GameFingerprint.Of(run.game);
            report.refusedActions += run.refused;
            turns += run.game.globalMoveCount;
            if (run.invariantFailure is not null)
            {
                // Counts games rather than failures, since a run keeps just the first failure it
                // meets; the report's text likewise stays with the first failing game.
                report.invariantFailures++;
                report.firstInvariantFailure ??= "game " + g + ": " + run.invariantFailure;
            }
            switch (run.game.gameOverReason)
            {
                case GameOverReason.CardsExhausted: report.endedByCards++; break;
                case GameOverReason.BarFull: report.endedByBar++; break;
                case GameOverReason.NoTableCard: report.endedByTables++; break;
                // Takes in games left without one of the three reasons above, such as those
                // stopped by the action cap. A nonzero count makes runFromArgs return 1.
                default: report.gamesNotEnded++; break;
            }

            // A lone seat would top every comparison below, so its wins are counted separately.
            // Index 0 is right here because rotation over one seat always yields 0.
            if (GameModes.IsOnePlayer(mode))
            {
                scores[0] += players[0].score;
                if (run.game is SolitaireGame { gameWon: true })
                    wins[0] += 1;
                continue;
            }

            int best = int.MinValue, bestCount = 0;
            for (int i = 0; i < n; i++)
            {
                int s = players[seatOf[i]].score;
                scores[i] += s;
                if (s > best)
                {
                    best = s;
                    bestCount = 1;
                }
                else if (s == best)
                {
                    bestCount++;
                }
            }
            // Needs the final best and bestCount, hence a second pass. Scores 40, 40, 25 give 0.5,
            // 0.5 and 0, so the shares of a game add up to one win.
            for (int i = 0; i < n; i++)
            {
                if (players[seatOf[i]].score == best)
                    wins[i] += 1.0 / bestCount;
            }
        }

        // Stopwatch ticks depend on the platform's frequency; at 10,000,000 ticks per second one
        // tick is 0.0001 ms.
        double msPerTick = 1000.0 / Stopwatch.Frequency;
        for (int i = 0; i < n; i++)
        {
            SeatReport s = seats[i];
            s.meanScore = games == 0 ? 0 : scores[i] / games;
            s.winRate = games == 0 ? 0 : wins[i] / games;
            List<long> t = times[i];
            s.decisions = t.Count;
            if (t.Count > 0)
            {
                // Sorting must come first: Percentile and the maximum taken from the last element
                // both rely on ascending order.
                t.Sort();
                s.meanDecisionMs = t.Average() * msPerTick;
                s.p50DecisionMs = Percentile(t, 0.50) * msPerTick;
                s.p99DecisionMs = Percentile(t, 0.99) * msPerTick;
                s.maxDecisionMs = t[^1] * msPerTick;
            }
        }
        report.meanTurns = games == 0 ? 0 : (double)turns / games;
        return report;
    }

    /// <summary>
    /// Plays one game of the given computer players to its end (or the action cap); returns the game.
    /// <paramref name="onAction"/> runs after every action.
    /// </summary>
    public static GameFlow PlayOne(IReadOnlyList<TrPlayer> players, ulong seed, int actionCap = kDefaultActionCap, Action<GameFlow>? onAction = null,
        GameMode mode = GameMode.Classic)
    {
        // The skills are read here to satisfy the constructor; the game itself is played with the
        // players passed in.
        var sim = new GameSimulation(players.Select(p => p.guest?.skillLevel ?? PlayerSkill.Medium).ToArray(), seed, mode)
        {
            actionCap = actionCap,
            afterAction = onAction,
        };
        // The seed is used as given, without GameSeed, and the players keep their order. Passing
        // null for both arrays turns off the timing.
        return sim.playGame(players, seed, null, null).game;
    }

    /// <summary>
    /// The simulation mode of the executable: <c>--simulate N --seed S --seats High,Low[,...]</c>, optional
    /// <c>--mode classic|solitaire|time</c> (one seat for the one-player modes), <c>--daily</c> (the deals of
    /// the days from today, UTC), <c>--check</c> (invariants after every action) and <c>--cap A</c>. Returns the exit code.
    /// </summary>
    public static int runFromArgs(string[] args, TextWriter output, TimeProvider? time = null)
    {
        const string kUsage = "Usage: --simulate N [--seed S] [--mode classic|solitaire|time] [--daily] [--seats High,Low[,Medium,...]] [--check] [--cap A]";
        int games = 0;
        GameMode mode = GameMode.Classic;
        bool daily = false;
        bool seatsGiven = false;
        ulong seed = 1;
        bool check = false;
        int cap = kDefaultActionCap;
        var skills = new List<PlayerSkill> { PlayerSkill.High, PlayerSkill.Low };
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Only peeked at: an option that takes a value skips it with i++ once it has parsed.
            // If the guard fails, as for "--simulate 0" or "--cap -5", the option drops to the
            // default case and the result is 2.
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            switch (a)
            {
                case "--simulate" when value is not null && int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0:
                    games = n;
                    i++;
                    break;
                case "--seed" when value is not null && ulong.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out ulong s):
                    seed = s;
                    i++;
                    break;
                case "--cap" when value is not null && int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int c) && c > 0:
                    cap = c;
                    i++;
                    break;
                case "--seats" when value is not null && TryParseSkills(value, out List<PlayerSkill> parsed):
                    skills = parsed;
                    seatsGiven = true;
                    i++;
                    break;
                case "--mode" when value is not null && GameModes.TryParse(value, out GameMode m):
                    mode = m;
                    i++;
                    break;
                case "--daily":
                    daily = true;
                    break;
                case "--check":
                    check = true;
                    break;
                default:
                    output.WriteLine("Unknown or invalid argument: " + a);
                    output.WriteLine(kUsage);
                    return 2;
            }
        }
        // Checked after the loop because --mode and --seats may come in either order. The two
        // default seats are replaced only if the user named none.
        if (GameModes.IsOnePlayer(mode))
        {
            if (!seatsGiven)
                skills = [PlayerSkill.High];
            if (skills.Count != 1)
            {
                output.WriteLine("The one-player modes take one seat");
                output.WriteLine(kUsage);
                return 2;
            }
        }
        else if (skills.Count < 2)
        {
            output.WriteLine("The classic game takes two to four seats");
            output.WriteLine(kUsage);
            return 2;
        }
        // Still 0 when --simulate was not given.
        if (games <= 0)
        {
            output.WriteLine(kUsage);
            return 2;
        }
        var sim = new GameSimulation(skills, seed, mode) { checkInvariants = check, actionCap = cap };
        if (daily)
            sim.dailyFrom = DailyDeal.Today(time ?? TimeProvider.System);
        SimulationReport report = sim.run(games);
        report.write(output);
        // 0 means every game ended and no invariant failed, 1 that one of these did not hold, 2
        // (above) bad arguments. Refused actions do not affect the code.
        return report.gamesNotEnded == 0 && report.invariantFailures == 0 ? 0 : 1;
    }

    /// <summary>
    /// Ignores case and drops empty entries, so "high,,Low" gives two seats and "," fails with
    /// none. Numbers are rejected explicitly because Enum.TryParse would accept them. After a
    /// failure the list may hold the entries read so far.
    /// </summary>
    public static bool TryParseSkills(string text, out List<PlayerSkill> skills)
    {
        skills = new List<PlayerSkill>();
        foreach (string part in text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Enum.TryParse(part, true, out PlayerSkill skill) || !Enum.IsDefined(skill) || int.TryParse(part, out _))
                return false;
            skills.Add(skill);
        }
        return skills.Count >= 1 && skills.Count <= GameFlow.kMaxPlayers;
    }

    /// <summary>
    /// Nearest-rank percentile of a non-empty ascending list: for five values and q 0.50, the
    /// ceiling of 2.5 minus 1 gives index 2, the middle one.
    /// </summary>
    private static double Percentile(List<long> sorted, double q)
    {
        int idx = (int)Math.Ceiling(q * sorted.Count) - 1;
        return sorted[Math.Clamp(idx, 0, sorted.Count - 1)];
    }

    private GameRun playGame(IReadOnlyList<TrPlayer> players, ulong seed, List<long>[]? times, int[]? seatOf)
    {
        var random = new SeededRandomSource(seed);
        var timer = new SimulatedMoveTimer();
        GameFlow game = GameModes.Create(mode, players, random, timer);
        game.snapshotsEnabled = false;
        var choice = new ComputerMoveChoice(game);
        var run = new GameRun(game);
        // Inverse of seatOf, from table seat to configured seat: 1, 2, 0 becomes 2, 0, 1.
        int[]? configuredOf = null;
        if (seatOf is not null)
        {
            configuredOf = new int[seatOf.Length];
            for (int i = 0; i < seatOf.Length; i++)
                configuredOf[seatOf[i]] = i;
        }

        MoveCycle cycle = game.setupGame();
        int actions = 0;
        while (!game.isGameOver && actions < actionCap)
        {
            // Passing the turn is not an action and does not count towards the cap; continue tests
            // for the end of the game again before anyone is asked to move.
            if (cycle == MoveCycle.TurnOver && game is ClassicGame classic)
            {
                cycle = classic.passTurn();
                continue;
            }
            if (cycle == MoveCycle.Blocked)
                break;
            // Times the choice alone. Applying it, including any follow-up after a help, stays
            // outside the measurement.
            long t0 = Stopwatch.GetTimestamp();
            Move? action = choice.checkForComputerMove();
            long elapsed = Stopwatch.GetTimestamp() - t0;
            // Recorded before the action is applied, while currentPlayerIndex still names the seat
            // that decided.
            if (times is not null && configuredOf is not null)
                times[configuredOf[game.currentPlayerIndex]].Add(elapsed);
            FlowResult result = ComputerTurn.perform(game, choice, action);
            timer.tick();
            // Refused actions count too, so a player whose moves keep being refused still reaches
            // the cap. A help and its follow-up move count as one.
            actions++;
            if (!result.accepted)
                run.refused++;
            afterAction?.Invoke(game);
            // Runs before newMove, on the state the action left behind, and stops checking after
            // the first failure.
            if (checkInvariants && run.invariantFailure is null)
                run.invariantFailure = GameInvariants.check(game);
            // Called after refused actions as well; the cycle it returns decides how the next pass
            // begins.
            cycle = game.newMove(result.completedMove);
        }
        return run;
    }

    private sealed class GameRun
    {
        public GameRun(GameFlow game)
        {
            this.game = game;
        }

        public GameFlow game { get; }

        public long refused { get; set; }

        public string? invariantFailure { get; set; }
    }
}
