using System.Globalization;
using Trevanto.Engine.MonoGame.Demo;
using Trevanto.Engine.Core;
using Trevanto.Engine.MonoGame.Hosting;
using Trevanto.Engine.Storage;
using Trevanto.Game.App;
using Trevanto.Game.Flow;
using Trevanto.Game.Shell;
using Trevanto.Desktop;
using Trevanto.Model;
using Trevanto.Model.Computer;
using Trevanto.Model.Flow;
using Trevanto.Model.Records;

// Trevanto: the main menu; [--mode classic|time|solitaire] [--seats human,human-far,computer-high,...] [--seed S] [--daily]
//          start that game at once; [--tutorial] the tutorial; [--menu] [--demo]
//          [--screenshot out.png --frames N] [--width W --height H]
//          [--simulate N --seed S --mode classic|solitaire|time --seats High,Low ...]
if (args.Contains("--simulate"))
    return GameSimulation.runFromArgs(args, Console.Out);

string? screenshot = null;
int frames = 0, width = 1280, height = 960;
bool demo = false, menu = false, daily = false, modeGiven = false, sizeGiven = false, tutorial = false;
ulong? seed = null;
ulong? replaySeed = null;
int replayStop = 0;
var mode = GameMode.Classic;
List<SeatSetup>? seats = null;
string? seatText = null;
for (var i = 0; i < args.Length; i++)
{
    string next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException("Missing value after " + args[i]);
    switch (args[i])
    {
        case "--screenshot": screenshot = next(); break;
        case "--frames": frames = int.Parse(next(), CultureInfo.InvariantCulture); break;
        case "--width": width = int.Parse(next(), CultureInfo.InvariantCulture); sizeGiven = true; break;
        case "--height": height = int.Parse(next(), CultureInfo.InvariantCulture); sizeGiven = true; break;
        case "--demo": demo = true; break;
        case "--menu": menu = true; break;
        case "--tutorial": tutorial = true; break;
        case "--daily": daily = true; break;
        case "--seed":
            if (!ulong.TryParse(next(), NumberStyles.None, CultureInfo.InvariantCulture, out var s))
            {
                Console.Error.WriteLine("--seed takes a whole number");
                return 2;
            }
            seed = s;
            break;
        case "--replay":
            if (!ulong.TryParse(next(), NumberStyles.None, CultureInfo.InvariantCulture, out var r))
            {
                Console.Error.WriteLine("--replay takes a whole number");
                return 2;
            }
            replaySeed = r;
            break;
        case "--replay-stop": replayStop = int.Parse(next(), CultureInfo.InvariantCulture); break;
        case "--mode":
            if (!GameModes.TryParse(next(), out mode))
            {
                Console.Error.WriteLine("--mode takes classic, time or solitaire");
                return 2;
            }
            modeGiven = true;
            break;
        case "--seats":
            seatText = next();
            modeGiven = true;
            break;
        default:
            Console.Error.WriteLine("Unknown option " + args[i]);
            return 2;
    }
}
if (screenshot is not null && frames <= 0)
    frames = 60;
bool onePlayer = GameModes.IsOnePlayer(mode);
if (seatText is not null && !SeatOptions.TryParse(seatText, mode, out seats))
{
    Console.Error.WriteLine((onePlayer ? "--seats takes one" : "--seats takes 2 to 4") + " of human, human-far, computer-low, computer-medium, computer-high");
    return 2;
}
seats ??= onePlayer ? [new SeatSetup(PlayerType.Human)] : [new SeatSetup(PlayerType.Human), new SeatSetup(PlayerType.Human)];
if (daily && !onePlayer)
{
    Console.Error.WriteLine("--daily is for the time game and the solitaire");
    return 2;
}

// A screenshot run, and a game of a given seed, play on throwaway stores: they neither ask to continue
// nor overwrite the saved game.
string? scratch = screenshot is null && seed is null && replaySeed is null ? null
    : Path.Combine(Path.GetTempPath(), "trevanto-run-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
// A game named on the command line starts at once; otherwise the app opens on the main menu.
bool direct = (modeGiven || seed is not null || daily) && !menu;
string placementPath = Path.Combine(DataFolder.Path, "window.json");
var placement = scratch is null && !sizeGiven ? WindowPlacementFile.Read(placementPath) : null;
var world = new World(new WorldOptions { screenWidth = placement?.width ?? width, screenHeight = placement?.height ?? height });
world.logger.writeToConsole = true;
WindowHost? window = null;
using var host = window = new WindowHost(world, new WindowHostOptions
{
    width = width,
    height = height,
    maxFrames = frames,
    screenshotPath = screenshot,
    fixedFrameSeconds = screenshot is null ? null : 1f / 60f,
    vsync = screenshot is null,
    // A build compiled ahead has its code: compiling every method again at start would only read it all
    // into memory (about 20 MB more private memory at the main menu, measured).
    warmUpCode = !(AppContext.TryGetSwitch("Trevanto.CodeCompiledAhead", out var ahead) && ahead),
    placement = placement,
    onClosing = p =>
    {
        if (scratch is null)
            WindowPlacementFile.Write(placementPath, p);
    },
    onReady = w =>
    {
        StartScene.Register(w);
        if (demo)
        {
            w.scenes.loadSceneNow(StartScene.kName);
            return;
        }
        IPreferenceStore settingsStore = scratch is null ? EncryptedPreferenceStore.OpenDefault(w.logger) : new PlainPreferenceStore(Path.Combine(scratch, "settings.json"), w.logger);
        IPreferenceStore savedGames = scratch is null ? PlainPreferenceStore.OpenDefault(w.logger) : new PlainPreferenceStore(Path.Combine(scratch, "prefs.json"), w.logger);
        var gm = GameManager.Create(w, settingsStore, savedGames);
        var time = w.timeProvider;
        // A given seed deals the first game of "--simulate 1 --seed S", so both end alike.
        gm.newGameSeed = seed is { } fixedSeed
            ? () => GameSimulation.GameSeed(fixedSeed, 0)
            : () => unchecked((ulong)time.GetTimestamp() ^ (ulong)time.GetUtcNow().UtcTicks);
        gm.nextSeats = seats;
        gm.dailyDeal = daily;
        gm.onQuit = () => window?.Exit();
        gm.desktop = new Trevanto.Desktop.SystemShare();
        ClassicScene.Register(w);
        Trevanto.Game.Online.OnlineSession.Attach(w, Trevanto.Game.Online.OnlineSession.Create(gm));
        ShellScenes.Register(w);
        if (tutorial)
        {
            w.scenes.loadSceneNow(TutorialControl.kSceneName);
            return;
        }
        if (replaySeed is { } rs)
        {
            // The game "--simulate 1 --seed S" would play, human seats stood in for by a move choice, watched again.
            var recordSeats = seats.Select((x, i) => new RecordSeat(x.type, x.skill, _replayCountries[i % _replayCountries.Length], i % 2 == 0 ? GenderType.Female : GenderType.Male)).ToList();
            var (_, record) = RecordedSimulation.Play(mode, recordSeats, GameSimulation.GameSeed(rs, 0));
            Trevanto.Game.Replay.ReplaySession.Open(w, gm, record, ShellScenes.kMain, replayStop, immediate: true);
            return;
        }
        if (direct)
        {
            w.scenes.loadSceneNow(GameModes.SceneName(mode));
            return;
        }
        // Leaving a game, and its end, go through the shell from here on.
        gm.onLeaveGame = null;
        MainScene.ready += () => Console.WriteLine("Main menu ready");
        ShellScenes.Start(w);
    },
});
host.Run();
world.makeCurrent();
GameControl.Instance?.persistState();
GameManager.Instance?.savedGameService.flush(SavedGameService.kExitWait);
if (scratch is not null && Directory.Exists(scratch))
    Directory.Delete(scratch, true);
return world.logger.errorCount == 0 ? 0 : 1;

internal static partial class Program
{
    private static readonly CountryType[] _replayCountries = [CountryType.Italy, CountryType.Germany, CountryType.France, CountryType.Spain];
}
