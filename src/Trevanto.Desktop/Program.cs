using System.Globalization;
using Trevanto.Engine.MonoGame.Demo;
using Trevanto.Engine.Core;
using Trevanto.Engine.MonoGame.Hosting;
using Trevanto.Engine.Storage;
using Trevanto.Game.App;
using Trevanto.Game.Flow;
using Trevanto.Model;
using Trevanto.Model.Computer;

// Trevanto [--seats human,human-far,computer-high,...] [--menu] [--demo] [--screenshot out.png --frames N] [--width W --height H]
//          [--simulate N --seed S --seats High,Low ...]
if (args.Contains("--simulate"))
    return ClassicSimulation.runFromArgs(args, Console.Out);

string? screenshot = null;
int frames = 0, width = 1280, height = 960;
bool demo = false, menu = false;
var seats = new List<SeatSetup> { new(PlayerType.Human), new(PlayerType.Human) };
for (var i = 0; i < args.Length; i++)
{
    string next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException("Missing value after " + args[i]);
    switch (args[i])
    {
        case "--screenshot": screenshot = next(); break;
        case "--frames": frames = int.Parse(next(), CultureInfo.InvariantCulture); break;
        case "--width": width = int.Parse(next(), CultureInfo.InvariantCulture); break;
        case "--height": height = int.Parse(next(), CultureInfo.InvariantCulture); break;
        case "--demo": demo = true; break;
        case "--menu": menu = true; break;
        case "--seats":
            if (!SeatOptions.TryParse(next(), out seats))
            {
                Console.Error.WriteLine("--seats takes 2 to 4 of human, human-far, computer-low, computer-medium, computer-high");
                return 2;
            }
            break;
        default:
            Console.Error.WriteLine("Unknown option " + args[i]);
            return 2;
    }
}
if (screenshot is not null && frames <= 0)
    frames = 60;

// A screenshot run plays on throwaway stores: it neither asks to continue nor overwrites the saved game.
string? scratch = screenshot is null ? null
    : Path.Combine(Path.GetTempPath(), "trevanto-screenshot-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
var world = new World(new WorldOptions { screenWidth = width, screenHeight = height });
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
        gm.newGameSeed = () => unchecked((ulong)time.GetTimestamp() ^ (ulong)time.GetUtcNow().UtcTicks);
        gm.nextSeats = seats;
        gm.onQuit = () => window?.Exit();
        ClassicScene.Register(w);
        StartMenu.Register(w);
        w.scenes.loadSceneNow(menu ? StartMenu.kName : ClassicScene.kName);
    },
});
host.Run();
world.makeCurrent();
GameControl.Instance?.persistState();
GameManager.Instance?.savedGameService.flush(SavedGameService.kExitWait);
if (scratch is not null && Directory.Exists(scratch))
    Directory.Delete(scratch, true);
return world.logger.errorCount == 0 ? 0 : 1;
