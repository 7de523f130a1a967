using BenchmarkDotNet.Running;
using Trevanto.Model.Computer;

namespace Trevanto.Model.Flow.Bench;

public static class Program
{
    // "--simulate N --seed S --seats High,Low" runs the simulation; anything else goes to BenchmarkDotNet.
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--simulate")
            return ClassicSimulation.runFromArgs(args, Console.Out);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
