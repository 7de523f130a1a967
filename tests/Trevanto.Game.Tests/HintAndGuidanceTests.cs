/*
 * Plays short stretches of real scenes to check the hint notes and the guidance cues. The hint
 * tests follow the record of shown hints from one scene to the next: through a shared data folder,
 * a reset and a damaged text. The others send moves straight to the control, let the host run so
 * that notes and cues can appear, and compare their positions with those of the table. Game time
 * passes only while the host runs, so nearly each step is followed by a wait.
 */
using Trevanto.Game.App;
using Trevanto.Game.Display;
using Trevanto.Game.Flow;
using Trevanto.Game.Localization;
using Trevanto.Model;
using Trevanto.Model.Flow;

namespace Trevanto.Game.Tests;

public sealed class HintAndGuidanceTests
{
    private static readonly SeatSetup[] _twoHumans = [new(PlayerType.Human), new(PlayerType.Human)];

    /// <summary>
    /// True when some hint of that name is in the current world and open; a closed hint and an
    /// absent one both give false. It reads the running GameControl, so a scene must be loaded.
    /// </summary>
    private static bool open(string name) =>
        GameControl.Instance!.world.findObjectsOfType<Hint>().Any(h => h.name == name && h.isOpen);

    [Fact]
    public void HintsShowOnceAcrossRunsAndAgainAfterAReset()
    {
        // A new folder name for each run keeps records of earlier runs out. Both fixtures below
        // use the folder, so it is deleted after the second has been disposed.
        var folder = Path.Combine(Path.GetTempPath(), "trevanto-hints-" + Guid.NewGuid().ToString("N"));
        using (var f = new SceneFixture(_twoHumans, dataFolder: folder, hints: true))
        {
            f.waitForHuman();
            f.host.runFor(1f);
            Assert.True(open("hint13") && open("hint18"));
            Assert.Contains("hint13", f.settings.getString(Hint.kStoreKey));
            // One tap outside the notes closes both, once they have opened.
            f.host.runFor(2f);
            f.tap(new System.Numerics.Vector2(0f, -0.8f));
            f.host.runFor(1f);
            Assert.False(open("hint13") || open("hint18"));
        }
        // The second fixture starts with the record the first one left in the folder, so the same
        // scene must now stay without the two notes.
        using (var f = new SceneFixture(_twoHumans, dataFolder: folder, hints: true))
        {
            f.waitForHuman();
            f.host.runFor(1f);
            Assert.False(open("hint13") || open("hint18"));
            Hint.ResetHints();
            Assert.False(f.settings.hasKey(Hint.kStoreKey));
            // The reset removes the stored record; the scene is then loaded anew to let the hints
            // open again.
            f.host.loadScene(ClassicScene.kName);
            f.waitForHuman();
            f.host.runFor(1f);
            Assert.True(open("hint13") && open("hint18"));
        }
        Directory.Delete(folder, true);
    }

    [Fact]
    public void ADamagedHintsRecordStartsEmpty()
    {
        var folder = Path.Combine(Path.GetTempPath(), "trevanto-hints-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        using var f = new SceneFixture(_twoHumans, dataFolder: folder, hints: true);
        // The text breaks off inside a closing tag, so it is not valid XML. It still contains
        // hint13, yet that hint must open again below.
        f.settings.setString(Hint.kStoreKey, "<ArrayOfString><string>hint13</str");
        // The list already in memory has to go, or the next scene would use it instead of the
        // damaged text.
        Hint.ForgetLoadedList();
        f.host.loadScene(ClassicScene.kName);
        f.waitForHuman();
        f.host.runFor(1f);
        Assert.True(open("hint13"));
        // Order sorts the names, so the sequence in which the notes opened does not matter, but a
        // third entry would fail.
        Assert.Equal(["hint13", "hint18"], Hint.ShownHints.Order());
        Directory.Delete(folder, true);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheMoveDoneHintPointsAtTheGuestStackInTheNearAndTheFarView(bool far)
    {
        // For the far view the first seat, the one that plays first here, is put across the table.
        var seats = far ? new SeatSetup[] { new(PlayerType.Human, farSide: true), new(PlayerType.Human) } : _twoHumans;
        using var f = new SceneFixture(seats, seed: 5, hints: true);
        f.waitForHuman();
        f.host.runFor(2f);
        f.tap(new System.Numerics.Vector2(0f, -0.8f)); // the first hints close
        f.host.runFor(2.5f);
        f.control.apply(Move.ToBar(f.current.hand[0]));
        f.waitForHuman();
        f.host.runFor(2f);
        Assert.True(open("hint15"));
        var hint = f.world.findObjectsOfType<Hint>().First(h => h.name == "hint15");
        var arrow = hint.arrow!.transform.position;
        var stack = f.cards.guestStackPosition;
        var tip = new System.Numerics.Vector2(arrow.X, arrow.Y);
        Assert.True(System.Numerics.Vector2.Distance(tip, stack) < 2.2f, $"arrow at {tip}, stack at {stack}");
        // It stands with the table (the far view turns it with the board for the player across), its arrow toward the stack.
        Assert.Equal(far ? 180f : 0f, f.world.mainCamera.rotationDegrees, 1);
        Assert.Equal(0f, hint.transform.eulerAngles.Z, 1);
        var note = new System.Numerics.Vector2(hint.transform.position.X, hint.transform.position.Y);
        // The arrow must be nearer to the stack than the middle of the note is; otherwise it would
        // stand on the wrong side of the note.
        Assert.True(System.Numerics.Vector2.Distance(tip, stack) < System.Numerics.Vector2.Distance(note, stack));
    }

    [Fact]
    public void GuidanceShowsTheStackThePartnersChairsAndTheFullTable()
    {
        using var f = new SceneFixture(_twoHumans, seed: 5);
        var guidance = f.control.gameObject.getComponent<Guidance>()!;
        f.waitForHuman();
        f.host.runFor(1f);
        Assert.Equal(GuidanceCue.None, guidance.cue);
        // A guest sent to the bar ends the move: the stack glows and the strip says to tap it.
        f.control.apply(Move.ToBar(f.current.hand[0]));
        f.waitForHuman();
        f.host.runFor(1f);
        Assert.Equal(GuidanceCue.RefillHand, guidance.cue);
        Assert.Equal([f.cards.guestStackPosition], guidance.targets);
        // The strip may break the sentence into lines, so line breaks become spaces before the
        // comparison.
        Assert.Equal(Language.Text("finishedMove"), f.control.messages!.lastMessage.Replace("\n", " "));
        // Done as it says: the words go with the cue.
        f.control.apply(Move.TapStack);
        f.host.runFor(1.5f);
        Assert.NotEqual(GuidanceCue.RefillHand, guidance.cue);
        Assert.False(f.control.messages.isShowing);
        // Play on until a lone guest waits: its possible partners' chairs glow.
        bool waited = false, placed = false;
        // Ends as soon as both cues have been seen, and after 40 turns or the end of the game at
        // the latest, so a missing cue fails the asserts below instead of looping on.
        for (int turn = 0; turn < 40 && !(waited && placed) && !f.flow.isGameOver; turn++)
        {
            // The cues come and go within a turn, so they are read from the callback while it is
            // played. The |= keeps a sighting when a later call finds another cue.
            f.playHumanTurnWatching(() =>
            {
                waited |= guidance.cue == GuidanceCue.JoinGuest && guidance.targets.Count > 0;
                placed |= guidance.cue == GuidanceCue.PlaceTable && guidance.targets.Count > 0;
            });
        }
        Assert.True(waited, "no lone guest waited");
        Assert.True(placed, "no table card waited");
    }
}
