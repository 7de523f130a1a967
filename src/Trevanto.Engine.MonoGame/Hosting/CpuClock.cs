using System.Runtime.InteropServices;

namespace Trevanto.Engine.MonoGame.Hosting;

/// <summary>CPU time spent, in milliseconds: by the calling thread (Linux only, else 0) and by the whole process
/// (the driver's rasteriser threads included). Unlike wall time it does not grow when the machine is busy.</summary>
internal static class CpuClock
{
    private const int kThreadCpuTime = 3; // CLOCK_THREAD_CPUTIME_ID

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long seconds;
        public long nanoseconds;
    }

#pragma warning disable SYSLIB1054 // a source-generated import would need unsafe code for one call
    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);
#pragma warning restore SYSLIB1054

    private static bool _threadClockWorks = OperatingSystem.IsLinux();

    public static double threadMilliseconds()
    {
        if (!_threadClockWorks)
            return 0;
        try
        {
            if (ClockGetTime(kThreadCpuTime, out var t) == 0)
                return t.seconds * 1000.0 + t.nanoseconds / 1e6;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
        }
        _threadClockWorks = false;
        return 0;
    }

    public static double processMilliseconds() => Environment.CpuUsage.TotalTime.TotalMilliseconds;
}
