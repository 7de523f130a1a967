using System.Globalization;
using Trevanto.OnlineUi.Bench;

// Online play in the app: two whole apps (or one in a window) against the real server on loopback, in this process.
//   relay [turns=100] [speed=0.4]   a turn passed on one table -> the other table replays it (headless, real time)
//   lobby [matches=200]             frame time of the lobby opened and scrolled in the window host (run under Xvfb)
//   memory [matches=50] [turns=0]   memory after matches in a row between two apps (turns > 0: each match cut after them)
Trevanto.Engine.Logging.Logger.Shared.writeToConsole = false;
var mode = args.Length > 0 ? args[0] : "help";
int num(int i, int fallback) => args.Length > i ? int.Parse(args[i], CultureInfo.InvariantCulture) : fallback;
float real(int i, float fallback) => args.Length > i ? float.Parse(args[i], CultureInfo.InvariantCulture) : fallback;
return mode switch
{
    "relay" => await RelayBench.RunAsync(num(1, 100), real(2, Trevanto.Game.App.GameManager.kMoveSpeedLowBound)),
    "lobby" => LobbyBench.Run(num(1, 200)),
    "memory" => await MemoryBench.RunAsync(num(1, 50), num(2, 0)),
    _ => help(),
};

static int help()
{
    Console.WriteLine("modes: relay [turns] [speed], lobby [matches], memory [matches] [turns]");
    return 1;
}
