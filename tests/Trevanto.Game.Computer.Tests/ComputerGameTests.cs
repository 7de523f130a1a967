/*
 * Plays games between computer seats on a HandScene until the control reports game over, and
 * judges each step as the hand hands it over. The handlers on stepPlayed collect breaches as text
 * in a list, which the tests assert empty only after the run. The check helper compares the
 * model's invariants and the fingertip with the step, and label names the step by its target.
 * HandScene subscribes to stepPlayed first, so s.steps already holds the current step when these
 * handlers run.
 */
using System.Numerics;
using Trevanto.Game.App;
using Trevanto.Game.Flow;
using Trevanto.Model;
using Trevanto.Model.Computer;
using Trevanto.Model.Flow;

namespace Trevanto.Game.Computer.Tests;

/// <summary>Computer players' games played through the scenes to their end, every step carried out by the hand.</summary>
public class ComputerGameTests
{
    /// <summary>
    /// The end reason belongs to the exact seats, seed and speed of its row; a change in how moves
    /// are chosen can call for another seed.
    /// </summary>
    public static TheoryData<string, ulong, float, GameOverReason> Games => new()
    {
        { "High,Low", 11, 0.4f, GameOverReason.NoTableCard },
        { "Low,Medium,High,Low", 1, 1.79f, GameOverReason.BarFull },
    };

    [Theory]
    [MemberData(nameof(Games))]
    public void ComputerPlayersPlayAWholeGameThroughTheHand(string skills, ulong seed, float moveSpeed, GameOverReason reason)
    {
        var seats = skills.Split(',').Select(k => new SeatSetup(PlayerType.Robot, Enum.Parse<PlayerSkill>(k))).ToList();
        using var s = new HandScene(seats, seed, moveSpeed, frameSeconds: 1f / 30f);
        var faults = new List<string>();
        // Starts true so that the first step cannot count as a missed retreat; each step clears it
        // and the polling below sets it again.
        bool hiddenSinceStep = true;
        int lastSeat = -1;
        s.hand.stepPlayed += step =>
        {
            check(s, step, faults);
            int seat = s.game.currentPlayerIndex;
            // One seat may play several steps with the hand out. For seats 0, 0, 1 only the third
            // step needs the sprite to have been hidden since the second.
            if (lastSeat >= 0 && seat != lastSeat && !hiddenSinceStep)
                faults.Add($"{step}: the hand did not retreat when the turn passed");
            lastSeat = seat;
            hiddenSinceStep = false;
        };

        Assert.True(s.host.runUntil(() =>
        {
            // The condition doubles as a sampler: the or-assignment keeps a hidden moment on
            // record until the next step clears it.
            hiddenSinceStep |= !s.hand.handSprite!.gameObject.activeSelf;
            return GameControl.Instance is ClassicControl { isGameOver: true };
        }, 5000f), "the game did not end");
        // The last step may leave the hand on screen, so time runs on in proportion to the move
        // speed: 0.6 at 0.4, about 2.7 at 1.79.
        s.host.runFor(1.5f * moveSpeed);

        Assert.Empty(faults);
        Assert.Equal(reason, s.game.gameOverReason);
        var kinds = s.steps.Select(x => label(x.step)).ToHashSet();
        // Guards against an empty pass: a game that skipped one of these kinds would say nothing
        // about how the hand plays it.
        foreach (var k in new[] { "TapFullTable", "TapGuestStack", "UseHelp", "chair", "bar", "FinishMove" })
            Assert.Contains(k, kinds);
        Assert.False(s.hand.handSprite!.gameObject.activeSelf, "the hand is away when the game is over");

        s.world.scenes.loadSceneNow("Empty");
        Assert.Contains(s.world.logger.entries, e => e.message == "Clearing static ComputerHand instance ref.");
    }

    [Fact]
    public void WithTheGuestStackRunOutComputerTurnsNeverWaitForADrawAndTheGameEnds()
    {
        var seats = new[] { PlayerSkill.High, PlayerSkill.Low, PlayerSkill.Medium }.Select(k => new SeatSetup(PlayerType.Robot, k)).ToList();
        using var s = new HandScene(seats, seed: 5, moveSpeed: 0.4f, frameSeconds: 1f / 30f);
        var faults = new List<string>();
        int drainedAt = -1, drawsAfter = 0, turnsAfter = 0, lastSeat = -1;
        s.hand.stepPlayed += step =>
        {
            int seat = s.game.currentPlayerIndex;
            // The draining step itself is not counted, since the else branch starts with the next
            // one.
            if (drainedAt < 0 && s.steps.Count >= 8 && label(step) == "chair")
            {
                // Every guest still in the stack leaves the game: no tap can draw from now on.
                foreach (var c in s.game.registry.guestStack.Where(c => c.place == CardState.InStack))
                    c.setPlace(CardState.Inactive);
                // setPlace changed the model directly, so the scene is told to show the new
                // counts.
                s.cards.showStackCounts();
                drainedAt = s.steps.Count;
            }
            else if (drainedAt >= 0)
            {
                drawsAfter += step.kind == MoveKind.TapGuestStack ? 1 : 0;
                // Counts changes of seat, not steps: seats 0, 1, 1, 2 after a drain on seat 0 give
                // 2.
                turnsAfter += seat != lastSeat ? 1 : 0;
            }
            lastSeat = seat;
            check(s, step, faults);
        };

        Assert.True(s.host.runUntil(() => GameControl.Instance is ClassicControl { isGameOver: true }, 5000f), "the game did not end");
        Assert.True(drainedAt > 0);
        Assert.Equal(0, drawsAfter);
        Assert.True(turnsAfter >= 3, "turns passed after the stack ran out: " + turnsAfter);
        Assert.Equal(GameOverReason.CardsExhausted, s.game.gameOverReason);
        Assert.Empty(faults);
    }

    // After every step the hand hands over: the game's invariants hold and the fingertip is where the step lands.
    private static void check(HandScene s, Move step, List<string> faults)
    {
        var g = s.game;
        if (GameInvariants.check(g) is { } broken)
            faults.Add(step + ": " + broken);
        // The step is already applied here, so the newest bar guest sits at barCount - 1: index 0
        // for the first. Steps without a place of their own, such as FinishMove, give null and
        // skip the distance test.
        Vector2? expected = label(step) switch
        {
            "chair" => s.center(step.posIndex),
            "TapFullTable" => s.positions.tablePlacePosition(BoardTopology.placeForPosIndex(step.posIndex)),
            "TapGuestStack" => s.cards.guestStackPosition,
            "bar" => Bar.BarManager.Instance!.barPositionAtIndex(g.bar.barCount - 1),
            "UseHelp" => position(Display.FunctionMenu.Instance!.helpButton!.transform.position),
            _ => null,
        };
        if (expected is { } at && Vector2.Distance(at, s.hand.position) > 0.01f)
            faults.Add($"{step}: fingertip at {s.hand.position}, step at {at}");
    }

    private static Vector2 position(Vector3 v) => new(v.X, v.Y);

    // A drop is told apart by its target: a chair or the bar.
    private static string label(Move m) =>
        m.kind != MoveKind.DropGuest ? m.kind.ToString() : BoardTopology.barSeatForPosIndex(m.posIndex) >= 0 ? "bar" : "chair";
}
