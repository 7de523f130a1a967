using System.ComponentModel;
using System.Diagnostics;
using Trevanto.Engine.Logging;
using Trevanto.Game.Dialogs;
using Trevanto.Game.Localization;

namespace Trevanto.Game.Screens;

/// <summary>Opens a web or mail address in the system's browser or mail program.</summary>
public interface ILinkOpener
{
    /// <summary>False when the address could not be handed on.</summary>
    bool open(string address);
}

/// <summary>Hands addresses to the operating system's handler for them.</summary>
public sealed class SystemLinkOpener : ILinkOpener
{
    public bool open(string address)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(address) { UseShellExecute = true });
            return true;
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or PlatformNotSupportedException or FileNotFoundException)
        {
            Log.warning("Can't open " + address + ": " + ex.Message);
            return false;
        }
    }
}

/// <summary>The links of the side screens.</summary>
public static class Links
{
    public static ILinkOpener opener { get; set; } = new SystemLinkOpener();

    /// <summary>Opens the address; one that is empty, not absolute or refused is told in a dialog.</summary>
    public static bool Open(string? address)
    {
        address = address?.Trim() ?? "";
        bool ok = Uri.TryCreate(address, UriKind.Absolute, out var uri)
            && uri.Scheme is "https" or "http" or "mailto"
            && opener.open(address);
        if (!ok)
        {
            Log.warning("Link not opened: " + address);
            // A mail link is told by its address alone, without subject and body.
            var shown = address.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase) ? address[7..].Split('?')[0] : address;
            ModalAlert.Tell(Language.Format("linkNotOpened", shown), null);
        }
        return ok;
    }

    /// <summary>Opens the address held in the text of a key.</summary>
    public static bool OpenKey(string key) => Open(Language.Text(key));
}
