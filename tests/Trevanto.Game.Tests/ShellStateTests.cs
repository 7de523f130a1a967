/*
 * Checks what outlives a screen: choices carried over a resize, guests stored on disk between two
 * runs, and results handed to the winner parades and score lists. A resize reloads the current
 * scene, so the tests note values before it, fetch the rebuilt screen and compare. A restart is
 * played by opening several fixtures in turn on one folder. Parades are usually shown directly
 * with made-up players, while one test plays a computer game to its end to reach the parade by the
 * normal way.
 */
using Trevanto.Engine.Input;
using Trevanto.Game.App;
using Trevanto.Game.Flow;
using Trevanto.Game.Shell;
using Trevanto.Model;

namespace Trevanto.Game.Tests;

/// <summary>What the screens keep: across a window resize, across a restart, against damaged records; and the parades.</summary>
public sealed class ShellStateTests
{
    /// <summary>
    /// Goes through the shell and resizes at each kind of screen, switching between two sizes so
    /// that each call is a real change and starts a reload.
    /// </summary>
    [Fact]
    public void AResizeRebuildsEachScreenAndKeepsWhatItShows()
    {
        using var f = new ShellFixture();
        f.resize(1920, 1080, ShellScenes.kMain);
        // The rebuilt menu must not play its entrance again.
        Assert.False(f.screen<MainScene>().entranceRunning);

        f.screen<MainScene>().startGames();
        f.waitFor(ShellScenes.kGameSelection);
        f.resize(1280, 960, ShellScenes.kGameSelection);
        f.click(f.button("Classic"));
        f.waitFor(ShellScenes.kGuestSelection);
        var seats = f.screen<GuestSelectionScene>();
        f.click(seats.guestSelectors[2].computerSwitch);
        // The scene picks this guest itself, so the values are noted here and compared with the
        // rebuilt seat instead of with fixed ones.
        var robot = seats.guestSelectors[2].guest!;
        f.resize(1920, 1080, ShellScenes.kGuestSelection);
        var kept = f.screen<GuestSelectionScene>().guestSelectors[2].guest!;
        Assert.Equal((robot.country, robot.gender, robot.name), (kept.country, kept.gender, kept.name));

        f.click(f.screen<GuestSelectionScene>().guestSelectors[0].humanSwitch);
        f.waitFor(ShellScenes.kPlayerSelection);
        var ps = f.screen<PlayerSelectionScene>();
        f.press(Key.Right);
        f.press(Key.Right);
        f.host.runFor(1f);
        var chosen = ps.characterSelector.getSelectedCharacter()!;
        f.type("Ana");
        f.resize(1280, 960, ShellScenes.kPlayerSelection);
        ps = f.screen<PlayerSelectionScene>();
        Assert.Equal(chosen.country, ps.characterSelector.getSelectedCharacter()!.country);
        // The name was typed but not confirmed when the window changed, so it must travel with the
        // reload and not through a saved guest.
        Assert.Equal("Ana", ps.playerName);
        f.click(ps.startButton);
        f.waitFor(ShellScenes.kGuestSelection);
        Assert.Equal("Ana", f.screen<GuestSelectionScene>().guestSelectors[0].guest!.name);

        f.screen<GuestSelectionScene>().onBack();
        f.waitFor(ShellScenes.kGameSelection);
        f.screen<GameSelectionScene>().onBack();
        f.waitFor(ShellScenes.kMain);
        f.screen<MainScene>().leaderboardsPressed();
        f.waitFor(ShellScenes.kLeaderboards);
        f.screen<LeaderboardScene>().onTimeGameScores();
        f.resize(1920, 1080, ShellScenes.kLeaderboards);
        // Index 2 is the time game list opened before the resize; a rebuilt screen that forgot it
        // would show another list.
        Assert.Equal(2, f.screen<LeaderboardScene>().shownIndex);
    }

    [Fact]
    public void SeatsAndGuestsAreRememberedAcrossARestartAndDamagedRecordsAreMovedAside()
    {
        // The folder is made here and passed in, so no fixture deletes it on Dispose; the finally
        // block removes it after the last one has closed.
        var folder = Path.Combine(Path.GetTempPath(), "trevanto-shell-restart-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var f = new ShellFixture(folder))
            {
                // The null in the middle is an empty seat. It must come back as one, with Ravi
                // still in the third seat and not moved up.
                f.gm.lastGuestList = [new TrGuest(PlayerType.Robot, PlayerSkill.Low, CountryType.Cuba, GenderType.Female, "Odalys"), null,
                    new TrGuest(PlayerType.Human, PlayerSkill.Medium, CountryType.India, GenderType.Male, "Ravi")];
                f.gm.lastSelectedSingleGuest = new TrGuest(PlayerType.Human, PlayerSkill.Medium, CountryType.Russia, GenderType.Female, "Olga") { isExplicitName = true };
            }
            using (var g = new ShellFixture(folder))
            {
                g.screen<MainScene>().startGames();
                g.waitFor(ShellScenes.kGameSelection);
                g.click(g.button("Classic"));
                g.waitFor(ShellScenes.kGuestSelection);
                var seats = g.screen<GuestSelectionScene>().guestSelectors;
                Assert.Equal(("Odalys", PlayerSkill.Low), (seats[0].guest!.name, seats[0].guest!.skillLevel));
                Assert.False(seats[1].isTaken);
                Assert.Equal("Ravi", seats[2].guest!.name);
                Assert.Equal("Olga", g.gm.lastSelectedSingleGuest.name);
                // The online identity starts as the last single guest.
                Assert.Equal(CountryType.Russia, g.gm.onlineGuest.country);
                // Damages the records in two ways: the first is not XML at all, the second is
                // well-formed but holds a country number that must not be accepted.
                g.settings.setString("lastGuestList", "<not xml");
                g.settings.setString("lastSingleGuest", "<TrGuest><country>99</country></TrGuest>");
                // Writes the damaged text to disk, since the next fixture knows only what the file
                // holds.
                g.settings.save();
            }
            using (var h = new ShellFixture(folder))
            {
                Assert.Empty(h.gm.lastGuestList);
                Assert.Equal(CountryType.None, h.gm.lastSelectedSingleGuest.country);
                // The unreadable text is kept under the same key plus the suffix and the original
                // key is removed, so the player's data is not lost and the next start does not
                // stumble over it. The log gets a warning naming the key.
                Assert.Equal("<not xml", h.settings.getString("lastGuestList" + GameManager.kDamagedSuffix));
                Assert.False(h.settings.hasKey("lastGuestList"));
                Assert.Contains(h.world.logger.warnings, w => w.Contains("lastGuestList", StringComparison.Ordinal));
            }
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// The limit counts visible characters, not chars: the cook emoji takes seven UTF-16 units but
    /// counts as one. Outer spaces are trimmed before the cut and inner ones stay, so "Jean-Luc
    /// Picard" with its two spaces is exactly 16. Control characters are dropped, and a name made
    /// only of invisible characters gives null.
    /// </summary>
    [Theory]
    [InlineData("Anna", "Anna")]
    [InlineData("  Jean-Luc  Picard the Second of Many  ", "Jean-Luc  Picard")]
    [InlineData("Zoë\u0000\n\t", "Zoë")]
    [InlineData("👩🏽‍🍳👩🏽‍🍳👩🏽‍🍳👩🏽‍🍳👩🏽‍🍳👩🏽‍🍳👩🏽‍🍳👩🏽‍🍳👩🏽‍🍳👩🏽‍🍳👩🏽‍🍳👩🏽‍🍳👩🏽‍🍳👩🏽‍🍳👩🏽‍🍳👩🏽‍🍳👩🏽‍🍳", "👩🏽‍🍳👩🏽‍🍳👩🏽‍🍳👩🏽‍🍳👩🏽‍🍳👩🏽‍🍳👩🏽‍🍳👩🏽‍🍳👩🏽‍🍳👩🏽‍🍳👩🏽‍🍳👩🏽‍🍳👩🏽‍🍳👩🏽‍🍳👩🏽‍🍳👩🏽‍🍳")]
    [InlineData("\u202E\u200B", null)]
    [InlineData("Мария-Александра Константиновна", "Мария-Александра")]
    public void NamesAreCutToSixteenCharactersAsReadersCountThem(string typed, string? expected)
    {
        Assert.Equal(expected, PlayerNames.Clean(typed));
    }

    /// <summary>
    /// A guest is identified here by country and gender. The first seat holds the woman from Cuba,
    /// who is also the last single guest, so the second seat's selection has to open on somebody
    /// else.
    /// </summary>
    [Fact]
    public void AGuestHeldByAnotherSeatIsShownTakenAndTheSelectionOpensOnAFreeOne()
    {
        using var f = new ShellFixture(render: true);
        f.gm.lastSelectedSingleGuest = new TrGuest(PlayerType.Human, PlayerSkill.Medium, CountryType.Cuba, GenderType.Female, "Mariela") { isExplicitName = true };
        f.gm.lastGuestList = [new TrGuest(PlayerType.Human, PlayerSkill.Medium, CountryType.Cuba, GenderType.Female, "Mariela"), null];
        f.transitions.loadScene(ShellScenes.kGuestSelection);
        f.waitFor(ShellScenes.kGuestSelection);
        // The second seat's human: the selection would open on the guest just chosen for the first.
        f.screen<GuestSelectionScene>().guestSelectors[1].selectHuman();
        f.waitFor(ShellScenes.kPlayerSelection);
        var screen = f.screen<PlayerSelectionScene>();
        var front = screen.characterSelector.getSelectedCharacter()!;
        Assert.NotEqual((CountryType.Cuba, GenderType.Female), (front.country, front.gender));
        Assert.False(screen.takenText.gameObject.activeSelf);
        Assert.True(screen.startButton.isEnabled);
        // Turned to the taken guest: shown as taken, and it cannot be chosen.
        if (screen.characterSelector.gender != GenderType.Female)
            screen.onSwitchGender();
        // The selector's index is one less than the enum value of the country.
        screen.characterSelector.jumpToIndex((int)CountryType.Cuba - 1);
        // Calls the screen's handler directly for the figure now in front, so that the taken text
        // and the start button are brought up to date.
        screen.selectionChanged(screen.characterSelector.getSelectedCharacter()!);
        f.host.runFor(0.5f);
        Assert.True(screen.takenText.gameObject.activeSelf);
        Assert.False(screen.startButton.isEnabled);
        f.shot("shell-player-taken-1280x960.png");
        // Skips the disabled button and calls the handler itself, which must refuse as well: a
        // second later the scene is unchanged.
        screen.onStartGame();
        f.host.runFor(1f);
        Assert.Equal(ShellScenes.kPlayerSelection, f.world.scenes.currentScene);
    }

    /// <summary>
    /// Scores of 120, 240 and 120 put Wei first. Greta and Hank tie, keep the order they were
    /// passed in and share the second badge.
    /// </summary>
    [Fact]
    public void ClassicParadeRanksTheCardsEntersHumanScoresAndGoesAgainOrBack()
    {
        using var f = new ShellFixture(render: true);
        var players = new List<TrPlayer>
        {
            new(new TrGuest(PlayerType.Human, PlayerSkill.Medium, CountryType.Germany, GenderType.Female, "Greta")) { score = 120 },
            new(new TrGuest(PlayerType.Robot, PlayerSkill.High, CountryType.China, GenderType.Male, "Wei")) { score = 240 },
            new(new TrGuest(PlayerType.Human, PlayerSkill.Medium, CountryType.USA, GenderType.Male, "Hank")) { score = 120 },
        };
        // Greta is the device's player (the identity of online games): her card wears the marker.
        f.gm.onlineGuest = new TrGuest(PlayerType.Human, PlayerSkill.Medium, CountryType.Germany, GenderType.Female, "Greta");
        Assert.True(WinnerParades.Show(f.world, f.gm, players, ClassicControl.kSceneName, false, false));
        f.waitFor(ShellScenes.kWinnerParadeClassic);
        var parade = f.screen<WinnerParadeClassicScene>();
        Assert.Equal(["Wei", "Greta", "Hank"], parade.cards.Select(c => c.player!.guest!.name));
        Assert.Equal([false, true, false], parade.cards.Select(c => c.localPlayerMarker.gameObject.activeSelf));
        Assert.Equal(["rank-1", "rank-2", "rank-2"], parade.cards.Select(c => c.rankBadge.spriteName));
        // Only the two humans enter the score list; Wei's 240 stays out because a computer made
        // it. The names are sorted, so the test does not depend on how the list orders equal
        // scores.
        Assert.Equal(["Greta", "Hank"], f.gm.classicGameScores.Select(s => s.name).Order());
        f.shot("parade-classic-1280x960.png");
        f.resize(1920, 1080, ShellScenes.kWinnerParadeClassic);
        // The resize builds the parade a second time, and the scores must not be entered again
        // with it.
        Assert.Equal(2, f.gm.classicGameScores.Count);
        f.shot("parade-classic-1920x1080.png");

        f.click(f.screen<WinnerParadeClassicScene>().shareButton);
        var picture = Path.Combine(f.gm.dataFolder, "trevanto.png");
        Assert.True(File.Exists(picture));
        // The shared picture has its own fixed size, although the window is 1920 by 1080 at this
        // point.
        Assert.Equal((1280, 720), PngSize(picture));
        // Agreeing to the question opens the folder with the picture; the fixture's share object
        // records the call, so it can be compared here.
        f.answer(true);
        Assert.Equal([f.gm.dataFolder], f.share.openedFolders);

        // Leaves a wrong seating behind on purpose. Again must replace it with the three guests of
        // the parade, or the next game would have a single computer.
        f.gm.nextSeats = [new(PlayerType.Robot, PlayerSkill.Low)];
        f.click(f.button("Again"));
        f.waitFor(ClassicControl.kSceneName);
        Assert.Equal(3, f.gm.nextSeats.Count);
        Assert.True(f.host.runUntil(() => GameControl.Instance?.flow is { gameStarted: true }, 20f));
        Assert.Equal(["Greta", "Hank", "Wei"], GameControl.Instance!.flow!.players.Select(p => p.guest!.name!).Order());
        // Again has left the parade, so it is shown a second time to try the way back to the menu.
        Assert.True(WinnerParades.Show(f.world, f.gm, players, ClassicControl.kSceneName, false, false));
        f.waitFor(ShellScenes.kWinnerParadeClassic);
        f.press(Key.Escape);
        f.waitFor(ShellScenes.kMain);
    }

    /// <summary>
    /// The won case also counts as a daily deal and the lost one does not, so a single flag decides
    /// the daily text, the cake, the music and the file names.
    /// </summary>
    [Theory]
    [InlineData(true, "TimeGame")]
    [InlineData(false, "SolitairyGame")]
    public void OnePlayerParadeShowsWonOrLostAndGoesAgainOrBack(bool won, string scene)
    {
        using var f = new ShellFixture(render: true);
        var p = new TrPlayer(new TrGuest(PlayerType.Human, PlayerSkill.Medium, CountryType.Italy, GenderType.Male, "Enzo")) { score = 321 };
        // Must be set before the parade is shown, because the daily text depends on it.
        f.gm.finishedDailyDeal = won ? new DateOnly(2027, 1, 3) : null;
        Assert.True(WinnerParades.Show(f.world, f.gm, [p], scene, true, won));
        f.waitFor(ShellScenes.kWinnerParade);
        var parade = f.screen<WinnerParadeScene>();
        Assert.Equal(won, parade.dailyText.gameObject.activeSelf);
        // Looks through the visible texts only: the scene's title may exist but must not be on
        // display.
        Assert.DoesNotContain(f.world.findObjectsOfType<Engine.Rendering.TextMesh>(), t => t.gameObject.activeInHierarchy && t.text == Localization.Language.Text("sceneWinnerParade"));
        Assert.Equal(won, parade.cakeFull.gameObject.activeSelf);
        Assert.Equal(!won, parade.cakeBitten.gameObject.activeSelf);
        Assert.Contains("Enzo", parade.congratsText.text, StringComparison.Ordinal);
        Assert.Equal(won ? "WinnerHymn" : "LooserHymn", Audio.AudioManager.Instance!.lastRequestedBackgroundTrack);
        f.shot($"parade-single-{(won ? "won" : "lost")}-1280x960.png");
        f.resize(1920, 1080, ShellScenes.kWinnerParade);
        f.shot($"parade-single-{(won ? "won" : "lost")}-1920x1080.png");
        f.click(f.button("Again"));
        f.waitFor(scene);
        Assert.True(f.host.runUntil(() => GameControl.Instance?.flow is { gameStarted: true }, 20f));
        // Again starts the same mode with the same guest, without passing the player selection.
        Assert.Equal("Enzo", GameControl.Instance!.flow!.currentPlayer.guest!.name);
        Assert.True(WinnerParades.Show(f.world, f.gm, [p], scene, true, won));
        f.waitFor(ShellScenes.kWinnerParade);
        f.click(f.button("BackToMenu"));
        f.waitFor(ShellScenes.kMain);
    }

    /// <summary>
    /// Plays two computer guests against each other with no input, so the parade is reached through
    /// the end of a real game.
    /// </summary>
    [Fact]
    public void AComputerGameEndsInTheClassicParade()
    {
        using var f = new ShellFixture();
        f.gm.nextSeats = [new(PlayerType.Robot, PlayerSkill.High), new(PlayerType.Robot, PlayerSkill.Low)];
        f.transitions.loadScene(ClassicControl.kSceneName);
        f.waitFor(ClassicControl.kSceneName);
        // The limit is game time: at a sixtieth of a second a frame, 3000 seconds allow up to
        // about 180000 frames.
        Assert.True(f.host.runUntil(() => f.world.scenes.currentScene == ShellScenes.kWinnerParadeClassic, 3000f), "no parade");
        f.waitFor(ShellScenes.kWinnerParadeClassic);
        Assert.Equal(2, f.screen<WinnerParadeClassicScene>().cards.Count);
        // No human took part, so no score is entered.
        Assert.Empty(f.gm.classicGameScores);
    }

    /// <summary>
    /// Three lists differ in length on purpose: five classic scores, three time scores and no
    /// online ones.
    /// </summary>
    [Fact]
    public void HighScoreScreenShowsTheFourListsTheBestThreeInGold()
    {
        using var f = new ShellFixture(render: true);
        for (int i = 0; i < 5; i++)
            f.gm.addLeaderboardScore(f.gm.classicGameScores, "Player " + i, 100 * (i + 1));
        for (int i = 0; i < 3; i++)
            f.gm.addLeaderboardScore(f.gm.timeGameScores, "Timer " + i, 1000 * (i + 1));
        f.screen<MainScene>().finishEntrance();
        f.screen<MainScene>().leaderboardsPressed();
        f.waitFor(ShellScenes.kLeaderboards);
        var board = f.screen<LeaderboardScene>();
        Assert.Equal(5, board.rows.Count);
        // Reads gold from the colour of the position text, where a green part below 0.8 tells it
        // from the normal colour.
        var gold = board.rows.Select(r => r.transform.find("Position")!.gameObject.getComponent<Engine.Rendering.TextMesh>()!.color.g < 0.8f).ToList();
        Assert.Equal([true, true, true, false, false], gold);
        f.shot("leaderboards-1280x960.png");
        board.onTimeGameScores();
        // Gives the screen a frame after the switch before the rows are counted.
        f.host.step();
        Assert.Equal(3, board.rows.Count);
        // A list of just three entries marks none in gold, unlike the five entries above, where
        // the first three are.
        Assert.DoesNotContain(board.rows, r => r.transform.find("Position")!.gameObject.getComponent<Engine.Rendering.TextMesh>()!.color.g < 0.8f);
        board.onOnlineGameScores();
        f.host.step();
        Assert.Empty(board.rows);
        Assert.True(board.noEntriesText.gameObject.activeSelf);
        f.resize(1920, 1080, ShellScenes.kLeaderboards);
        f.shot("leaderboards-1920x1080.png");
    }

    /// <summary>
    /// Reads the size from the PNG header, where width and height are big-endian numbers at bytes
    /// 16 and 20. For 1280 the bytes are 0, 0, 5, 0, and 5 shifted left by 8 gives 1280. The file
    /// must be a PNG of at least 24 bytes.
    /// </summary>
    private static (int, int) PngSize(string path)
    {
        var b = File.ReadAllBytes(path);
        return ((b[16] << 24) | (b[17] << 16) | (b[18] << 8) | b[19], (b[20] << 24) | (b[21] << 16) | (b[22] << 8) | b[23]);
    }
}
