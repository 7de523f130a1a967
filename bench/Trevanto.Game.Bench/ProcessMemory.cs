using System.Globalization;

namespace Trevanto.Bench;

/// <summary>
/// This process's memory as the kernel accounts it (/proc/self/smaps_rollup): private pages (clean and dirty,
/// mapped by this process alone), the proportional set size and the private dirty pages. Elsewhere than on Linux
/// the runtime's private figure stands for all three.
/// </summary>
public readonly record struct ProcessMemory(double privateMb, double pssMb, double privateDirtyMb)
{
    public static ProcessMemory Read()
    {
        const string kRollup = "/proc/self/smaps_rollup";
        if (!File.Exists(kRollup))
        {
            using var p = System.Diagnostics.Process.GetCurrentProcess();
            double mb = p.PrivateMemorySize64 / 1048576.0;
            return new ProcessMemory(mb, mb, mb);
        }
        long clean = 0, dirty = 0, pss = 0;
        foreach (var line in File.ReadLines(kRollup))
        {
            if (line.StartsWith("Private_Clean:", StringComparison.Ordinal))
                clean = kilobytes(line);
            else if (line.StartsWith("Private_Dirty:", StringComparison.Ordinal))
                dirty = kilobytes(line);
            else if (line.StartsWith("Pss:", StringComparison.Ordinal))
                pss = kilobytes(line);
        }
        return new ProcessMemory((clean + dirty) / 1024.0, pss / 1024.0, dirty / 1024.0);
    }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "{0,6:F1} MB private ({1:F1} dirty), {2,6:F1} MB Pss", privateMb, privateDirtyMb, pssMb);

    private static long kilobytes(string line) =>
        long.Parse(line.AsSpan(line.IndexOf(':') + 1).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
}
