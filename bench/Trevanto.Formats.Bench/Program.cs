/*
 * Runs Profile when "profile" is the sole argument; otherwise BenchmarkDotNet's switcher gets the
 * arguments.
 */
using BenchmarkDotNet.Running;

namespace Trevanto.Formats.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args is ["profile"])
            Profile.Run();
        else
            BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
