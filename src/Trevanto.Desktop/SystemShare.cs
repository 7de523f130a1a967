/*
 * Opens a folder or copies a picture by starting a command-line tool of the current system. The
 * two public methods only choose the program and its arguments for Windows, macOS or other
 * systems; run starts it and turns the outcome into a result and an error text.
 */
using System.ComponentModel;
using System.Diagnostics;
using Trevanto.Game.Shell;

namespace Trevanto.Desktop;

/// <summary>Opens folders with the desktop's file manager and puts pictures on its clipboard, where the system has the tools.</summary>
internal sealed class SystemShare : IDesktopShare
{
    /// <summary>
    /// On macOS the exit code is awaited, so a failing "open" is reported. Elsewhere true only
    /// means that the file manager was started.
    /// </summary>
    public bool openFolder(string folder, out string? error)
    {
        if (OperatingSystem.IsWindows())
            return run("explorer.exe", [folder], false, out error);
        if (OperatingSystem.IsMacOS())
            return run("open", [folder], true, out error);
        return run("xdg-open", [folder], false, out error);
    }

    public bool copyImage(string path, out string? error)
    {
        if (OperatingSystem.IsWindows())
        {
            // The path stands in a single-quoted PowerShell string, where a quote is written
            // twice: Bob's.png becomes 'Bob''s.png'. The -STA switch below is needed because the
            // Windows Forms clipboard works only on a single-threaded apartment thread.
            var script = "Add-Type -AssemblyName System.Windows.Forms; Add-Type -AssemblyName System.Drawing; "
                + "[System.Windows.Forms.Clipboard]::SetImage([System.Drawing.Image]::FromFile('" + path.Replace("'", "''", StringComparison.Ordinal) + "'))";
            return run("powershell", ["-NoProfile", "-STA", "-Command", script], true, out error);
        }
        if (OperatingSystem.IsMacOS())
            return run("osascript", ["-e", "set the clipboard to (read (POSIX file \"" + path + "\") as «class PNGf»)"], true, out error);
        // wl-copy reads the picture from standard input, hence the shell for the redirection. The
        // path is passed as $0 and not pasted into the command, so spaces and quotes in it do no
        // harm. If this fails, xclip is tried and its error replaces this one.
        if (Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") is { Length: > 0 } && run("sh", ["-c", "wl-copy --type image/png < \"$0\"", path], true, out error))
            return true;
        return run("xclip", ["-selection", "clipboard", "-t", "image/png", "-i", path], true, out error);
    }

    /// <summary>
    /// Returns true with a null error on success, false with a message otherwise. Without wait, a
    /// started process is already a success and its exit code isn't looked at.
    /// </summary>
    private static bool run(string file, string[] args, bool wait, out string? error)
    {
        try
        {
            var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = false };
            // ArgumentList passes each entry as one argument, so callers don't quote paths for the
            // command line.
            foreach (var a in args)
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            if (p is null)
            {
                error = file + " did not start";
                return false;
            }
            if (!wait)
            {
                error = null;
                return true;
            }
            // The clipboard tools fork and return at once; a few seconds is plenty.
            if (!p.WaitForExit(5000))
            {
                error = file + " did not finish";
                return false;
            }
            error = p.ExitCode == 0 ? null : file + ": " + p.StandardError.ReadToEnd().Trim();
            return p.ExitCode == 0;
        }
        catch (Win32Exception ex)
        {
            // Process.Start throws this when the program can't be started, for instance because it
            // isn't installed.
            error = file + ": " + ex.Message;
            return false;
        }
    }
}
