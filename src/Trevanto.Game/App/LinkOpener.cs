using System.ComponentModel;
using System.Diagnostics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Logging;

namespace Trevanto.Game.App;

/// <summary>Opens a web address or a folder with the desktop's own program for it.</summary>
public interface ILinkOpener
{
    /// <summary>
    /// Starts opening target and calls done with false when that failed (on any thread, perhaps later);
    /// done may never run when the desktop gives no answer.
    /// </summary>
    void open(string target, Action<bool> done);
}

/// <summary>The opener the screens of the current world use; tests put one of their own here.</summary>
public static class LinkOpener
{
    private static readonly SystemLinkOpener _system = new();
    private static readonly WorldLocal<ILinkOpener> _current = new(() => _system);

    public static ILinkOpener Current { get => _current.current!; set => _current.current = value; }

    /// <summary>The opener of the world.</summary>
    public static ILinkOpener In(World world) => _current.get(world)!;
}

/// <summary>xdg-open on Linux and the BSDs, the shell's file association elsewhere.</summary>
public sealed class SystemLinkOpener : ILinkOpener
{
    public void open(string target, Action<bool> done)
    {
        if (string.IsNullOrWhiteSpace(target))
        {
            Log.error("Nothing to open");
            done(false);
            return;
        }
        bool viaXdg = OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD();
        var start = viaXdg ? new ProcessStartInfo("xdg-open") { UseShellExecute = false } : new ProcessStartInfo(target) { UseShellExecute = true };
        if (viaXdg)
            start.ArgumentList.Add(target);
        try
        {
            var process = Process.Start(start);
            if (process is null)
            {
                done(true); // handed to a running program
                return;
            }
            if (viaXdg)
                _ = watch(process, target, done);
            else
            {
                process.Dispose();
                done(true);
            }
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.error("Can't open " + target + ": " + e.Message);
            done(false);
        }
    }

    private static async Task watch(Process process, string target, Action<bool> done)
    {
        using (process)
        {
            await process.WaitForExitAsync().ConfigureAwait(false);
            bool ok = process.ExitCode == 0;
            if (!ok)
                Log.error("Can't open " + target + ": xdg-open ended with " + process.ExitCode.ToString(System.Globalization.CultureInfo.InvariantCulture));
            done(ok);
        }
    }
}
