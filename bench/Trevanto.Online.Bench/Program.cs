using System.Diagnostics;
using System.Globalization;
using Trevanto.Online.Bench;
using Trevanto.Online.Tests.Hostile;

// Benchmarks of the online client against the real server on loopback, each bounded in time.
//   campaign [inputs=100000] [seed=14]             (hostile server answers fed to every reader of the client)
//   relay    <sqlite|postgres> [instances=1] [turns=300]   (a turn passed -> the next client holds the new state)
//   lobby    <sqlite|postgres> [matches=100] [rounds=30]   (the lobby data of a user with that many matches)
//   crowd    <sqlite|postgres> [clients=1000] [seconds=30] (clients playing at once; server in its own process)
//   server   <sqlite|postgres>                              (a server process for crowd; prints its address)
//   replay   <sqlite|postgres> [matches=10]                 (four-seat matches watched again from the server's log)
// PostgreSQL comes from TREVANTO_PG.
var mode = args.Length > 0 ? args[0] : "help";
string arg(int i, string fallback) => args.Length > i ? args[i] : fallback;
int num(int i, int fallback) => args.Length > i ? int.Parse(args[i], CultureInfo.InvariantCulture) : fallback;
switch (mode)
{
    case "campaign":
        {
            var t = Stopwatch.StartNew();
            AnswerCampaign c = await AnswerCampaign.RunAsync(num(1, 100_000), num(2, 14));
            Console.WriteLine($"[campaign] {c.summary()} in {t.Elapsed.TotalSeconds:0.0} s");
            foreach (string f in c.findings)
                Console.WriteLine("  " + f);
            break;
        }
    case "relay":
        await Relay.RunAsync(arg(1, "sqlite"), num(2, 1), num(3, 300));
        break;
    case "lobby":
        await Lobby.RunAsync(arg(1, "sqlite"), num(2, 100), num(3, 30));
        break;
    case "crowd":
        await Crowd.RunAsync(arg(1, "sqlite"), num(2, 1000), num(3, 30));
        break;
    case "replay":
        await ReplayLog.RunAsync(arg(1, "sqlite"), num(2, 10));
        break;
    case "server":
        await Crowd.ServeAsync(arg(1, "sqlite"));
        break;
    default:
        Console.WriteLine("modes: campaign, relay, lobby, crowd, replay");
        break;
}
