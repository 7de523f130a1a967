using Trevanto.Server.Bench;

// Benchmarks of the server over loopback, each bounded in time.
//   turns   <sqlite|postgres> [workers=32] [seconds=10] [rate=1000] [instances=1] [verify=on|off]   (real turns of whole matches)
//   soak    <sqlite|postgres> [seconds=300] [rate=1000] [workers=32]   (latency and file sizes every 10 s)
//   growth  [writes=1000000] [matches=1000] [workers=64]   (PostgreSQL table sizes under turn writes)
//   dnl     <sqlite|postgres> [users=1000000] [seconds=10]
//   streams [count=20000] [processes=1]   (several server processes when one may not hold them all)
//   latency <sqlite|postgres> [instances=1|2] [seconds=10]
//   scores  <sqlite|postgres> [players=100000] [seconds=10] [clients=8]   (the first page of 25 against scores/of with 100 ids)
//   records <sqlite|postgres> [games=200]   (game records: size, replay, verification by the server)
//   sweep   <sqlite|postgres> [matches=100000]   (the sweep over stalled matches)
//   micro   (BenchmarkDotNet)
var mode = args.Length > 0 ? args[0] : "help";
string arg(int i, string fallback) => args.Length > i ? args[i] : fallback;
int num(int i, int fallback) => args.Length > i ? int.Parse(args[i], System.Globalization.CultureInfo.InvariantCulture) : fallback;
switch (mode)
{
    case "turns":
        await TurnLoad.RunAsync(arg(1, "sqlite"), num(2, 32), num(3, 10), num(4, 1000), num(5, 1), arg(6, "on") != "off");
        break;
    case "soak":
        await TurnLoad.SoakAsync(arg(1, "sqlite"), num(4, 32), num(2, 300), num(3, 1000));
        break;
    case "growth":
        await StoreGrowth.RunAsync(num(1, 1_000_000), num(2, 1000), num(3, 64));
        break;
    case "dnl":
        await DnlQueryLoad.RunAsync(arg(1, "sqlite"), num(2, 1_000_000), num(3, 10));
        break;
    case "streams":
        await IdleStreams.RunAsync(num(1, 20000), num(2, 1));
        break;
    case "streams-part":
        await IdleStreams.PartAsync(num(1, 20000), num(2, 0), Console.In);
        break;
    case "latency":
        await PushLatency.RunAsync(arg(1, "sqlite"), num(2, 1), num(3, 10));
        break;
    case "scores":
        await ScoresOfLoad.RunAsync(arg(1, "sqlite"), num(2, 100_000), num(3, 10), num(4, 8));
        break;
    case "records":
        await RecordLoad.RunAsync(arg(1, "sqlite"), num(2, 200));
        break;
    case "sweep":
        await SweepLoad.RunAsync(arg(1, "sqlite"), num(2, 100_000));
        break;
    case "alloc":
        AllocProbe.Run();
        break;
    case "micro":
        BenchmarkDotNet.Running.BenchmarkRunner.Run<MicroBenchmarks>(args: args.Skip(1).ToArray());
        break;
    default:
        Console.WriteLine("modes: turns, soak, growth, dnl, streams, latency, scores, records, sweep, micro");
        break;
}
