/*
 * Checks how saved games survive on disk and what the player is told when they do not. The first
 * class drives the service directly on a file in its own temporary folder: saves go in, flush
 * waits for the background writer, and a second service opened on the same file shows what really
 * reached the disk. Reported problems gather in one list shared by each service a test opens. The
 * second class runs a whole game scene through SceneFixture and looks at the dialog. In both, the
 * log is checked at the end, so an error that a test means to cause must be announced through
 * expectError.
 */
using Trevanto.Engine.Logging;
using Trevanto.Engine.Storage;
using Trevanto.Formats.SavedGames;
using Trevanto.Game.App;
using Trevanto.Game.Dialogs;
using Trevanto.Model;
using Trevanto.Testing;

namespace Trevanto.Game.Tests;

/// <summary>The saved-game service on a real file: one write per save, damaged saves kept, failures told.</summary>
public sealed class SavedGameServiceTests : IDisposable
{
    private const string kMode = ClassicScene.kName;

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the folder, the logger and
    /// the problem list are fresh every time; the GUID keeps cases running side by side apart.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "trevanto-saves-" + Guid.NewGuid().ToString("N"));
    private readonly Logger _logger = LoggedErrors.begin();
    private readonly List<SavedGameProblem> _problems = [];

    public SavedGameServiceTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // The folder goes before the log check, so a failing check does not leave it behind.
        Directory.Delete(_dir, true);
        LoggedErrors.check(_logger);
    }

    private string file => Path.Combine(_dir, "prefs.json");

    /// <summary>
    /// Without a store the service gets a new one on the same file and so sees only what is on
    /// disk. Each service opened here adds to the same problem list, so a count of problems covers
    /// them together.
    /// </summary>
    private SavedGameService Open(PlainPreferenceStore? store = null)
    {
        var s = new SavedGameService(store ?? new PlainPreferenceStore(file, _logger), _logger);
        s.problemReported += _problems.Add;
        return s;
    }

    /// <summary>
    /// The default of two seats gives a state that loads; the damaged cases pass 0 and 5 to get
    /// states that are well formed but must be refused.
    /// </summary>
    private static GameState State(int moveCount, string mode = kMode, int seats = 2)
    {
        var content = new GameContent
        {
            players = Enumerable.Range(0, seats)
                .Select(i => new TrPlayer(new TrGuest(PlayerType.Human, PlayerSkill.Medium, CountryType.Joker, GenderType.Male, "P" + i))).ToList(),
            guests = new PackedCharacterData[100],
            tables = new PackedTableData[24],
        };
        return GameState.Create(mode, moveCount, content);
    }

    /// <summary>
    /// The form in which a save lies in the store under its mode's name, so a test can plant one
    /// without the service.
    /// </summary>
    private static string Text(GameState s) => Convert.ToBase64String(s.serialize());

    [Fact]
    public void EachSaveIsWrittenOnceInTheBackgroundInOrderAndReadBackAtOnce()
    {
        var service = Open();
        Assert.True(service.save(State(1)));
        Assert.Equal(1, service.load(kMode)!.globalMoveCount); // pending saves read at once
        service.flush();
        Assert.Equal(1, service.fileWrites);

        // The same snapshot again (two saves of one committed move) is not written again.
        Assert.True(State(1).persist(service.savedGames));
        service.flush();
        Assert.Equal(1, service.fileWrites);

        for (int i = 2; i <= 40; i++)
            Assert.True(service.save(State(i)));
        service.delete("TimeGame");
        service.flush();
        // One write came before the loop and the loop adds 39 saves, which makes 40 at most, so
        // deleting a mode that has no save gets no allowance of its own. The lower bound of 2 lets
        // the writer merge waiting saves into one write.
        Assert.InRange(service.fileWrites, 2, 40);
        Assert.Equal(40, Open().load(kMode)!.globalMoveCount);

        service.delete(kMode);
        // A deletion still waiting for the writer already counts; the reopened service below shows
        // that it also reached the file.
        Assert.False(service.hasSavedGame(kMode));
        service.flush();
        Assert.False(Open().hasSavedGame(kMode));
        Assert.Empty(_problems);
        Assert.Empty(_logger.warnings);
    }

    /// <summary>
    /// Each row holds a label for the failure message and the stored text. The cases go from text
    /// that cannot be decoded to complete states that break a rule: a state naming TimeGame stored
    /// under the classic mode's key, and seat counts outside the accepted range.
    /// </summary>
    public static TheoryData<string, string> Damaged => new()
    {
        { "not Base64", "%%% not base64 %%%" },
        { "no snapshot", Convert.ToBase64String([0, 1, 2, 3, 4, 5, 6, 7, 8]) },
        { "content cut short", Text(new GameState(kMode, 3, [1, 2, 3])) },
        { "another mode's game", Text(State(3, "TimeGame")) },
        { "no seats", Text(State(3, kMode, 0)) },
        { "too many seats", Text(State(3, kMode, 5)) },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void ADamagedSaveIsKeptAsideReportedOnceAndNeverOverwritten(string what, string text)
    {
        var store = new PlainPreferenceStore(file, _logger);
        store.setString(kMode, text);
        // Occupies the first name for damaged saves, so the service has to take number 2 and leave
        // this text alone.
        store.setString(kMode + ".damaged-1", "an earlier one");
        // Opened on a store of its own, so the service meets the damaged text as read from the
        // file.
        var service = Open();

        Assert.Null(service.load(kMode));
        Assert.False(service.hasSavedGame(kMode));
        Assert.Null(GameState.CreateFromGamemode(kMode, service.savedGames));
        Assert.True(service.save(State(1)));
        service.flush();

        var problem = Assert.Single(_problems);
        Assert.Equal(new SavedGameProblem(SavedGameProblemKind.DamagedSave, kMode), problem);
        Assert.Contains("kept aside as " + kMode + ".damaged-2", Assert.Single(_logger.warnings));
        var reread = new PlainPreferenceStore(file, _logger);
        Assert.True(text == reread.getString(kMode + ".damaged-2"), what);
        Assert.Equal("an earlier one", reread.getString(kMode + ".damaged-1"));
        // This service reports into the same list, so the check after it also proves that
        // reopening the repaired file brings no second report.
        Assert.Equal(1, Open(reread).load(kMode)!.globalMoveCount);
        Assert.Single(_problems);
    }

    [Fact]
    public void AnUnwritableFileIsReportedOnceWhilePlayGoesOnAndAgainAfterItRecovered()
    {
        var service = Open();
        _logger.expectError("Could not write preference file");
        // A folder where the file should be: replacing it fails even for root.
        Directory.CreateDirectory(file);
        for (int i = 1; i <= 3; i++)
        {
            service.save(State(i));
            service.flush();
        }
        // Three saves fail but only the first is reported; the log, in contrast, gets an error for
        // each attempt.
        Assert.Equal(new SavedGameProblem(SavedGameProblemKind.SaveFailed, kMode), Assert.Single(_problems));
        Assert.Equal(3, service.load(kMode)!.globalMoveCount); // still there to continue in this run
        Assert.Equal(3, _logger.errors.Count(e => e.StartsWith("Could not write preference file", StringComparison.Ordinal)));

        Directory.Delete(file);
        service.save(State(4));
        service.flush();
        // The successful write ends the run of failures, which is why the next failure counts as a
        // new problem.
        Assert.Equal(4, Open().load(kMode)!.globalMoveCount);
        Directory.CreateDirectory(Path.Combine(_dir, "x"));
        // The good file must leave its path first, as a directory cannot be created where a file
        // exists.
        File.Move(file, Path.Combine(_dir, "x", "moved"));
        Directory.CreateDirectory(file);
        service.save(State(5));
        service.flush();
        Assert.Equal(2, _problems.Count);
        // Three errors from the first blockage and one from the second.
        Assert.Equal(4, _logger.errorCount);
    }

    [Theory]
    [InlineData("{ damaged", SavedGameProblemKind.DamagedFile)]
    [InlineData("big", SavedGameProblemKind.FileTooLarge)]
    public void AnUnreadableFileOfSavedGamesIsReportedOnce(string content, SavedGameProblemKind kind)
    {
        if (content == "big")
        {
            using var fs = File.Create(file);
            // Setting the length makes the file one byte larger than the limit without writing
            // that much content.
            fs.SetLength(PreferenceStore.kDefaultMaxFileBytes + 1);
        }
        else
        {
            File.WriteAllText(file, content);
        }
        var service = Open();
        Assert.False(service.hasSavedGame(kMode));
        service.save(State(1));
        service.flush();
        Assert.Equal([new SavedGameProblem(kind, "")], _problems);
        Assert.Single(_logger.warnings);
        // The unreadable file must survive under exactly one new name, although a save followed.
        Assert.Single(Directory.GetFiles(_dir, "prefs.json.damaged*"));
    }
}

/// <summary>What the player sees of saved-game problems in the classic scene.</summary>
public class SavedGameDialogTests
{
    [Fact]
    public void ADamagedSaveIsToldInADialogOnceInsteadOfTheContinueQuestionAndKeptAside()
    {
        var folder = Path.Combine(Path.GetTempPath(), "trevanto-damaged-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // The snapshot itself is well formed, but three bytes are too few for the content of a
        // game, so reading fails at that point.
        var damaged = Convert.ToBase64String(new GameState(ClassicScene.kName, 3, [1, 2, 3]).serialize());
        try
        {
            new PlainPreferenceStore(Path.Combine(folder, "prefs.json")).setString(ClassicScene.kName, damaged);
            // With askToContinue on, a readable save would bring up the question, so the dialog
            // found here shows that the report took its place. The inner block disposes the
            // fixture before the file is read again; the folder stays because the test passed it
            // in.
            using (var f = new SceneFixture([new(PlayerType.Human), new(PlayerType.Human)], dataFolder: folder, askToContinue: true))
            {
                Assert.True(f.host.runUntil(() => ModalAlert.Current is not null, 3f));
                // Line breaks in the dialog are turned into spaces, so the comparison does not
                // depend on where the text wraps.
                Assert.Equal(GameManager.ProblemText(SavedGameProblemKind.DamagedSave), ModalAlert.Current!.alertText!.text.Replace("\n", " "));
                Assert.StartsWith("The saved game could not be read.", ModalAlert.Current!.alertText!.text.Replace("\n", " "));
                f.answer(true);
                f.playHumanTurn();
                Assert.Null(ModalAlert.Current);
                Assert.NotNull(f.savedState);
                Assert.Single(f.world.logger.warnings);
            }
            var file = new PlainPreferenceStore(Path.Combine(folder, "prefs.json"));
            Assert.Equal(damaged, file.getString(ClassicScene.kName + ".damaged-1"));
            Assert.NotEqual(damaged, file.getString(ClassicScene.kName));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void AFailedSaveIsToldOnceAndPlayGoesOn()
    {
        using var f = new SceneFixture([new(PlayerType.Human), new(PlayerType.Human)]);
        File.Delete(f.saves.path);
        // A folder at the path of the saves makes every write fail, while the settings file beside
        // it stays usable.
        Directory.CreateDirectory(f.saves.path);
        // The writer runs on its own thread: wait for it between frames, as the game clock runs faster than real time here.
        Assert.True(f.host.runUntil(() =>
        {
            f.gm.savedGameService.flush(TimeSpan.FromMilliseconds(20));
            return ModalAlert.Current is not null;
        }, 20f), "failure told");
        Assert.Equal(GameManager.ProblemText(SavedGameProblemKind.SaveFailed), ModalAlert.Current!.alertText!.text.Replace("\n", " "));
        f.answer(true);
        // Two more turns while the file is still blocked must not bring the dialog back.
        f.playHumanTurn();
        f.playHumanTurn();
        Assert.Null(ModalAlert.Current);
        Assert.True(f.game.globalMoveCount >= 2);
        // Has to come before the fixture is disposed, as the log is checked there.
        f.expectError("Could not write preference file");
    }
}
